// The Lumivo executable: reads the settings, sets up logging, opens the window and runs the game from
// build index 0 (or the scene given with --scene). Everything else lives in the engine, the kit and the game.
using Engine;
using Engine.Content;
using Engine.Raylib;
using Lumivo.App;
using Microsoft.Extensions.Configuration;

var switches = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["--scene"] = "Scene" };
IConfiguration config;
AppOptions options;
try
{
    config = new ConfigurationBuilder()
        .SetBasePath(AppContext.BaseDirectory)
        .AddJsonFile("appsettings.json", optional: true)
        .AddEnvironmentVariables("LUMIVO_")
        .AddCommandLine(args, switches)
        .Build();
    options = AppOptions.Read(config);
    // The kit's section is read again once the embedded portal's host is known; a bad value stops here.
    _ = Vanteo.PortalConnection.Read(key => config[key]);
}
catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidDataException)
{
    Console.Error.WriteLine($"Bad settings: {e.Message}");
    return 2;
}

using var fileLog = StartLogging(options.Logging);
KitSetup? kit = null;
int code = Play(config, options, k => kit = k);
// Only now, with the window closed, may the program wait (the portal's calls in flight finish).
if (kit?.Portal is { } portal)
    await portal.DisposeAsync();
return code;

static int Play(IConfiguration config, AppOptions options, Action<KitSetup> keep)
{
    try
    {
        // Content names game and kit types; load the game's assembly so they resolve.
        _ = typeof(Lumivo.GameConfigSO).Assembly;

        using var script = string.IsNullOrWhiteSpace(options.InputScript) ? null : Engine.Hosting.InputScript.Load(options.InputScript);
        // Beside the window, which opens on this thread: the sound output and the embedded portal's set-up.
        var soundOpening = new Beside<Engine.Raylib.Audio.RaylibAudioDevice>("Sound output", Engine.Raylib.Audio.RaylibAudioDevice.Open);
        var portalSetUp = KitSetup.SetUpPortalBeside(config, options);
        using var host = OpenWindow(options, script, soundOpening);
        host.World.Services.Set(config);
        using var audio = Engine.Raylib.Audio.RaylibAudioDevice.Install(host.World, soundOpening.Take());
        if (!audio.IsReady)
            Log.Warning($"Sound is off: {audio.Problem}.");
        host.World.Services.Set(new Lumivo.GameLanguageChoice(options.Game.Language));
        using var kitSetup = KitSetup.Install(config, options, host.World, portalSetUp);
        keep(kitSetup);
        Lumivo.Family.FamilyServices.Install(host.World, options.Family, Lumivo.Family.ProgressStore.DefaultPath("Lumivo"));
        Log.Info($"Content: {host.World.Assets.Root}");
        if (string.IsNullOrWhiteSpace(options.Scene))
            host.LoadScene(0);
        else
            host.LoadScene(options.Scene);

        if (script != null)
            StartScript(host, script, options.Screenshots);
        // The first frame is on screen before anything it does not need starts.
        bool running = host.Step();
        Log.Info($"First frame on screen {SinceStart():0} ms after start.");
        kitSetup.Portal?.Start();
        var memory = options.Diagnostics.MemoryReportSeconds > 0 ? new MemoryReport(host, options.Diagnostics.MemoryReportSeconds) : null;
        while (running && (script == null || script.Advance(host.World)))
        {
            running = host.Step();
            memory?.Frame();
        }
        if (script?.Failure != null)
        {
            Log.Error($"Input script failed: {script.Failure}");
            return 3;
        }
        return 0;
    }
    catch (ContentException e)
    {
        Log.Error($"Content error: {e.Message}");
        return 1;
    }
    catch (Exception e)
    {
        Log.Error($"Stopped by {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        return 1;
    }
}

static RaylibHost OpenWindow(AppOptions options, Engine.Hosting.InputScript? script, Beside<Engine.Raylib.Audio.RaylibAudioDevice> soundOpening)
{
    try
    {
        return new RaylibHost(new HostOptions
        {
            // A scripted run replaces the devices and advances by a fixed step, so it plays the same every time.
            PollDevices = script == null,
            FixedDelta = script == null ? null : 1f / 60f,
            Width = options.Window.Width,
            Height = options.Window.Height,
            FullScreen = options.Window.FullScreen,
            VSync = options.Window.VSync,
            MaxFps = Math.Max(0, options.Window.MaxFps),
            ShowOverlay = options.Window.ShowOverlay,
            ContentRoot = string.IsNullOrWhiteSpace(options.ContentRoot) ? null : Path.GetFullPath(options.ContentRoot),
            Painted = () => Log.Info($"Window painted {SinceStart():0} ms after start."),
        });
    }
    catch
    {
        // Without a window the program ends here: the sound output opened meanwhile is closed first.
        soundOpening.Take().Dispose();
        throw;
    }
}

static double SinceStart()
{
    using var self = System.Diagnostics.Process.GetCurrentProcess();
    return (DateTime.Now - self.StartTime).TotalMilliseconds;
}

static void StartScript(RaylibHost host, Engine.Hosting.InputScript script, string screenshots)
{
    var folder = Path.GetFullPath(string.IsNullOrWhiteSpace(screenshots) ? "." : screenshots);
    Directory.CreateDirectory(folder);
    script.Screenshot = name => host.SaveScreenshot(Path.Combine(folder, Path.GetFileName(name) + ".png"));
    script.Start();
}

static FileLogSink? StartLogging(AppOptions.LogOptions logging)
{
    Log.AddSink(new ConsoleLogSink());
    if (Enum.TryParse<LogLevel>(logging.Level, ignoreCase: true, out var level) && Enum.IsDefined(level))
        Log.MinimumLevel = level;
    else
        Log.Warning($"Unknown log level '{logging.Level}' (Info, Warning or Error); logging at Info.");
    if (!logging.ToFile)
        return null;
    try
    {
        var dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Lumivo", "logs");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "lumivo.log");
        // The previous run's log is kept once, so a crash report survives the restart that follows it.
        if (File.Exists(path))
            File.Move(path, Path.Combine(dir, "lumivo.previous.log"), overwrite: true);
        var sink = new FileLogSink(path);
        Log.AddSink(sink);
        return sink;
    }
    catch (IOException e)
    {
        Log.Warning($"No log file: {e.Message}");
        return null;
    }
    catch (UnauthorizedAccessException e)
    {
        Log.Warning($"No log file: {e.Message}");
        return null;
    }
}
