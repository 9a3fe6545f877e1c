/*
 * Checks how LocalStorage splits credentials between two places: the user name goes to the
 * preferences file and the password to the credential store. Each test works on a preferences file
 * in its own temporary folder and registers the store it needs with the host, where LocalStorage
 * finds both. Results are checked by reopening the file and by looking into the store directly, so
 * a value held only in memory does not pass for a saved one. The cases cover moving an old
 * password out of the preferences, a store that is not protected, one that answers late, and the
 * real Secret Service.
 */
using System.Text;
using Engine;
using Engine.Platform;
using Engine.Hosting;
using Vanteo.Data;
using Vanteo.Network.Data;

namespace Kit.Tests.Data;

public sealed class LocalStorageTests : IDisposable
{
    /// <summary>
    /// Both values hold characters outside ASCII, so an encoding mistake on the way to disk or
    /// store shows up as a mismatch.
    /// </summary>
    private const string User = "Žofie Řehořová";
    private const string Password = "heslo-ž-ř-ů-€-91c2";
    private readonly HeadlessHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("lumivo-prefs-").FullName;
    private readonly string prefsPath;
    private FilePreferences prefs;

    public LocalStorageTests()
    {
        prefsPath = Path.Combine(folder, "preferences.json");
        prefs = new FilePreferences(prefsPath);
        host.World.Services.Set<IPreferences>(prefs);
    }

    /// <summary>
    /// The host goes first, so that nothing it runs still uses the folder when it is deleted.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Reads the file afresh, so it shows only what was really saved. It also replaces the prefs
    /// field, but not the instance registered with the host: LocalStorage goes on using the earlier
    /// one until the new one is set as the service.
    /// </summary>
    private FilePreferences Reopen() => prefs = new FilePreferences(prefsPath);

    private void UseStore(ICredentialStore store) => host.World.Services.Set<ICredentialStore>(store);

    [Fact]
    public void Credentials_validate_only_when_both_fields_are_given()
    {
        Assert.False(new Credentials().Validate());
        Assert.False(new Credentials { user = "nick" }.Validate());
        Assert.False(new Credentials { password = "pw" }.Validate());
        // A single space counts as given: the check is for an empty field, not a blank one.
        Assert.True(new Credentials { user = " ", password = "pw" }.Validate());
    }

    [Fact]
    public void Save_load_overwrite_and_reset_keep_the_password_out_of_the_preferences()
    {
        var store = new MemoryCredentialStore();
        UseStore(store);
        Assert.False(LocalStorage.LoadCredentials().Validate());

        // Saved first so that the second save has something to overwrite in both places.
        LocalStorage.SaveCredentials(new Credentials { user = "first", password = "one" });
        LocalStorage.SaveCredentials(new Credentials { user = User, password = Password });
        var loaded = LocalStorage.LoadCredentials();

        Assert.Equal((User, Password), (loaded.user, loaded.password));
        Assert.Equal(User, Reopen().GetString("user"));
        Assert.Equal(Password, store.Entries["password"]);
        Assert.DoesNotContain(Password, File.ReadAllText(prefsPath, Encoding.UTF8), StringComparison.Ordinal);

        LocalStorage.ResetCredentials();
        var cleared = LocalStorage.LoadCredentials();
        // After a reset both fields come back as empty strings, not null.
        Assert.Equal((string.Empty, string.Empty), (cleared.user, cleared.password));
        Assert.False(Reopen().HasKey("password"));
        Assert.Empty(store.Entries);
    }

    [Fact]
    public void Saving_removes_a_password_left_in_the_preferences()
    {
        UseStore(new MemoryCredentialStore());
        // Puts the password where only an older layout would have it, since SaveCredentials writes
        // it to the store.
        prefs.SetString("password", "old");
        prefs.Save();

        LocalStorage.SaveCredentials(new Credentials { user = User, password = Password });

        Assert.False(Reopen().HasKey("password"));
    }

    [Fact]
    public void An_old_preferences_password_moves_into_the_protected_store()
    {
        var store = new MemoryCredentialStore();
        UseStore(store);
        prefs.SetString("user", User);
        prefs.SetString("password", Password);
        prefs.Save();

        var loaded = LocalStorage.LoadCredentials();

        // The load itself does the move: it returns the old password, writes it to the store and
        // takes the key out of the file.
        Assert.Equal((User, Password), (loaded.user, loaded.password));
        Assert.False(Reopen().HasKey("password"));
        Assert.Equal(Password, store.Entries["password"]);
    }

    [Fact]
    public void The_protected_store_wins_over_an_old_preferences_password()
    {
        var store = new MemoryCredentialStore();
        // The store and the preferences disagree on purpose; the value in the store must be the
        // one returned.
        store.Entries["password"] = Password;
        UseStore(store);
        prefs.SetString("password", "stale");

        Assert.Equal(Password, LocalStorage.LoadCredentials().password);
    }

    [Fact]
    public void Without_a_protected_store_an_old_password_stays_where_it_is_rather_than_be_lost()
    {
        // With IsProtected false the password has no better place to go, so loading must return it
        // and leave the saved file as it was.
        UseStore(new MemoryCredentialStore { IsProtected = false });
        prefs.SetString("password", Password);
        prefs.Save();

        Assert.Equal(Password, LocalStorage.LoadCredentials().password);
        Assert.Equal(Password, Reopen().GetString("password"));
    }

    /// <summary>A protected store that answers its probe only when the test lets it.</summary>
    private sealed class HeldBackend : IProtectedStoreBackend
    {
        /// <summary>
        /// Continuations run asynchronously so that Release only opens the gate and does not run
        /// the rest of the probe on the test's own thread.
        /// </summary>
        private readonly TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly Dictionary<string, string> Entries = new();

        public string Name => "held store";

        public void Release() => gate.TrySetResult();

        public async Task<CredentialProbe> ProbeAsync()
        {
            // The probe resumes without needing the caller's context, so it can finish even when
            // no frame is being stepped.
            await gate.Task.ConfigureAwait(false);
            return new CredentialProbe(CredentialStoreState.Available, "held", TimeSpan.Zero);
        }

        public Task<string?> ReadAsync(string entry)
        {
            // The store may call in from another thread than the test's, so the dictionary is
            // locked for each access here.
            lock (Entries)
                return Task.FromResult(Entries.GetValueOrDefault(entry));
        }

        public Task WriteAsync(string entry, string secret)
        {
            lock (Entries)
                Entries[entry] = secret;
            return Task.CompletedTask;
        }

        public Task DeleteAsync(string entry)
        {
            lock (Entries)
                Entries.Remove(entry);
            return Task.CompletedTask;
        }
    }

    [Fact]
    public void A_sign_ins_load_that_moves_an_old_password_awaits_the_store_while_frames_go_on()
    {
        var backend = new HeldBackend();
        using var store = new ProtectedCredentialStore(backend);
        UseStore(store);
        prefs.SetString("user", User);
        prefs.SetString("password", Password);
        prefs.Save();

        Task<Credentials> loading;
        // The load starts inside the world's synchronization context, so its awaits come back on
        // the host's frames, as they would in a game. That is why the host has to be stepped
        // before the task can finish.
        using (host.World.SynchronizationContext.Enter())
            loading = LocalStorage.LoadCredentialsAsync();
        host.Step(5);
        Assert.False(loading.IsCompleted, "the load finished before the protected store answered");
        // While the store has not answered, the old password must still be in the file, or a crash
        // at this point would lose it.
        Assert.Equal(Password, Reopen().GetString("password"));

        backend.Release();
        Stepping.StepUntil(host, () => loading.IsCompleted, 10);
        Assert.True(loading.IsCompletedSuccessfully, $"{loading.Status}: {loading.Exception}");
#pragma warning disable RS0030 // the task has completed: the result is read, not waited for
        var loaded = loading.Result;
#pragma warning restore RS0030
        Assert.Equal((User, Password), (loaded.user, loaded.password));
        // The default makes a missing key and an empty value count alike: either way the password
        // is gone from the file.
        Assert.Equal(string.Empty, Reopen().GetString("password", string.Empty));
        // Waits for the store's pending writes, so the backend can be read on the next line.
        Assert.True(store.Settle());
        Assert.Equal(Password, backend.Entries["password"]);
    }

    [SecretServiceFact]
    public void Against_the_real_secret_service_credentials_survive_and_the_password_touches_no_file_or_log()
    {
        // A random suffix gives each run its own entries in the service, apart from those of other
        // runs or of a real game.
        string application = "Lumivo.Tests." + Guid.NewGuid().ToString("N")[..8];
        using var store = new ProtectedCredentialStore(new SecretServiceBackend(application, SecretServiceBackend.SessionBusAddress()));
        UseStore(store);
        Assert.True(store.IsProtected, $"the Secret Service must be usable here: {store.ProbeResult}");
        const string old = "staré-heslo-ěščř-44";

        LocalStorage.SaveCredentials(new Credentials { user = "someone", password = "first-pw-x" });
        LocalStorage.SaveCredentials(new Credentials { user = User, password = Password });
        // From here prefs and the host's registered preferences are the same instance, which the
        // SetString further down relies on.
        host.World.Services.Set<IPreferences>(Reopen());
        var loaded = LocalStorage.LoadCredentials();
        Assert.Equal((User, Password), (loaded.user, loaded.password));

        LocalStorage.ResetCredentials();
        Assert.Equal((string.Empty, string.Empty), (LocalStorage.LoadCredentials().user, LocalStorage.LoadCredentials().password));
        Assert.Null(store.Read("password"));

        prefs.SetString("password", old);
        prefs.Save();
        Assert.Equal(old, LocalStorage.LoadCredentials().password);
        Assert.False(Reopen().HasKey("password"));
        // A second backend under the same application name shares no memory with the first, so
        // finding the password proves that it reached the service.
        using (var other = new SecretServiceBackend(application, SecretServiceBackend.SessionBusAddress()))
#pragma warning disable RS0030 // a second store read off the frames
            Assert.Equal(old, other.ReadAsync("password").GetAwaiter().GetResult());
#pragma warning restore RS0030

        LocalStorage.ResetCredentials();
        foreach (var secret in new[] { Password, old })
        {
            // Both passwords have passed through every path above by now, so the log and the files
            // under the scan roots are searched for each of them.
            Assert.DoesNotContain(host.Log.Messages, m => m.Contains(secret, StringComparison.Ordinal));
            foreach (var root in SecretServiceEnvironment.ScanRoots(folder))
                Assert.Empty(SecretServiceEnvironment.FilesContaining(root, secret));
        }
    }
}
