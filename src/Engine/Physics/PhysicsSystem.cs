// The 2D physics of one world, over the physics library (only this folder sees it). Each fixed step:
//   1. pending collider builds run (new, changed, re-attached colliders);
//   2. transforms moved since the last step (their listeners said so) teleport their bodies, or rebuild
//      shapes whose placement changed; nothing is polled, so resting scenes cost nothing here;
//   3. MovePosition/MoveRotation targets become velocities for this step, gravity scales add their force;
//   4. the library steps (the world is locked: contact callbacks only count trigger overlaps);
//   5. moved bodies write position and rotation about z back to their transforms (listeners muted); once
//      every body sleeps, and until something touches one, there is nothing to look at.
// After the step, trigger enter/stay/exit calls go to the components of both objects (and of the objects
// carrying the bodies, when those differ), so handlers may create, destroy and move things freely.
// Overlaps are counted per collider pair and compared with the previous step, so a pair whose contact is
// remade between two steps (a body type change, a rebuilt shape) stays "staying". Contacts need at least
// one dynamic body, as in the library: kinematic and static colliders do not report to each other.
// Steady-state steps allocate nothing here; the buffers grow once and are reused.
using System.Diagnostics;
using System.Numerics;
using Engine.Content;
using Engine.Debug;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

public sealed class PhysicsSystem : EngineSystem, IDebugShapeProvider
{
    /// <summary>Rays longer than this (including "infinite" ones) are cut to it.</summary>
    public const float MaxRayDistance = 100000f;

    private readonly AWorld space;
    private readonly ProjectSettings settings;
    private readonly int[] collisionMasks = new int[ProjectSettings.LayerCount];
    private readonly List<PhysicsNode> movedNodes = new();
    private BodyEntry[] entries = new BodyEntry[64];
    private int entryCount;
    private readonly Registry<Collider2D> colliders = new();
    private readonly List<Collider2D> rebuildQueue = new();
    private readonly List<Rigidbody2D> moveQueue = new();
    private readonly List<Rigidbody2D> gravityScaled = new();
    private readonly List<Collider2D> colliderScratch = new();
    private readonly TriggerTracker triggers = new();
    private readonly ShapeBuilder builder = new();
    private readonly RayCastReportFixtureDelegate rayCallback;
    private readonly QueryReportFixtureDelegate pointCallback;
    private readonly QueryReportFixtureDelegate rayIntersectionCallback;
    private readonly QueryReportFixtureDelegate sweepCallback;
    private readonly Body pairFinder;
    private readonly BeginContactDelegate beginContact;
    private readonly EndContactDelegate endContact;
    private int sensorFixtures;
    private Vector2 gravity;
    private int nextColliderId = 1;
    private bool findContacts;
    // The last write-back found every body asleep and nothing has touched a body since (see Stir).
    private bool atRest;
    private bool writingBack;
    // Bodies, shapes or body types changed: who takes the library's continuous pass is decided again.
    private bool continuousDirty = true;

    // The swept test's state (see CircleSweep), in fields so that it allocates nothing.
    private AVector2 sweepFrom;
    private AVector2 sweepDelta;
    private float sweepRadius;
    private Fixture? sweepFixture;
    private Fixture? sweepHitFixture;
    private float sweepFraction;
    private AVector2 sweepNormal;
    private AVector2 sweepPush;

    // Query state: fields rather than closures, so queries allocate nothing.
    private int queryMask;
    private Collider2D? queryHit;
    private Vector2 queryPoint;
    private Vector2 queryNormal;
    private float queryFraction;
    private long stepStart;
    private float queryDistance;
    private Vector3 queryOrigin;
    private Vector3 queryDirection;

    public PhysicsSystem(World world)
    {
        settings = world.Settings;
        gravity = settings.physics.gravity;
        space = new AWorld(new AVector2(gravity.X, gravity.Y));
        beginContact = OnBeginContact;
        endContact = OnEndContact;
        pairFinder = space.CreateBody(default, 0f, BodyType.Static);
        rayCallback = OnRayHit;
        pointCallback = OnPointQuery;
        rayIntersectionCallback = OnRayIntersectionQuery;
        sweepCallback = OnSweepQuery;
        world.GetSystem<Rendering.RenderSystem>()?.DebugShapes.AddProvider(this);
        for (int a = 0; a < ProjectSettings.LayerCount; a++)
        {
            for (int b = 0; b < ProjectSettings.LayerCount; b++)
            {
                if (settings.LayersCollide(a, b))
                    collisionMasks[a] |= 1 << b;
            }
        }
    }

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
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Touching trigger pairs after the last step.</summary>
    public int TriggerPairCount => triggers.Count;

    // ----- The step -----

    protected internal override void FixedStep(float dt)
    {
        stepStart = Stopwatch.GetTimestamp();
        colliders.Compact();
        PrepareQueries();
        for (int i = 0; i < moveQueue.Count; i++)
            BeginMove(moveQueue[i], dt);
        for (int i = 0; i < gravityScaled.Count; i++)
        {
            var rb = gravityScaled[i];
            var b = rb.body!;
            if (b.BodyType != BodyType.Dynamic || !b.Awake)
                continue;
            float k = (rb.gravityScale - 1f) * b.Mass;
            var f = new AVector2(gravity.X * k, gravity.Y * k);
            b.ApplyForce(ref f);
        }

        if (findContacts)
        {
            // Pairs whose filter or body type changed are found now, so their contacts touch in this step
            // rather than one step later: teleporting a body is the library's public way to ask for that.
            findContacts = false;
            var origin = AVector2.Zero;
            pairFinder.SetTransform(ref origin, 0f);
        }
        if (continuousDirty)
            ChooseContinuous();
        if (!atRest)
            BeginSweeps();
        space.Step(dt);
        if (!atRest)
            EndSweeps();

        for (int i = 0; i < moveQueue.Count; i++)
            EndMove(moveQueue[i]);
        moveQueue.Clear();
        WriteBack();
    }

    protected internal override void AfterFixedStep()
    {
        triggers.Dispatch(World);
        LastStepTime = Stopwatch.GetElapsedTime(stepStart);
    }

    /// <summary>What the last step took: its collider builds, the library's step, write-back and trigger calls.</summary>
    public TimeSpan LastStepTime { get; private set; }

    /// <summary>Dynamic bodies awake now.</summary>
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < entryCount; i++)
            {
                var b = entries[i].Body;
                if (b.BodyType == BodyType.Dynamic && b.Awake)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Runs one physics step and its trigger calls outside the frame loop (benchmarks, tools).</summary>
    public void Simulate(float dt)
    {
        FixedStep(dt);
        AfterFixedStep();
    }

    protected internal override void Shutdown()
    {
        atRest = false;
        space.Clear();
        sensorFixtures = 0;
        Array.Clear(entries);
        entryCount = 0;
        movedNodes.Clear();
        colliders.Clear();
        rebuildQueue.Clear();
        moveQueue.Clear();
        gravityScaled.Clear();
        triggers.Clear();
    }

    /// <summary>Builds pending colliders and brings every moved transform into the physics world.</summary>
    public void SyncTransforms() => PrepareQueries();

    /// <summary>Builds pending colliders and takes the transforms that moved since the last step or query.</summary>
    internal void PrepareQueries()
    {
        FlushPending();
        if (movedNodes.Count == 0)
            return;
        for (int i = 0; i < movedNodes.Count; i++)
        {
            var node = movedNodes[i];
            node.Moved = false;
            if (node.Body?.body != null)
                SyncBody(node.Body);
            var attached = node.Colliders;
            for (int j = 0; j < attached.Count; j++)
            {
                if (!attached[j].queued)
                    SyncCollider(attached[j]);
            }
        }
        movedNodes.Clear();
        FlushPending();
    }

    internal void NodeMoved(PhysicsNode node)
    {
        // The system's own results going back to the transforms are not moves by code.
        if (writingBack)
            return;
        Stir();
        if (node.Moved)
            return;
        node.Moved = true;
        movedNodes.Add(node);
    }

    /// <summary>The transform's node; a new one is the component's spare, made ahead with the component.</summary>
    private PhysicsNode NodeOf(Transform t, ref PhysicsNode? spare)
    {
        var offered = spare;
        spare = null;
        if (t.listener is PhysicsNode node)
            return node;
        node = offered ?? new PhysicsNode();
        node.System = this;
        t.listener = node;
        return node;
    }

    private static void ReleaseNode(Transform t, PhysicsNode node)
    {
        if (node.Body == null && node.Colliders.Count == 0 && t.listener == node)
            t.listener = null;
    }

    private void BeginMove(Rigidbody2D rb, float dt)
    {
        var b = rb.body;
        if (b == null)
            return;
        rb.savedVelocity = b.LinearVelocity;
        rb.savedAngularVelocity = b.AngularVelocity;
        if (rb.hasMovePosition)
        {
            var p = b.Position;
            b.LinearVelocity = new AVector2((rb.movePosition.X - p.X) / dt, (rb.movePosition.Y - p.Y) / dt);
        }
        if (rb.hasMoveRotation)
            b.AngularVelocity = (rb.moveRotation - b.Rotation) / dt;
    }

    private static void EndMove(Rigidbody2D rb)
    {
        var b = rb.body;
        if (b != null)
        {
            if (rb.hasMovePosition)
                b.LinearVelocity = rb.savedVelocity;
            if (rb.hasMoveRotation)
                b.AngularVelocity = rb.savedAngularVelocity;
        }
        rb.hasMovePosition = false;
        rb.hasMoveRotation = false;
        rb.moveQueued = false;
    }

    /// <summary>Something may have woken a body or changed what it touches: the next write-back looks at
    /// every body again. Everything that reaches the library's bodies and shapes between steps calls this.</summary>
    internal void Stir() => atRest = false;

    // ----- Continuous collision -----

    /// <summary>
    /// Round bodies (every solid shape a circle) leave the library's continuous pass and take the swept
    /// test below; static bodies leave it too while no other moving body needs it. Kinematic bodies that
    /// are not round keep it, so what they push is not passed through.
    /// </summary>
    private void ChooseContinuous()
    {
        continuousDirty = false;
        bool libraryNeeded = false;
        var bodies = space.BodyList;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.BodyType == BodyType.Static)
                continue;
            bool round = !b.IsBullet && AllRound(b);
            b.IgnoreCCD = round;
            libraryNeeded |= !round && b.BodyType == BodyType.Dynamic;
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.BodyType == BodyType.Static)
                b.IgnoreCCD = !libraryNeeded;
        }
    }

    private static bool AllRound(Body b)
    {
        var fixtures = b.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            if (!f.IsSensor && f.Shape is not CircleShape)
                return false;
        }
        return true;
    }

    private void BeginSweeps()
    {
        for (int i = 0; i < entryCount; i++)
        {
            ref var e = ref entries[i];
            var b = e.Body;
            // Sleepers too: one woken by a hit in this step may be sent fast.
            e.Swept = b.BodyType == BodyType.Dynamic && b.IgnoreCCD && b.Enabled;
            if (e.Swept)
            {
                e.StepStart = b.Position;
                e.StepStartAngle = b.Rotation;
            }
        }
    }

    /// <summary>
    /// Each round body that moved far enough in the step to sink into or pass through a static shape goes
    /// back to where it first touched one, and its speed into that shape turned round (with the bounciness
    /// of the pair, as the contact solver does it) or stopped.
    /// </summary>
    private void EndSweeps()
    {
        // Shorter moves sink less than the contact solver's own slop allows: it takes them.
        const float MinMove = CircleSweep.MinDepth;
        for (int i = 0; i < entryCount; i++)
        {
            ref var e = ref entries[i];
            var b = e.Body;
            if (!e.Swept || !b.Awake)
                continue;
            b.GetTransform(out var end);
            var start = new nkast.Aether.Physics2D.Common.Transform(e.StepStart, e.StepStartAngle);
            var fixtures = b.FixtureList;
            float best = 2f;
            var shift = AVector2.Zero;
            var normal = AVector2.Zero;
            var push = AVector2.Zero;
            Fixture? own = null, other = null;
            for (int k = 0; k < fixtures.Count; k++)
            {
                var f = fixtures[k];
                if (f.IsSensor || f.Shape is not CircleShape circle)
                    continue;
                var local = circle.Position;
                var c0 = CircleSweep.Apply(start, local);
                var c1 = CircleSweep.Apply(end, local);
                var d = c1 - c0;
                if (d.LengthSquared() < MinMove * MinMove)
                    continue;
                sweepFrom = c0;
                sweepDelta = d;
                sweepRadius = circle.Radius;
                sweepFixture = f;
                sweepHitFixture = null;
                sweepFraction = best;
                sweepPush = AVector2.Zero;
                float reach = circle.Radius + 0.1f;
                var aabb = new AABB(
                    new AVector2(MathF.Min(c0.X, c1.X) - reach, MathF.Min(c0.Y, c1.Y) - reach),
                    new AVector2(MathF.Max(c0.X, c1.X) + reach, MathF.Max(c0.Y, c1.Y) + reach));
                space.QueryAABB(sweepCallback, ref aabb);
                if (sweepHitFixture == null)
                {
                    if (other == null && sweepPush.LengthSquared() > push.LengthSquared())
                        push = sweepPush;
                    continue;
                }
                best = sweepFraction;
                normal = sweepNormal;
                shift = c0 + d * best - c1;
                own = f;
                other = sweepHitFixture;
            }
            sweepFixture = sweepHitFixture = null;
            if (other != null)
                Resolve(b, shift, normal, MathF.Max(own!.Restitution, other.Restitution));
            else if (push != AVector2.Zero)
                // Already sunk in: no deeper, and no bounce off a shape it is inside.
                Resolve(b, push, push / push.Length(), 0f);
        }
    }

    /// <summary>Moves the body by the shift; its speed into the surface of that normal turns round with the
    /// bounciness given, or stops under the solver's velocity threshold.</summary>
    private static void Resolve(Body b, AVector2 shift, AVector2 normal, float bounciness)
    {
        var p = b.Position + shift;
        b.SetTransform(ref p, b.Rotation);
        var v = b.LinearVelocity;
        float into = v.X * normal.X + v.Y * normal.Y;
        if (into >= 0f)
            return;
        float bounce = -into > nkast.Aether.Physics2D.Settings.VelocityThreshold ? bounciness : 0f;
        b.LinearVelocity = v - normal * ((1f + bounce) * into);
    }

    private bool OnSweepQuery(Fixture f)
    {
        var own = sweepFixture!;
        if (f.IsSensor || f.Body.BodyType != BodyType.Static
            || (f.CollisionCategories & own.CollidesWith) == 0 || (own.CollisionCategories & f.CollidesWith) == 0)
            return true;
        f.Body.GetTransform(out var xf);
        float fraction = sweepFraction;
        var normal = sweepNormal;
        if (CircleSweep.Hit(sweepFrom, sweepDelta, sweepRadius, f.Shape, xf, ref fraction, ref normal, ref sweepPush))
        {
            sweepFraction = fraction;
            sweepNormal = normal;
            sweepHitFixture = f;
        }
        return true;
    }

    private void WriteBack()
    {
        // When every body slept through the last step and nothing touched one since, the library moved
        // nothing: only awake bodies start its islands, and it does not update contacts between sleepers.
        if (atRest)
            return;
        bool anyAwake = false;
        // The bodies' own moves: their transforms change without telling the physics system about it.
        writingBack = true;
        try
        {
            for (int i = 0; i < entryCount; i++)
            {
                ref var e = ref entries[i];
                var b = e.Body;
                // A body that slept through the whole step did not move; one that fell asleep in it did.
                bool awake = b.Awake;
                if (!awake && !e.WasAwake)
                    continue;
                e.WasAwake = awake;
                // The library keeps static bodies awake; they never move on their own.
                if (b.BodyType == BodyType.Static)
                    continue;
                anyAwake |= awake;
                b.GetTransform(out var xf);
                float a = b.Rotation;
                if (xf.p.X == e.LastPosition.X && xf.p.Y == e.LastPosition.Y && a == e.LastAngle)
                    continue;
                SetPose(e.Transform, xf.p.X, xf.p.Y, ZRotation(xf.q.R, xf.q.i));
                e.LastPosition = new Vector2(xf.p.X, xf.p.Y);
                e.LastAngle = a;
            }
        }
        finally
        {
            writingBack = false;
        }
        atRest = !anyAwake;
    }

    /// <summary>The rotation about z whose cosine and sine are given, without trigonometry.</summary>
    private static Quaternion ZRotation(float cos, float sin)
    {
        float w = MathF.Sqrt(MathF.Max(0f, (1f + cos) * 0.5f));
        if (w < 1e-4f)
            return new Quaternion(0f, 0f, 1f, 0f);
        return new Quaternion(0f, 0f, sin / (2f * w), w);
    }

    private static void SetPose(Transform t, float x, float y, Quaternion q)
    {
        if (t.Parent == null)
        {
            t.SetLocalPose(new Vector3(x, y, t.LocalPosition.Z), q);
            return;
        }
        t.Rotation = q;
        t.Position = new Vector3(x, y, t.Position.Z);
    }

    /// <summary>Sets a body's pose by code: the body and its transform at once.</summary>
    internal void Teleport(Rigidbody2D rb, Vector2 position, float angle)
    {
        Stir();
        var b = rb.body!;
        var p = new AVector2(position.X, position.Y);
        b.SetTransform(ref p, angle);
        writingBack = true;
        try
        {
            SetPose(rb.Transform, position.X, position.Y, new Quaternion(0f, 0f, MathF.Sin(angle / 2f), MathF.Cos(angle / 2f)));
        }
        finally
        {
            writingBack = false;
        }
        ref var e = ref entries[rb.entry];
        e.LastPosition = position;
        e.LastAngle = angle;
    }

    /// <summary>Takes the body's pose from its transform.</summary>
    private void SyncBody(Rigidbody2D rb)
    {
        var t = rb.Transform;
        var b = rb.body!;
        var pos = t.Position;
        float angle = ContinuousAngle(b.Rotation, ZRadians(t.Rotation));
        var p = new AVector2(pos.X, pos.Y);
        if (p != b.Position || angle != b.Rotation)
            b.SetTransform(ref p, angle);
        ref var e = ref entries[rb.entry];
        e.LastPosition = new Vector2(p.X, p.Y);
        e.LastAngle = angle;
    }

    /// <summary>A collider whose transform moved: rebuild it if its shape's placement changed, or move its
    /// own static body.</summary>
    private void SyncCollider(Collider2D c)
    {
        var placement = Placement(c, out var framePos, out float frameAngle);
        if (!placement.NearlyEquals(c.builtPlacement))
        {
            QueueRebuild(c);
            return;
        }
        if (c.ownBody != null)
        {
            var p = new AVector2(framePos.X, framePos.Y);
            if (p != c.ownBody.Position || frameAngle != c.ownBody.Rotation)
                c.ownBody.SetTransform(ref p, frameAngle);
        }
    }

    // ----- Bodies -----

    /// <summary>
    /// Makes the library's bodies and shapes for the rigidbodies of a tree that has not been active yet, and
    /// for the colliders on their objects, so that the frame that first enables them (a level throwing balls
    /// built ahead) does not. They join the world only then, set up as new ones would be; shapes made for
    /// another placement, or whose collider changed meanwhile, are not used.
    /// </summary>
    public void MakeReady(SceneObject tree)
    {
        var components = tree.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Rigidbody2D { body: null, readyBody: null } rb)
                continue;
            rb.readyBody = new Body();
            var t = rb.Transform;
            var pos = t.Position;
            var framePos = new Vector2(pos.X, pos.Y);
            float frameAngle = ZRadians(t.Rotation);
            for (int j = 0; j < components.Count; j++)
            {
                if (components[j] is not Collider2D { index: < 0, readyFixtures: null } c)
                    continue;
                var placement = Affine2.InFrame(c.Transform.LocalToWorld, framePos, frameAngle);
                builder.Begin(placement);
                c.BuildShapes(builder);
                var ready = new List<Fixture>(builder.Shapes.Count);
                foreach (var shape in builder.Shapes)
                {
                    shape.Density = 0f;
                    ready.Add(new Fixture(shape));
                }
                c.readyFixtures = ready;
                c.readyPlacement = placement;
            }
        }
        var children = tree.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            MakeReady(children[i].SceneObject);
    }

    internal void AddBody(Rigidbody2D rb)
    {
        var t = rb.Transform;
        var pos = t.Position;
        float angle = ZRadians(t.Rotation);
        // As the library's CreateBody, from a body made ahead when there is one.
        var b = rb.readyBody ?? new Body();
        rb.readyBody = null;
        b.Position = new AVector2(pos.X, pos.Y);
        b.Rotation = angle;
        b.BodyType = Rigidbody2D.ToAether(rb.bodyType);
        space.Add(b);
        b.Tag = rb;
        b.LinearDamping = rb.linearDamping;
        b.AngularDamping = rb.angularDamping;
        b.FixedRotation = rb.fixedRotation;
        b.SleepingAllowed = rb.sleepingAllowed;
        rb.body = b;
        continuousDirty = true;
        if (entryCount == entries.Length)
            Array.Resize(ref entries, entries.Length * 2);
        rb.entry = entryCount;
        entries[entryCount++] = new BodyEntry
        {
            Rigidbody = rb,
            Body = b,
            Transform = t,
            LastPosition = new Vector2(pos.X, pos.Y),
            LastAngle = angle,
            WasAwake = true,
        };
        var node = NodeOf(t, ref rb.spareNode);
        node.Body = rb;
        rb.node = node;
        OnBodySettingsChanged(rb);
        // Colliders below it that stood alone (or belonged to a body further up) become its shapes.
        QueueCollidersBelow(rb.SceneObject);
        FlushPending();
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        var b = rb.body;
        if (b == null)
            return;
        Stir();
        colliderScratch.Clear();
        colliderScratch.AddRange(rb.colliders);
        foreach (var c in colliderScratch)
        {
            DetachFixtures(c);
            c.attached = null;
            if (c.index >= 0)
                QueueRebuild(c);
        }
        rb.colliders.Clear();
        space.Remove(b);
        continuousDirty = true;
        rb.body = null;
        int last = entryCount - 1;
        entries[rb.entry] = entries[last];
        entries[rb.entry].Rigidbody.entry = rb.entry;
        entries[last] = default;
        entryCount--;
        rb.entry = -1;
        if (rb.node != null)
        {
            rb.node.Body = null;
            ReleaseNode(rb.Transform, rb.node);
            rb.node = null;
        }
        moveQueue.Remove(rb);
        rb.moveQueued = false;
        gravityScaled.Remove(rb);
        rb.inGravityList = false;
    }

    internal void OnBodySettingsChanged(Rigidbody2D rb)
    {
        var b = rb.body;
        if (b == null)
            return;
        Stir();
        continuousDirty = true;
        float g = rb.gravityScale;
        b.IgnoreGravity = g == 0f;
        bool scaled = g != 0f && g != 1f;
        if (scaled != rb.inGravityList)
        {
            rb.inGravityList = scaled;
            if (scaled)
                gravityScaled.Add(rb);
            else
                gravityScaled.Remove(rb);
        }
        UpdateMass(rb);
    }

    /// <summary>Spreads the body's mass over its solid shapes (over its triggers when it has no solid one).</summary>
    internal void UpdateMass(Rigidbody2D rb)
    {
        var b = rb.body;
        if (b == null || b.BodyType != BodyType.Dynamic)
            return;
        Stir();
        float mass = rb.mass > 0f ? rb.mass : 1f;
        float solidArea = 0f, triggerArea = 0f;
        foreach (var c in rb.colliders)
        {
            foreach (var f in c.fixtures)
            {
                float area = Area(f.Shape);
                if (c.isTrigger)
                    triggerArea += area;
                else
                    solidArea += area;
            }
        }
        bool useTriggers = solidArea <= 0f;
        float area2 = useTriggers ? triggerArea : solidArea;
        foreach (var c in rb.colliders)
        {
            foreach (var f in c.fixtures)
            {
                float density = area2 > 0f && c.isTrigger == useTriggers ? mass / area2 : 0f;
                if (f.Shape.Density != density)
                    f.Shape.Density = density;
            }
        }
        b.ResetMassData();
        if (area2 <= 0f)
            b.Mass = mass;
    }

    private static float Area(Shape s) => s switch
    {
        CircleShape circle => MathF.PI * circle.Radius * circle.Radius,
        PolygonShape polygon => MathF.Abs(polygon.Vertices.GetSignedArea()),
        _ => 0f,
    };

    internal void QueueMove(Rigidbody2D rb)
    {
        Stir();
        if (rb.moveQueued)
            return;
        rb.moveQueued = true;
        moveQueue.Add(rb);
    }

    // ----- Colliders -----

    internal void AddCollider(Collider2D c)
    {
        if (c.id == 0)
            c.id = nextColliderId++;
        colliders.Add(c);
        var node = NodeOf(c.Transform, ref c.spareNode);
        node.Colliders.Add(c);
        c.node = node;
        // Built at once, so a body's shapes sit next to it in memory (the solver walks them together).
        Build(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (c.index < 0)
            return;
        Stir();
        if (c.attached == null && c.ownBody != null)
        {
            // A shape of its own that is switched off (a door, a trigger opened and closed) waits with its
            // body switched off, so switching it on again builds nothing; its end is reported as now.
            c.ownBody.Enabled = false;
            c.parked = true;
        }
        else
        {
            DetachFixtures(c);
            if (c.attached != null)
            {
                var rb = c.attached;
                rb.colliders.Remove(c);
                c.attached = null;
                UpdateMass(rb);
            }
            DestroyOwnBody(c);
        }
        if (c.node != null)
        {
            var node = c.node;
            node.Colliders.Remove(c);
            ReleaseNode(c.Transform, node);
            // Kept for switching on again, so that makes nothing new.
            if (c.spareNode == null && c.Transform.listener != node)
                c.spareNode = node;
            c.node = null;
        }
        colliders.Remove(c);
    }

    /// <summary>A switched-off collider goes for good: what it kept for switching on again is freed.</summary>
    internal void ReleaseParked(Collider2D c)
    {
        if (!c.parked)
            return;
        c.parked = false;
        c.parkedStale = false;
        DropParked(c);
    }

    private void DropParked(Collider2D c)
    {
        if (c.ownBody?.World != space)
        {
            // The world was cleared since (its counts with it): nothing of it is left to remove.
            c.fixtures.Clear();
            c.ownBody = null;
            return;
        }
        DetachFixtures(c);
        DestroyOwnBody(c);
    }

    internal void QueueRebuild(Collider2D c)
    {
        // Changed while switched off: built anew when it comes back.
        if (c.parked)
            c.parkedStale = true;
        if (c.queued || c.index < 0)
            return;
        Stir();
        c.queued = true;
        rebuildQueue.Add(c);
    }

    /// <summary>Contacts were dropped or filters changed: look for new pairs before the next step.</summary>
    internal void ContactsChanged()
    {
        findContacts = true;
        Stir();
    }

    internal void Refilter(Collider2D c)
    {
        ContactsChanged();
        int layer = c.SceneObject.Layer;
        var categories = (Category)(1 << layer);
        var collidesWith = (Category)collisionMasks[layer];
        foreach (var f in c.fixtures)
        {
            f.CollisionCategories = categories;
            f.CollidesWith = collidesWith;
        }
    }

    /// <summary>Sets whether two layers touch, for this run (the project settings are not changed).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if (a < 0 || a >= ProjectSettings.LayerCount || b < 0 || b >= ProjectSettings.LayerCount)
            throw new ArgumentOutOfRangeException(nameof(a), "Layers are numbered 0 to 31.");
        if (ignore)
        {
            collisionMasks[a] &= ~(1 << b);
            collisionMasks[b] &= ~(1 << a);
        }
        else
        {
            collisionMasks[a] |= 1 << b;
            collisionMasks[b] |= 1 << a;
        }
        for (int i = 0; i < colliders.Length; i++)
        {
            if (colliders[i] is not { } c)
                continue;
            int l = c.SceneObject.Layer;
            if (l == a || l == b)
                Refilter(c);
        }
    }

    public bool LayersCollide(int a, int b) => (collisionMasks[a] & (1 << b)) != 0;

    private void FlushPending()
    {
        if (rebuildQueue.Count == 0)
            return;
        for (int i = 0; i < rebuildQueue.Count; i++)
        {
            var c = rebuildQueue[i];
            c.queued = false;
            if (c.index >= 0)
                Build(c);
        }
        rebuildQueue.Clear();
    }

    private void Build(Collider2D c)
    {
        Stir();
        if (c.parked && Unpark(c))
            return;
        DetachFixtures(c);
        var rb = FindBody(c);
        if (rb != c.attached)
        {
            if (c.attached != null)
            {
                var old = c.attached;
                old.colliders.Remove(c);
                c.attached = null;
                UpdateMass(old);
            }
            c.attached = rb;
            rb?.colliders.Add(c);
        }
        Body target;
        if (rb != null)
        {
            DestroyOwnBody(c);
            SyncBody(rb);
            target = rb.body!;
        }
        else
        {
            if (c.ownBody == null)
            {
                c.ownBody = space.CreateBody(default, 0f, BodyType.Static);
                continuousDirty = true;
                c.ownBody.Tag = c;
            }
            target = c.ownBody;
        }
        var placement = Placement(c, out var framePos, out float frameAngle);
        if (rb == null)
        {
            var p = new AVector2(framePos.X, framePos.Y);
            target.SetTransform(ref p, frameAngle);
        }
        // Shapes made ahead (MakeReady) for this very placement, else built now.
        var ready = rb != null && c.readyFixtures is { } made && placement.ExactlyEquals(c.readyPlacement) ? made : null;
        c.readyFixtures = null;
        if (ready == null)
        {
            builder.Begin(placement);
            c.BuildShapes(builder);
        }
        int layer = c.SceneObject.Layer;
        int count = ready?.Count ?? builder.Shapes.Count;
        for (int i = 0; i < count; i++)
        {
            Fixture f;
            if (ready != null)
            {
                f = ready[i];
                target.Add(f);
            }
            else
            {
                var shape = builder.Shapes[i];
                shape.Density = 0f;
                f = target.CreateFixture(shape);
            }
            f.Tag = c;
            f.IsSensor = c.isTrigger;
            if (c.isTrigger)
                SensorAdded();
            f.Friction = c.friction;
            f.Restitution = c.bounciness;
            f.CollisionCategories = (Category)(1 << layer);
            f.CollidesWith = (Category)collisionMasks[layer];
            c.fixtures.Add(f);
        }
        continuousDirty = true;
        c.builtPlacement = placement;
        if (rb != null)
            UpdateMass(rb);
    }

    /// <summary>Switches a waiting collider back on as it was, when nothing about it changed meanwhile.</summary>
    private bool Unpark(Collider2D c)
    {
        bool stale = c.parkedStale;
        c.parked = false;
        c.parkedStale = false;
        var body = c.ownBody;
        if (body == null)
            return false;
        if (stale || body.World != space || FindBody(c) != null)
        {
            DropParked(c);
            return false;
        }
        var placement = Placement(c, out var framePos, out float frameAngle);
        if (!placement.NearlyEquals(c.builtPlacement))
        {
            DropParked(c);
            return false;
        }
        var p = new AVector2(framePos.X, framePos.Y);
        if (p != body.Position || frameAngle != body.Rotation)
            body.SetTransform(ref p, frameAngle);
        body.Enabled = true;
        ContactsChanged();
        continuousDirty = true;
        return true;
    }

    private void DetachFixtures(Collider2D c)
    {
        foreach (var f in c.fixtures)
        {
            // Removing a touching trigger reports its end, so the listeners go only after it.
            f.Body?.Remove(f);
            if (f.IsSensor)
                SensorRemoved();
        }
        c.fixtures.Clear();
        continuousDirty = true;
    }

    // Contact callbacks only serve trigger overlaps: worlds without triggers step without them.
    private void SensorAdded()
    {
        if (sensorFixtures++ == 0)
        {
            space.ContactManager.BeginContact = beginContact;
            space.ContactManager.EndContact = endContact;
        }
    }

    private void SensorRemoved()
    {
        if (--sensorFixtures == 0)
        {
            space.ContactManager.BeginContact = null;
            space.ContactManager.EndContact = null;
        }
    }

    private void DestroyOwnBody(Collider2D c)
    {
        if (c.ownBody == null)
            return;
        space.Remove(c.ownBody);
        c.ownBody = null;
    }

    /// <summary>The nearest running body on the collider's object or above it.</summary>
    private static Rigidbody2D? FindBody(Collider2D c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody2D { body: not null } rb)
                    return rb;
            }
        }
        return null;
    }

    private void QueueCollidersBelow(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider2D c)
                QueueRebuild(c);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            QueueCollidersBelow(children[i].SceneObject);
    }

    /// <summary>Where the collider's own plane sits in its body's frame (or its own frame when alone).</summary>
    private static Affine2 Placement(Collider2D c, out Vector2 framePos, out float frameAngle)
    {
        var rb = c.attached;
        if (rb?.body != null)
        {
            var p = rb.body.Position;
            framePos = new Vector2(p.X, p.Y);
            frameAngle = rb.body.Rotation;
        }
        else
        {
            var pos = c.Transform.Position;
            framePos = new Vector2(pos.X, pos.Y);
            frameAngle = ZRadians(c.Transform.Rotation);
        }
        return Affine2.InFrame(c.Transform.LocalToWorld, framePos, frameAngle);
    }

    internal static float ZRadians(Quaternion q)
    {
        if (q.X == 0f && q.Y == 0f)
            return 2f * MathF.Atan2(q.Z, q.W);
        return MathUtil.ZDegrees(q) * MathUtil.Deg2Rad;
    }

    /// <summary>The angle equal to <paramref name="target"/> modulo a turn that is nearest to <paramref name="current"/>.</summary>
    private static float ContinuousAngle(float current, float target)
    {
        float d = target - current;
        d -= MathF.Round(d / (2f * MathF.PI)) * 2f * MathF.PI;
        return MathF.Abs(d) < 1e-6f ? current : current + d;
    }

    // ----- Trigger contacts (called by the library inside its step) -----

    private bool OnBeginContact(Contact contact)
    {
        var a = contact.FixtureA;
        var b = contact.FixtureB;
        if ((a.IsSensor || b.IsSensor) && a.Tag is Collider2D ca && b.Tag is Collider2D cb)
            triggers.Begin(ca, cb);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        var a = contact.FixtureA;
        var b = contact.FixtureB;
        if ((a.IsSensor || b.IsSensor) && a.Tag is Collider2D ca && b.Tag is Collider2D cb)
            triggers.End(ca, cb);
    }

    // ----- Queries -----

    internal RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        PrepareQueries();
        float length = direction.Length();
        if (length <= 0f || !(distance > 0f))
            return default;
        var dir = direction / length;
        distance = MathF.Min(distance, MaxRayDistance);
        var end = origin + dir * distance;
        queryMask = layerMask;
        queryHit = null;
        queryFraction = float.MaxValue;
        space.RayCast(rayCallback, new AVector2(origin.X, origin.Y), new AVector2(end.X, end.Y));
        if (queryHit == null)
            return default;
        return new RaycastHit2D(queryHit, queryPoint, queryNormal, queryFraction * distance, queryFraction);
    }

    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider2D c || !Accepts(c))
            return -1f;
        if (fraction < queryFraction)
        {
            queryHit = c;
            queryPoint = new Vector2(point.X, point.Y);
            queryNormal = new Vector2(normal.X, normal.Y);
            queryFraction = fraction;
        }
        return fraction;
    }

    internal Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        PrepareQueries();
        queryMask = layerMask;
        queryHit = null;
        queryPoint = point;
        queryDistance = float.MaxValue;
        var aabb = new AABB(new AVector2(point.X - 1e-4f, point.Y - 1e-4f), new AVector2(point.X + 1e-4f, point.Y + 1e-4f));
        space.QueryAABB(pointCallback, ref aabb);
        return queryHit;
    }

    private bool OnPointQuery(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c || !Accepts(c))
            return true;
        var p = new AVector2(queryPoint.X, queryPoint.Y);
        if (fixture.TestPoint(ref p))
            Consider(c, c.Transform.Position.Z);
        return true;
    }

    /// <summary>The first collider a 3D ray meets where it crosses each collider's plane (nearest first).</summary>
    internal RaycastHit2D GetRayIntersection(Ray ray, float distance, int layerMask)
    {
        PrepareQueries();
        var dir = ray.direction;
        if (dir.LengthSquared() <= 0f || MathF.Abs(dir.Z) < 1e-6f || !(distance > 0f))
            return default;
        dir = Vector3.Normalize(dir);
        distance = MathF.Min(distance, MaxRayDistance);
        queryMask = layerMask;
        queryHit = null;
        queryDistance = float.MaxValue;
        queryOrigin = ray.origin;
        queryDirection = dir;
        var end = ray.origin + dir * distance;
        float pad = 1e-4f;
        var aabb = new AABB(
            new AVector2(MathF.Min(ray.origin.X, end.X) - pad, MathF.Min(ray.origin.Y, end.Y) - pad),
            new AVector2(MathF.Max(ray.origin.X, end.X) + pad, MathF.Max(ray.origin.Y, end.Y) + pad));
        queryFraction = distance;
        space.QueryAABB(rayIntersectionCallback, ref aabb);
        if (queryHit == null)
            return default;
        var hitPoint = queryOrigin + queryDirection * queryDistance;
        return new RaycastHit2D(queryHit, new Vector2(hitPoint.X, hitPoint.Y), Vector2.Zero, queryDistance, queryDistance / distance);
    }

    private bool OnRayIntersectionQuery(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c || !Accepts(c))
            return true;
        float z = c.Transform.Position.Z;
        float t = (z - queryOrigin.Z) / queryDirection.Z;
        if (t < 0f || t > queryFraction)
            return true;
        var at = queryOrigin + queryDirection * t;
        var p = new AVector2(at.X, at.Y);
        if (fixture.TestPoint(ref p))
            Consider(c, t);
        return true;
    }

    /// <summary>Keeps the nearest candidate; between equals, the one made first, so answers repeat.</summary>
    private void Consider(Collider2D c, float distance)
    {
        if (distance < queryDistance || (distance == queryDistance && queryHit != null && c.id < queryHit.id))
        {
            queryDistance = distance;
            queryHit = c;
        }
    }

    private bool Accepts(Collider2D c) =>
        (queryMask & (1 << c.SceneObject.Layer)) != 0 && (QueriesHitTriggers || !c.isTrigger);

    internal static Rect Bounds(Collider2D c)
    {
        bool any = false;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var f in c.fixtures)
        {
            var body = f.Body;
            if (body == null)
                continue;
            body.GetTransform(out var xf);
            for (int i = 0; i < f.Shape.ChildCount; i++)
            {
                f.Shape.ComputeAABB(out var box, ref xf, i);
                min = Vector2.Min(min, new Vector2(box.LowerBound.X, box.LowerBound.Y));
                max = Vector2.Max(max, new Vector2(box.UpperBound.X, box.UpperBound.Y));
                any = true;
            }
        }
        if (!any)
        {
            var p = c.Transform.Position;
            return new Rect(p.X, p.Y, 0f, 0f);
        }
        return Rect.FromMinMax(min, max);
    }

    // ----- Debug outlines -----

    public static Color SolidOutline => new(0.3f, 1f, 0.4f, 1f);

    public static Color TriggerOutline => new(1f, 0.85f, 0.2f, 1f);

    public static Color SleepingOutline => new(0.5f, 0.6f, 0.5f, 1f);

    public void AddDebugShapes(DebugShapes shapes)
    {
        Span<Vector2> corners = stackalloc Vector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        for (int k = 0; k < colliders.Length; k++)
        {
            if (colliders[k] is not { } c)
                continue;
            foreach (var f in c.fixtures)
            {
                var body = f.Body;
                if (body == null)
                    continue;
                var color = c.isTrigger ? TriggerOutline : body.BodyType == BodyType.Dynamic && !body.Awake ? SleepingOutline : SolidOutline;
                body.GetTransform(out var xf);
                switch (f.Shape)
                {
                    case CircleShape circle:
                        shapes.Circle(ToWorld(circle.Position, ref xf), circle.Radius, color);
                        break;
                    case PolygonShape polygon:
                    {
                        int n = polygon.Vertices.Count;
                        for (int i = 0; i < n; i++)
                            corners[i] = ToWorld(polygon.Vertices[i], ref xf);
                        shapes.Polygon(corners[..n], color);
                        break;
                    }
                    case EdgeShape edge:
                        shapes.Line(ToWorld(edge.Vertex1, ref xf), ToWorld(edge.Vertex2, ref xf), color);
                        break;
                    case ChainShape chain:
                        for (int i = 0; i + 1 < chain.Vertices.Count; i++)
                            shapes.Line(ToWorld(chain.Vertices[i], ref xf), ToWorld(chain.Vertices[i + 1], ref xf), color);
                        break;
                }
            }
        }

        static Vector2 ToWorld(AVector2 local, ref nkast.Aether.Physics2D.Common.Transform xf)
        {
            var p = nkast.Aether.Physics2D.Common.Transform.Multiply(local, ref xf);
            return new Vector2(p.X, p.Y);
        }
    }

    // ----- Direct access for benchmarks and tests inside the engine -----

    /// <summary>Hashes every body's position, rotation and velocities, for determinism checks.</summary>
    public ulong StateHash()
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < entryCount; i++)
        {
            var b = entries[i].Body;
            h = Mix(h, b.Position.X);
            h = Mix(h, b.Position.Y);
            h = Mix(h, b.Rotation);
            h = Mix(h, b.LinearVelocity.X);
            h = Mix(h, b.LinearVelocity.Y);
            h = Mix(h, b.AngularVelocity);
        }
        return h;

        static ulong Mix(ulong h, float v)
        {
            uint bits = BitConverter.SingleToUInt32Bits(v);
            for (int i = 0; i < 4; i++)
            {
                h ^= (bits >> (i * 8)) & 0xFF;
                h *= 1099511628211UL;
            }
            return h;
        }
    }

    private struct BodyEntry
    {
        public Rigidbody2D Rigidbody;
        public Body Body;
        public Transform Transform;
        public Vector2 LastPosition;
        public float LastAngle;
        public bool WasAwake;
        // Where the body stood when the step began, for the swept test.
        public bool Swept;
        public AVector2 StepStart;
        public float StepStartAngle;
    }
}

/// <summary>The bodies and colliders of one transform; it hears when the transform moves.</summary>
internal sealed class PhysicsNode : ITransformListener
{
    public PhysicsSystem? System { get; set; }

    public Rigidbody2D? Body { get; set; }

    public List<Collider2D> Colliders { get; } = new(2);

    public bool Moved { get; set; }

    public void TransformChanged(Transform transform) => System?.NodeMoved(this);
}
