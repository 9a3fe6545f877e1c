// The Linux build as a family gets it: the archive tools/publish/publish.sh made (the test command makes it
// before the tests run), unpacked into a temporary folder and started from there, self-contained, with no
// .NET from the machine: the tutorial is played through an input script and its screenshots are kept.
using System.Diagnostics;
using Engine;
using Engine.Rendering;

namespace EndToEnd;

public sealed class PublishedBuildTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("published-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_unpacked_linux_archive_runs_on_its_own_and_plays_the_tutorial()
    {
        var archive = Path.Combine(AppRun.RepositoryRoot, "artifacts", "publish", "Lumivo-linux-x64.tar.gz");
        Assert.True(File.Exists(archive), $"No published archive at {archive}: ./test.sh makes it with tools/publish/publish.sh linux-x64.");
        Run("tar", TimeSpan.FromMinutes(1), "-xzf", archive, "-C", folder);
        var program = Path.Combine(folder, "Lumivo", "Lumivo");
        foreach (var part in new[] { "Lumivo", "content/project.json", "lumivo.desktop", "lumivo.png", "install-desktop-entry.sh", "libraylib.so" })
            Assert.True(File.Exists(Path.Combine(folder, "Lumivo", part)), $"the archive has no {part}");
        Assert.Contains("Icon=lumivo", File.ReadAllText(Path.Combine(folder, "Lumivo", "lumivo.desktop")), StringComparison.Ordinal);

        var shots = Path.Combine(ArtifactsDir, "published");
        Directory.CreateDirectory(shots);
        var (code, output) = Run("xvfb-run", TimeSpan.FromMinutes(2), new Dictionary<string, string?>
        {
            // Nothing of the SDK may help: the program brings its own runtime.
            ["DOTNET_ROOT"] = null,
            ["PATH"] = "/usr/bin:/bin",
            ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(folder, "data"),
            ["LUMIVO_EmbeddedPortal__Port"] = "0",
            ["LUMIVO_EmbeddedPortal__DataDirectory"] = Path.Combine(folder, "portal"),
            ["LUMIVO_Window__VSync"] = "false",
        }, "-a", "-s", "-screen 0 1280x720x24", program,
            "--InputScript=" + Path.Combine(AppContext.BaseDirectory, "scripts", "published-tutorial.txt"), "--Screenshots=" + shots);
        Assert.True(code == 0, $"the published program ended with {code}:\n{output}");
        Assert.Contains("Level Begin:", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);

        // The tutorial's frame shows the stage, not an empty window: many colours, not one.
        var shot = Texture2D.FromPngFile(Path.Combine(shots, "published-tutorial.png"));
        var colours = new HashSet<Color32>();
        for (int y = 0; y < shot.Height; y += 8)
        {
            for (int x = 0; x < shot.Width; x += 8)
                colours.Add(shot.GetPixel(x, y));
        }
        Assert.True(colours.Count > 50, $"the tutorial's screenshot has only {colours.Count} colours");
    }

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
