// Frame cost of the engine's update loop against a plain loop doing the same work.
// A scene of 1,000 objects each with one update component (which nudges its transform), plus 100 tasks
// that wait on time, frames and physics steps. The plain loop calls the same 1,000 methods from a list and
// keeps the same 100 waits as a list of timers checked each frame (game time, the next frame, the next
// physics step of a 0.02 s accumulator), so both sides do the same work. Reports time per frame (median of
// rounds) for the headless host's frame and for the plain loop, managed bytes per frame, and the ratio with
// its spread over the rounds (each round's engine time over the same round's plain time) and the load.
using System.Diagnostics;
using System.Numerics;
using Bench.Common;
using Engine;
using Engine.Hosting;

const int Objects = 1000;
const int FramesPerRound = 2000;
const int Rounds = 15;
const int Tasks = 100;
const float FrameDelta = 1f / 60f;

BenchReport.Start();

string contentRoot = Path.Combine(Path.GetTempPath(), "lumivo-bench-" + Environment.ProcessId);
Directory.CreateDirectory(Path.Combine(contentRoot, "scenes"));
File.WriteAllText(Path.Combine(contentRoot, "project.json"), """{ "buildList": ["scenes/Empty.json"] }""");
File.WriteAllText(Path.Combine(contentRoot, "scenes", "Empty.json"), """{ "objects": [] }""");

using var host = new HeadlessHost(contentRoot) { FrameDelta = 1f / 60f };
host.LoadScene(0);
var movers = new List<Mover>(Objects);
for (int i = 0; i < Objects; i++)
{
    var o = new SceneObject("mover " + i);
    movers.Add(o.AddComponent<Mover>());
}
var taskOwner = new SceneObject("tasks").AddComponent<Mover>();
for (int i = 0; i < Tasks; i++)
    taskOwner.StartTask(Waiting(i));
host.Step(120);
var timers = new PlainTimers(Tasks, host.World.Clock.FixedDeltaTime);
for (int f = 0; f < 120; f++)
    timers.Frame(FrameDelta, movers);
// --probe: list every frame that allocates, to find the source of a non-zero figure.
if (args.Contains("--probe"))
{
    for (int f = 0; f < 20000; f++)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        host.World.Frame(1f / 60f);
        long d = GC.GetAllocatedBytesForCurrentThread() - b0;
        if (d > 0)
            Console.WriteLine($"frame {f} (t={host.World.Clock.Time:0.00}): {d} B");
    }
    return;
}

// Both sides run unmeasured rounds first, alternating, until the JIT's background recompilation of their
// hot methods is over (about a second): otherwise the first measured rounds time half-compiled code.
var world = host.World;
var warm = Stopwatch.StartNew();
while (warm.Elapsed < TimeSpan.FromSeconds(1.5))
{
    for (int f = 0; f < FramesPerRound; f++)
        world.Frame(FrameDelta);
    for (int f = 0; f < FramesPerRound; f++)
        timers.Frame(FrameDelta, movers);
}

var engineTimes = new List<double>();
var plainTimes = new List<double>();
var ratios = new List<double>();
long engineBytes = 0, plainBytes = 0;
var sw = new Stopwatch();
for (int round = 0; round < Rounds; round++)
{
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    for (int f = 0; f < FramesPerRound; f++)
        world.Frame(FrameDelta);
    sw.Stop();
    engineBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
    engineTimes.Add(sw.Elapsed.TotalMicroseconds / FramesPerRound);

    a0 = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    for (int f = 0; f < FramesPerRound; f++)
        timers.Frame(FrameDelta, movers);
    sw.Stop();
    plainBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
    plainTimes.Add(sw.Elapsed.TotalMicroseconds / FramesPerRound);
    ratios.Add(engineTimes[^1] / plainTimes[^1]);
}

double engine = Median(engineTimes), plain = Median(plainTimes);
Console.WriteLine($"objects with an update component: {Objects}, waiting tasks: {Tasks} (plain loop: {Tasks} timers), frames per round: {FramesPerRound}, rounds: {Rounds}");
Console.WriteLine($"engine frame   : {engine,8:0.00} us/frame   {engineBytes / (double)(Rounds * FramesPerRound),6:0.##} B/frame   {BenchReport.Beside(engineTimes)}");
Console.WriteLine($"plain loop     : {plain,8:0.00} us/frame   {plainBytes / (double)(Rounds * FramesPerRound),6:0.##} B/frame   {BenchReport.Beside(plainTimes)}");
Console.WriteLine($"ratio          : {Spread.Of(ratios).Median,8:0.00}x (target <= 1.5x, 0 B/frame)   {BenchReport.Beside(ratios)}");
Console.WriteLine($"wait cycles    : engine {Cycles.Engine}, plain {timers.Resumed} ({(Cycles.Engine == timers.Resumed ? "the same on both sides" : "NOT the same work")})");
BenchReport.Finish();
Directory.Delete(contentRoot, recursive: true);

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

static IEnumerator<Wait> Waiting(int i)
{
    while (true)
    {
        yield return Wait.Seconds(0.05f + i * 0.001f);
        yield return Wait.NextFrame;
        yield return Wait.FixedStep;
        Cycles.Engine++;
    }
}

internal sealed class Mover : Component
{
    private float phase;

    protected override void OnUpdate() => Nudge();

    public void Nudge()
    {
        phase += 0.01f;
        if (phase > 6.2831855f)
            phase -= 6.2831855f;
        Transform.LocalPosition = new Vector3(MathF.Sin(phase), MathF.Cos(phase), 0f);
    }
}

internal static class Cycles
{
    /// <summary>Wait cycles the engine's tasks completed; the plain loop counts its own, so both sides are seen to do the same.</summary>
    public static long Engine;
}

/// <summary>
/// The plain loop's frame: the engine's frame order without the engine. The same 100 waits are timers in an
/// array, each in the step of its cycle (game seconds, the next frame, the next physics step) that a task of
/// the engine side is in, checked where the engine checks them: time first, physics steps in the fixed-step
/// loop, frames after the updates.
/// </summary>
internal sealed class PlainTimers
{
    private readonly Timer[] timers;
    private readonly double fixedDelta;
    private double time;
    private double accumulator;
    private long frame;
    private long fixedSteps;

    public PlainTimers(int count, double fixedDelta)
    {
        this.fixedDelta = fixedDelta;
        timers = new Timer[count];
        for (int i = 0; i < count; i++)
            timers[i] = new Timer { Duration = 0.05f + i * 0.001f, ResumeAt = 0.05f + i * 0.001f };
    }

    public long Resumed { get; private set; }

    public void Frame(float delta, List<Mover> movers)
    {
        frame++;
        time += delta;
        var all = timers;
        for (int i = 0; i < all.Length; i++)
        {
            ref var t = ref all[i];
            if (t.Step == TimerStep.Seconds && t.ResumeAt <= time)
            {
                t.Step = TimerStep.Frame;
                t.WaitedFrom = frame;
            }
        }
        accumulator += delta;
        while (accumulator >= fixedDelta - 1e-7)
        {
            accumulator -= fixedDelta;
            fixedSteps++;
            for (int i = 0; i < all.Length; i++)
            {
                ref var t = ref all[i];
                if (t.Step == TimerStep.FixedStep && t.WaitedFrom < fixedSteps)
                {
                    Resumed++;
                    t.Step = TimerStep.Seconds;
                    t.ResumeAt = time + t.Duration;
                }
            }
        }
        for (int i = 0; i < movers.Count; i++)
            movers[i].Nudge();
        for (int i = 0; i < all.Length; i++)
        {
            ref var t = ref all[i];
            if (t.Step == TimerStep.Frame && t.WaitedFrom < frame)
            {
                t.Step = TimerStep.FixedStep;
                t.WaitedFrom = fixedSteps;
            }
        }
    }

    private enum TimerStep : byte
    {
        Seconds,
        Frame,
        FixedStep,
    }

    private struct Timer
    {
        public TimerStep Step;
        public float Duration;
        public double ResumeAt;
        public long WaitedFrom;
    }
}
