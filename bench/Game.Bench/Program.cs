// The letter game scene, headless, measured two ways:
//   (default)       a level in its two phases, seeded: active, the first 15 s after its balls are thrown
//                   (they fall, bounce and roll; the level's first frame is given apart, and beside it the
//                   largest frame of the summoning before it, where the director builds that level's balls
//                   ahead), and resting,
//                   once every ball sleeps (the caption breathes, eyes blink, the wand waits). For each:
//                   frame time, the physics step's time (its whole step: collider builds, transform
//                   sync, the trigger pass and the swept test, the library's step, write-back, trigger
//                   calls) beside the library's own step inside it, and the ratio of the two (the median
//                   over the steps of each step's ratio), managed bytes allocated per frame on the main
//                   thread, and how many bodies were awake;
//   --soak N        N levels played by the scripted child (one refusal every tenth level), reporting managed
//                   and process memory at the start and the end and the error lines in the log.
// Options: --lang cs|en (default en), --frames F (frames per round), --rounds R.
using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Game.Tests.Playthrough;
using Lumivo;

int soakLevels = 0;
string language = "en";
int framesPerRound = 2000;
int rounds = 15;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--soak":
            soakLevels = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            break;
        case "--lang":
            language = args[++i];
            break;
        case "--frames":
            framesPerRound = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            break;
        case "--rounds":
            rounds = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}' (--soak N, --lang cs|en, --frames F, --rounds R)");
            return 2;
    }
}

Bench.Common.BenchReport.Start();
GameRandom.Seed(7);
var errors = new ErrorCounter();
Log.AddSink(errors);
using var host = new HeadlessHost { FrameDelta = 1f / 60f };
host.World.Services.Set(new GameLanguageChoice(language));
host.LoadScene("Game");
var child = new ScriptedChild(host);

// The tutorial first, as a child plays it.
if (!child.PlayTutorial())
    return Fail("the tutorial could not be played");

return soakLevels > 0 ? Soak(soakLevels) : FrameCost();

int FrameCost()
{
    var world = host.World;
    var physics = world.GetSystem<Engine.Physics.PhysicsSystem>()!;
    // The first level: its right ball into the hat, then frame by frame to the next level's throw.
    if (!child.StepUntil(() => child.Hat.EntranceOpen, 10f))
        return Fail("the first level did not open the hat");
    child.WaitForBallsToSettle(4f);
    var right = child.FindBall(rightLetter: true);
    if (right == null || !child.DropIntoHat(right) || !child.StepUntil(() => child.Director.state == GameState.SummoningObject, 1f))
        return Fail("the first level could not be played");
    // Everything the next frame does is the level's first frame once the director is back in a level.
    long firstBytes = 0;
    double firstMs = 0;
    long summoningMaxBytes = 0;
    double summoningMaxMs = 0;
    int summoningFrames = 0;
    for (int f = 0; f < 60 * 12; f++)
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        long t = Stopwatch.GetTimestamp();
        world.Frame(1f / 60f);
        firstMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        firstBytes = GC.GetAllocatedBytesForCurrentThread() - a;
        if (child.Director.state == GameState.Level)
            break;
        summoningFrames++;
        summoningMaxBytes = Math.Max(summoningMaxBytes, firstBytes);
        summoningMaxMs = Math.Max(summoningMaxMs, firstMs);
    }
    if (child.Director.state != GameState.Level)
        return Fail("the next level did not begin");
    int balls = child.BallsOnStage().Count;
    Console.WriteLine($"game scene ({language}), {balls} balls, {world.ObjectCount} objects, 60 frames per second, fixed step {world.Clock.FixedDeltaTime} s");
    Console.WriteLine($"the level's first frame (its balls thrown): {firstMs * 1000:0} us, {firstBytes} B");
    Console.WriteLine($"the summoning before it ({summoningFrames} frames, the level's balls and labels built ahead): largest frame {summoningMaxMs * 1000:0} us, most bytes in a frame {summoningMaxBytes} B");
    Console.WriteLine("phase     frames  frame us: median    p99  step us: median    p99  library us: median    p99  ratio   B/frame  B/frame max  awake mean  awake max");
    var active = Phase(world, physics, 15 * 60);
    Print("active", active);

    child.WaitUntil(() => child.BallsOnStage().TrueForAll(b => b.Body!.IsSleeping), 30f);
    host.StepSeconds(1f);
    var resting = Phase(world, physics, framesPerRound * rounds);
    Print("resting", resting);
    Bench.Common.BenchReport.Line("frame us, active", active.FrameUs, "0.0", "frames");
    Bench.Common.BenchReport.Line("frame us, resting", resting.FrameUs, "0.0", "frames");
    Console.WriteLine($"error lines: {errors.Errors}");
    return errors.Errors == 0 ? 0 : 1;
}

static PhaseResult Phase(World world, Engine.Physics.PhysicsSystem physics, int frames)
{
    var frameUs = new List<double>(frames);
    var stepUs = new List<double>(frames);
    var libraryUs = new List<double>(frames);
    long bytes = 0, maxBytes = 0;
    long awakeSum = 0;
    int awakeMax = 0;
    for (int f = 0; f < frames; f++)
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        long t = Stopwatch.GetTimestamp();
        long steps0 = world.Clock.FixedStepCount;
        world.Frame(1f / 60f);
        frameUs.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
        long b = GC.GetAllocatedBytesForCurrentThread() - a;
        bytes += b;
        maxBytes = Math.Max(maxBytes, b);
        if (world.Clock.FixedStepCount != steps0)
        {
            stepUs.Add(physics.LastStepTime.TotalMicroseconds);
            libraryUs.Add(physics.LastLibraryStepTime.TotalMicroseconds);
        }
        int awake = physics.AwakeBodyCount;
        awakeSum += awake;
        awakeMax = Math.Max(awakeMax, awake);
    }
    return new PhaseResult(frames, frameUs, stepUs, libraryUs, bytes / (double)frames, maxBytes, awakeSum / (double)frames, awakeMax);
}

static void Print(string name, PhaseResult r)
{
    // Both times come from the same steps: the ratio of each step's pair is not moved by the steps a busy
    // machine slows down, as a ratio of two medians would be.
    var ratios = r.StepUs.Zip(r.LibraryUs, (w, l) => l > 0 ? w / l : double.NaN).Where(x => !double.IsNaN(x)).ToList();
    string ratio = ratios.Count > 0 ? Percentile(ratios, 0.5).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) : "-";
    Console.WriteLine($"{name,-8}  {r.Frames,6}  {Percentile(r.FrameUs, 0.5),16:0.0}  {Percentile(r.FrameUs, 0.99),5:0.0}  {Percentile(r.StepUs, 0.5),15:0.0}  {Percentile(r.StepUs, 0.99),5:0.0}  {Percentile(r.LibraryUs, 0.5),18:0.0}  {Percentile(r.LibraryUs, 0.99),5:0.0}  {ratio,5}  {r.BytesPerFrame,8:0.##}  {r.MaxBytes,11}  {r.AwakeMean,10:0.0}  {r.AwakeMax,9}");
}

static double Percentile(List<double> values, double p)
{
    if (values.Count == 0)
        return 0;
    var sorted = values.OrderBy(v => v).ToList();
    return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}

int Soak(int levels)
{
    var (managed0, process0) = Memory();
    Console.WriteLine($"soak: {levels} levels ({language}); start: managed {managed0 / 1024.0:0} KiB, process {process0 / 1048576.0:0.0} MiB");
    var sw = Stopwatch.StartNew();
    (long Managed, long Process)? warm = null;
    for (int level = 1; level <= levels; level++)
    {
        if (!child.PlayLevel(withRefusal: level % 10 == 0))
            return Fail($"level {level} could not be played");
        // The test log keeps every line; the counter sink has seen them, so drop them as a long game would.
        host.Log.Clear();
        if (level % 100 == 0)
        {
            var (m, p) = Memory();
            warm ??= (m, p);
            Console.WriteLine($"  after {level,5} levels: managed {m / 1024.0:0} KiB, process {p / 1048576.0:0.0} MiB, {sw.Elapsed.TotalSeconds:0} s");
        }
    }
    var (managed1, process1) = Memory();
    Console.WriteLine($"end:   managed {managed1 / 1024.0:0} KiB ({(managed1 - managed0) / 1024.0:+0;-0} KiB), process {process1 / 1048576.0:0.0} MiB ({(process1 - process0) / 1048576.0:+0.0;-0.0} MiB)");
    if (warm is var (mw, pw))
        Console.WriteLine($"after the first 100 levels (every object and voice loaded once) to the end: managed {(managed1 - mw) / 1024.0:+0;-0} KiB, process {(process1 - pw) / 1048576.0:+0.0;-0.0} MiB");
    Console.WriteLine($"objects in the world: {host.World.ObjectCount}, loaded assets: {host.World.Assets.LoadedCount}, error lines: {errors.Errors}, {sw.Elapsed.TotalSeconds:0} s");
    return errors.Errors == 0 ? 0 : 1;
}

static (long Managed, long Process) Memory()
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    long managed = GC.GetTotalMemory(forceFullCollection: true);
    using var p = Process.GetCurrentProcess();
    return (managed, p.PrivateMemorySize64);
}

int Fail(string why)
{
    Console.Error.WriteLine("game bench: " + why);
    foreach (var (level, message) in host.Log.Lines.TakeLast(20))
        Console.Error.WriteLine($"  {level}: {message}");
    return 1;
}

sealed record PhaseResult(int Frames, List<double> FrameUs, List<double> StepUs, List<double> LibraryUs, double BytesPerFrame, long MaxBytes, double AwakeMean, int AwakeMax);

sealed class ErrorCounter : ILogSink
{
    public int Errors { get; private set; }

    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Error)
            return;
        Errors++;
        if (Errors <= 5)
            Console.Error.WriteLine("error line: " + message);
    }
}
