// A 2D physics body. Colliders on its object and on its children (down to the next body) are its shapes.
// The body and the object's transform stay in step: moving the transform teleports the body before the
// next physics step, and after every step the body writes its position and its rotation about z back.
// Units are world units, seconds and degrees; the mass is the body's own (colliders do not add to it) and
// the shapes only spread it for the rotational inertia.
using System.Numerics;
using Engine.Content;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Engine.Physics;

public enum RigidbodyType2D
{
    /// <summary>Moved by gravity, forces, impulses and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity and by code; pushes dynamic bodies, is not pushed.</summary>
    Kinematic,

    /// <summary>Does not move.</summary>
    Static,
}

public enum ForceMode2D
{
    /// <summary>A force over the next physics step (mass × acceleration).</summary>
    Force,

    /// <summary>An instant change of momentum.</summary>
    Impulse,
}

public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D bodyTypeValue = RigidbodyType2D.Dynamic;
    private float massValue = 1f;
    private float linearDampingValue;
    private float angularDampingValue = 0.05f;
    private float gravityScaleValue = 1f;
    private bool fixedRotationValue;
    private bool sleepingAllowedValue = true;

    internal AetherBody? body;
    // Made ahead by PhysicsSystem.MakeReady, never in the world yet; the first AddBody uses it.
    internal AetherBody? readyBody;
    internal PhysicsSystem? system;
    // Made with the component, not when it joins the physics world: the library's own objects, made then,
    // stay packed together in memory, as its step walks them.
    internal readonly List<Collider2D> colliders = new(2);
    internal int entry = -1;
    internal PhysicsNode? node;
    internal PhysicsNode? spareNode = new();
    internal bool moveQueued;
    internal bool hasMovePosition;
    internal Vector2 movePosition;
    internal bool hasMoveRotation;
    internal float moveRotation;
    internal bool inGravityList;
    internal nkast.Aether.Physics2D.Common.Vector2 savedVelocity;
    internal float savedAngularVelocity;

    [Authored]
    public RigidbodyType2D bodyType
    {
        get => bodyTypeValue;
        set
        {
            if (bodyTypeValue == value)
                return;
            bodyTypeValue = value;
            if (PreparedToChange() is { } b)
            {
                b.BodyType = ToAether(value);
                system!.Bodies.OnBodySettingsChanged(this);
                system.Colliders.ContactsChanged();
            }
        }
    }

    /// <summary>The body's mass; zero or less counts as 1, as an empty body would.</summary>
    [Authored]
    public float mass
    {
        get => massValue;
        set
        {
            massValue = value;
            if (PreparedToChange() != null)
                system!.Bodies.UpdateMass(this);
        }
    }

    [Authored]
    public float linearDamping
    {
        get => linearDampingValue;
        set
        {
            linearDampingValue = value;
            if (BodyToChange() is { } b)
                b.LinearDamping = value;
        }
    }

    [Authored]
    public float angularDamping
    {
        get => angularDampingValue;
        set
        {
            angularDampingValue = value;
            if (BodyToChange() is { } b)
                b.AngularDamping = value;
        }
    }

    /// <summary>How much of the world's gravity acts on the body (0: none, 1: all of it).</summary>
    [Authored]
    public float gravityScale
    {
        get => gravityScaleValue;
        set
        {
            gravityScaleValue = value;
            if (body != null)
                system!.Bodies.OnBodySettingsChanged(this);
        }
    }

    /// <summary>Keeps the body from turning (its rotation changes only by code).</summary>
    [Authored]
    public bool fixedRotation
    {
        get => fixedRotationValue;
        set
        {
            fixedRotationValue = value;
            if (PreparedToChange() is { } b)
            {
                b.FixedRotation = value;
                system!.Bodies.UpdateMass(this);
            }
        }
    }

    [Authored]
    public bool sleepingAllowed
    {
        get => sleepingAllowedValue;
        set
        {
            sleepingAllowedValue = value;
            if (BodyToChange() is { } b)
                b.SleepingAllowed = value;
        }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector2 velocity
    {
        get => body == null ? Vector2.Zero : ToNumerics(body.LinearVelocity);
        set
        {
            if (PreparedToChange() is { } b)
                b.LinearVelocity = ToAether(value);
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => body == null ? 0f : body.AngularVelocity * MathUtil.Rad2Deg;
        set
        {
            if (PreparedToChange() is { } b)
                b.AngularVelocity = value * MathUtil.Deg2Rad;
        }
    }

    /// <summary>The body's position in the plane. Setting it moves the body and the object at once.</summary>
    public Vector2 position
    {
        get => Prepared() is { } b ? ToNumerics(b.Position) : new Vector2(Transform.Position.X, Transform.Position.Y);
        set
        {
            if (Prepared() is { } b)
                system!.Bodies.Teleport(this, value, b.Rotation);
            else
                Transform.Position = new Vector3(value.X, value.Y, Transform.Position.Z);
        }
    }

    /// <summary>The rotation about z in degrees, counter-clockwise; not wrapped, so it counts whole turns.</summary>
    public float rotation
    {
        get => Prepared() is { } b ? b.Rotation * MathUtil.Rad2Deg : MathUtil.ZDegrees(Transform.Rotation);
        set
        {
            if (Prepared() is { } b)
                system!.Bodies.Teleport(this, ToNumerics(b.Position), value * MathUtil.Deg2Rad);
            else
                Transform.Rotation = MathUtil.FromZDegrees(value);
        }
    }

    /// <summary>The rotational inertia about the centre of mass.</summary>
    public float inertia => Prepared() is { } b && b.BodyType == AetherBodyType.Dynamic ? b.Inertia - b.Mass * b.LocalCenter.LengthSquared() : 0f;

    public bool IsSleeping => body != null && !body.Awake;

    public void WakeUp()
    {
        if (BodyToChange() is { } b)
            b.Awake = true;
    }

    public void Sleep()
    {
        if (BodyToChange() is { } b)
            b.Awake = false;
    }

    /// <summary>Adds a force (or an impulse) at the centre of mass; only dynamic bodies respond.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (PreparedToChange() is not { } b)
            return;
        var f = ToAether(force);
        if (mode == ForceMode2D.Impulse)
        {
            var center = b.WorldCenter;
            b.ApplyLinearImpulse(ref f, ref center);
        }
        else
        {
            var center = b.WorldCenter;
            b.ApplyForce(ref f, ref center);
        }
    }

    /// <summary>Adds a force (or an impulse) at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 point, ForceMode2D mode = ForceMode2D.Force)
    {
        if (PreparedToChange() is not { } b)
            return;
        var f = ToAether(force);
        var p = ToAether(point);
        if (mode == ForceMode2D.Impulse)
            b.ApplyLinearImpulse(ref f, ref p);
        else
            b.ApplyForce(ref f, ref p);
    }

    /// <summary>Adds a torque (or an angular impulse), counter-clockwise, in mass × units² per second (squared).</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (PreparedToChange() is not { } b)
            return;
        if (mode == ForceMode2D.Impulse)
            b.ApplyAngularImpulse(torque);
        else
            b.ApplyTorque(torque);
    }

    /// <summary>Moves the body to a position over the next physics step, sweeping (and pushing) on the way;
    /// meant for kinematic bodies. The body's own velocity is left as it was.</summary>
    public void MovePosition(Vector2 target)
    {
        if (Prepared() == null)
            return;
        movePosition = target;
        hasMovePosition = true;
        system!.Bodies.QueueMove(this);
    }

    /// <summary>Turns the body to an angle (degrees) over the next physics step.</summary>
    public void MoveRotation(float degrees)
    {
        if (Prepared() == null)
            return;
        moveRotation = degrees * MathUtil.Deg2Rad;
        hasMoveRotation = true;
        system!.Bodies.QueueMove(this);
    }

    protected internal override void OnEnable()
    {
        system = World.GetSystem<PhysicsSystem>();
        system?.Bodies.AddBody(this);
    }

    protected internal override void OnDisable() => system?.Bodies.RemoveBody(this);

    /// <summary>The body, about to be changed by code, or null while the component is not running.</summary>
    private AetherBody? BodyToChange()
    {
        system?.Stir();
        return body;
    }

    /// <summary>The body with its colliders attached, about to be changed by code.</summary>
    private AetherBody? PreparedToChange()
    {
        var b = Prepared();
        system?.Stir();
        return b;
    }

    /// <summary>The body with its colliders attached, or null while the component is not running.</summary>
    private AetherBody? Prepared()
    {
        if (body == null || system == null)
            return null;
        system.PrepareQueries();
        return body;
    }

    internal static AetherBodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => AetherBodyType.Kinematic,
        RigidbodyType2D.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };

    internal static nkast.Aether.Physics2D.Common.Vector2 ToAether(Vector2 v) => new(v.X, v.Y);

    internal static Vector2 ToNumerics(nkast.Aether.Physics2D.Common.Vector2 v) => new(v.X, v.Y);
}
