// Frame cost of the engine's update loop against a plain loop doing the same work.
// A scene of 1,000 objects each with one update component (which nudges its transform), plus 100 tasks
// that wait on time, frames and physics steps. Reports time per frame (median of rounds) for the headless
// host's frame and for a plain list loop calling the same 1,000 methods, and managed bytes per frame.
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;

const int Objects = 1000;
const int FramesPerRound = 2000;
const int Rounds = 15;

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
for (int i = 0; i < 100; i++)
    taskOwner.StartTask(Waiting(i));
host.Step(120);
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

var engineTimes = new List<double>();
var plainTimes = new List<double>();
long engineBytes = 0, plainBytes = 0;
var world = host.World;
var sw = new Stopwatch();
for (int round = 0; round < Rounds; round++)
{
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    for (int f = 0; f < FramesPerRound; f++)
        world.Frame(1f / 60f);
    sw.Stop();
    engineBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
    engineTimes.Add(sw.Elapsed.TotalMicroseconds / FramesPerRound);

    a0 = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    for (int f = 0; f < FramesPerRound; f++)
    {
        for (int i = 0; i < movers.Count; i++)
            movers[i].Nudge();
    }
    sw.Stop();
    plainBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
    plainTimes.Add(sw.Elapsed.TotalMicroseconds / FramesPerRound);
}

double engine = Median(engineTimes), plain = Median(plainTimes);
Console.WriteLine($"objects with an update component: {Objects}, waiting tasks: 100, frames per round: {FramesPerRound}, rounds: {Rounds}");
Console.WriteLine($"engine frame   : {engine,8:0.00} us/frame   {engineBytes / (double)(Rounds * FramesPerRound),6:0.##} B/frame");
Console.WriteLine($"plain loop     : {plain,8:0.00} us/frame   {plainBytes / (double)(Rounds * FramesPerRound),6:0.##} B/frame");
Console.WriteLine($"ratio          : {engine / plain,8:0.00}x (target <= 1.5x, 0 B/frame)");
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
