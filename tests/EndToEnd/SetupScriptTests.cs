// The test command's package check (tools/setup/debian-packages.sh) on machines it cannot see here: root
// or an ordinary user, packages there or missing, Debian or not. Stand-ins for id, dpkg-query and apt-get
// come first on PATH; apt-get only writes down how it was called.
using System.Diagnostics;

namespace EndToEnd;

public sealed class SetupScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every case, so each starts with an empty folder and no
    /// apt-calls left by another row.
    /// </summary>
    private readonly string bin = Directory.CreateTempSubdirectory("setup-script-").FullName;

    public void Dispose() => Directory.Delete(bin, recursive: true);

    [Theory]
    [InlineData(1000, "", 0, null, "")]
    [InlineData(1000, "jq xauth", 3, "sudo apt-get install --no-install-recommends xauth jq", "")]
    [InlineData(0, "jq xauth", 0, "Installing: xauth jq", "update -qq|install -y -qq --no-install-recommends xauth jq|")]
    [InlineData(0, "", 0, null, "")]
    public void Root_installs_what_is_missing_and_anyone_else_is_told_the_one_command(int uid, string missing, int status, string? says, string aptCalls)
    {
        Fake("id", $"echo {uid}");
        // The doubled braces leave bash with ${@: -1}, the last argument, which is compared with
        // each missing name. An empty list loops zero times, so every package counts as installed.
        Fake("dpkg-query", $"for m in {missing}; do [ \"${{@: -1}}\" = \"$m\" ] && exit 1; done; printf 'install ok installed'");
        Fake("apt-get", $"printf '%s|' \"$*\" >> '{bin}/apt-calls'");

        // The real folders follow so that the script still finds its ordinary tools. The packages
        // go in as xvfb, xauth, jq, and the expected "xauth jq" keeps that order although the row
        // lists "jq xauth".
        var (code, output) = Run(bin + ":/usr/bin:/bin", "xvfb", "xauth", "jq");

        Assert.Equal(status, code);
        if (says != null)
            Assert.Contains(says, output, StringComparison.Ordinal);
        if (status != 0)
            Assert.Contains("Missing Debian packages: xauth jq", output, StringComparison.Ordinal);
        // No file means apt-get was never called. Otherwise each call ends in "|", so an update
        // and then an install read as "update -qq|install …|".
        var calls = File.Exists(Path.Combine(bin, "apt-calls")) ? File.ReadAllText(Path.Combine(bin, "apt-calls")) : "";
        Assert.Equal(aptCalls, calls);
    }

    [Fact]
    public void A_machine_without_dpkg_is_not_checked()
    {
        Fake("id", "echo 1000");
        // PATH holds the fakes alone, so a real dpkg-query on the test machine cannot be found.
        var (code, output) = Run(bin, "xvfb");
        Assert.Equal((0, ""), (code, output));
    }

    private void Fake(string name, string body)
    {
        var path = Path.Combine(bin, name);
        File.WriteAllText(path, "#!/bin/bash\n" + body + "\n");
        // Without the execute bit the PATH lookup would pass over the fake and could reach the
        // real command.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static (int Code, string Output) Run(string path, params string[] packages)
    {
        var start = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppRun.RepositoryRoot, "tools", "setup", "debian-packages.sh"));
        foreach (var p in packages)
            start.ArgumentList.Add(p);
        start.Environment["PATH"] = path;
        using var process = Process.Start(start)!;
        // Both pipes are drained at once: reading them in turn could block for good when the
        // script fills the one not being read.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(10_000), "the script hung");
#pragma warning disable RS0030 // the process has exited: its output is complete
        return (process.ExitCode, (stdout.Result + stderr).Trim());
#pragma warning restore RS0030
    }
}
