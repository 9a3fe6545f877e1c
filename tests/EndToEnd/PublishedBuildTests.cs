// The builds as a family gets them, made by tools/publish (the test command makes them before the tests
// run): the Linux archive unpacked into a temporary folder and started from there, self-contained, with no
// .NET from the machine; the Windows build under Wine; the Debian package unpacked and started from its
// launcher. Each plays the tutorial through an input script and its screenshots are kept.
using System.Diagnostics;
using System.IO.Compression;
using Engine;
using Engine.Rendering;

namespace EndToEnd;

public sealed class PublishedBuildTests : IDisposable
{
    private static readonly string Published = Path.Combine(AppRun.RepositoryRoot, "artifacts", "publish");

    /// <summary>
    /// The unpacked program and its config, data and portal folders all live under here, so the
    /// single delete in Dispose clears up after a passing or a failing run.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("published-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_unpacked_linux_archive_runs_on_its_own_and_plays_the_tutorial()
    {
        var archive = Published + "/Lumivo-linux-x64.tar.gz";
        Assert.True(File.Exists(archive), $"No published archive at {archive}: ./test.sh makes it with tools/publish/publish.sh linux-x64.");
        Run("tar", TimeSpan.FromMinutes(1), "-xzf", archive, "-C", folder);
        var program = Path.Combine(folder, "Lumivo", "Lumivo");
        foreach (var part in new[] { "Lumivo", "content/project.json", "lumivo.desktop", "lumivo.png", "install-desktop-entry.sh", "libraylib.so" })
            Assert.True(File.Exists(Path.Combine(folder, "Lumivo", part)), $"the archive has no {part}");
        Assert.Contains("Icon=lumivo", File.ReadAllText(Path.Combine(folder, "Lumivo", "lumivo.desktop")), StringComparison.Ordinal);
        // A family's program carries no portal server and no web framework.
        foreach (var part in new[] { "Lumivo.EmbeddedPortal.dll", "PortalServer.dll", "Microsoft.AspNetCore.dll" })
            Assert.False(File.Exists(Path.Combine(folder, "Lumivo", part)), $"the archive has {part}");

        var output = PlayTutorial(program, Shots("published"), new());
        Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
        AssertShowsStage(Path.Combine(Shots("published"), "published-tutorial.png"));
    }

    [Fact]
    public void The_windows_build_plays_the_tutorial_under_wine_without_a_sound_device_or_keyring()
    {
        var archive = Published + "/Lumivo-win-x64.zip";
        Assert.True(File.Exists(archive), $"No published archive at {archive}: ./test.sh makes it with tools/publish/publish.sh win-x64.");
        var wine = new[] { "/usr/lib/wine/wine64", "/usr/bin/wine64", "/usr/bin/wine" }.FirstOrDefault(File.Exists);
        Assert.True(wine != null, "Wine is not installed: ./test.sh installs the Debian package wine64 as root.");
        ZipFile.ExtractToDirectory(archive, folder);
        foreach (var part in new[] { "Lumivo.exe", "content/project.json", "raylib.dll", "Lumivo.runtimeconfig.json" })
            Assert.True(File.Exists(Path.Combine(folder, "Lumivo", part)), $"the archive has no {part}");

        // A prefix of its own in the temporary folder. No sound device: ALSA with an empty configuration knows
        // none, and there is no PulseAudio server.
        var noAlsa = Path.Combine(folder, "alsa.conf");
        File.WriteAllText(noAlsa, "");
        var wineEnvironment = new Dictionary<string, string?>
        {
            ["WINEPREFIX"] = Path.Combine(folder, "wine"),
            ["WINEDEBUG"] = "-all",
            ["ALSA_CONFIG_PATH"] = noAlsa,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(folder, "no-pulse"),
        };
        try
        {
            // The prefix is made without Wine's .NET and browser (no download prompt); the program then needs
            // mscoree back, which loads its assemblies.
            var boot = Run(wine!, TimeSpan.FromMinutes(2), new Dictionary<string, string?>(wineEnvironment) { ["WINEDLLOVERRIDES"] = "mscoree,mshtml=" }, "wineboot", "-i");
            Assert.True(boot.Code == 0, $"wineboot ended with {boot.Code}:\n{boot.Output}");
            var shots = Shots("published-windows");
            var output = PlayTutorial(wine!, shots, wineEnvironment, Path.Combine(folder, "Lumivo", "Lumivo.exe"));
            Assert.DoesNotContain("Fatal error", output, StringComparison.Ordinal);
            Assert.Contains("Sound is off", output, StringComparison.Ordinal);
            // The family build carries no embedded portal (which Wine 8 could not start anyway: its key functions
            // cannot make the certificate's key, NTE_NOT_SUPPORTED), so nothing may fail.
            var errors = output.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 0, "errors under Wine:\n" + string.Join('\n', errors));
            AssertShowsStage(Path.Combine(shots, "published-tutorial.png"));
            AssertShowsStage(Path.Combine(shots, "published-first-level.png"));
        }
        finally
        {
            Run(Path.Combine(Path.GetDirectoryName(wine!)!, "wineserver"), TimeSpan.FromMinutes(1), wineEnvironment, "-k");
        }
    }

    [Fact]
    public void The_debian_package_is_lintian_clean_and_its_unpacked_launcher_plays_the_tutorial()
    {
        var package = Directory.GetFiles(Published, "lumivo_*_amd64.deb").SingleOrDefault();
        Assert.True(package != null, $"No Debian package in {Published}: ./test.sh makes it with tools/publish/make-deb.sh.");

        var control = Run("dpkg-deb", TimeSpan.FromMinutes(1), "-f", package!).Output;
        Assert.Contains("Package: lumivo\n", control, StringComparison.Ordinal);
        Assert.Contains("Architecture: amd64\n", control, StringComparison.Ordinal);
        // Named: in Depends, or in Recommends for what the program loads only when it is there (PulseAudio).
        var named = control.Split('\n').Where(l => l.StartsWith("Depends: ", StringComparison.Ordinal) || l.StartsWith("Recommends: ", StringComparison.Ordinal))
            .SelectMany(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..].Split(',', '|')).Select(a => a.Trim().Split(' ')[0]).ToHashSet();
        Assert.Contains("libgl1", named);

        var listing = Run("dpkg-deb", TimeSpan.FromMinutes(1), "-c", package!).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l[(l.IndexOf("./", StringComparison.Ordinal) + 1)..]).ToList();
        foreach (var path in new[] { "/usr/bin/lumivo", "/usr/lib/lumivo/Lumivo", "/usr/lib/lumivo/content/project.json",
            "/usr/share/applications/lumivo.desktop", "/usr/share/icons/hicolor/256x256/apps/lumivo.png", "/usr/share/doc/lumivo/copyright" })
            Assert.Contains(path, listing);
        var stray = listing.Where(p => p != "/" && !p.StartsWith("/usr/", StringComparison.Ordinal) && p != "/usr/").ToList();
        Assert.True(stray.Count == 0, "files outside /usr: " + string.Join(", ", stray));

        var lint = Run("lintian", TimeSpan.FromMinutes(3), package!);
        Assert.True(lint.Code == 0 && !lint.Output.Split('\n').Any(l => l.StartsWith("E: ", StringComparison.Ordinal)), $"lintian:\n{lint.Output}");

        var root = Path.Combine(folder, "root");
        Run("dpkg-deb", TimeSpan.FromMinutes(1), "-x", package!, root);
        var entry = File.ReadAllText(Path.Combine(root, "usr/share/applications/lumivo.desktop"));
        Assert.Contains("Exec=lumivo\n", entry, StringComparison.Ordinal);
        Assert.Contains("Icon=lumivo\n", entry, StringComparison.Ordinal);

        // The loader says which libraries the package's own files load, linked or opened at run time.
        var loads = Path.Combine(folder, "ld");
        var shots = Shots("published-deb");
        var output = PlayTutorial(Path.Combine(root, "usr/bin/lumivo"), shots, new() { ["LD_DEBUG"] = "files", ["LD_DEBUG_OUTPUT"] = loads });
        Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
        AssertShowsStage(Path.Combine(shots, "published-tutorial.png"));

        // Each library from the system that the program loads itself comes from a package its control file
        // names (the libraries those load are their packages' business).
        var requested = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var log in Directory.GetFiles(folder, "ld.*"))
        {
            foreach (var line in File.ReadLines(log))
            {
                int file = line.IndexOf("file=", StringComparison.Ordinal), by = line.IndexOf("by " + root, StringComparison.Ordinal);
                if (file < 0 || by < 0 || !(line.Contains("needed by", StringComparison.Ordinal) || line.Contains("dynamically loaded by", StringComparison.Ordinal)))
                    continue;
                var name = line[(file + 5)..].Split(' ', 2)[0];
                if (!name.StartsWith(root, StringComparison.Ordinal))
                    requested.Add(name);
            }
        }
        Assert.Contains("libGL.so.1", requested);
        var unnamed = new List<string>();
        foreach (var name in requested)
        {
            var path = Run("sh", TimeSpan.FromMinutes(1), "-c", "ldconfig -p | awk -v n=\"$0\" '$1 == n && /x86-64/ { print $NF; exit }'", name).Output.Trim();
            if (path.Length == 0)
                continue;   // not on this machine: a probe the runtime makes for other versions
            var owner = Run("dpkg", TimeSpan.FromMinutes(1), "-S", path).Output.Split(':')[0].Trim();
            var real = Run("readlink", TimeSpan.FromMinutes(1), "-f", path).Output.Trim();
            var realOwner = Run("dpkg", TimeSpan.FromMinutes(1), "-S", real).Output.Split(':')[0].Trim();
            if (!named.Contains(owner) && !named.Contains(realOwner))
                unnamed.Add($"{name} ({path}, {realOwner})");
        }
        Assert.True(unnamed.Count == 0, "loaded from packages the control file does not name:\n" + string.Join('\n', unnamed));
    }

    private string Shots(string name)
    {
        var dir = Path.Combine(ArtifactsDir, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Plays the published tutorial script in an X server of its own, data folders and the
    /// embedded portal's in the temporary folder; with a leading program argument (Lumivo.exe under Wine)
    /// the paths it is given are the Windows side's.</summary>
    private string PlayTutorial(string program, string shots, Dictionary<string, string?> environment, string? windowsProgram = null)
    {
        // Wine's window comes with its frame: on a screen of the window's own size its top would be off the
        // screen, and pixels there read back black.
        var screen = windowsProgram == null ? "1280x720x24" : "1600x900x24";
        string Side(string path) => windowsProgram == null ? path : "Z:" + path.Replace('/', '\\');
        var env = new Dictionary<string, string?>(environment)
        {
            // Nothing of the SDK may help: the program brings its own runtime.
            ["DOTNET_ROOT"] = null,
            ["PATH"] = "/usr/bin:/bin",
            ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(folder, "data"),
            ["LUMIVO_EmbeddedPortal__Port"] = "0",
            ["LUMIVO_EmbeddedPortal__DataDirectory"] = Side(Path.Combine(folder, "portal")),
            ["LUMIVO_Window__VSync"] = "false",
        };
        var arguments = new List<string> { "-a", "-f", Path.Combine(folder, "Xauthority"), "-s", "-screen 0 " + screen, program };
        if (windowsProgram != null)
            arguments.Add(windowsProgram);
        arguments.Add("--InputScript=" + Side(Path.Combine(AppContext.BaseDirectory, "scripts", "published-tutorial.txt")));
        arguments.Add("--Screenshots=" + Side(shots));
        var (code, output) = Run("xvfb-run", TimeSpan.FromMinutes(3), env, [.. arguments]);
        Assert.True(code == 0, $"the published program ended with {code}:\n{output}");
        Assert.Contains("Level Begin:", output, StringComparison.Ordinal);
        return output;
    }

    // The frame shows the stage, not an empty window: many colours, not one.
    private static void AssertShowsStage(string png)
    {
        var shot = Texture2D.FromPngFile(png);
        var colours = new HashSet<Color32>();
        for (int y = 0; y < shot.Height; y += 8)
        {
            for (int x = 0; x < shot.Width; x += 8)
                colours.Add(shot.GetPixel(x, y));
        }
        Assert.True(colours.Count > 50, $"{png} has only {colours.Count} colours");
    }

    /// <summary>
    /// An ARTIFACTS_DIR that is unset or empty falls back to the repository's own artifacts folder.
    /// </summary>
    private static string ArtifactsDir => Environment.GetEnvironmentVariable("ARTIFACTS_DIR") is { Length: > 0 } dir ? dir : Path.Combine(AppRun.RepositoryRoot, "artifacts");

    private static (int Code, string Output) Run(string file, TimeSpan limit, params string[] arguments) => Run(file, limit, new Dictionary<string, string?>(), arguments);

    private static (int Code, string Output) Run(string file, TimeSpan limit, Dictionary<string, string?> environment, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        foreach (var (key, value) in environment)
        {
            if (value == null)
                start.Environment.Remove(key);
            else
                start.Environment[key] = value;
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{file} did not end within {limit.TotalSeconds:0} s");
        }
#pragma warning disable RS0030 // the process has exited: its output is complete
        return (process.ExitCode, stdout.Result + stderr.Result);
#pragma warning restore RS0030
    }
}
