// Runs the real app (src/App's Lumivo.dll) as its own process on its own X server (xvfb-run, so no other
// window of the test run can cover it), driven by an input script, with its own data folders and an
// embedded portal on a free port.
using System.Diagnostics;
using System.Text;

namespace EndToEnd;

internal sealed record AppResult(int ExitCode, string Output);

internal sealed class AppRun
{
    private static readonly TimeSpan TimeLimit = TimeSpan.FromMinutes(3);

    public AppRun(string folder, string password)
    {
        Folder = folder;
        Password = password;
    }

    /// <summary>Holds the app's config and data folders and the portal's data; made per test.</summary>
    public string Folder { get; }

    public string Password { get; }

    public string ConfigFolder => Path.Combine(Folder, "config");

    public string DataFolder => Path.Combine(Folder, "data");

    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Lumivo.slnx")))
                    return dir.FullName;
            }
            throw new InvalidOperationException("The repository root (Lumivo.slnx) is not above the test's folder.");
        }
    }

    /// <summary>The app built in the same configuration as this test (bin/Release or bin/Debug).</summary>
    public static string AppAssembly
    {
        get
        {
            var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
            var path = Path.Combine(RepositoryRoot, "src", "App", "bin", configuration, "net10.0", "Lumivo.dll");
            if (!File.Exists(path))
                throw new InvalidOperationException($"The app is not built: {path}");
            return path;
        }
    }

    public AppResult Run(string script, string screenshots) =>
        RunWith("--InputScript=" + Path.Combine(AppContext.BaseDirectory, "scripts", script), "--Screenshots=" + screenshots);

    /// <summary>Runs the app with these arguments after its own (config and data folders, embedded portal).</summary>
    public AppResult RunWith(params string[] arguments) => RunUnder([], arguments);

    /// <summary>Runs the app under a wrapping command (a tracer), with these arguments after its own.</summary>
    public AppResult RunUnder(string[] wrapper, params string[] arguments)
    {
        var start = new ProcessStartInfo("xvfb-run")
        {
            WorkingDirectory = Path.GetDirectoryName(AppAssembly)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // An X authority file of our own: xvfb-run's own temporary folder fails the run when its clean-up races.
        string authority = Path.Combine(Folder, "Xauthority-" + Guid.NewGuid().ToString("N"));
        foreach (var argument in new[] { "-a", "-f", authority, "-s", "-screen 0 1280x720x24" }.Concat(wrapper).Concat(["dotnet", AppAssembly]))
            start.ArgumentList.Add(argument);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        var env = start.Environment;
        env["XDG_CONFIG_HOME"] = ConfigFolder;
        env["XDG_DATA_HOME"] = DataFolder;
        env["LUMIVO_EmbeddedPortal__Enabled"] = "true";
        env["LUMIVO_EmbeddedPortal__Port"] = "0";
        env["LUMIVO_EmbeddedPortal__DataDirectory"] = Path.Combine(Folder, "portal");
        env["LUMIVO_Portal__DemoUser__Password"] = Password;
        env["LUMIVO_Portal__PasswordIterations"] = "10000";
        env["LUMIVO_Window__Width"] = "1280";
        env["LUMIVO_Window__Height"] = "720";
        env["LUMIVO_Window__VSync"] = "false";
        // The script types the password from here, so it is in no file.
        env["E2E_DEMO_PASSWORD"] = Password;

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The app did not start.");
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeLimit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The app ran longer than {TimeLimit.TotalMinutes} minutes:\n{Text(output)}");
        }
        process.WaitForExit();
        return new AppResult(process.ExitCode, Text(output));
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line == null)
            return;
        lock (output)
            output.AppendLine(line);
    }

    private static string Text(StringBuilder output)
    {
        lock (output)
            return output.ToString();
    }
}
