// The rigidbodies of one physics world and their transforms: each body's entry (kept packed, so the
// step walks an array), the transforms that moved since the last step (their listeners say so; nothing is
// polled), MovePosition/MoveRotation targets and gravity scales around the library's step, and the
// write-back of moved bodies' poses to their transforms, which the transforms' listeners do not hear.
// Once every body sleeps, and until something touches one (Stir), the write-back has nothing to look at.
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

internal sealed class BodySync
{
    private readonly PhysicsSystem system;
    private readonly AWorld space;
    private readonly List<PhysicsNode> movedNodes = new();
    private readonly List<Rigidbody2D> moveQueue = new();
    private readonly List<Rigidbody2D> gravityScaled = new();
    private readonly List<Collider2D> colliderScratch = new();
    private BodyEntry[] entries = new BodyEntry[64];
    private int entryCount;
    private bool writingBack;

    public BodySync(PhysicsSystem system, AWorld space)
    {
        this.system = system;
        this.space = space;
    }

    /// <summary>The last write-back found every body asleep and nothing has touched a body since.</summary>
    public bool AtRest { get; set; }

    public BodyEntry[] Entries => entries;

    public int Count => entryCount;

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

    public void Clear()
    {
        AtRest = false;
        Array.Clear(entries);
        entryCount = 0;
        movedNodes.Clear();
        moveQueue.Clear();
        gravityScaled.Clear();
    }

    // ----- Around the library's step -----

    /// <summary>MovePosition/MoveRotation targets become velocities for the step; gravity scales add their force.</summary>
    public void BeginStep(float dt, Vector2 gravity)
    {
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
    }

    /// <summary>Gives moved bodies their own velocities back and writes every moved pose to its transform.</summary>
    public void EndStep()
    {
        for (int i = 0; i < moveQueue.Count; i++)
            EndMove(moveQueue[i]);
        moveQueue.Clear();
        WriteBack();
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

    public void QueueMove(Rigidbody2D rb)
    {
        system.Stir();
        if (rb.moveQueued)
            return;
        rb.moveQueued = true;
        moveQueue.Add(rb);
    }

    private void WriteBack()
    {
        // When every body slept through the last step and nothing touched one since, the library moved
        // nothing: only awake bodies start its islands, and it does not update contacts between sleepers.
        if (AtRest)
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
        AtRest = !anyAwake;
    }

    // ----- Transforms -----

    /// <summary>Takes the transforms that moved since the last step or query into their bodies and colliders.</summary>
    public void TakeMovedTransforms(ColliderBuilder colliders)
    {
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
                    colliders.SyncCollider(attached[j]);
            }
        }
        movedNodes.Clear();
        colliders.FlushPending();
    }

    public void NodeMoved(PhysicsNode node)
    {
        // The system's own results going back to the transforms are not moves by code.
        if (writingBack)
            return;
        system.Stir();
        if (node.Moved)
            return;
        node.Moved = true;
        movedNodes.Add(node);
    }

    /// <summary>The transform's node; a new one is the component's spare, made ahead with the component.</summary>
    public PhysicsNode NodeOf(Transform t, ref PhysicsNode? spare)
    {
        var offered = spare;
        spare = null;
        if (t.listener is PhysicsNode node)
            return node;
        node = offered ?? new PhysicsNode();
        node.System = system;
        t.listener = node;
        return node;
    }

    public static void ReleaseNode(Transform t, PhysicsNode node)
    {
        if (node.Body == null && node.Colliders.Count == 0 && t.listener == node)
            t.listener = null;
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
    public void Teleport(Rigidbody2D rb, Vector2 position, float angle)
    {
        system.Stir();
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
    public void SyncBody(Rigidbody2D rb)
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

    // ----- Bodies -----

    public void AddBody(Rigidbody2D rb)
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
        system.Sweeps.Dirty = true;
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
        var colliders = system.Colliders;
        colliders.QueueCollidersBelow(rb.SceneObject);
        colliders.FlushPending();
    }

    public void RemoveBody(Rigidbody2D rb)
    {
        var b = rb.body;
        if (b == null)
            return;
        system.Stir();
        var colliders = system.Colliders;
        colliderScratch.Clear();
        colliderScratch.AddRange(rb.colliders);
        foreach (var c in colliderScratch)
        {
            colliders.DetachFixtures(c);
            c.attached = null;
            if (c.index >= 0)
                colliders.QueueRebuild(c);
        }
        rb.colliders.Clear();
        space.Remove(b);
        system.Sweeps.Dirty = true;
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

    public void OnBodySettingsChanged(Rigidbody2D rb)
    {
        var b = rb.body;
        if (b == null)
            return;
        system.Stir();
        system.Sweeps.Dirty = true;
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
    public void UpdateMass(Rigidbody2D rb)
    {
        var b = rb.body;
        if (b == null || b.BodyType != BodyType.Dynamic)
            return;
        system.Stir();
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
}

internal struct BodyEntry
{
    public Rigidbody2D Rigidbody;
    public Body Body;
    public Transform Transform;
    public Vector2 LastPosition;
    public float LastAngle;
    public bool WasAwake;
    // Where the body stood when the step began, for the swept test.
    public bool Swept;
    public nkast.Aether.Physics2D.Common.Transform StepStart;
}

/// <summary>The bodies and colliders of one transform; it hears when the transform moves.</summary>
internal sealed class PhysicsNode : ITransformListener
{
    public PhysicsSystem? System { get; set; }

    public Rigidbody2D? Body { get; set; }

    public List<Collider2D> Colliders { get; } = new(2);

    public bool Moved { get; set; }

    public void TransformChanged(Transform transform) => System?.Bodies.NodeMoved(this);
}
