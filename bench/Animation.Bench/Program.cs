// Cost of animators per frame: 1,000 animators, each playing a looping clip with five float curves (local
// position x and y, z rotation, scale and a component's colour alpha) and a sprite-frame object curve,
// under a controller with a bool transition between two such states that the benchmark flips every
// 30 frames. A second run adds one clip event per pass. Reports time per frame (median of rounds) and
// managed bytes allocated per frame in the steady state (GC.GetAllocatedBytesForCurrentThread).
using System.Diagnostics;
using Engine;
using Engine.Content;
using Engine.Hosting;

// Measures what a frame of many playing animators costs, once with curves only and once with clip
// events as well. The top level writes a throwaway project to the temp directory, calls Run twice
// and deletes the project. Each Run builds its own host and scene, warms up, then times rounds of
// World.Frame. MakeClip supplies the clips, Flip drives the transitions, and the small types at
// the end are what the clips write to or call.
Bench.Common.BenchReport.Start();
int Animators = int.TryParse(Environment.GetEnvironmentVariable("ANIMATORS"), out int n) ? n : 1000;
const int FramesPerRound = 600;
const int Rounds = 15;

// The process id keeps concurrent runs apart, since each deletes its whole directory at the end.
string contentRoot = Path.Combine(Path.GetTempPath(), "lumivo-anim-bench-" + Environment.ProcessId);
Directory.CreateDirectory(Path.Combine(contentRoot, "scenes"));
File.WriteAllText(Path.Combine(contentRoot, "project.json"), """{ "buildList": ["scenes/Empty.json"] }""");
File.WriteAllText(Path.Combine(contentRoot, "scenes", "Empty.json"), """{ "objects": [] }""");
try
{
    Run(withEvents: false);
    Run(withEvents: true);
}
finally
{
    // Runs even when a run throws, and by then Run has disposed its host.
    Directory.Delete(contentRoot, recursive: true);
}

void Run(bool withEvents)
{
    using var host = new HeadlessHost(contentRoot) { FrameDelta = 1f / 60f };
    host.LoadScene(0);
    var frames = new[] { new Frame(), new Frame(), new Frame() };
    var controller = new AnimatorController()
        .AddParameter("ready", AnimatorParameterType.Bool)
        .AddState("Idle", MakeClip(0.9f, frames, withEvents))
        .AddState("Ready", MakeClip(1.3f, frames, withEvents))
        .AddTransition("Idle", "Ready", new[] { AnimatorCondition.True("ready") })
        .AddTransition("Ready", "Idle", new[] { AnimatorCondition.False("ready") });
    var animators = new List<Animator>(Animators);
    for (int i = 0; i < Animators; i++)
    {
        var root = new SceneObject("animated " + i);
        root.AddComponent<Counter>();
        // The name must equal the "Body" path that MakeClip gives its curves.
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        body.AddComponent<Tint>();
        var a = root.AddComponent<Animator>();
        // The controller and its two clips are shared by the animators; Flip sets the bool on each
        // animator.
        a.controller = controller;
        animators.Add(a);
    }
    // Warm up: bind every clip, jit every path.
    for (int f = 0; f < 240; f++)
    {
        // The last warm-up flip, at f = 210, sets true; the measured count starts again at 0 with
        // false, so the alternation carries on unbroken.
        if (f % 30 == 0)
            Flip(animators, f);
        host.World.Frame(1f / 60f);
    }

    var times = new List<double>(Rounds);
    long bytes = 0;
    int frame = 0;
    for (int round = 0; round < Rounds; round++)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < FramesPerRound; f++, frame++)
        {
            // Counts on across rounds, and the flips fall inside both the time and the byte
            // figures.
            if (frame % 30 == 0)
                Flip(animators, frame);
            host.World.Frame(1f / 60f);
        }
        long t1 = Stopwatch.GetTimestamp();
        // Read before times.Add, so the bench's own bookkeeping is not counted.
        bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        times.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds / FramesPerRound);
    }
    // Sorted so that the middle element, index 7 of 15, is the median.
    times.Sort();
    // The total includes events fired during warm-up, because calls is not reset.
    int events = 0;
    foreach (var a in animators)
        events += a.GetComponent<Counter>()!.calls;
    Console.WriteLine($"{(withEvents ? "with one event per pass" : "curves only"),-24}: {Animators} animators, {times[times.Count / 2],8:0.0} us/frame "
        + $"({times[times.Count / 2] * 1000 / Math.Max(1, Animators):0} ns per animator), {bytes / (double)(Rounds * FramesPerRound),7:0.##} B/frame, events fired: {events}");
    Bench.Common.BenchReport.Line("  us/frame over the rounds", times, "0.0");
}

static void Flip(List<Animator> animators, int frame)
{
    // Integer division comes first: frame 0 gives false, 30 gives true, 60 gives false.
    bool ready = frame / 30 % 2 == 1;
    for (int i = 0; i < animators.Count; i++)
        animators[i].SetBool("ready", ready);
}

static AnimationClip MakeClip(float duration, Frame[] frames, bool withEvents)
{
    string tint = typeof(Tint).FullName!;
    // Key times scale with the duration: at 0.9 s, position y peaks at 0.3 s and the sprite
    // changes at 0.3 and 0.6 s.
    var clip = new AnimationClip { Duration = duration, loop = true }
        .AddCurve(string.Empty, null, "position.x", new Curve(new Keyframe(0, 0), new Keyframe(duration / 2, 1), new Keyframe(duration, 0)))
        .AddCurve(string.Empty, null, "position.y", new Curve(new Keyframe(0, 0), new Keyframe(duration / 3, 2), new Keyframe(duration, 0)))
        .AddCurve(string.Empty, null, "rotation.z", new Curve(new Keyframe(0, -10), new Keyframe(duration, 10)))
        .AddCurve("Body", null, "scale.y", new Curve(new Keyframe(0, 1), new Keyframe(duration / 2, 1.2f), new Keyframe(duration, 1)))
        .AddCurve("Body", tint, "color.a", new Curve(new Keyframe(0, 1), new Keyframe(duration, 0.5f)))
        .AddObjectCurve("Body", tint, "sprite", (0f, frames[0]), (duration / 3, frames[1]), (2 * duration / 3, frames[2]));
    if (withEvents)
        clip.AddEvent(duration / 2, nameof(Counter.Ping));
    return clip;
}

internal sealed class Frame : Asset
{
}

internal sealed class Tint : Component
{
    /// <summary>
    /// MakeClip names these fields in strings, so a rename here must be repeated there; the
    /// compiler will not notice.
    /// </summary>
    public Color color = Color.White;
    public Frame? sprite = null;
}

internal sealed class Counter : Component
{
    public int calls;

    /// <summary>
    /// Called through the clip event by name; nameof in MakeClip follows a rename.
    /// </summary>
    public void Ping() => calls++;
}
