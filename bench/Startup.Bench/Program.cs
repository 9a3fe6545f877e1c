// The app as a family starts and runs it, against bare Raylib-cs programs, each its own process on the
// same X display (run under Xvfb), in alternating runs (median of --runs, default 5, with the lowest and highest):
//
//   start-up    ./run.sh on an unchanged checkout, the built program (dotnet Lumivo.dll) and a bare window
//               that clears and presents one frame, each timed from its start to its first presented
//               frame (the line each prints right after it); both dotnet programs are built the same way
//               (compiled ahead with ReadyToRun, ReadyToRun.props) and run with the same runtime settings
//               (the defaults).
//   game scene  the app in the game scene at 60 frames per second (Window:MaxFps, vertical sync off, as a
//               virtual display has none) against a bare Raylib-cs loop drawing the same pictures at the
//               same rate (SetTargetFPS, as such a program paces itself): the sprites and quads of a game
//               scene frame, captured headless and drawn with rlgl quads, one texture per picture, and its
//               texts drawn with Raylib's own text call in the app's font file, glyph set and rasterised size
//               (a second bare row leaves the texts out, as the bare loop first did). CPU time
//               per second of each (user + system, all threads, from /proc) over a window after a warm-up,
//               and resident memory at its end, beside a bare window that only clears. The app runs as the
//               developers' build (with its embedded portal running, and with it off) and as the family
//               build (no embedded portal, built here into artifacts/bench-family); the family build's
//               resident memory is split by kind of mapping beside the bare loop's, with the managed heap
//               and the pictures on the GPU as the app reports them (Diagnostics:MemoryReportSeconds).
//   scenes      the app at 60 frames per second in the home scene, with the parental gate open over it, and
//               in the game scene (a level): CPU time per second of the process and of its sound thread
//               ("Sound output", from /proc/<pid>/task), the gate against the home scene. The sound runs on
//               the test command's null ALSA device where there is no sound card (an .asoundrc in a
//               temporary HOME), which never holds the sound thread back.
//
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Startup.Bench [-- --runs N] [--game-scene] [--only startup|scenes]
// --game-scene leaves the start-up part and the scenes out; --only runs the start-up part (with the game scene) or the scenes alone. The child modes --bare-frame, --bare-clear and --bare-draw FILE
// are the bare programs; --capture FILE writes the game scene's frame for --bare-draw and ends.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using Font = Raylib_cs.Font;
using Rl = Raylib_cs.Raylib;
using static System.FormattableString;

const string FirstFrameLine = "First frame on screen";
const string PaintedLine = "Window painted";
const string MemoryLine = "Memory (MB):";

if (args.Length > 0 && args[0] == "--bare-frame")
    return BareFrame();
if (args.Length > 0 && args[0] == "--bare-clear")
    return BareLoop(null, withTexts: false);
if (args.Length > 1 && args[0] == "--bare-draw")
    return BareLoop(args[1], withTexts: !args.Contains("--no-texts"));
var repo = RepositoryRoot();
if (args.Length > 1 && args[0] == "--capture")
{
    CaptureGameFrame(args[1]);
    return 0;
}

int at = Array.IndexOf(args, "--runs");
int runs = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : 5;
bool gameSceneOnly = args.Contains("--game-scene");
int onlyAt = Array.IndexOf(args, "--only");
string? only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1] : null;
var app = Path.Combine(repo, "src", "App", "bin", "Release", "net10.0", "Lumivo.dll");
var self = Path.Combine(AppContext.BaseDirectory, "Startup.Bench.dll");
if (!File.Exists(app))
{
    Console.Error.WriteLine($"Build the app first (dotnet build src/App -c Release): {app}");
    return 2;
}
var home = Directory.CreateTempSubdirectory("startup-bench-").FullName;
try
{
    Bench.Common.BenchReport.Start();
    // One build through ./run.sh, so the timed runs find the checkout unchanged.
    if (!gameSceneOnly && only is null or "startup")
        Run("./run.sh", "--InputScript=/dev/null", TimeSpan.FromMinutes(5));
    Console.WriteLine(Invariant($"{Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the start; {runs} alternating runs, medians"));
    if (only is null or "startup")
    {
        if (!gameSceneOnly)
            StartUp();
        GameScene();
    }
    if (!gameSceneOnly && only is null or "scenes")
        Scenes();
    Console.WriteLine(Invariant($"load {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end"));
}
finally
{
    Directory.Delete(home, recursive: true);
}
return 0;

void StartUp()
{
    var runSh = new List<(double Painted, double Scene)>();
    var built = new List<(double Painted, double Scene)>();
    var bare = new List<double>();
    for (int i = 0; i < runs; i++)
    {
        runSh.Add(FirstFrame("./run.sh", "--EmbeddedPortal:Port=0"));
        built.Add(FirstFrame("dotnet", app, "--EmbeddedPortal:Port=0"));
        bare.Add(FirstFrame("dotnet", self, "--bare-frame").Scene);
    }
    double rp = Median(runSh.Select(x => x.Painted)), rs = Median(runSh.Select(x => x.Scene));
    double bp = Median(built.Select(x => x.Painted)), bs = Median(built.Select(x => x.Scene));
    double w = Median(bare);
    Console.WriteLine();
    Console.WriteLine("from start, ms (median)          first presented frame   first frame of the first scene");
    Console.WriteLine(Invariant($"  ./run.sh (unchanged checkout)   {rp,21:0}   {rs,30:0}    runs {Runs(runSh)}"));
    Console.WriteLine(Invariant($"  built program                   {bp,21:0}   {bs,30:0}    runs {Runs(built)}"));
    Console.WriteLine(Invariant($"  bare Raylib-cs window           {w,21:0}   {"",30}    runs {string.Join(" ", bare.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))}"));
    Console.WriteLine(Invariant($"  ./run.sh / built: {rp / bp:0.00} presented, {rs / bs:0.00} scene (at most 1.3); built / bare: {bp / w:0.00} presented, {bs / w:0.00} scene (at most 1.5)"));
    Bench.Common.BenchReport.Line("  ./run.sh / built, first scene", runSh.Zip(built, (r, b) => r.Scene / b.Scene), unit: "runs");
    Bench.Common.BenchReport.Line("  built / bare, first scene", built.Zip(bare, (b, w) => b.Scene / w), unit: "runs");
}

void Scenes()
{
    string[] window = ["--EmbeddedPortal:Enabled=false", "--Window:VSync=false", "--Window:MaxFps=60", "--Window:Width=1280", "--Window:Height=720"];
    var homeScript = Path.Combine(home, "home.txt");
    File.WriteAllText(homeScript, "wait-scene Home 60\nwait 100000\n");
    var gateScript = Path.Combine(home, "gate.txt");
    // The parents' button at the top right of a 1280 × 720 window.
    File.WriteAllText(gateScript, "wait-scene Home 60\nwait 1\nclick 1185 44\nwait-object \"Parental Gate\" 20\nwait 100000\n");
    if (!File.Exists("/proc/asound/cards") || File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal))
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
    var names = new[] { "home scene", "gate over home", "game scene" };
    var cpu = names.Select(_ => new List<double>()).ToArray();
    var sound = names.Select(_ => new List<double>()).ToArray();
    var ratios = new List<double>();
    for (int i = 0; i < runs; i++)
    {
        var h = Measure("dotnet", [app, .. window, "--InputScript=" + homeScript]);
        var g = Measure("dotnet", [app, .. window, "--InputScript=" + gateScript]);
        var l = Measure("dotnet", [app, .. window, "--scene", "Game"]);
        foreach (var (m, k) in new[] { (h, 0), (g, 1), (l, 2) })
        {
            cpu[k].Add(m.CpuPerSecond);
            sound[k].Add(m.SoundPerSecond);
        }
        ratios.Add(g.CpuPerSecond / h.CpuPerSecond);
    }
    Console.WriteLine();
    Console.WriteLine("scenes at 60 frames/s, 1280 × 720, vsync off: cores (CPU s/s), median and spread (min–max)");
    Console.WriteLine("                      process                 sound thread");
    for (int k = 0; k < names.Length; k++)
        Console.WriteLine(Invariant($"  {names[k],-18}  {Median(cpu[k]),6:0.000} ({cpu[k].Min():0.000}–{cpu[k].Max():0.000})   {Median(sound[k]),6:0.000} ({sound[k].Min():0.000}–{sound[k].Max():0.000})"));
    Console.WriteLine(Invariant($"  gate / home: {Median(ratios):0.00} (at most 1); runs {string.Join(" ", ratios.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)))}"));
    Console.WriteLine(Invariant($"  sound thread at most {sound.SelectMany(x => x).Max():0.000} cores in any run (at most 0.05); load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
}

static string Runs(List<(double Painted, double Scene)> runs) =>
    string.Join(" ", runs.Select(x => Invariant($"{x.Painted:0}/{x.Scene:0}")));

void GameScene()
{
    var capture = Path.Combine(home, "game-frame.bin");
    var (quads, textures, texts, skipped, textureBytes) = CaptureGameFrame(capture);
    var family = BuildFamily();
    string[] scene = ["--scene", "Game", "--Window:VSync=false", "--Window:MaxFps=60", "--Window:Width=1280", "--Window:Height=720", "--Diagnostics:MemoryReportSeconds=2"];
    var rows = new (string Name, string[] Command, List<Measured> Runs)[]
    {
        ("developers' build, portal on", ["dotnet", app, .. scene, "--EmbeddedPortal:Port=0"], new()),
        ("developers' build, portal off", ["dotnet", app, .. scene, "--EmbeddedPortal:Enabled=false"], new()),
        ("family build", ["dotnet", family, .. scene], new()),
        ("bare loop, same frame", ["dotnet", self, "--bare-draw", capture], new()),
        ("bare loop, its sprites only", ["dotnet", self, "--bare-draw", capture, "--no-texts"], new()),
        ("bare window, clears", ["dotnet", self, "--bare-clear"], new()),
    };
    var (_, _, familyRuns) = rows[2];
    var (_, _, bareRuns) = rows[3];
    for (int i = 0; i < runs; i++)
    {
        foreach (var (_, command, samples) in rows)
            samples.Add(Measure(command[0], command[1..]));
    }
    Console.WriteLine();
    Console.WriteLine(Invariant($"game scene at 60 frames/s, 1280 × 720, vsync off; the bare loop draws {quads} quads from {textures} textures and {texts} texts in the app's font ({skipped} mask commands of the frame left out)"));
    Console.WriteLine("  medians (lowest–highest)         CPU s/s              resident MB        threads");
    foreach (var (name, _, samples) in rows)
    {
        var cpu = samples.Select(x => x.CpuPerSecond).ToList();
        var rss = samples.Select(x => x.RssMb).ToList();
        Console.WriteLine(Invariant($"  {name,-30} {Median(cpu),6:0.000} ({cpu.Min():0.000}–{cpu.Max():0.000})   {Median(rss),5:0} ({rss.Min():0}–{rss.Max():0})  {samples[^1].Threads,7}"));
    }
    var cpuRatios = rows[1].Runs.Zip(bareRuns, (a, b) => a.CpuPerSecond / b.CpuPerSecond).ToList();
    var memoryRatios = familyRuns.Zip(bareRuns, (a, b) => a.RssMb / b.RssMb).ToList();
    Console.WriteLine(Invariant($"  CPU app / bare: {Median(cpuRatios):0.00} (at most 1.3); runs {Join(cpuRatios)}"));
    Console.WriteLine(Invariant($"  resident family build / bare loop: {Median(memoryRatios):0.00} (at most 1.3); runs {Join(memoryRatios)}"));
    Bench.Common.BenchReport.Line("  CPU app / bare", cpuRatios, unit: "runs");
    Bench.Common.BenchReport.Line("  resident family build / bare loop", memoryRatios, unit: "runs");
    var spriteRatios = familyRuns.Zip(rows[4].Runs, (a, b) => a.RssMb / b.RssMb).ToList();
    Console.WriteLine(Invariant($"  resident family build / bare loop without the frame's texts: {Median(spriteRatios):0.00}; runs {Join(spriteRatios)}"));

    // Where the family build's memory goes beside the bare loop's, from the run of the median ratio: the
    // process's mappings by kind (resident pages), with the managed heap and the drawing memory each counted.
    int m = memoryRatios.IndexOf(memoryRatios.Order().ElementAt(memoryRatios.Count / 2));
    var f = familyRuns[m];
    var b = bareRuns[m];
    double fGpu = f.Report("atlas") + f.Report("own textures") + f.Report("fonts");
    double bGpu = textureBytes / (1024.0 * 1024.0) + b.Report("fonts");
    Console.WriteLine();
    Console.WriteLine(Invariant($"where it goes, resident MB (run {m + 1})               family build   bare loop   difference"));
    void Line(string what, double family, double bare) =>
        Console.WriteLine(Invariant($"  {what,-48} {family,12:0.0} {bare,11:0.0} {family - bare,12:+0.0;-0.0;0.0}"));
    Line("managed heap (GC committed)", f.Report("GC committed"), b.Report("GC committed"));
    Line("pictures on the GPU (atlas, own textures, fonts)", fGpu, bGpu);
    Line("other anonymous memory and native heap", f.Kinds["anonymous"] - f.Report("GC committed") - fGpu, b.Kinds["anonymous"] - b.Report("GC committed") - bGpu);
    Line("assemblies (mapped images)", f.Kinds["assemblies"], b.Kinds["assemblies"]);
    Line("native libraries (not Mesa)", f.Kinds["native libraries"], b.Kinds["native libraries"]);
    Line("Mesa and LLVM", f.Kinds["Mesa and LLVM"], b.Kinds["Mesa and LLVM"]);
    Line("jitted code and stubs", f.Kinds["jitted code"], b.Kinds["jitted code"]);
    Line("other mappings", f.Kinds["other"], b.Kinds["other"]);
    Line("resident", f.RssMb, b.RssMb);
    Console.WriteLine(Invariant($"  family build: {f.Report("atlas"):0.0} MB atlas, {f.Report("own textures"):0.0} MB own textures, {f.Report("fonts"):0.0} MB fonts, GC heap {f.Report("GC heap"):0.0} MB, {f.Report("assemblies"):0} assemblies loaded, {f.Report("full collections"):0} full collections taking {f.Report("pauses"):0} ms in all"));
}

static string Join(IEnumerable<double> values) => string.Join(" ", values.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)));

// The program as a family gets it (no embedded portal, no web stack), built the way the app is built here, into
// a folder of its own so the developers' build beside it is left as it is.
string BuildFamily()
{
    var output = Path.Combine(repo, "artifacts", "bench-family");
    using (var build = Process.Start(new ProcessStartInfo("dotnet", ["build", "src/App", "-c", "Release", "-p:EmbeddedPortal=false", "--artifacts-path", output, "--nologo", "-v", "quiet"]) { WorkingDirectory = repo, RedirectStandardOutput = true })!)
    {
        _ = build.StandardOutput.ReadToEndAsync();
        build.WaitForExit();
        if (build.ExitCode != 0)
            throw new InvalidOperationException("The family build (dotnet build src/App -p:EmbeddedPortal=false) failed.");
    }
    return Directory.GetFiles(Path.Combine(output, "bin", "App"), "Lumivo.dll", SearchOption.AllDirectories).Single();
}

// Times from the start to the painted window (the app says so; a bare window's first frame is both) and to
// the first frame of the first scene.
(double Painted, double Scene) FirstFrame(string file, params string[] arguments)
{
    using var process = Start(file, arguments);
    var watch = Stopwatch.StartNew();
    double painted = -1;
    string? line;
    while ((line = process.StandardOutput.ReadLine()) != null)
    {
        if (painted < 0 && line.Contains(PaintedLine, StringComparison.Ordinal))
            painted = watch.Elapsed.TotalMilliseconds;
        if (line.Contains(FirstFrameLine, StringComparison.Ordinal))
        {
            double ms = watch.Elapsed.TotalMilliseconds;
            Stop(process);
            return (painted < 0 ? ms : painted, ms);
        }
    }
    throw new InvalidOperationException($"{file} {string.Join(" ", arguments)} ended without a first frame");
}

Measured Measure(string file, params string[] arguments)
{
    using var process = Start(file, arguments);
    string? line;
    while ((line = process.StandardOutput.ReadLine()) != null && !line.Contains(FirstFrameLine, StringComparison.Ordinal))
    {
    }
    // The latest memory line the program wrote (the app every two seconds, the bare loop once).
    string report = string.Empty;
    var reading = Task.Run(async () =>
    {
        while (await process.StandardOutput.ReadLineAsync() is { } l)
        {
            if (l.Contains(MemoryLine, StringComparison.Ordinal))
                Volatile.Write(ref report, l);
        }
    });
    // The warm-up: the scene's first seconds (the tutorial's ball falls in), code compiled, caches filled.
#pragma warning disable RS0030 // the bench waits on real time while the measured program runs
    Thread.Sleep(TimeSpan.FromSeconds(4));
#pragma warning restore RS0030
    var (cpu0, _, _) = Sample(process.Id);
    double sound0 = ThreadSeconds(process.Id, "Sound output");
    var watch = Stopwatch.StartNew();
#pragma warning disable RS0030 // the bench waits on real time while the measured program runs
    Thread.Sleep(TimeSpan.FromSeconds(8));
#pragma warning restore RS0030
    var (cpu1, rss, threads) = Sample(process.Id);
    double sound1 = ThreadSeconds(process.Id, "Sound output");
    double seconds = watch.Elapsed.TotalSeconds;
    var kinds = MappingKinds(process.Id);
    Stop(process);
    return new Measured((cpu1 - cpu0) / seconds, rss / 1024.0, threads, kinds, Volatile.Read(ref report), (sound1 - sound0) / seconds);
}

// CPU seconds (user + system) of a process's threads of one name.
static double ThreadSeconds(int pid, string name)
{
    double ticks = 0;
    foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
    {
        string stat;
        try
        {
            stat = File.ReadAllText(Path.Combine(task, "stat"));
        }
        catch (IOException)
        {
            continue;
        }
        int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
        if (stat[(open + 1)..close] != name)
            continue;
        var fields = stat[(close + 2)..].Split(' ');
        ticks += double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
    }
    return ticks / 100.0;
}

// CPU seconds (user + system, all threads), resident kB and threads of a process.
static (double Cpu, long RssKb, int Threads) Sample(int pid)
{
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    double ticks = double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
    long rss = 0;
    int threads = 0;
    foreach (var l in File.ReadLines($"/proc/{pid}/status"))
    {
        if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
            rss = long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        else if (l.StartsWith("Threads:", StringComparison.Ordinal))
            threads = int.Parse(l.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }
    return (ticks / 100.0, rss, threads);
}

// Resident MB of a process's mappings by kind, from /proc/PID/smaps.
static Dictionary<string, double> MappingKinds(int pid)
{
    var kinds = new Dictionary<string, double>
    {
        ["anonymous"] = 0, ["assemblies"] = 0, ["native libraries"] = 0, ["Mesa and LLVM"] = 0, ["jitted code"] = 0, ["other"] = 0,
    };
    string kind = "other";
    foreach (var l in File.ReadLines($"/proc/{pid}/smaps"))
    {
        // A mapping's first line starts with its address range; its fields' lines with a name and a colon.
        if (l.Length > 0 && !l.AsSpan(0, Math.Max(0, l.IndexOf(' '))).EndsWith(":"))
        {
            var fields = l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            string name = fields.Length > 5 ? fields[5].Trim() : string.Empty;
            kind = name switch
            {
                "" or "[heap]" => "anonymous",
                _ when name.Contains("libLLVM", StringComparison.Ordinal) || name.Contains("/dri/", StringComparison.Ordinal) || name.Contains("libgallium", StringComparison.Ordinal)
                    || name.Contains("libGL", StringComparison.Ordinal) || name.Contains("libglapi", StringComparison.Ordinal) => "Mesa and LLVM",
                _ when name.EndsWith(".dll", StringComparison.Ordinal) => "assemblies",
                _ when name.Contains(".so", StringComparison.Ordinal) => "native libraries",
                _ when name.Contains("doublemapper", StringComparison.Ordinal) => "jitted code",
                _ => "other",
            };
        }
        else if (l.StartsWith("Rss:", StringComparison.Ordinal))
        {
            kinds[kind] += long.Parse(l.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        }
    }
    return kinds;
}

Process Start(string file, string[] arguments)
{
    var start = new ProcessStartInfo(file) { WorkingDirectory = repo, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in arguments)
        start.ArgumentList.Add(a);
    start.Environment["HOME"] = home;
    start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
    start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
    start.Environment["LUMIVO_Logging__ToFile"] = "false";
    var process = Process.Start(start)!;
    _ = process.StandardError.ReadToEndAsync();
    return process;
}

void Run(string file, string argument, TimeSpan limit)
{
    using var process = Start(file, new[] { argument, "--Window:Width=320", "--Window:Height=240" });
    _ = process.StandardOutput.ReadToEndAsync();
    if (!process.WaitForExit(limit))
        Stop(process);
}

static void Stop(Process process)
{
    try
    {
        process.Kill(entireProcessTree: true);
    }
    catch (InvalidOperationException)
    {
        // It has already ended.
    }
    process.WaitForExit();
}

// A frame of the game scene as plain quads: every sprite and quad command in screen pixels with its
// texture's pixels, captured headless after the tutorial's ball has fallen in.
(int Quads, int Textures, int Texts, int Skipped, long TextureBytes) CaptureGameFrame(string path)
{
    _ = typeof(Lumivo.GameConfigSO).Assembly;
    GameRandom.Seed(7);
    using var host = new HeadlessHost(Path.Combine(repo, "content")) { ScreenSize = new Vector2(1280, 720) };
    host.LoadScene("Game");
    host.StepSeconds(4f);
    var list = host.World.GetSystem<RenderSystem>()!.DrawList;
    var textures = new List<Engine.Texture2D>();
    var index = new Dictionary<Engine.Texture2D, int>();
    int quads = 0, skipped = 0;
    using var file = new BinaryWriter(File.Create(path));
    var body = new MemoryStream();
    using var w = new BinaryWriter(body);
    var texts = new List<(string Font, int[] Glyphs, int[] Codepoints, Vector2 At, float Pixels, Engine.Color Color)>();
    var commands = list.Commands;
    for (int i = 0; i < commands.Length; i++)
    {
        var c = commands[i];
        if (c.Kind == DrawKind.Text && c.Text is { Count: > 0, Font: { } font } run)
        {
            // Where its first line starts on screen, and its ascender-to-descender height in pixels.
            float ySign = c.Space == DrawSpace.World ? -1f : 1f;
            var origin = Vector2.Transform(Vector2.Zero, c.Matrix);
            var below = Vector2.Transform(new Vector2(0f, ySign * run.Size * Engine.UI.FontMetrics.For(font).AscentDescentPerEm), c.Matrix);
            if (c.Space == DrawSpace.World)
            {
                origin = list.View.WorldToScreen(origin);
                below = list.View.WorldToScreen(below);
            }
            texts.Add((font.FilePath, font.GlyphSet(), run.Codepoints.ToArray(), origin, Vector2.Distance(origin, below), c.Color));
            continue;
        }
        if (c.Kind is not (DrawKind.Sprite or DrawKind.Quad) || c.VertexCount != 4)
        {
            skipped++;
            continue;
        }
        int t = -1;
        if (c.Texture is { } texture)
        {
            if (!index.TryGetValue(texture, out t))
            {
                t = textures.Count;
                index[texture] = t;
                textures.Add(texture);
            }
        }
        w.Write(t);
        for (int k = 0; k < 4; k++)
        {
            var p = c.Corner(list, k);
            var s = c.Space == DrawSpace.World ? list.View.WorldToScreen(p) : p;
            w.Write(s.X);
            w.Write(s.Y);
        }
        w.Write(c.Uv.X);
        w.Write(c.Uv.Y);
        w.Write(c.Uv.Z);
        w.Write(c.Uv.W);
        w.Write(c.Color.R8);
        w.Write(c.Color.G8);
        w.Write(c.Color.B8);
        w.Write(c.Color.A8);
        quads++;
    }
    var clear = list.View.ClearColor;
    file.Write(clear.R8);
    file.Write(clear.G8);
    file.Write(clear.B8);
    file.Write(textures.Count);
    foreach (var texture in textures)
    {
        file.Write(texture.Width);
        file.Write(texture.Height);
        // Textures run from the bottom row; images from the top.
        var pixels = texture.RawPixels;
        int row = texture.Width * 4;
        for (int y = texture.Height - 1; y >= 0; y--)
            file.Write(pixels.Slice(y * row, row));
    }
    file.Write(quads);
    file.Write(body.ToArray());
    file.Write(texts.Count);
    foreach (var (fontPath, glyphs, codepoints, at, pixels, color) in texts)
    {
        file.Write(fontPath);
        file.Write(glyphs.Length);
        foreach (int g in glyphs)
            file.Write(g);
        file.Write(codepoints.Length);
        foreach (int cp in codepoints)
            file.Write(cp);
        file.Write(at.X);
        file.Write(at.Y);
        file.Write(pixels);
        file.Write(color.R8);
        file.Write(color.G8);
        file.Write(color.B8);
        file.Write(color.A8);
    }
    return (quads, textures.Count, texts.Count, skipped, textures.Sum(t => (long)t.Width * t.Height * 4));
}

static int BareFrame()
{
    Rl.SetTraceLogLevel(TraceLogLevel.Warning);
    Rl.InitWindow(1280, 720, "bare");
    Rl.BeginDrawing();
    Rl.ClearBackground(new Color(40, 40, 60, 255));
    Rl.EndDrawing();
    Console.WriteLine(FirstFrameLine);
    Rl.CloseWindow();
    return 0;
}

static unsafe int BareLoop(string? capture, bool withTexts)
{
    Rl.SetTraceLogLevel(TraceLogLevel.Warning);
    Rl.InitWindow(1280, 720, "bare");
    Rl.SetTargetFPS(60);
    var clear = new Color(40, 40, 60, 255);
    Texture2D[] textures = [];
    byte[] quads = [];
    (Font Font, int[] Codepoints, Vector2 At, float Pixels, Color Color)[] texts = [];
    long fontBytes = 0;
    int count = 0;
    if (capture != null)
    {
        using var r = new BinaryReader(File.OpenRead(capture));
        clear = new Color(r.ReadByte(), r.ReadByte(), r.ReadByte(), (byte)255);
        textures = new Texture2D[r.ReadInt32()];
        for (int i = 0; i < textures.Length; i++)
        {
            int w = r.ReadInt32(), h = r.ReadInt32();
            var pixels = r.ReadBytes(w * h * 4);
            fixed (byte* p = pixels)
            {
                var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                textures[i] = Rl.LoadTextureFromImage(image);
            }
            Rl.SetTextureFilter(textures[i], TextureFilter.Bilinear);
        }
        count = r.ReadInt32();
        quads = r.ReadBytes(count * (4 + 8 * 4 + 16 + 4));
        // The texts in the same font file at the same rasterised size and glyph set, with mipmaps, as the app's renderer loads it.
        texts = new (Font, int[], Vector2, float, Color)[r.ReadInt32()];
        var fonts = new Dictionary<string, Font>();
        for (int i = 0; i < texts.Length; i++)
        {
            string path = r.ReadString();
            var glyphs = new int[r.ReadInt32()];
            for (int k = 0; k < glyphs.Length; k++)
                glyphs[k] = r.ReadInt32();
            var codepoints = new int[r.ReadInt32()];
            for (int k = 0; k < codepoints.Length; k++)
                codepoints[k] = r.ReadInt32();
            var at = new Vector2(r.ReadSingle(), r.ReadSingle());
            float pixels = r.ReadSingle();
            var color = new Color(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
            if (!withTexts)
                continue;
            if (!fonts.TryGetValue(path, out var font))
            {
                var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
                fixed (byte* n = name)
                fixed (int* g = glyphs)
                    font = Rl.LoadFontEx((sbyte*)n, 96, g, glyphs.Length);
                var atlas = font.Texture;
                Rl.GenTextureMipmaps(ref atlas);
                Rl.SetTextureFilter(atlas, TextureFilter.Trilinear);
                font.Texture = atlas;
                fonts[path] = font;
            }
            texts[i] = (font, codepoints, at, pixels, color);
        }
        if (!withTexts)
            texts = [];
        // The atlas is two bytes a texel (grey and alpha), with its mipmaps.
        foreach (var font in fonts.Values)
            fontBytes += (long)font.Texture.Width * font.Texture.Height * 2 * 4 / 3;
    }
    bool first = true;
    int frames = 0;
    while (!Rl.WindowShouldClose())
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(clear);
        fixed (byte* q = quads)
        {
            byte* p = q;
            for (int i = 0; i < count; i++)
            {
                int t = *(int*)p;
                float* v = (float*)(p + 4);
                float* uv = v + 8;
                byte* c = (byte*)(uv + 4);
                Rlgl.SetTexture(t >= 0 ? textures[t].Id : Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c[0], c[1], c[2], c[3]);
                // Corners: top-left texel first, then bottom-left, bottom-right, top-right.
                Rlgl.TexCoord2f(uv[0], uv[1]);
                Rlgl.Vertex2f(v[0], v[1]);
                Rlgl.TexCoord2f(uv[0], uv[3]);
                Rlgl.Vertex2f(v[2], v[3]);
                Rlgl.TexCoord2f(uv[2], uv[3]);
                Rlgl.Vertex2f(v[4], v[5]);
                Rlgl.TexCoord2f(uv[2], uv[1]);
                Rlgl.Vertex2f(v[6], v[7]);
                Rlgl.End();
                Rlgl.SetTexture(0);
                p += 4 + 8 * 4 + 16 + 4;
            }
        }
        foreach (var (font, codepoints, at, pixels, color) in texts)
        {
            fixed (int* cp = codepoints)
                Rl.DrawTextCodepoints(font, cp, codepoints.Length, at, pixels, 0f, color);
        }
        Rl.EndDrawing();
        if (first)
        {
            Console.WriteLine(FirstFrameLine);
            first = false;
        }
        // Its managed heap once, after the warm-up, in the app's words (the bench reads it).
        if (++frames == 300)
        {
            var gc = GC.GetGCMemoryInfo();
            Console.WriteLine(Invariant($"{MemoryLine} GC heap {gc.HeapSizeBytes / 1048576.0:0.0}, GC committed {gc.TotalCommittedBytes / 1048576.0:0.0}, fonts {fontBytes / 1048576.0:0.0}"));
        }
    }
    Rl.CloseWindow();
    return 0;
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    int n = sorted.Count;
    return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
}

static string RepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Lumivo.slnx")))
            return dir.FullName;
    }
    throw new InvalidOperationException("The repository root (Lumivo.slnx) is not above the bench's folder.");
}

// One measured run: CPU seconds per second, resident MB, threads, resident MB by kind of mapping, and the
// program's last memory line.
internal sealed record Measured(double CpuPerSecond, double RssMb, int Threads, Dictionary<string, double> Kinds, string MemoryReport, double SoundPerSecond)
{
    /// <summary>A figure of the memory line ("GC heap", "atlas", ...), 0 when the line has none.</summary>
    public double Report(string name)
    {
        int i = MemoryReport.IndexOf(name + " ", StringComparison.Ordinal);
        if (i < 0)
            return 0;
        var rest = MemoryReport.AsSpan(i + name.Length + 1);
        int end = 0;
        while (end < rest.Length && (char.IsAsciiDigit(rest[end]) || rest[end] == '.'))
            end++;
        return end == 0 ? 0 : double.Parse(rest[..end], CultureInfo.InvariantCulture);
    }
}
