// The 2D physics of one world, over the physics library (only this folder sees it). Each fixed step:
//   1. pending collider builds run (new, changed, re-attached colliders);
//   2. transforms moved since the last step (their listeners said so) teleport their bodies, or rebuild
//      shapes whose placement changed; nothing is polled, so resting scenes cost nothing here;
//   3. MovePosition/MoveRotation targets become velocities for this step, gravity scales add their force;
//   4. trigger shapes find what they touch (TriggerContacts), the library steps, and round bodies that
//      moved far take the swept test (ContinuousSweep);
//   5. moved bodies write position and rotation about z back to their transforms (listeners muted); once
//      every body sleeps, and until something touches one, there is nothing to look at.
// After the step, trigger enter/stay/exit calls go to the components of both objects (and of the objects
// carrying the bodies, when those differ), so handlers may create, destroy and move things freely.
// Overlaps are counted per collider pair and compared with the previous step, so a pair whose contact is
// remade between two steps (a body type change, a rebuilt shape) stays "staying". Contacts need at least
// one dynamic body, as in the library: kinematic and static colliders do not report to each other.
// Steady-state steps allocate nothing here; the buffers grow once and are reused.
//
// The parts: BodySync (bodies, transforms, moves, write-back), ColliderBuilder (colliders and their
// shapes, layers), ContinuousSweep (round bodies' swept test, beside CircleSweep), PhysicsQueries,
// TriggerContacts (around TriggerTracker) and PhysicsDebugShapes. This class orders them.
using System.Diagnostics;
using Engine.Debug;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

public sealed class PhysicsSystem : EngineSystem, IDebugShapeProvider
{
    /// <summary>Rays longer than this (including "infinite" ones) are cut to it.</summary>
    public const float MaxRayDistance = 100000f;

    private readonly AWorld space;
    private Vector2 gravity;
    private long stepStart;
    private long stepStartBytes;

    public PhysicsSystem(World world)
    {
        gravity = world.Settings.physics.gravity;
        space = new AWorld(new AVector2(gravity.X, gravity.Y));
        Colliders = new ColliderBuilder(this, space, world.Settings);
        Bodies = new BodySync(this, space);
        Sweeps = new ContinuousSweep(Bodies, space);
        Queries = new PhysicsQueries(this, space);
        Triggers = new TriggerContacts(space, Colliders, Bodies);
        ReserveContacts(world.Settings.physics.contactsAhead, world.Settings.physics.fixedDeltaTime);
        world.GetSystem<Rendering.RenderSystem>()?.DebugShapes.AddProvider(this);
    }

    internal BodySync Bodies { get; }

    internal ColliderBuilder Colliders { get; }

    internal ContinuousSweep Sweeps { get; }

    internal PhysicsQueries Queries { get; }

    internal TriggerContacts Triggers { get; }

    public Vector2 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            space.Gravity = new AVector2(value.X, value.Y);
        }
    }

    /// <summary>Whether ray casts and point queries report trigger colliders too.</summary>
    public bool QueriesHitTriggers
    {
        get => Queries.HitTriggers;
        set => Queries.HitTriggers = value;
    }

    /// <summary>Touching trigger pairs after the last step.</summary>
    public int TriggerPairCount => Triggers.PairCount;

    /// <summary>What the last step took: its collider builds, the library's step, write-back and trigger calls.</summary>
    public TimeSpan LastStepTime { get; private set; }

    /// <summary>What the library's own step took in the last step (the rest of <see cref="LastStepTime"/> is this system's).</summary>
    public TimeSpan LastLibraryStepTime { get; private set; }

    /// <summary>Managed bytes the last step allocated on its thread before its trigger calls (which run game code).</summary>
    public long LastStepAllocatedBytes { get; private set; }

    /// <summary>Dynamic bodies awake now.</summary>
    public int AwakeBodyCount => Bodies.AwakeBodyCount;

    /// <summary>
    /// Grows the library's spare contacts, and what its solver keeps per contact, to the count given: a
    /// body far from everything laid over that many static shapes makes that many touching contacts, one
    /// step solves them in one island, and removing the shapes leaves the contacts in the library's pool.
    /// </summary>
    private void ReserveContacts(int count, float dt)
    {
        if (count <= 0)
            return;
        var far = new AVector2(-1e7f, -1e7f);
        var mover = space.CreateBody(far, 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
        mover.CreateCircle(1f, 1f);
        var spots = new nkast.Aether.Physics2D.Dynamics.Body[count];
        for (int i = 0; i < count; i++)
        {
            spots[i] = space.CreateBody(far, 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            spots[i].CreateCircle(1f, 0f);
        }
        // Teleporting asks the library for new pairs at once: one contact for each spot.
        mover.SetTransform(ref far, 0f);
        space.Step(dt);
        for (int i = count - 1; i >= 0; i--)
            space.Remove(spots[i]);
        space.Remove(mover);
    }

    protected internal override void FixedStep(float dt)
    {
        stepStartBytes = GC.GetAllocatedBytesForCurrentThread();
        stepStart = Stopwatch.GetTimestamp();
        Colliders.All.Compact();
        PrepareQueries();
        Bodies.BeginStep(dt, gravity);
        Colliders.FindNewPairs();
        Sweeps.ChooseIfDirty();
        bool atRest = Bodies.AtRest;
        // At rest nothing moved or changed since the last step: every trigger pair stays as it was.
        if (!atRest)
        {
            Triggers.Find();
            Sweeps.Begin();
        }
        long libraryStart = Stopwatch.GetTimestamp();
        space.Step(dt);
        LastLibraryStepTime = Stopwatch.GetElapsedTime(libraryStart);
        if (!atRest)
            Sweeps.End();
        Bodies.EndStep();
        LastStepAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - stepStartBytes;
    }

    protected internal override void AfterFixedStep()
    {
        Triggers.Dispatch(World);
        LastStepTime = Stopwatch.GetElapsedTime(stepStart);
    }

    /// <summary>Runs one physics step and its trigger calls outside the frame loop (benchmarks, tools).</summary>
    public void Simulate(float dt)
    {
        FixedStep(dt);
        AfterFixedStep();
    }

    protected internal override void Shutdown()
    {
        space.Clear();
        Triggers.Clear();
        Bodies.Clear();
        Colliders.Clear();
    }

    /// <summary>Builds pending colliders and brings every moved transform into the physics world.</summary>
    public void SyncTransforms() => PrepareQueries();

    /// <summary>Builds pending colliders and takes the transforms that moved since the last step or query.</summary>
    internal void PrepareQueries()
    {
        Colliders.FlushPending();
        Bodies.TakeMovedTransforms(Colliders);
    }

    /// <summary>Something may have woken a body or changed what it touches: the next write-back looks at
    /// every body again. Everything that reaches the library's bodies and shapes between steps calls this.</summary>
    internal void Stir() => Bodies.AtRest = false;

    /// <summary>
    /// Makes the library's bodies and shapes for the rigidbodies of a tree that has not been active yet, and
    /// for the colliders on their objects, so that the frame that first enables them (a level throwing balls
    /// built ahead) does not. They join the world only then, set up as new ones would be; shapes made for
    /// another placement, or whose collider changed meanwhile, are not used.
    /// </summary>
    public void MakeReady(SceneObject tree) => Colliders.MakeReady(tree);

    /// <summary>Sets whether two layers touch, for this run (the project settings are not changed).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore) => Colliders.IgnoreLayerCollision(a, b, ignore);

    public bool LayersCollide(int a, int b) => Colliders.LayersCollide(a, b);

    public static Color SolidOutline => new(0.3f, 1f, 0.4f, 1f);

    public static Color TriggerOutline => new(1f, 0.85f, 0.2f, 1f);

    public static Color SleepingOutline => new(0.5f, 0.6f, 0.5f, 1f);

    public void AddDebugShapes(DebugShapes shapes) => PhysicsDebugShapes.Add(Colliders.All, shapes);

    /// <summary>Hashes every body's position, rotation and velocities, for determinism checks.</summary>
    public ulong StateHash() => Bodies.StateHash();
}
