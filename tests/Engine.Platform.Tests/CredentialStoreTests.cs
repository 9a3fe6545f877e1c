/*
 * Tests password storage at two levels: the Secret Service backend directly, and
 * ProtectedCredentialStore, which falls back to memory when its backend cannot be used. The
 * failure theories share CheckFailure, which builds a broken bus or provider, runs the same six
 * operations and checks the reported state, the time taken and the warning. FlakyBackend covers a
 * store that breaks after a good probe. A captured log is shared by the tests' helpers, and
 * AssertNotLeaked searches it and the files on disk for the password.
 */
using System.Diagnostics;
using Engine;
using Support;
using Xunit.Abstractions;

namespace Engine.Platform.Tests;

public sealed class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// Characters outside ASCII show up encoding mistakes, and the text is unusual enough that a
    /// match in a file or log means a leak.
    /// </summary>
    private const string Password = "Heslo-ž-ř-ů-Ünïcødé-7f3a";
    /// <summary>
    /// A random suffix for each test keeps entries in a real keyring apart, so the first read can
    /// expect null.
    /// </summary>
    private readonly string application = "Lumivo.Tests." + Guid.NewGuid().ToString("N")[..8];
    private readonly CaptureLogSink log = new();
    private readonly ITestOutputHelper output;

    public CredentialStoreTests(ITestOutputHelper output)
    {
        this.output = output;
        Log.AddSink(log);
    }

    public void Dispose() => Log.RemoveSink(log);

    [SecretServiceFact]
    public async Task The_secret_service_saves_overwrites_and_deletes_what_another_client_also_sees()
    {
        using var backend = new SecretServiceBackend(application, SecretServiceBackend.SessionBusAddress());
        var probe = await backend.ProbeAsync();
        output.WriteLine($"session bus probe: {probe}");
        Assert.True(probe.IsAvailable, $"the Secret Service must be usable here: {probe}");
        // Shows that the encrypted session was agreed, not the plain one.
        Assert.Equal("dh-ietf1024-sha256-aes128-cbc-pkcs7", backend.Algorithm);

        Assert.Null(await backend.ReadAsync("password"));
        // Two writes to one entry: the reads below must see the second value, here and through the
        // other client.
        await backend.WriteAsync("password", "first ž");
        await backend.WriteAsync("password", Password);
        Assert.Equal(Password, await backend.ReadAsync("password"));
        // An independent client reads the same item by its attributes.
        Assert.Equal(Password, SecretServiceEnvironment.SecretTool("lookup", "application", application, "entry", "password"));

        // Encryption covers the transfer over the bus, so a plain session must read the same
        // stored value.
        using (var plain = new SecretServiceBackend(application, SecretServiceBackend.SessionBusAddress(), encrypt: false))
            Assert.Equal(Password, await plain.ReadAsync("password"));

        await backend.DeleteAsync("password");
        // Deleting an entry that is already gone must not throw.
        await backend.DeleteAsync("password");
        Assert.Null(await backend.ReadAsync("password"));
        Assert.Equal(string.Empty, SecretServiceEnvironment.SecretTool("lookup", "application", application, "entry", "password"));
        AssertNotLeaked();
    }

    [Theory]
    [InlineData("no bus address")]
    [InlineData("dead socket")]
    public void Without_a_bus_the_password_lives_in_memory_only_and_the_failure_answers_at_once(string failure) => CheckFailure(failure);

    [DbusToolsTheory]
    [InlineData("no provider")]
    [InlineData("locked")]
    [InlineData("silent provider")]
    public void Without_a_usable_provider_the_password_lives_in_memory_only_and_the_failure_answers_at_once(string failure) => CheckFailure(failure);

    private void CheckFailure(string failure)
    {
        // The silent provider makes the probe wait out its whole timeout, so that is kept to 500
        // ms. The others get 2 s, which makes an unwanted wait easy to tell from an immediate
        // answer.
        var timeout = failure == "silent provider" ? TimeSpan.FromMilliseconds(500) : TimeSpan.FromSeconds(2);
        // The default arm takes both "no bus address" and "dead socket".
        var expected = failure switch
        {
            "no provider" => CredentialStoreState.NoProvider,
            "locked" => CredentialStoreState.Locked,
            "silent provider" => CredentialStoreState.TimedOut,
            _ => CredentialStoreState.NoSessionBus,
        };
        // Disposed from first to last in the finally block, so the order in this list matters.
        var cleanup = new List<IDisposable>();
        var scanned = new List<string>();
        try
        {
            // Stays null for "no bus address", which has no case in the switch.
            string? address = null;
            switch (failure)
            {
                case "dead socket":
                    // The random name makes sure that no socket exists at this path.
                    address = "unix:path=" + Path.Combine(Path.GetTempPath(), "lumivo-no-bus-" + Guid.NewGuid().ToString("N"));
                    break;
                case "no provider":
                {
                    var bus = new PrivateBus();
                    cleanup.Add(bus);
                    address = bus.Address;
                    break;
                }
                case "locked":
                {
                    var keyring = new SecondKeyring();
                    cleanup.Add(keyring);
                    scanned.Add(keyring.Home);
                    // The keyring must be answering before its collection can be locked.
                    Assert.True(keyring.WaitUntilServing(application), "the second keyring did not come up");
                    using (var locker = new SecretServiceBackend(application, keyring.Bus.Address))
#pragma warning disable RS0030 // the test thread waits for the store; no frame runs on it
                        locker.LockDefaultCollectionAsync().Wait();
#pragma warning restore RS0030
                    address = keyring.Bus.Address;
                    break;
                }
                case "silent provider":
                {
                    var bus = new PrivateBus();
                    cleanup.Add(bus);
                    // Put in front of the bus so that the provider is disposed while its bus still
                    // runs.
                    cleanup.Insert(0, new SilentSecretsProvider(bus.Address));
                    address = bus.Address;
                    break;
                }
            }

            var backend = new SecretServiceBackend(application, address, timeout);
            using var store = new ProtectedCredentialStore(backend);
            // The clock starts before the first write because that is when the store probes its
            // backend.
            var watch = Stopwatch.StartNew();
            store.Write("password", Password);
            var firstUse = watch.Elapsed;
            Assert.Equal(Password, store.Read("password"));
            store.Write("password", Password + "2");
            Assert.Equal(Password + "2", store.Read("password"));
            store.Delete("password");
            Assert.Null(store.Read("password"));
            var total = watch.Elapsed;
            output.WriteLine($"{failure}: {store.ProbeResult}; first use {firstUse.TotalMilliseconds:0} ms, all six operations {total.TotalMilliseconds:0} ms");

            Assert.Equal(expected, store.ProbeResult!.State);
            Assert.False(store.IsProtected);
            // Failures are found by the probe alone; later operations never touch the bus again.
            var limit = expected == CredentialStoreState.TimedOut ? timeout * 2 : timeout / 4;
            // With the silent provider the limit is 2 × 500 = 1000 ms: one timeout fits, but six
            // would take 3000 ms. For the others it is 2000 / 4 = 500 ms, so even one full timeout
            // fails.
            Assert.True(total < limit, $"{failure} took {total.TotalMilliseconds:0} ms, limit {limit.TotalMilliseconds:0} ms");
            Assert.Single(log.Messages, m => m.Contains("passwords are kept for this run only", StringComparison.Ordinal));
            // The delete above emptied the store, so the password is put back to be held in memory
            // while the files are searched.
            store.Write("password", Password);
            AssertNotLeaked([.. scanned]);
        }
        finally
        {
            foreach (var c in cleanup)
                c.Dispose();
        }
    }

    [Fact]
    public void A_store_that_fails_after_a_good_probe_keeps_the_value_in_memory_and_warns_once()
    {
        var backend = new FlakyBackend();
        using var store = new ProtectedCredentialStore(backend);
        store.Write("password", "kept");
        Assert.True(store.IsProtected);

        backend.Broken = true;
        store.Write("password", Password);
        Assert.False(store.IsProtected);
        Assert.Equal(Password, store.Read("password"));
        // The backend still has the old value, so the read above must have come from memory, not
        // from the stale entry.
        Assert.Equal("kept", backend.Stored);
        Assert.Single(log.Messages, m => m.Contains("Flaky: Locked", StringComparison.Ordinal));
    }

    [Fact]
    public void A_platform_without_a_store_runs_from_memory()
    {
        using var store = new ProtectedCredentialStore(null);
        store.Write("password", Password);
        Assert.Equal(Password, store.Read("password"));
        Assert.Equal(CredentialStoreState.NoProvider, store.ProbeResult!.State);
    }

    /// <summary>
    /// Searches for the password as part of a longer text, so in the log the variant with "2" on
    /// the end is caught too. Extra roots add folders such as the second keyring's home.
    /// </summary>
    private void AssertNotLeaked(params string[] extraRoots)
    {
        foreach (var root in SecretServiceEnvironment.ScanRoots(extraRoots))
            Assert.Empty(SecretServiceEnvironment.FilesContaining(root, Password));
        Assert.DoesNotContain(log.Messages, m => m.Contains(Password, StringComparison.Ordinal));
    }


    /// <summary>
    /// Holds a single value whatever the entry name. Failures come back as faulted tasks, so they
    /// surface when the store waits for the result, not at the call.
    /// </summary>
    private sealed class FlakyBackend : IProtectedStoreBackend
    {
        public bool Broken { get; set; }

        public string? Stored { get; private set; }

        public string Name => "Flaky";

        /// <summary>
        /// Answers Available even when Broken is set, so the failure can only be met in a later
        /// operation.
        /// </summary>
        public Task<CredentialProbe> ProbeAsync() => Task.FromResult(new CredentialProbe(CredentialStoreState.Available, "fine", TimeSpan.Zero));

        public Task<string?> ReadAsync(string entry) => Broken ? Task.FromException<string?>(Fail()) : Task.FromResult(Stored);

        public Task WriteAsync(string entry, string secret)
        {
            if (Broken)
                return Task.FromException(Fail());
            Stored = secret;
            return Task.CompletedTask;
        }

        public Task DeleteAsync(string entry)
        {
            if (Broken)
                return Task.FromException(Fail());
            Stored = null;
            return Task.CompletedTask;
        }

        private static CredentialStoreException Fail() => new(CredentialStoreState.Locked, "locked now");
    }
}
