// Base of the 2D colliders. A collider is a shape of the nearest enabled Rigidbody2D on its object or above
// it; with none, it is a static shape of its own. Its object's layer decides what it touches (the project's
// collision matrix), its object's scale applies to its shape, and its object's depth (z) is what a ray from
// the camera sorts by. Changing a shape value, the trigger flag, the layer or the transform takes effect
// before the next physics step or query.
using System.Numerics;
using Engine.Content;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Engine.Physics;

public abstract class Collider2D : Component, IRegistryMember
{
    private bool isTriggerValue;
    private Vector2 offsetValue;
    private float frictionValue = 0.4f;
    private float bouncinessValue;

    internal int id;
    internal int index = -1;

    int IRegistryMember.RegistryIndex
    {
        get => index;
        set => index = value;
    }
    internal PhysicsSystem? system;
    internal Rigidbody2D? attached;
    internal nkast.Aether.Physics2D.Dynamics.Body? ownBody;
    // Made with the component, as a body's are (see Rigidbody2D).
    internal readonly List<Fixture> fixtures = new(1);
    internal PhysicsNode? node;
    internal PhysicsNode? spareNode = new();
    internal Affine2 builtPlacement;
    // Made ahead for its first build, for readyPlacement (see PhysicsSystem.MakeReady); dropped when the shape changes.
    internal List<Fixture>? readyFixtures;
    internal Affine2 readyPlacement;
    internal bool queued;
    // Switched off with its own body kept (see ColliderBuilder.Remove); stale when changed since.
    internal bool parked;
    internal bool parkedStale;

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) and pushes nothing.</summary>
    [Authored]
    public bool isTrigger
    {
        get => isTriggerValue;
        set
        {
            if (isTriggerValue == value)
                return;
            isTriggerValue = value;
            ShapeChanged();
        }
    }

    /// <summary>Shift of the shape in the object's own space (before its scale).</summary>
    [Authored]
    public Vector2 offset
    {
        get => offsetValue;
        set
        {
            if (offsetValue == value)
                return;
            offsetValue = value;
            ShapeChanged();
        }
    }

    [Authored]
    public float friction
    {
        get => frictionValue;
        set
        {
            frictionValue = value;
            for (int i = 0; i < fixtures.Count; i++)
                fixtures[i].Friction = value;
        }
    }

    /// <summary>Restitution: 0 does not bounce, 1 bounces back at full speed.</summary>
    [Authored]
    public float bounciness
    {
        get => bouncinessValue;
        set
        {
            bouncinessValue = value;
            for (int i = 0; i < fixtures.Count; i++)
                fixtures[i].Restitution = value;
        }
    }

    /// <summary>The body this collider is a shape of; null for a collider standing alone (static).</summary>
    public Rigidbody2D? attachedRigidbody
    {
        get
        {
            system?.PrepareQueries();
            return attached;
        }
    }

    /// <summary>The physics layer, which is the object's layer.</summary>
    public int layer => SceneObject.Layer;

    /// <summary>Whether the point (world space) lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (system == null)
            return false;
        system.PrepareQueries();
        var p = Rigidbody2D.ToAether(point);
        for (int i = 0; i < fixtures.Count; i++)
        {
            if (fixtures[i].TestPoint(ref p))
                return true;
        }
        return false;
    }

    /// <summary>The world-space box around the shape; empty (zero size at the object) when it has none.</summary>
    public Rect bounds
    {
        get
        {
            system?.PrepareQueries();
            return PhysicsQueries.Bounds(this);
        }
    }

    /// <summary>Adds the shape in the collider's own space to the builder.</summary>
    internal abstract void BuildShapes(ShapeBuilder builder);

    /// <summary>Called by subclasses when a shape value changes.</summary>
    protected void ShapeChanged()
    {
        readyFixtures = null;
        system?.Colliders.QueueRebuild(this);
    }

    protected internal override void OnEnable()
    {
        system = World.GetSystem<PhysicsSystem>();
        system?.Colliders.Add(this);
    }

    protected internal override void OnDisable() => system?.Colliders.Remove(this);

    protected internal override void OnDestroy() => system?.Colliders.ReleaseParked(this);

    protected internal override void OnLayerChanged() => system?.Colliders.Refilter(this);
}
