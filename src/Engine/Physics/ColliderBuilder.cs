// The colliders of one physics world and the library's shapes made for them: a collider's shapes go on the
// nearest running body on its object or above it, or on a static body of its own. New, changed and
// re-attached colliders wait in a queue that runs before each step and each query. A collider switched off
// on its own body is parked (its body disabled), so switching it on again builds nothing. Layers become the
// shapes' collision filters.
using System.Numerics;
using Engine.Content;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

internal sealed class ColliderBuilder
{
    private readonly PhysicsSystem system;
    private readonly AWorld space;
    private readonly int[] collisionMasks = new int[ProjectManifest.LayerCount];
    private readonly Registry<Collider2D> colliders = new();
    private readonly List<Collider2D> rebuildQueue = new();
    private readonly ShapeBuilder builder = new();
    private readonly Body pairFinder;
    private int nextColliderId = 1;
    private bool findContacts;

    public ColliderBuilder(PhysicsSystem system, AWorld space, ProjectManifest settings)
    {
        this.system = system;
        this.space = space;
        pairFinder = space.CreateBody(default, 0f, BodyType.Static);
        for (int a = 0; a < ProjectManifest.LayerCount; a++)
        {
            for (int b = 0; b < ProjectManifest.LayerCount; b++)
            {
                if (settings.LayersCollide(a, b))
                    collisionMasks[a] |= 1 << b;
            }
        }
    }

    /// <summary>Every running collider; empty slots are null.</summary>
    public Registry<Collider2D> All => colliders;

    public void Clear()
    {
        colliders.Clear();
        rebuildQueue.Clear();
    }

    /// <summary>
    /// Before the step: pairs whose filter or body type changed are found now, so their contacts touch in
    /// this step rather than one step later: teleporting a body is the library's public way to ask for that.
    /// </summary>
    public void FindNewPairs()
    {
        if (!findContacts)
            return;
        findContacts = false;
        var origin = AVector2.Zero;
        pairFinder.SetTransform(ref origin, 0f);
    }

    /// <summary>
    /// Makes the library's bodies and shapes for the rigidbodies of a tree that has not been active yet, and
    /// for the colliders on their objects (see <see cref="PhysicsSystem.MakeReady"/>).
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
            float frameAngle = BodySync.ZRadians(t.Rotation);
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

    public void Add(Collider2D c)
    {
        if (c.id == 0)
            c.id = nextColliderId++;
        colliders.Add(c);
        var node = system.Bodies.NodeOf(c.Transform, ref c.spareNode);
        node.Colliders.Add(c);
        c.node = node;
        // Built at once, so a body's shapes sit next to it in memory (the solver walks them together).
        Build(c);
    }

    public void Remove(Collider2D c)
    {
        if (c.index < 0)
            return;
        system.Stir();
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
                system.Bodies.UpdateMass(rb);
            }
            DestroyOwnBody(c);
        }
        if (c.node != null)
        {
            var node = c.node;
            node.Colliders.Remove(c);
            BodySync.ReleaseNode(c.Transform, node);
            // Kept for switching on again, so that makes nothing new.
            if (c.spareNode == null && c.Transform.listener != node)
                c.spareNode = node;
            c.node = null;
        }
        colliders.Remove(c);
    }

    /// <summary>A switched-off collider goes for good: what it kept for switching on again is freed.</summary>
    public void ReleaseParked(Collider2D c)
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

    public void QueueRebuild(Collider2D c)
    {
        // Changed while switched off: built anew when it comes back.
        if (c.parked)
            c.parkedStale = true;
        if (c.queued || c.index < 0)
            return;
        system.Stir();
        c.queued = true;
        rebuildQueue.Add(c);
    }

    /// <summary>Contacts were dropped or filters changed: look for new pairs before the next step.</summary>
    public void ContactsChanged()
    {
        findContacts = true;
        system.Stir();
    }

    public void Refilter(Collider2D c)
    {
        ContactsChanged();
        int layer = c.SceneObject.Layer;
        var categories = (Category)(1 << layer);
        var collidesWith = (Category)collisionMasks[layer];
        foreach (var f in c.fixtures)
        {
            f.CollisionCategories = categories;
            f.CollidesWith = f.IsSensor ? Category.None : collidesWith;
        }
    }

    /// <summary>Whether the layers of two shapes touch, both ways; a trigger's shape keeps its layer's
    /// rules here, as it takes part in none of the library's contacts (see TriggerContacts).</summary>
    public bool FiltersMeet(Fixture a, Fixture b)
    {
        var ca = a.CollisionCategories;
        var cb = b.CollisionCategories;
        return (collisionMasks[LayerOf(ca)] & (int)cb) != 0 && (collisionMasks[LayerOf(cb)] & (int)ca) != 0;
    }

    private static int LayerOf(Category c) => System.Numerics.BitOperations.TrailingZeroCount((uint)c) & (ProjectManifest.LayerCount - 1);

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if (a < 0 || a >= ProjectManifest.LayerCount || b < 0 || b >= ProjectManifest.LayerCount)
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

    public void FlushPending()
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
        system.Stir();
        if (c.parked && Unpark(c))
            return;
        DetachFixtures(c);
        var bodies = system.Bodies;
        var rb = FindBody(c);
        if (rb != c.attached)
        {
            if (c.attached != null)
            {
                var old = c.attached;
                old.colliders.Remove(c);
                c.attached = null;
                bodies.UpdateMass(old);
            }
            c.attached = rb;
            rb?.colliders.Add(c);
        }
        Body target;
        if (rb != null)
        {
            DestroyOwnBody(c);
            bodies.SyncBody(rb);
            target = rb.body!;
        }
        else
        {
            if (c.ownBody == null)
            {
                c.ownBody = space.CreateBody(default, 0f, BodyType.Static);
                system.Sweeps.Dirty = true;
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
        var triggers = system.Triggers;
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
            f.Friction = c.friction;
            f.Restitution = c.bounciness;
            f.CollisionCategories = (Category)(1 << layer);
            f.CollidesWith = c.isTrigger ? Category.None : (Category)collisionMasks[layer];
            if (c.isTrigger)
                triggers.SensorAdded(f);
            c.fixtures.Add(f);
        }
        system.Sweeps.Dirty = true;
        c.builtPlacement = placement;
        if (rb != null)
            bodies.UpdateMass(rb);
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
        system.Sweeps.Dirty = true;
        return true;
    }

    public void DetachFixtures(Collider2D c)
    {
        var triggers = system.Triggers;
        foreach (var f in c.fixtures)
        {
            f.Body?.Remove(f);
            if (f.IsSensor)
                triggers.SensorRemoved(f);
        }
        c.fixtures.Clear();
        system.Sweeps.Dirty = true;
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

    public void QueueCollidersBelow(SceneObject o)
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

    /// <summary>A collider whose transform moved: rebuild it if its shape's placement changed, or move its
    /// own static body.</summary>
    public void SyncCollider(Collider2D c)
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
            frameAngle = BodySync.ZRadians(c.Transform.Rotation);
        }
        return Affine2.InFrame(c.Transform.LocalToWorld, framePos, frameAngle);
    }
}
