// The letter game scene, headless, measured two ways:
//   (default)       frame time and managed bytes allocated per frame during a level, between events
//                   (the balls have settled, the caption breathes, eyes blink, the wand waits);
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

GameRandom.Seed(7);
var errors = new ErrorCounter();
Log.AddSink(errors);
using var host = new HeadlessHost { FrameDelta = 1f / 60f };
host.World.Services.Set(new GameLanguageSetting(language));
host.LoadScene("Game");
var child = new ScriptedChild(host);

// The tutorial first, as a child plays it.
if (!child.PlayTutorial())
    return Fail("the tutorial could not be played");

return soakLevels > 0 ? Soak(soakLevels) : FrameCost();

int FrameCost()
{
    // Into a level, after its events: the entrance is open, the caption shown, the balls at rest. Resting
    // balls still touch and are solved until the physics puts them to sleep; that is measured apart.
    child.WaitUntil(() => child.Hat.EntranceOpen, 3f);
    child.WaitForBallsToSettle(8f);
    long s0 = GC.GetAllocatedBytesForCurrentThread();
    long f0 = host.World.Clock.FrameCount;
    child.WaitUntil(() => child.BallsOnStage().TrueForAll(b => b.Body!.IsSleeping), 20f);
    host.StepSeconds(1f);
    long settleFrames = host.World.Clock.FrameCount - f0;
    double settleBytes = (GC.GetAllocatedBytesForCurrentThread() - s0) / (double)Math.Max(1, settleFrames);
    var world = host.World;
    var times = new List<double>();
    var perRound = new List<long>();
    long bytes = 0;
    var sw = new Stopwatch();
    for (int round = 0; round < rounds; round++)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int f = 0; f < framesPerRound; f++)
            world.Frame(1f / 60f);
        sw.Stop();
        long roundBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        bytes += roundBytes;
        perRound.Add(roundBytes);
        times.Add(sw.Elapsed.TotalMicroseconds / framesPerRound);
    }
    times.Sort();
    int balls = child.BallsOnStage().Count;
    Console.WriteLine($"game scene ({language}), level in progress: {balls} balls, {world.ObjectCount} objects, {framesPerRound} frames × {rounds} rounds at 60 fps");
    Console.WriteLine($"frame time: median {times[times.Count / 2]:0.0} us, best {times[0]:0.0} us, worst round {times[^1]:0.0} us");
    Console.WriteLine($"allocated: {bytes / (double)(rounds * framesPerRound):0.###} B/frame ({bytes} B in {rounds * framesPerRound} frames)");
    Console.WriteLine($"bytes per round: {string.Join(", ", perRound)}");
    Console.WriteLine($"before that, while the resting balls went to sleep: {settleFrames} frames, {settleBytes:0.#} B/frame (test log lines included)");
    Console.WriteLine($"error lines: {errors.Errors}");
    return errors.Errors == 0 ? 0 : 1;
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
