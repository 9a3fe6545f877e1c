// Physics step cost of the engine's wrapper against the same scene driven directly through the physics
// library. For each count of dynamic circles (default 100, 1,000 and 5,000) dropped in a grid into a walled
// box, both worlds get the same bodies in the same order. The engine's world is loaded from a scene file,
// as games load theirs (--code builds it object by object with AddComponent instead, which spreads the
// library's bodies between the engine's objects in memory). Both worlds are stepped in alternating chunks,
// so both see the same machine state, over two windows: while the circles fall and pile up with sleeping
// switched off, so every body is awake ("active"), and later, with sleeping allowed again, while the pile
// settles ("settling"). Each window says how many bodies were awake in it (mean over its chunks). The wrapper's step is the physics system's whole step:
// collider builds, transform sync, the library's step, write-back and trigger dispatch.
//
// A trial builds both worlds afresh and gives, per window, the median time per step of each (over the
// chunks) and their ratio (the median over neighbouring chunk pairs). Several trials (nine, one at 5,000
// circles; --trials N) give several heap placements; the line shows the medians over the trials and each
// trial's ratio. Also reported: managed bytes allocated per step (GC.GetAllocatedBytesForCurrentThread) and
// how far the two worlds' bodies ended apart. They part because the wrapper takes round bodies out of the
// library's continuous pass and runs its own swept test against static shapes (it allocates nothing),
// while the direct world keeps the library's: the two stop fast circles at the walls a little differently.
// --control puts a second direct world in the wrapper's place: the ratios it gives are the bench's own
// noise, on this machine, for two sides doing the same work.
//
//   dotnet run -c Release --project bench/Physics.Bench [-- [--code] [--control] [--trials N] counts...]
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Content;
using Engine.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using static System.FormattableString;

const float Dt = 0.02f;
const float Radius = 0.25f;
const int Chunk = 10;
bool byCode = false, control = false;
int? trialsOption = null;
var counts = new List<int>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--code":
            byCode = true;
            break;
        case "--control":
            control = true;
            break;
        case "--trials" when i + 1 < args.Length && int.TryParse(args[i + 1], out int t) && t > 0:
            trialsOption = t;
            i++;
            break;
        default:
            if (!int.TryParse(args[i], out int n) || n <= 0)
            {
                Console.Error.WriteLine($"unknown argument \"{args[i]}\"; usage: [--code] [--control] [--trials N] counts...");
                return 2;
            }
            counts.Add(n);
            break;
    }
}
if (counts.Count == 0)
    counts.AddRange(new[] { 100, 1000, 5000 });

Bench.Common.BenchReport.Start();
string measured = control ? "a second direct world (control: both sides do the same work)" : "the wrapper";
Console.WriteLine($"step {Dt}s, circles of radius {Radius} in a walled box, engine scene built {(byCode ? "in code" : "from a scene file")}, chunks of {Chunk} steps alternating between the worlds; left side: {measured}");
Console.WriteLine($"{"circles",8} {"window",-9} {"awake",6} {"wrapper us",11} {"direct us",10} {"ratio",6} {"wrapper B",10} {"direct B",9} {"added B",8}  ratio of each trial");
foreach (int n in counts)
{
    var layout = Layout.For(n);
    // The JIT first runs every method unoptimised and recompiles the hot ones later, in the background.
    // Throwaway worlds are stepped until that is over, so that neither side is timed half-compiled (the
    // wrapper's own methods are called only once per step, and would be the last to be optimised).
    WarmUp(layout, byCode);
    // Big piles take long per step: shorter windows and one trial keep the run within minutes.
    int window = n >= 5000 ? 150 : 300, gap = n >= 5000 ? 450 : 1200;
    int trials = trialsOption ?? (n >= 5000 ? 1 : 9);
    var active = new List<Measure>();
    var settling = new List<Measure>();
    float apart = 0f;
    int awake = 0;
    for (int trial = 0; trial < trials; trial++)
    {
        // Each trial has fresh worlds, made in alternating order: where the heap puts two worlds' objects
        // alone moves one world's step by a few percent against the other's, even for the same work.
        IBenchWorld MakeLeft() => control ? new Direct(layout) : new Wrapped(layout, byCode);
        IBenchWorld? left = trial % 2 == 0 ? MakeLeft() : null;
        var direct = new Direct(layout);
        left ??= MakeLeft();

        // Warm-up: lets the pools and the contact lists grow before anything is timed.
        left.AllowSleep(false);
        direct.AllowSleep(false);
        RunBoth(left, direct, 60 / Chunk, null);
        var a = new Measure();
        RunBoth(left, direct, window / Chunk, a);
        left.AllowSleep(true);
        direct.AllowSleep(true);
        RunBoth(left, direct, gap / Chunk, null);
        var s = new Measure();
        RunBoth(left, direct, window / Chunk, s);
        active.Add(a);
        settling.Add(s);
        for (int i = 0; i < n; i++)
            apart = MathF.Max(apart, Vector2.Distance(left.Position(i), direct.Position(i)));
        awake = direct.AwakeCount();
        (left as IDisposable)?.Dispose();
    }

    Measure.Print(n, "active", active);
    Measure.Print(n, "settling", settling);
    Console.WriteLine($"{"",8} bodies apart after {60 + 2 * window + gap} steps: at most {apart:0.######} units; awake at the end: {awake} of {n}");
}
return 0;

static void WarmUp(Layout layout, bool byCode)
{
    using var wrapped = new Wrapped(layout, byCode);
    var direct = new Direct(layout);
    var clock = Stopwatch.StartNew();
    for (int step = 0; step < 60 || clock.ElapsedMilliseconds < 2000; step++)
    {
        wrapped.Step();
        direct.Step();
    }
}

static void RunBoth(IBenchWorld left, IBenchWorld direct, int chunks, Measure? measure)
{
    for (int c = 0; c < chunks; c++)
    {
        // Alternate who goes first so neither always runs on a warmer cache.
        measure?.Awake.Add(direct.AwakeCount());
        if (c % 2 == 0)
        {
            Time(left, measure?.Wrapper);
            Time(direct, measure?.Direct);
        }
        else
        {
            Time(direct, measure?.Direct);
            Time(left, measure?.Wrapper);
        }
    }
}

static void Time(IBenchWorld world, Samples? samples)
{
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    long start = Stopwatch.GetTimestamp();
    for (int i = 0; i < Chunk; i++)
        world.Step();
    long ticks = Stopwatch.GetTimestamp() - start;
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    samples?.Add(ticks * 1e6 / Stopwatch.Frequency / Chunk, bytes, Chunk);
}

internal interface IBenchWorld
{
    void Step();

    Vector2 Position(int i);

    int AwakeCount();

    void AllowSleep(bool allowed);
}

internal sealed class Samples
{
    private readonly List<double> micros = new();
    private long bytes;
    private int steps;

    public void Add(double microsPerStep, long allocated, int stepCount)
    {
        micros.Add(microsPerStep);
        bytes += allocated;
        steps += stepCount;
    }

    public IReadOnlyList<double> Micros => micros;

    public double Median => MedianOf(micros);

    public static double MedianOf(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    public double BytesPerStep => steps == 0 ? 0 : bytes / (double)steps;
}

internal sealed class Measure
{
    public Samples Wrapper { get; } = new();

    public Samples Direct { get; } = new();

    /// <summary>Bodies awake at the start of each chunk.</summary>
    public List<int> Awake { get; } = new();

    /// <summary>The median over neighbouring chunk pairs, which a busy machine disturbs less than the ratio
    /// of the two medians.</summary>
    public double Ratio => Samples.MedianOf(Wrapper.Micros.Zip(Direct.Micros, (a, b) => a / b));

    /// <summary>One line per window: times and ratio are medians over the trials, bytes are over all steps.</summary>
    public static void Print(int n, string window, IReadOnlyList<Measure> trials)
    {
        double w = Samples.MedianOf(trials.Select(t => t.Wrapper.Median));
        double d = Samples.MedianOf(trials.Select(t => t.Direct.Median));
        double ratio = Samples.MedianOf(trials.Select(t => t.Ratio));
        double wb = trials.Average(t => t.Wrapper.BytesPerStep), db = trials.Average(t => t.Direct.BytesPerStep);
        string each = string.Join(' ', trials.Select(t => t.Ratio.ToString("0.000", CultureInfo.InvariantCulture)));
        double awake = trials.Average(t => t.Awake.Average());
        Console.WriteLine(Invariant($"{n,8} {window,-9} {awake,6:0} {w,11:0.0} {d,10:0.0} {ratio,6:0.000} {wb,10:0.0} {db,9:0.0} {wb - db,8:0.0}  {each}"));
        Bench.Common.BenchReport.Line(Invariant($"{n,8} {window,-9} ratio of the chunk pairs"), trials.SelectMany(t => t.Wrapper.Micros.Zip(t.Direct.Micros, (a, b) => a / b)), "0.000", "chunk pairs");
    }
}

/// <summary>The scene: a floor and two walls, then circles in a grid above the floor.</summary>
internal sealed record Layout(float Width, Vector2[] Circles)
{
    public static Layout For(int n)
    {
        int columns = (int)MathF.Ceiling(MathF.Sqrt(n));
        float spacing = 0.6f;
        float width = columns * spacing + 1f;
        var circles = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            int row = i / columns, column = i % columns;
            // A small per-row shift so the columns do not stack into perfect towers.
            float x = -width / 2f + 0.8f + column * spacing + (row % 2) * 0.15f;
            circles[i] = new Vector2(x, 1f + row * spacing);
        }
        return new Layout(width, circles);
    }

    public float Height => Circles.Length == 0 ? 10f : Circles[^1].Y + 10f;
}

/// <summary>The scene built from scene objects and components, stepped through the engine's physics system.</summary>
internal sealed class Wrapped : IBenchWorld, IDisposable
{
    private readonly World world;
    private readonly PhysicsSystem physics;
    private readonly List<Rigidbody2D> bodies = new();

    public Wrapped(Layout layout, bool byCode)
    {
        string root = Path.Combine(Path.GetTempPath(), "lumivo-physics-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        var walls = new (Vector2 Center, Vector2 Size)[]
        {
            (new Vector2(0, -0.5f), new Vector2(layout.Width + 2f, 1f)),
            (new Vector2(-layout.Width / 2f - 0.5f, layout.Height / 2f), new Vector2(1f, layout.Height)),
            (new Vector2(layout.Width / 2f + 0.5f, layout.Height / 2f), new Vector2(1f, layout.Height)),
        };
        var scene = new StringBuilder("{ \"objects\": [\n");
        foreach (var (c, size) in walls)
            scene.Append(Invariant($"{{ \"name\": \"wall\", \"position\": [{c.X}, {c.Y}], \"components\": [ {{ \"type\": \"Engine.Physics.BoxCollider2D\", \"size\": [{size.X}, {size.Y}] }} ] }},\n"));
        if (!byCode)
        {
            foreach (var p in layout.Circles)
            {
                scene.Append(Invariant($"{{ \"name\": \"circle\", \"position\": [{p.X}, {p.Y}], \"components\": [ "))
                    .Append("{ \"type\": \"Engine.Physics.Rigidbody2D\" }, { \"type\": \"Engine.Physics.CircleCollider2D\", \"radius\": 0.25 } ] },\n");
            }
        }
        scene.Append("] }\n");
        File.WriteAllText(Path.Combine(root, "scenes", "Bench.json"), scene.ToString());

        world = new World(new ProjectSettings(), root);
        World.Current = world;
        physics = world.GetSystem<PhysicsSystem>()!;
        world.Scenes.LoadSceneFileNow("scenes/Bench.json");
        Directory.Delete(root, recursive: true);
        if (byCode)
        {
            foreach (var p in layout.Circles)
            {
                var o = new SceneObject("circle");
                o.Transform.Position = new Vector3(p, 0);
                o.AddComponent<Rigidbody2D>();
                o.AddComponent<CircleCollider2D>().radius = 0.25f;
            }
        }
        bodies.AddRange(world.FindAll<Rigidbody2D>());
        physics.SyncTransforms();
    }

    public void Step() => physics.Simulate(0.02f);

    public Vector2 Position(int i) => bodies[i].position;

    public int AwakeCount() => physics.AwakeBodyCount;

    public void AllowSleep(bool allowed)
    {
        foreach (var b in bodies)
            b.sleepingAllowed = allowed;
    }

    public void Dispose() => world.Dispose();
}

/// <summary>The same scene made and stepped with the physics library alone.</summary>
internal sealed class Direct : IBenchWorld
{
    private readonly AWorld world = new(new AVector2(0f, -9.81f));
    private readonly List<nkast.Aether.Physics2D.Dynamics.Body> bodies = new();

    public Direct(Layout layout)
    {
        // The engine keeps one body of its own first; so does this world, to keep the body order alike.
        world.CreateBody(default, 0f, BodyType.Static);
        Wall(new Vector2(0, -0.5f), new Vector2(layout.Width + 2f, 1f));
        Wall(new Vector2(-layout.Width / 2f - 0.5f, layout.Height / 2f), new Vector2(1f, layout.Height));
        Wall(new Vector2(layout.Width / 2f + 0.5f, layout.Height / 2f), new Vector2(1f, layout.Height));
        float density = 1f / (MathF.PI * 0.25f * 0.25f);
        foreach (var p in layout.Circles)
        {
            var b = world.CreateBody(new AVector2(p.X, p.Y), 0f, BodyType.Dynamic);
            b.AngularDamping = 0.05f;
            var f = b.CreateCircle(0.25f, density);
            f.Friction = 0.4f;
            bodies.Add(b);
        }
    }

    private void Wall(Vector2 center, Vector2 size)
    {
        var b = world.CreateBody(new AVector2(center.X, center.Y), 0f, BodyType.Static);
        var f = b.CreateRectangle(size.X, size.Y, 0f, AVector2.Zero);
        f.Friction = 0.4f;
    }

    public void Step() => world.Step(0.02f);

    public Vector2 Position(int i) => new(bodies[i].Position.X, bodies[i].Position.Y);

    public int AwakeCount() => bodies.Count(b => b.Awake);

    public void AllowSleep(bool allowed)
    {
        foreach (var b in bodies)
            b.SleepingAllowed = allowed;
    }
}
