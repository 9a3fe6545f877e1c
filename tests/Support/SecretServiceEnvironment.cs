// Helpers for tests against a real Secret Service, shared by every test project that touches the keyring:
// the gate that skips them without a session bus (and fails them inside ./test.sh, which always provides
// one), private buses with no secrets provider, a second keyring that can be locked, a provider that never
// answers, and a scan of files for leaked secrets (UTF-8 and UTF-16).
using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Platform;
using Tmds.DBus.Protocol;

namespace Support;

/// <summary>
/// Skip is set in the constructor, so the choice is made when xUnit reads the attribute, before a
/// test body runs. Under the test script it stays unset even without a bus, and the test then fails
/// on the missing bus instead of being passed over.
/// </summary>
public sealed class SecretServiceFactAttribute : FactAttribute
{
    public SecretServiceFactAttribute()
    {
        if (SecretServiceBackend.SessionBusAddress() == null && !SecretServiceEnvironment.InsideTestScript)
            Skip = "No D-Bus session bus: the real Secret Service tests run under ./test.sh.";
    }
}

/// <summary>Needs dbus-daemon and gnome-keyring-daemon (always there under ./test.sh, which installs them).</summary>
public sealed class DbusToolsTheoryAttribute : TheoryAttribute
{
    public DbusToolsTheoryAttribute()
    {
        // Both programs are needed, since one supplies the bus and the other the keyring on it.
        // Under the script a missing one is not skipped, so starting it fails the test.
        bool present = SecretServiceEnvironment.OnPath("dbus-daemon") && SecretServiceEnvironment.OnPath("gnome-keyring-daemon");
        if (!present && !SecretServiceEnvironment.InsideTestScript)
            Skip = "dbus-daemon or gnome-keyring-daemon is not installed: these tests run under ./test.sh.";
    }
}

public static class SecretServiceEnvironment
{
    public static bool InsideTestScript => Environment.GetEnvironmentVariable("LUMIVO_TEST_INNER") == "1";

    /// <summary>
    /// Looks for a file of exactly this name in the PATH folders. It does not check that the file
    /// can be executed.
    /// </summary>
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <summary>Files under a folder whose bytes contain the secret in UTF-8 or UTF-16.</summary>
    public static List<string> FilesContaining(string root, string secret)
    {
        // The secret must not be empty, because an empty pattern is found at the start of every
        // file. Encoding.Unicode is the little-endian form of UTF-16.
        var patterns = new[] { Encoding.UTF8.GetBytes(secret), Encoding.Unicode.GetBytes(secret) };
        var hits = new List<string>();
        if (!Directory.Exists(root))
            return hits;
        // Setting AttributesToSkip replaces the default, which leaves out hidden and system files,
        // so dot files are searched as well. Skipping reparse points keeps links from leading out
        // of the folder or round in circles.
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var file in Directory.EnumerateFiles(root, "*", options))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (IOException)
            {
                // A file can vanish or be locked between listing and reading. It is passed over
                // without a trace, so an empty result speaks only for the files that could be
                // read.
                continue;
            }
            catch (UnauthorizedAccessException)
            {
                continue;
            }
            foreach (var pattern in patterns)
            {
                if (bytes.AsSpan().IndexOf(pattern) >= 0)
                {
                    hits.Add(file);
                    // One match is enough; going on could list the same file twice.
                    break;
                }
            }
        }
        return hits;
    }

    /// <summary>Runs secret-tool (the platform's own client, independent of ours) and returns what it printed.</summary>
    public static string SecretTool(params string[] args)
    {
        var start = new ProcessStartInfo("secret-tool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Reading comes before waiting, because a child whose output pipe is full would never
        // exit. The exit code is not examined, so callers judge by the text alone.
        var text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), "secret-tool hung");
        return text;
    }

    /// <summary>The folders a leak could land in: the test HOME under ./test.sh, plus the given ones.</summary>
    public static IEnumerable<string> ScanRoots(params string[] extra)
    {
        var home = Environment.GetEnvironmentVariable("LUMIVO_TEST_HOME");
        // The home folder is added only under the script, so a run elsewhere scans just the
        // folders given. Roots that do not exist are harmless, as FilesContaining returns an empty
        // list for them.
        if (InsideTestScript && !string.IsNullOrEmpty(home))
            yield return home;
        foreach (var e in extra)
            yield return e;
    }
}

/// <summary>A session bus of our own with no service files, so no secrets provider can be activated.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process daemon;
    private readonly string folder;

    public PrivateBus()
    {
        folder = Directory.CreateTempSubdirectory("lumivo-bus-").FullName;
        var config = Path.Combine(folder, "bus.conf");
        // The daemon picks its own socket name inside the folder, so the address is known only
        // once it prints it. Allowing any name to be owned is what lets a keyring or the silent
        // provider claim org.freedesktop.secrets here.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={folder}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("--config-file=" + config);
        // Without forking, the process started here is the daemon itself, so Dispose kills the
        // right one. The 1 in the next argument is standard output, where the address is read.
        start.ArgumentList.Add("--nofork");
        start.ArgumentList.Add("--print-address=1");
        daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        var line = daemon.StandardOutput.ReadLineAsync();
#pragma warning disable RS0030 // a private bus and keyring set up and probed off the frames
        // The time limit is tested first, so Result is read only from a finished task and cannot
        // block. A daemon that exits early closes its output, which gives a null line and the same
        // exception.
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrEmpty(line.Result))
            throw new InvalidOperationException("dbus-daemon printed no address");
        Address = line.Result!.Trim();
#pragma warning restore RS0030
    }

    public string Address { get; }

    public string Folder => folder;

    public void Dispose()
    {
        if (!daemon.HasExited)
            daemon.Kill();
        // The daemon must be gone before the folder is deleted, since its socket lives there.
        daemon.WaitForExit(5000);
        daemon.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}

/// <summary>A gnome-keyring of its own (own HOME, own bus) whose login collection exists and can be locked.</summary>
public sealed class SecondKeyring : IDisposable
{
    private readonly Process keyring;

    public SecondKeyring()
    {
        // The bus comes first because the keyring is given its address through the environment
        // below.
        Bus = new PrivateBus();
        Home = Directory.CreateTempSubdirectory("lumivo-keyring-").FullName;
        var runtime = Path.Combine(Home, "run");
        Directory.CreateDirectory(runtime);
        // The runtime folder is for its owner alone, as XDG_RUNTIME_DIR requires. Setting a Unix
        // mode throws on Windows, hence the check.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var start = new ProcessStartInfo("gnome-keyring-daemon") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--foreground", "--unlock", "--components=secrets" })
            start.ArgumentList.Add(arg);
        // These variables move the keyring's files, its runtime folder and its bus into the
        // temporary folders, so the developer's own keyring is left alone.
        start.Environment["HOME"] = Home;
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Home, ".local", "share");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, ".config");
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Bus.Address;
        keyring = Process.Start(start) ?? throw new InvalidOperationException("gnome-keyring-daemon did not start");
        // With --unlock the daemon reads the login password from standard input until it closes.
        // Twelve random bytes give 24 hex characters, which are not kept, so nothing here can
        // unlock the collection again once it is locked.
        keyring.StandardInput.Write(Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12)));
        keyring.StandardInput.Close();
        // Both outputs are drained and thrown away, so the daemon cannot stall on a full pipe.
        _ = keyring.StandardOutput.ReadToEndAsync();
        _ = keyring.StandardError.ReadToEndAsync();
    }

    public PrivateBus Bus { get; }

    public string Home { get; }

    /// <summary>Waits (real I/O, bounded) until the keyring serves its default collection.</summary>
    public bool WaitUntilServing(string application)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (DateTime.UtcNow < until)
        {
            using var backend = new SecretServiceBackend(application, Bus.Address);
#pragma warning disable RS0030 // a private bus and keyring set up and probed off the frames
            if (backend.ProbeAsync().GetAwaiter().GetResult().IsAvailable)
#pragma warning restore RS0030
                return true;
            Thread.Yield();
        }
        return false;
    }

    /// <summary>
    /// The keyring stops before the bus it is connected to, and its home goes last, when it no
    /// longer writes there.
    /// </summary>
    public void Dispose()
    {
        if (!keyring.HasExited)
            keyring.Kill();
        keyring.WaitForExit(5000);
        keyring.Dispose();
        Bus.Dispose();
        Directory.Delete(Home, recursive: true);
    }
}

/// <summary>Owns org.freedesktop.secrets on a private bus and never answers a call.</summary>
public sealed class SilentSecretsProvider : IDisposable
{
    private readonly DBusConnection connection;
    private readonly CancellationTokenSource stop = new();

    public SilentSecretsProvider(string address)
    {
        connection = new DBusConnection(address);
        // Running the set-up on the pool keeps its continuations off the caller's context, which
        // is blocked in the wait below.
        var setup = Task.Run(async () =>
        {
            await connection.ConnectAsync();
            // The handler is in place before the name is requested, so a client that finds the
            // name meets silence and not an error for an unknown object.
            connection.AddMethodHandler(new Silent(stop.Token));
            await connection.RequestNameAsync("org.freedesktop.secrets");
        });
#pragma warning disable RS0030 // a private bus and keyring set up and probed off the frames
        if (!setup.Wait(TimeSpan.FromSeconds(10)))
#pragma warning restore RS0030
            throw new InvalidOperationException("the silent provider did not get its name");
    }

    public void Dispose()
    {
        // Cancelling first releases the handlers still waiting. The source is disposed last
        // because they hold its token.
        stop.Cancel();
        connection.Dispose();
        stop.Dispose();
    }

    private sealed class Silent(CancellationToken stop) : IPathMethodHandler
    {
        public string Path => "/org/freedesktop/secrets";

        /// <summary>
        /// Calls to objects below the path, such as a collection or an item, are held as well.
        /// </summary>
        public bool HandlesChildPaths => true;

        public async ValueTask HandleMethodAsync(MethodContext context)
        {
            try
            {
                // The call stays open until the provider is disposed, so a client gets away only
                // by its own timeout or cancellation. The cancellation is swallowed because it is
                // the normal end.
                await Task.Delay(Timeout.Infinite, stop);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }
}
