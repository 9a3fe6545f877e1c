// Physics step cost of the engine's wrapper against the same scene driven directly through the physics
// library. For each count of dynamic circles (default 100, 1,000 and 5,000) dropped in rows of ten into a
// walled box split by thin walls into bins of ten columns, every world gets the same bodies in the same
// order. The engine's world is loaded from a scene file, as games load theirs (--code builds it object by
// object with AddComponent instead, which spreads the library's bodies between the engine's objects in
// memory). Three worlds are stepped in rotating chunks, so all see the same machine state:
//   wrapper                      the engine's physics system: its whole step (collider builds, transform
//                                sync, the trigger pass, the library's step, the swept test, write-back);
//   direct, same set-up          the library alone, set up as the wrapper sets it up: round bodies and
//                                static ones out of the library's continuous pass, and after each step the
//                                same swept test of round bodies against static shapes (the engine's own
//                                code, called directly), as that test is the wrapper's stand-in for the
//                                library's pass: the ratio against this row is the wrapper's own cost;
//   direct, library's own pass   the library alone with its own continuous pass, for comparison.
// Two windows: while the circles fall and pile up with sleeping switched off, so every body is awake
// ("active"), and then from the moment sleeping is allowed, while the bins' piles settle and fall asleep
// ("settling"). Each says how many bodies were awake (mean over its chunks, and at its end).
//
// A trial builds the worlds afresh and gives, per window, the median time per step of each (over the
// chunks) and each side's ratio to the direct world of the same set-up (the median over the chunks of the
// two times measured next to each other). Several trials (nine, one at 5,000 circles; --trials N) give
// several heap placements; the line shows the medians over the trials and each trial's ratio. Also
// reported: managed bytes allocated per step (GC.GetAllocatedBytesForCurrentThread) and how far each
// direct world's bodies ended from the wrapper's. --control puts a second direct world of the same set-up
// in the wrapper's place: the ratios it gives are the bench's own noise, on this machine, for two sides
// doing the same work.
//
// --one-pile drops them as earlier runs did, in one square pile with no bins (it never settles).
//
//   dotnet run -c Release --project bench/Physics.Bench [-- [--code] [--control] [--one-pile] [--trials N] counts...]
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Content;
using Engine.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using static System.FormattableString;

const float Dt = 0.02f;
const float Radius = 0.25f;
const int Chunk = 10;
bool byCode = false, control = false, onePile = false;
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
        case "--one-pile":
            onePile = true;
            break;
        case "--trials" when i + 1 < args.Length && int.TryParse(args[i + 1], out int t) && t > 0:
            trialsOption = t;
            i++;
            break;
        default:
            if (!int.TryParse(args[i], out int n) || n <= 0)
            {
                Console.Error.WriteLine($"unknown argument \"{args[i]}\"; usage: [--code] [--control] [--one-pile] [--trials N] counts...");
                return 2;
            }
            counts.Add(n);
            break;
    }
}
if (counts.Count == 0)
    counts.AddRange(new[] { 100, 1000, 5000 });

Bench.Common.BenchReport.Start();
string measured = control ? "a second direct world of the same set-up (control: both sides do the same work)" : "the wrapper";
string box = onePile ? "in one square pile in a walled box" : "in rows of ten in a walled box of bins ten columns wide";
Console.WriteLine($"step {Dt}s, circles of radius {Radius} {box}, engine scene built {(byCode ? "in code" : "from a scene file")}, chunks of {Chunk} steps rotating between the worlds; first side: {measured}");
Console.WriteLine($"{"circles",8} {"window",-9} {"side",-29} {"awake",6} {"at end",6} {"us/step",9} {"ratio",6} {"B/step",8}  ratio of each trial");
foreach (int n in counts)
{
    var layout = onePile ? Layout.OnePile(n) : Layout.For(n);
    // The JIT first runs every method unoptimised and recompiles the hot ones later, in the background.
    // Throwaway worlds are stepped until that is over, so that no side is timed half-compiled (the
    // wrapper's own methods are called only once per step, and would be the last to be optimised).
    WarmUp(layout, byCode);
    // Big piles take long per step: a shorter active window and one trial keep the run within minutes.
    int activeSteps = n >= 5000 ? 150 : 300, settlingSteps = 300;
    int trials = trialsOption ?? (n >= 5000 ? 1 : 9);
    var active = new List<Measure>();
    var settling = new List<Measure>();
    float apartSame = 0f, apartLibrary = 0f;
    for (int trial = 0; trial < trials; trial++)
    {
        // Each trial has fresh worlds, made in rotating order: where the heap puts the worlds' objects
        // alone moves one world's step by a few percent against another's, even for the same work.
        var made = new IBenchWorld?[3];
        for (int k = 0; k < 3; k++)
        {
            int which = (k + trial) % 3;
            made[which] = which switch
            {
                0 => control ? new Direct(layout, librarysPass: false) : new Wrapped(layout, byCode),
                1 => new Direct(layout, librarysPass: false),
                _ => new Direct(layout, librarysPass: true),
            };
        }
        var worlds = new[] { made[0]!, made[1]!, made[2]! };

        // Warm-up: lets the pools and the contact lists grow before anything is timed.
        foreach (var w in worlds)
            w.AllowSleep(false);
        Run(worlds, 60 / Chunk, null);
        var a = new Measure();
        Run(worlds, activeSteps / Chunk, a);
        foreach (var w in worlds)
            w.AllowSleep(true);
        var st = new Measure();
        Run(worlds, settlingSteps / Chunk, st);
        a.AwakeAtEnd = st.AwakeAtStart;
        active.Add(a);
        settling.Add(st);
        for (int i = 0; i < n; i++)
        {
            apartSame = MathF.Max(apartSame, Vector2.Distance(worlds[0].Position(i), worlds[1].Position(i)));
            apartLibrary = MathF.Max(apartLibrary, Vector2.Distance(worlds[0].Position(i), worlds[2].Position(i)));
        }
        foreach (var w in worlds)
            (w as IDisposable)?.Dispose();
    }

    Measure.Print(n, "active", active, control);
    Measure.Print(n, "settling", settling, control);
    Console.WriteLine($"{"",8} bodies apart from the first side's after {60 + activeSteps + settlingSteps} steps: at most {apartSame:0.######} units (same set-up), {apartLibrary:0.######} (library's own pass)");
}
return 0;

static void WarmUp(Layout layout, bool byCode)
{
    using var wrapped = new Wrapped(layout, byCode);
    var same = new Direct(layout, librarysPass: false);
    var library = new Direct(layout, librarysPass: true);
    var clock = Stopwatch.StartNew();
    for (int step = 0; step < 60 || clock.ElapsedMilliseconds < 2000; step++)
    {
        wrapped.Step();
        same.Step();
        library.Step();
    }
}

static void Run(IBenchWorld[] worlds, int chunks, Measure? measure)
{
    for (int c = 0; c < chunks; c++)
    {
        // Rotate who goes first so none always runs on a warmer cache.
        if (measure != null)
        {
            int awake = worlds[1].AwakeCount();
            measure.Awake.Add(awake);
            if (c == 0)
                measure.AwakeAtStart = awake;
        }
        for (int k = 0; k < worlds.Length; k++)
        {
            int which = (c + k) % worlds.Length;
            Time(worlds[which], measure?.Sides[which]);
        }
    }
    if (measure != null)
        measure.AwakeAtEnd = worlds[1].AwakeCount();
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
    private static readonly string[] Names = { "wrapper", "direct, same set-up", "direct, library's own pass" };

    /// <summary>The wrapper (or the control), the direct world of the same set-up, the library's own pass.</summary>
    public Samples[] Sides { get; } = { new(), new(), new() };

    /// <summary>Bodies awake at the start of each chunk (in the direct world of the same set-up).</summary>
    public List<int> Awake { get; } = new();

    public int AwakeAtStart { get; set; }

    public int AwakeAtEnd { get; set; }

    /// <summary>A side's time against the direct world of the same set-up: the median over the chunks of
    /// the two times measured next to each other, which a busy machine disturbs less than the ratio of
    /// the two medians.</summary>
    public double Ratio(int side) => Samples.MedianOf(Sides[side].Micros.Zip(Sides[1].Micros, (a, b) => a / b));

    /// <summary>Three lines per window: times and ratios are medians over the trials, bytes are over all steps.</summary>
    public static void Print(int n, string window, IReadOnlyList<Measure> trials, bool control)
    {
        double awake = trials.Average(t => t.Awake.Average());
        double atEnd = trials.Average(t => t.AwakeAtEnd);
        for (int side = 0; side < 3; side++)
        {
            double us = Samples.MedianOf(trials.Select(t => t.Sides[side].Median));
            double bytes = trials.Average(t => t.Sides[side].BytesPerStep);
            string name = side == 0 && control ? "control (direct, same set-up)" : Names[side];
            string first = side == 0 ? Invariant($"{n,8} {window,-9}") : new string(' ', 18);
            string counts = side == 0 ? Invariant($"{awake,6:0} {atEnd,6:0}") : new string(' ', 13);
            if (side == 1)
            {
                Console.WriteLine(Invariant($"{first} {name,-29} {counts} {us,9:0.0} {"1",6} {bytes,8:0.0}"));
                continue;
            }
            double ratio = Samples.MedianOf(trials.Select(t => t.Ratio(side)));
            string each = string.Join(' ', trials.Select(t => t.Ratio(side).ToString("0.000", CultureInfo.InvariantCulture)));
            Console.WriteLine(Invariant($"{first} {name,-29} {counts} {us,9:0.0} {ratio,6:0.000} {bytes,8:0.0}  {each}"));
        }
        Bench.Common.BenchReport.Line(Invariant($"{n,8} {window,-9} wrapper / same set-up"), trials.Select(t => t.Ratio(0)), "0.000", "trials");
    }
}

/// <summary>
/// The scene: a floor, two walls and thin walls between bins of ten columns, then the circles in rows of
/// ten columns above the floor. Piles ten rows high in bins of their own come to rest and fall asleep,
/// where one pile of thousands never does (the bodies of a pile sleep only together).
/// </summary>
internal sealed record Layout(float Width, float Height, (Vector2 Center, Vector2 Size)[] Walls, Vector2[] Circles)
{
    private const int Rows = 10;
    private const int BinColumns = 10;
    private const float Spacing = 0.6f;
    // Room beside each thin wall, so that no circle starts inside one.
    private const float BinGap = 0.4f;

    public static Layout For(int n)
    {
        int columns = Math.Max(1, (n + Rows - 1) / Rows);
        int bins = (columns + BinColumns - 1) / BinColumns;
        float width = columns * Spacing + (bins - 1) * BinGap + 1f;
        float left = -width / 2f + 0.8f;
        var circles = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            int row = i / columns, column = i % columns;
            // A small per-row shift so the columns do not stack into perfect towers; taller piles when the
            // count is not a multiple of ten columns' rows.
            float x = left + column * Spacing + column / BinColumns * BinGap + (row % 2) * 0.15f;
            circles[i] = new Vector2(x, 1f + row * Spacing);
        }
        float height = (n == 0 ? 1f : circles[^1].Y) + 10f;
        var walls = Box(width, height);
        for (int bin = 1; bin < bins; bin++)
        {
            // Between the last column of one bin (shifted right on odd rows) and the first of the next.
            float lastColumn = left + (bin * BinColumns - 1) * Spacing + (bin - 1) * BinGap;
            walls.Add((new Vector2(lastColumn + 0.575f, height / 2f), new Vector2(0.1f, height)));
        }
        return new Layout(width, height, walls.ToArray(), circles);
    }

    /// <summary>The scene of earlier runs: one square pile in the box, with no bins (it never settles).</summary>
    public static Layout OnePile(int n)
    {
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));
        float width = columns * Spacing + 1f;
        var circles = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            int row = i / columns, column = i % columns;
            circles[i] = new Vector2(-width / 2f + 0.8f + column * Spacing + (row % 2) * 0.15f, 1f + row * Spacing);
        }
        float height = (n == 0 ? 1f : circles[^1].Y) + 10f;
        return new Layout(width, height, Box(width, height).ToArray(), circles);
    }

    private static List<(Vector2, Vector2)> Box(float width, float height) => new()
    {
        (new Vector2(0, -0.5f), new Vector2(width + 2f, 1f)),
        (new Vector2(-width / 2f - 0.5f, height / 2f), new Vector2(1f, height)),
        (new Vector2(width / 2f + 0.5f, height / 2f), new Vector2(1f, height)),
    };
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
        var scene = new StringBuilder("{ \"objects\": [\n");
        foreach (var (c, size) in layout.Walls)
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

        world = new World(new ProjectManifest(), root);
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

/// <summary>The same scene made and stepped with the physics library alone, set up as the wrapper sets it
/// up (with the wrapper's swept test after each step) or left to the library's own continuous pass.</summary>
internal sealed class Direct : IBenchWorld
{
    private readonly AWorld world = new(new AVector2(0f, -9.81f));
    private readonly List<Body> bodies = new();
    private readonly ContinuousSweep? sweep;
    private nkast.Aether.Physics2D.Common.Transform[] starts = Array.Empty<nkast.Aether.Physics2D.Common.Transform>();

    public Direct(Layout layout, bool librarysPass)
    {
        // The engine keeps one body of its own first; so does this world, to keep the body order alike.
        var first = world.CreateBody(default, 0f, BodyType.Static);
        first.IgnoreCCD = !librarysPass;
        foreach (var (center, size) in layout.Walls)
        {
            var b = world.CreateBody(new AVector2(center.X, center.Y), 0f, BodyType.Static);
            var f = b.CreateRectangle(size.X, size.Y, 0f, AVector2.Zero);
            f.Friction = 0.4f;
            // As the wrapper's: no body needs the library's pass, so static bodies leave it too.
            b.IgnoreCCD = !librarysPass;
        }
        float density = 1f / (MathF.PI * 0.25f * 0.25f);
        foreach (var p in layout.Circles)
        {
            var b = world.CreateBody(new AVector2(p.X, p.Y), 0f, BodyType.Dynamic);
            b.AngularDamping = 0.05f;
            var f = b.CreateCircle(0.25f, density);
            f.Friction = 0.4f;
            b.IgnoreCCD = !librarysPass;
            bodies.Add(b);
        }
        if (!librarysPass)
        {
            sweep = new ContinuousSweep(null, world);
            starts = new nkast.Aether.Physics2D.Common.Transform[bodies.Count];
        }
    }

    public void Step()
    {
        if (sweep == null)
        {
            world.Step(0.02f);
            return;
        }
        // The wrapper's steps around the library's: where every round body began, then the swept test of
        // those still awake.
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].GetTransform(out starts[i]);
        }
        world.Step(0.02f);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Awake)
                sweep.SweepBody(b, starts[i]);
        }
    }

    public Vector2 Position(int i) => new(bodies[i].Position.X, bodies[i].Position.Y);

    public int AwakeCount()
    {
        int n = 0;
        foreach (var b in bodies)
            n += b.Awake ? 1 : 0;
        return n;
    }

    public void AllowSleep(bool allowed)
    {
        foreach (var b in bodies)
            b.SleepingAllowed = allowed;
    }
}
