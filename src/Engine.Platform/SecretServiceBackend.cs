// The freedesktop Secret Service (org.freedesktop.secrets on the session bus), spoken directly over D-Bus.
// Items carry the attributes application=<app> and entry=<name> and live in the default collection.
// Secrets cross the bus encrypted (dh-ietf1024-sha256-aes128-cbc-pkcs7) unless the service only offers
// "plain". Every call has a time-out and nothing ever triggers a prompt: a collection that needs one to
// unlock counts as locked. Every operation is asynchronous: ProtectedCredentialStore runs them one after
// another off the main thread, so a frame never waits for the bus.
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Tmds.DBus.Protocol;

namespace Engine.Platform;

/// <summary>
/// Performs each store operation as a short series of bus calls over one connection, session and
/// default collection, opened on first use and then kept. A public operation hands its body to
/// RunAsync; the body calls EnsureReadyAsync first, then builds requests with Message and sends
/// them with CallAsync. RunAsync turns bus failures and time-outs into CredentialStoreException and
/// drops the kept state through Reset, so the next operation connects and negotiates afresh. The
/// fields are shared without a lock, so operations must not overlap, nor may Dispose run during
/// one.
/// </summary>
public sealed class SecretServiceBackend : IProtectedStoreBackend, IDisposable
{
    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    /// <summary>
    /// D-Bus has no null object path, so the service answers "/" for "none": no prompt needed, or,
    /// from ReadAlias, no such collection.
    /// </summary>
    private const string NoPrompt = "/";

    private readonly string application;
    private readonly string? address;
    /// <summary>
    /// Bounds one wait, not a whole operation. A first read over an encrypted session with an
    /// unlocked collection waits six times (connect, OpenSession, ReadAlias, Get, SearchItems,
    /// GetSecrets), so at 2 s each it may take nearly 12 s.
    /// </summary>
    private readonly TimeSpan timeout;
    private readonly bool encrypt;
    private DBusConnection? connection;
    private string? session;
    /// <summary>
    /// Null in a plain session; EncodeSecret and DecodeSecret choose between encryption and bare
    /// UTF-8 by that alone.
    /// </summary>
    private byte[]? sessionKey;
    /// <summary>
    /// Object path of the default collection. It is assigned last during set-up, so a value here
    /// means the connection and session are there too.
    /// </summary>
    private string? collection;

    /// <param name="application">Written into every item's attributes and label.</param>
    /// <param name="busAddress">The session bus (see <see cref="SessionBusAddress"/>); null when there is none.</param>
    /// <param name="timeout">Limit for each D-Bus call (2 s by default).</param>
    /// <param name="encrypt">Ask for an encrypted session first (the default); false uses "plain".</param>
    public SecretServiceBackend(string application, string? busAddress, TimeSpan? timeout = null, bool encrypt = true)
    {
        // Nothing is opened here: a null address is accepted and shows up as NoSessionBus at the
        // first operation.
        this.application = application;
        address = busAddress;
        this.timeout = timeout ?? TimeSpan.FromSeconds(2);
        this.encrypt = encrypt;
    }

    public string Name => "Secret Service";

    /// <summary>The session algorithm in use ("plain" or the DH one); null before a session is open.</summary>
    public string? Algorithm { get; private set; }

    /// <summary>The session bus address from the environment, or null when there is none.</summary>
    public static string? SessionBusAddress()
    {
        var env = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrWhiteSpace(env))
            return env;
        // Fallback to the user's bus socket: with XDG_RUNTIME_DIR=/run/user/1000 and a "bus" entry
        // in it, the result is unix:path=/run/user/1000/bus.
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus")))
            return "unix:path=" + Path.Combine(runtime, "bus");
        return null;
    }

    /// <summary>
    /// Goes through the same set-up as a real operation, including the silent unlock, and leaves
    /// the connection open for the next one. When everything is already set up, it answers from the
    /// kept state without a bus call.
    /// </summary>
    public async Task<CredentialProbe> ProbeAsync()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            await RunAsync(async () =>
            {
                await EnsureReadyAsync().ConfigureAwait(false);
                return 0;
            }).ConfigureAwait(false);
            // Both values are set at this point, since EnsureReadyAsync returns normally only with
            // a session and a collection.
            return new CredentialProbe(CredentialStoreState.Available, $"collection {collection}, {Algorithm} session", watch.Elapsed);
        }
        catch (CredentialStoreException e)
        {
            return new CredentialProbe(e.State, e.Message, watch.Elapsed);
        }
    }

    /// <summary>
    /// Returns null when no item matches. A locked match counts only if there is no unlocked one,
    /// so a readable item wins over a locked duplicate.
    /// </summary>
    public Task<string?> ReadAsync(string entry) => RunAsync(async () =>
    {
        await EnsureReadyAsync().ConfigureAwait(false);
        var (unlocked, locked) = await SearchAsync(entry).ConfigureAwait(false);
        if (unlocked.Length == 0)
        {
            if (locked.Length > 0)
                throw new CredentialStoreException(CredentialStoreState.Locked, "the item is in a locked collection");
            return (string?)null;
        }
        // With several matches the first in search order is taken. The list can be shorter than
        // the request, even empty, if the service returns no secret for an item.
        var secrets = await GetSecretsAsync(unlocked).ConfigureAwait(false);
        return secrets.Count == 0 ? null : secrets[0];
    });

    public Task WriteAsync(string entry, string secret) => RunAsync(async () =>
    {
        await EnsureReadyAsync().ConfigureAwait(false);
        // Must follow EnsureReadyAsync, because the encoding depends on the key of the session
        // whose path is sent along.
        var (parameters, value) = EncodeSecret(secret);
        var properties = new Dictionary<string, VariantValue>
        {
            ["org.freedesktop.Secret.Item.Label"] = VariantValue.String($"{application} {entry}"),
            ["org.freedesktop.Secret.Item.Attributes"] = Attributes(entry),
        };
        // The writes must follow the signature exactly: the property map, the secret as a
        // structure (session, parameters, value, content type), then the replace flag. That flag
        // is true so that writing an entry again overwrites the item with the same attributes
        // instead of adding a second one.
        var message = Message(collection!, CollectionInterface, "CreateItem", "a{sv}(oayays)b", (ref MessageWriter w) =>
        {
            w.WriteDictionary(properties);
            w.WriteStructureStart();
            w.WriteObjectPath(session!);
            w.WriteArray(parameters);
            w.WriteArray(value);
            w.WriteString("text/plain; charset=utf8");
            w.WriteBool(true);
        });
        // The body delegate has already run inside Message and copied the bytes into the message,
        // so the array can be cleared before the call is sent. In a plain session it holds the
        // secret itself.
        CryptographicOperations.ZeroMemory(value);
        // The reply holds the new item's path and then a prompt path; the first is read only to
        // reach the second.
        string prompt = await CallAsync(message, (m, _) =>
        {
            var reader = m.GetBodyReader();
            reader.ReadObjectPathAsString();
            return reader.ReadObjectPathAsString();
        }).ConfigureAwait(false);
        // A real prompt path means the item is not stored until the user has answered, which this
        // class never asks for, so the write is reported as Locked.
        if (prompt != NoPrompt)
            throw new CredentialStoreException(CredentialStoreState.Locked, "storing the item needs a prompt");
        return 0;
    });

    /// <summary>
    /// Stricter than reading: one locked match fails the call before anything is deleted. No match
    /// at all is a success, so deleting twice does no harm.
    /// </summary>
    public Task DeleteAsync(string entry) => RunAsync(async () =>
    {
        await EnsureReadyAsync().ConfigureAwait(false);
        var (unlocked, locked) = await SearchAsync(entry).ConfigureAwait(false);
        if (locked.Length > 0)
            throw new CredentialStoreException(CredentialStoreState.Locked, "the item is in a locked collection");
        // Removes each duplicate in turn. If a later one fails, the earlier ones stay deleted.
        foreach (var item in unlocked)
        {
            var message = Message(item.ToString(), ItemInterface, "Delete", null, null);
            string prompt = await CallAsync(message, (m, _) => m.GetBodyReader().ReadObjectPathAsString()).ConfigureAwait(false);
            if (prompt != NoPrompt)
                throw new CredentialStoreException(CredentialStoreState.Locked, "deleting the item needs a prompt");
        }
        return 0;
    });

    /// <summary>Locks the default collection (tests use it to reach the locked state).</summary>
    public Task LockDefaultCollectionAsync() => RunAsync(async () =>
    {
        await EnsureReadyAsync().ConfigureAwait(false);
        // The collection field stays set after this call, so the next operation skips the check in
        // DefaultCollectionAsync and learns of the lock from the service's answer. The resulting
        // failure resets the state, and the operation after that tries the silent unlock again.
        var message = Message(ServicePath, ServiceInterface, "Lock", "ao", (ref MessageWriter w) => w.WriteArray(new ObjectPath[] { new(collection!) }));
        await CallAsync(message, (m, _) => 0).ConfigureAwait(false);
        return 0;
    });

    /// <summary>
    /// Sets no disposed mark: an operation started later would open a new connection.
    /// </summary>
    public void Dispose() => Reset();

    /// <summary>
    /// Every bus operation passes through here. Each translated failure, even Locked, also calls
    /// Reset, so that the next operation looks at the session and collection anew instead of
    /// trusting kept paths. Exception types not listed pass through unchanged.
    /// </summary>
    private async Task<T> RunAsync<T>(Func<Task<T>> work)
    {
        try
        {
            // Each call inside is bounded by the time-out.
            return await work().ConfigureAwait(false);
        }
        catch (CredentialStoreException)
        {
            Reset();
            throw;
        }
        catch (TimeoutException e)
        {
            // The service may still have carried out a write or delete whose answer came too late,
            // so TimedOut does not mean that nothing changed.
            Reset();
            throw new CredentialStoreException(CredentialStoreState.TimedOut, $"no answer within {timeout.TotalSeconds:0.#} s", e);
        }
        catch (DBusErrorReplyException e)
        {
            Reset();
            // Caught ahead of the broader filter below, so that the error name can pick the state.
            throw new CredentialStoreException(StateOf(e.ErrorName), $"{e.ErrorName}: {e.ErrorMessage}", e);
        }
        catch (Exception e) when (e is DBusConnectionException or DBusExceptionBase or IOException or System.Net.Sockets.SocketException)
        {
            Reset();
            throw new CredentialStoreException(CredentialStoreState.Failed, $"{e.GetType().Name}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Maps D-Bus error names to states. A NoReply sent by the bus ends up as TimedOut, just like a
    /// wait that ran out on this side; a name not listed becomes Failed.
    /// </summary>
    private static CredentialStoreState StateOf(string errorName) => errorName switch
    {
        "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner" => CredentialStoreState.NoProvider,
        "org.freedesktop.DBus.Error.NoReply" or "org.freedesktop.DBus.Error.TimedOut" or "org.freedesktop.DBus.Error.Timeout" => CredentialStoreState.TimedOut,
        "org.freedesktop.Secret.Error.IsLocked" => CredentialStoreState.Locked,
        "org.freedesktop.Secret.Error.NoSuchObject" => CredentialStoreState.NoCollection,
        _ => CredentialStoreState.Failed,
    };

    /// <summary>
    /// Returns to the state before the first operation. It may be called at any stage of set-up,
    /// and repeatedly, since each field may already be null. The key is overwritten before its
    /// reference is dropped.
    /// </summary>
    private void Reset()
    {
        connection?.Dispose();
        connection = null;
        session = null;
        if (sessionKey != null)
            CryptographicOperations.ZeroMemory(sessionKey);
        sessionKey = null;
        collection = null;
        Algorithm = null;
    }

    /// <summary>
    /// Brings up connection, session and collection in that order, or does nothing if all three are
    /// there. A session belongs to the connection it was opened on, so a half-finished set-up is
    /// torn down and started over, not resumed.
    /// </summary>
    private async Task EnsureReadyAsync()
    {
        if (connection != null && session != null && collection != null)
            return;
        Reset();
        if (address == null)
            throw new CredentialStoreException(CredentialStoreState.NoSessionBus, "no session bus address (DBUS_SESSION_BUS_ADDRESS is not set)");
        var conn = new DBusConnection(new DBusConnectionOptions(address) { AutoConnect = false });
        // Stored before connecting, so that Reset can dispose it if the connect fails or times
        // out.
        connection = conn;
        try
        {
            // A time-out here is not in the filter below, so it reaches RunAsync and becomes
            // TimedOut, not NoSessionBus.
            await conn.ConnectAsync().AsTask().WaitAsync(timeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusConnectionException or DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ArgumentException or NotSupportedException)
        {
            // The filter includes ArgumentException and NotSupportedException, which RunAsync
            // would let through untranslated.
            throw new CredentialStoreException(CredentialStoreState.NoSessionBus, $"cannot connect to the session bus ({e.Message})", e);
        }
        await OpenSessionAsync().ConfigureAwait(false);
        collection = await DefaultCollectionAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Tries the key exchange first and falls back to plain only when the service answers
    /// NotSupported; other errors end the operation.
    /// </summary>
    private async Task OpenSessionAsync()
    {
        if (encrypt)
        {
            var privateKey = Dh.NewPrivateKey();
            try
            {
                var publicKey = Dh.PublicKey(privateKey);
                var message = Message(ServicePath, ServiceInterface, "OpenSession", "sv", (ref MessageWriter w) =>
                {
                    w.WriteString(Dh.Algorithm);
                    w.WriteVariant(VariantValue.Array(publicKey));
                });
                // The reply is the service's public key in a variant, then the session path. Tuple
                // elements are evaluated left to right, which keeps the reads in that order.
                var (output, path) = await CallAsync(message, (m, _) =>
                {
                    var reader = m.GetBodyReader();
                    var v = reader.ReadVariantValue();
                    return (v.GetArray<byte>(), reader.ReadObjectPathAsString());
                }).ConfigureAwait(false);
                // The fields are set only after the answer has arrived and its key has been
                // accepted, so the plain fallback below starts with sessionKey still null.
                sessionKey = Dh.SessionKey(privateKey, output);
                session = path;
                Algorithm = Dh.Algorithm;
                return;
            }
            catch (DBusErrorReplyException e) when (e.ErrorName == "org.freedesktop.DBus.Error.NotSupported")
            {
                // The service offers only the plain algorithm; the bus is private to this user.
            }
        }
        var plain = Message(ServicePath, ServiceInterface, "OpenSession", "sv", (ref MessageWriter w) =>
        {
            w.WriteString("plain");
            w.WriteVariant(VariantValue.String(string.Empty));
        });
        session = await CallAsync(plain, (m, _) =>
        {
            var reader = m.GetBodyReader();
            // A plain session has no key to take from this value; it is read only to move on to
            // the path.
            reader.ReadVariantValue();
            return reader.ReadObjectPathAsString();
        }).ConfigureAwait(false);
        Algorithm = "plain";
    }

    /// <summary>
    /// Returns the path only if the collection is unlocked or can be unlocked without a prompt;
    /// otherwise it throws NoCollection or Locked.
    /// </summary>
    private async Task<string> DefaultCollectionAsync()
    {
        var alias = Message(ServicePath, ServiceInterface, "ReadAlias", "s", (ref MessageWriter w) => w.WriteString("default"));
        string path = await CallAsync(alias, (m, _) => m.GetBodyReader().ReadObjectPathAsString()).ConfigureAwait(false);
        if (path == NoPrompt)
            throw new CredentialStoreException(CredentialStoreState.NoCollection, "the service has no default collection");

        var get = Message(path, "org.freedesktop.DBus.Properties", "Get", "ss", (ref MessageWriter w) =>
        {
            w.WriteString(CollectionInterface);
            w.WriteString("Locked");
        });
        bool isLocked = await CallAsync(get, (m, _) => m.GetBodyReader().ReadVariantValue().GetBool()).ConfigureAwait(false);
        if (!isLocked)
            return path;

        // Unlocking without a prompt succeeds only when the service can do it silently.
        var unlock = Message(ServicePath, ServiceInterface, "Unlock", "ao", (ref MessageWriter w) => w.WriteArray(new ObjectPath[] { new(path) }));
        var (unlocked, prompt) = await CallAsync(unlock, (m, _) =>
        {
            var reader = m.GetBodyReader();
            return (reader.ReadArrayOfObjectPath(), reader.ReadObjectPathAsString());
        }).ConfigureAwait(false);
        // Both parts must agree: an empty list with prompt "/" or a list with a real prompt path
        // is still Locked; only a filled list with "/" passes.
        if (unlocked.Length == 0 || prompt != NoPrompt)
            throw new CredentialStoreException(CredentialStoreState.Locked, "the default collection is locked and unlocking it needs a prompt");
        return path;
    }

    /// <summary>
    /// Finds the items whose attributes match both pairs. The search covers the service's
    /// collections, not just the default one, and splits the matches by whether they can be read
    /// now.
    /// </summary>
    private async Task<(ObjectPath[] Unlocked, ObjectPath[] Locked)> SearchAsync(string entry)
    {
        var pairs = AttributePairs(entry);
        var message = Message(ServicePath, ServiceInterface, "SearchItems", "a{ss}", (ref MessageWriter w) =>
        {
            // The returned position must be handed to WriteDictionaryEnd, which fills in the map's
            // length once the entries are written.
            var start = w.WriteDictionaryStart();
            foreach (var (key, value) in pairs)
            {
                w.WriteDictionaryEntryStart();
                w.WriteString(key);
                w.WriteString(value);
            }
            w.WriteDictionaryEnd(start);
        });
        return await CallAsync(message, (m, _) =>
        {
            var reader = m.GetBodyReader();
            return (reader.ReadArrayOfObjectPath(), reader.ReadArrayOfObjectPath());
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Fetches and decodes the secrets of unlocked items. An item missing from the reply is
    /// skipped, so three items with two answers give two strings, without a mark for the gap.
    /// </summary>
    private async Task<List<string>> GetSecretsAsync(ObjectPath[] items)
    {
        var message = Message(ServicePath, ServiceInterface, "GetSecrets", "aoo", (ref MessageWriter w) =>
        {
            w.WriteArray(items);
            w.WriteObjectPath(session!);
        });
        var raw = await CallAsync(message, (m, _) =>
        {
            var reader = m.GetBodyReader();
            var found = new Dictionary<string, (byte[] Parameters, byte[] Value)>();
            var end = reader.ReadDictionaryStart();
            while (reader.HasNext(end))
            {
                string item = reader.ReadObjectPathAsString();
                // Structures start on an 8-byte boundary. If an entry begins at offset 8 with the
                // path "/a/b", that takes 4 + 4 + 1 bytes and ends at 17, and the structure begins
                // at 24.
                reader.AlignStruct();
                // The session path, and the content type further down, are read only to keep the
                // reader in step.
                reader.ReadObjectPathAsString();
                var parameters = reader.ReadArrayOfByte();
                var value = reader.ReadArrayOfByte();
                reader.ReadString();
                found[item] = (parameters, value);
            }
            return found;
        }).ConfigureAwait(false);
        // Keep the order of the search result (the service's map has none).
        var secrets = new List<string>();
        foreach (var item in items)
        {
            if (raw.TryGetValue(item.ToString(), out var secret))
                secrets.Add(DecodeSecret(secret.Parameters, secret.Value));
        }
        return secrets;
    }

    /// <summary>
    /// Action cannot take a ref parameter, and the body must advance the caller's own writer, not a
    /// copy.
    /// </summary>
    private delegate void BodyWriter(ref MessageWriter writer);

    /// <summary>
    /// Builds a method call to the service; it needs the connection EnsureReadyAsync made. The body
    /// runs before this returns, and what it writes must match the signature; a call without
    /// arguments passes null for both.
    /// </summary>
    private MessageBuffer Message(string path, string @interface, string member, string? signature, BodyWriter? body)
    {
        var writer = connection!.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(Service, path, @interface, member, signature);
            body?.Invoke(ref writer);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>
    /// WaitAsync only stops waiting and does not cancel the call; the Reset in RunAsync then closes
    /// the connection it was made on.
    /// </summary>
    private Task<T> CallAsync<T>(MessageBuffer message, MessageValueReader<T> reader) =>
        connection!.CallMethodAsync(message, reader).WaitAsync(timeout);

    /// <summary>
    /// Used for both searching and creating, so the two cannot drift apart. Changing a key or the
    /// application name makes items stored earlier impossible to find.
    /// </summary>
    private KeyValuePair<string, string>[] AttributePairs(string entry) => [new("application", application), new("entry", entry)];

    private Dict<string, string> Attributes(string entry)
    {
        var dict = new Dict<string, string>();
        foreach (var (key, value) in AttributePairs(entry))
            dict.Add(key, value);
        return dict;
    }

    /// <summary>
    /// Gives the two byte arrays of the secret structure. With a key, parameters is the IV and
    /// value the ciphertext: padding always adds 1 to 16 bytes, so 5 bytes become 16 and 16 become
    /// 32. Without a key, parameters is empty and value is the UTF-8 text, which the caller clears.
    /// </summary>
    private (byte[] Parameters, byte[] Value) EncodeSecret(string secret)
    {
        byte[] plain = Encoding.UTF8.GetBytes(secret);
        if (sessionKey == null)
            return (Array.Empty<byte>(), plain);
        try
        {
            // A new IV for each secret, so that equal secrets do not give equal ciphertext under
            // one session key.
            var iv = RandomNumberGenerator.GetBytes(16);
            using var aes = Aes.Create();
            aes.Key = sessionKey;
            return (iv, aes.EncryptCbc(plain, iv, PaddingMode.PKCS7));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <summary>
    /// The reverse of EncodeSecret, with parameters as the IV. It needs the key of the session that
    /// was named in the GetSecrets request.
    /// </summary>
    private string DecodeSecret(byte[] parameters, byte[] value)
    {
        if (sessionKey == null)
            return Encoding.UTF8.GetString(value);
        using var aes = Aes.Create();
        aes.Key = sessionKey;
        byte[] plain;
        try
        {
            plain = aes.DecryptCbc(value, parameters, PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            // Reached when the length or padding does not fit, for instance because the two sides
            // derived different keys.
            throw new CredentialStoreException(CredentialStoreState.Failed, "the service's secret could not be decrypted", e);
        }
        try
        {
            return Encoding.UTF8.GetString(plain);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <summary>Diffie-Hellman over the 1024-bit MODP group (RFC 2409, group 2) with an HKDF-SHA256 AES-128 key.</summary>
    internal static class Dh
    {
        public const string Algorithm = "dh-ietf1024-sha256-aes128-cbc-pkcs7";
        private const int KeyBytes = 128;

        /// <summary>
        /// The leading 00 keeps the number positive: a hexadecimal BigInteger whose first digit is
        /// 8 or more is parsed as negative.
        /// </summary>
        private static readonly BigInteger Prime = BigInteger.Parse(
            "00FFFFFFFFFFFFFFFFC90FDAA22168C234C4C6628B80DC1CD129024E088A67CC74020BBEA63B139B22514A08798E3404DD" +
            "EF9519B3CD3A431B302B0A6DF25F14374FE1356D6D51C245E485B576625E7EC6F44C42E9A637ED6B0BFF5CB6F406B7ED" +
            "EE386BFB5A899FA5AE9F24117C4B1FE649286651ECE65381FFFFFFFFFFFFFFFF",
            System.Globalization.NumberStyles.HexNumber,
            System.Globalization.CultureInfo.InvariantCulture);

        public static BigInteger NewPrivateKey()
        {
            var bytes = RandomNumberGenerator.GetBytes(KeyBytes);
            // The remainder lies in 0 to Prime - 3, so adding 1 gives an exponent from 1 to Prime
            // - 2, never zero.
            var key = new BigInteger(bytes, isUnsigned: true, isBigEndian: true) % (Prime - 2);
            CryptographicOperations.ZeroMemory(bytes);
            return key + 1;
        }

        public static byte[] PublicKey(BigInteger privateKey) => ToFixed(BigInteger.ModPow(2, privateKey, Prime));

        public static byte[] SessionKey(BigInteger privateKey, byte[] peerPublic)
        {
            var peer = new BigInteger(peerPublic, isUnsigned: true, isBigEndian: true);
            // For 0, 1 and Prime - 1 the shared value would be 0, 1 or Prime - 1 whatever the
            // private key is, so these are refused, as is anything beyond the prime.
            if (peer <= 1 || peer >= Prime - 1)
                throw new CredentialStoreException(CredentialStoreState.Failed, "the service sent an unusable session key");
            // Padding matters here, since both sides must feed the same 128 bytes into the key
            // derivation; a dropped leading zero would give a different AES key.
            var shared = ToFixed(BigInteger.ModPow(peer, privateKey, Prime));
            try
            {
                return HKDF.DeriveKey(HashAlgorithmName.SHA256, shared, 16, Array.Empty<byte>(), Array.Empty<byte>());
            }
            finally
            {
                CryptographicOperations.ZeroMemory(shared);
            }
        }

        /// <summary>Big-endian, left-padded with zeros to the prime's length (as the service pads its side).</summary>
        private static byte[] ToFixed(BigInteger value)
        {
            // ToByteArray leaves out leading zeros, so a small value comes out short: 126 bytes
            // are copied to index 2, behind two zeros. Values are below the prime and so never
            // exceed 128 bytes.
            var raw = value.ToByteArray(isUnsigned: true, isBigEndian: true);
            if (raw.Length == KeyBytes)
                return raw;
            var padded = new byte[KeyBytes];
            raw.CopyTo(padded, KeyBytes - raw.Length);
            return padded;
        }
    }
}
