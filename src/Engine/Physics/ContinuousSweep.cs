// Who takes the library's continuous pass, and the swept test (CircleSweep) for the round bodies that
// leave it: each step remembers where those bodies began, and after the library's step one that moved far
// enough to sink into or pass through a static shape goes back to where it first touched one.
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Engine.Physics;

internal sealed class ContinuousSweep
{
    private readonly BodySync? bodies;
    private readonly AWorld space;

    // The swept test's state, in fields so that it allocates nothing.
    private AVector2 sweepFrom;
    private AVector2 sweepDelta;
    private float sweepRadius;
    private Fixture? sweepFixture;
    private Fixture? sweepHitFixture;
    private float sweepFraction;
    private AVector2 sweepNormal;
    private AVector2 sweepPush;
    private AABB sweepBox;

    /// <summary>A world's sweep; without <paramref name="bodies"/> only <see cref="SweepBody"/> is of use
    /// (a world driven without the physics system, as the benchmark's).</summary>
    public ContinuousSweep(BodySync? bodies, AWorld space)
    {
        this.bodies = bodies;
        this.space = space;
    }

    /// <summary>Bodies, shapes or body types changed: who takes the library's continuous pass is decided again.</summary>
    public bool Dirty { get; set; } = true;

    /// <summary>
    /// Round bodies (every solid shape a circle) leave the library's continuous pass and take the swept
    /// test; static bodies leave it too while no other moving body needs it. Kinematic bodies that are not
    /// round keep it, so what they push is not passed through.
    /// </summary>
    public void ChooseIfDirty()
    {
        if (!Dirty)
            return;
        Dirty = false;
        bool libraryNeeded = false;
        var list = space.BodyList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.BodyType == BodyType.Static)
                continue;
            bool round = !b.IsBullet && AllRound(b);
            b.IgnoreCCD = round;
            libraryNeeded |= !round && b.BodyType == BodyType.Dynamic;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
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

    public void Begin()
    {
        var entries = bodies!.Entries;
        int count = bodies.Count;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            var b = e.Body;
            // Sleepers too: one woken by a hit in this step may be sent fast.
            e.Swept = b.BodyType == BodyType.Dynamic && b.IgnoreCCD && b.Enabled;
            if (e.Swept)
            {
                // The frame itself (its cosine and sine), so the test needs no trigonometry.
                b.GetTransform(out e.StepStart);
            }
        }
    }

    /// <summary>
    /// Each round body that moved far enough in the step to sink into or pass through a static shape goes
    /// back to where it first touched one, and its speed into that shape turned round (with the bounciness
    /// of the pair, as the contact solver does it) or stopped.
    /// </summary>
    public void End()
    {
        var entries = bodies!.Entries;
        int count = bodies.Count;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            if (e.Swept && e.Body.Awake)
                SweepBody(e.Body, e.StepStart);
        }
    }

    /// <summary>The swept test of one awake round body that stood in the frame given when the step began.</summary>
    internal void SweepBody(Body b, in nkast.Aether.Physics2D.Common.Transform start)
    {
        // Shorter moves sink less than the contact solver's own slop allows: it takes them.
        const float MinMove = CircleSweep.MinDepth;
        b.GetTransform(out var end);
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
            float r = circle.Radius;
            sweepBox = new AABB(
                new AVector2(MathF.Min(c0.X, c1.X) - r, MathF.Min(c0.Y, c1.Y) - r),
                new AVector2(MathF.Max(c0.X, c1.X) + r, MathF.Max(c0.Y, c1.Y) + r));
            // The library's step ended by finding the pairs along every moved body's whole path (its
            // shapes' boxes grown over start and end): the static shapes it may have met are among them.
            for (var edge = b.ContactList; edge != null; edge = edge.Next)
            {
                if (edge.Other.BodyType != BodyType.Static)
                    continue;
                var contact = edge.Contact;
                if (contact.FixtureA == f)
                    TestStatic(contact.FixtureB, contact.ChildIndexB);
                else if (contact.FixtureB == f)
                    TestStatic(contact.FixtureA, contact.ChildIndexA);
            }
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

    private void TestStatic(Fixture f, int child)
    {
        if (f.IsSensor || !f.Body.Enabled)
            return;
        // The shape's box in the broad phase (a little larger than the shape; the fixture's own copy keeps
        // the box it was made with) away from the path's: nothing to meet there.
        space.ContactManager.BroadPhase.GetFatAABB(f.Proxies[child].ProxyId, out var box);
        if (!AABB.TestOverlap(ref box, ref sweepBox))
            return;
        f.Body.GetTransform(out var xf);
        float fraction = sweepFraction;
        var normal = sweepNormal;
        if (CircleSweep.Hit(sweepFrom, sweepDelta, sweepRadius, f.Shape, child, xf, ref fraction, ref normal, ref sweepPush))
        {
            sweepFraction = fraction;
            sweepNormal = normal;
            sweepHitFixture = f;
        }
    }
}
