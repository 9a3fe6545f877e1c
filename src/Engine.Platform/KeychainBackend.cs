// macOS: generic passwords in the user's default keychain through Security.framework (service = the
// application, account = the entry name). User interaction is switched off first, so a locked keychain
// answers "interaction not allowed" instead of showing a prompt.
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;

namespace Engine.Platform;

public sealed partial class KeychainBackend : IProtectedStoreBackend
{
    private const string Security = "/System/Library/Frameworks/Security.framework/Security";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    /// <summary>
    /// Read and Delete treat this status as a normal outcome and test it before Check. Check would
    /// map it to Failed, and ProtectedCredentialStore would then drop to memory for the run over a
    /// missing entry.
    /// </summary>
    private const int ErrSecItemNotFound = -25300;
    private const int ErrSecDuplicateItem = -25299;
    private const int ErrSecNoDefaultKeychain = -25307;
    private const int ErrSecInteractionNotAllowed = -25308;
    private const int ErrSecAuthFailed = -25293;

    /// <summary>
    /// Encoded once as UTF-8, because the calls take a pointer and a length in bytes, not
    /// characters: "é" counts as 2.
    /// </summary>
    private readonly byte[] service;

    public KeychainBackend(string application) => service = Encoding.UTF8.GetBytes(application);

    public string Name => "Keychain";

    // The platform calls are quick local calls; they run on a pool thread like every store operation.
    public Task<CredentialProbe> ProbeAsync() => Task.Run(Probe);

    public Task<string?> ReadAsync(string entry) => Task.Run(() => Read(entry));

    public Task WriteAsync(string entry, string secret) => Task.Run(() => Write(entry, secret));

    public Task DeleteAsync(string entry) => Task.Run(() => Delete(entry));

    /// <summary>
    /// Probes through the ordinary Read, so it meets the same platform check, prompt switch and
    /// status mapping as a real read.
    /// </summary>
    public CredentialProbe Probe() => ReadingProbe.Run(Read, "default keychain");

    /// <summary>
    /// Returns null only when the entry does not exist; a stored empty secret comes back as an
    /// empty string. Every other non-zero status throws from Check.
    /// </summary>
    public string? Read(string entry)
    {
        RequireMac();
        var account = Encoding.UTF8.GetBytes(entry);
        int status = SecKeychainFindGenericPassword(IntPtr.Zero, (uint)service.Length, service, (uint)account.Length, account, out uint length, out IntPtr data, out IntPtr item);
        if (status == ErrSecItemNotFound)
            return null;
        Check(status);
        try
        {
            // The data carries no terminator, so length alone says where the secret ends. It is
            // copied out before the finally block frees the native buffer.
            var bytes = new byte[length];
            Marshal.Copy(data, bytes, 0, (int)length);
            return Encoding.UTF8.GetString(bytes);
        }
        finally
        {
            SecKeychainItemFreeContent(IntPtr.Zero, data);
            if (item != IntPtr.Zero)
                CFRelease(item);
        }
    }

    /// <summary>
    /// Adds first and updates only when the entry turns out to exist, so a new entry costs a single
    /// keychain call.
    /// </summary>
    public void Write(string entry, string secret)
    {
        RequireMac();
        var account = Encoding.UTF8.GetBytes(entry);
        var bytes = Encoding.UTF8.GetBytes(secret);
        int status = SecKeychainAddGenericPassword(IntPtr.Zero, (uint)service.Length, service, (uint)account.Length, account, (uint)bytes.Length, bytes, out IntPtr item);
        if (status == ErrSecDuplicateItem)
        {
            // The failed add gives no usable reference, so the existing item is looked up. The old
            // password that comes with it is not needed and is freed at once.
            Check(SecKeychainFindGenericPassword(IntPtr.Zero, (uint)service.Length, service, (uint)account.Length, account, out _, out IntPtr old, out item));
            SecKeychainItemFreeContent(IntPtr.Zero, old);
            // The null attribute list leaves the service and account as they are; only the secret
            // changes.
            status = SecKeychainItemModifyAttributesAndData(item, IntPtr.Zero, (uint)bytes.Length, bytes);
        }
        // Wipes the encoded copy and releases the item before the status is checked, because Check
        // throws and would skip both.
        Array.Clear(bytes);
        if (item != IntPtr.Zero)
            CFRelease(item);
        Check(status);
    }

    /// <summary>
    /// Deleting an entry that does not exist succeeds silently, so a repeated delete does no harm.
    /// </summary>
    public void Delete(string entry)
    {
        RequireMac();
        var account = Encoding.UTF8.GetBytes(entry);
        int status = SecKeychainFindGenericPassword(IntPtr.Zero, (uint)service.Length, service, (uint)account.Length, account, out _, out IntPtr data, out IntPtr item);
        if (status == ErrSecItemNotFound)
            return;
        Check(status);
        SecKeychainItemFreeContent(IntPtr.Zero, data);
        try
        {
            Check(SecKeychainItemDelete(item));
        }
        finally
        {
            // Drops this process's reference to the item, needed whether or not the deletion
            // worked.
            CFRelease(item);
        }
    }

    /// <summary>
    /// Runs before any other native call in Read, Write and Delete. Elsewhere than on macOS the
    /// framework could not be loaded, so the caller gets a CredentialStoreException with NoProvider
    /// instead of a loader error.
    /// </summary>
    private static void RequireMac()
    {
        if (!OperatingSystem.IsMacOS())
            throw new CredentialStoreException(CredentialStoreState.NoProvider, "the Keychain exists only on macOS");
        if (SecKeychainSetUserInteractionAllowed(false) != 0)
            throw new CredentialStoreException(CredentialStoreState.Failed, "the Keychain's prompts could not be switched off");
    }

    /// <summary>
    /// Turns a status into the state callers act on: 0 returns, -25307 becomes NoCollection, -25308
    /// and -25293 become Locked, anything else Failed. The number stays in the message for the log.
    /// </summary>
    private static void Check(int status)
    {
        if (status == 0)
            return;
        var state = status switch
        {
            ErrSecNoDefaultKeychain => CredentialStoreState.NoCollection,
            ErrSecInteractionNotAllowed or ErrSecAuthFailed => CredentialStoreState.Locked,
            _ => CredentialStoreState.Failed,
        };
        throw new CredentialStoreException(state, $"Security framework status {status}");
    }

    /// <summary>
    /// The native Boolean is one byte, hence U1; the four-byte Windows BOOL would not match.
    /// </summary>
    [LibraryImport(Security)]
    [SupportedOSPlatform("macos")]
    private static partial int SecKeychainSetUserInteractionAllowed([MarshalAs(UnmanagedType.U1)] bool state);

    [LibraryImport(Security)]
    private static partial int SecKeychainFindGenericPassword(IntPtr keychainOrArray, uint serviceNameLength, byte[] serviceName, uint accountNameLength, byte[] accountName, out uint passwordLength, out IntPtr passwordData, out IntPtr itemRef);

    [LibraryImport(Security)]
    private static partial int SecKeychainAddGenericPassword(IntPtr keychain, uint serviceNameLength, byte[] serviceName, uint accountNameLength, byte[] accountName, uint passwordLength, byte[] passwordData, out IntPtr itemRef);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemModifyAttributesAndData(IntPtr itemRef, IntPtr attrList, uint length, byte[] data);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemDelete(IntPtr itemRef);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemFreeContent(IntPtr attrList, IntPtr data);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr cf);
}
