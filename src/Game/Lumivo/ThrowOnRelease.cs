// A throw for draggables that have no ball to add one (the physics demo): remembers how far its body moved
// in the last physics step and, bound to a Draggable's end-drag response, sends the body on at that speed.
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Lumivo;

public sealed class ThrowOnRelease : Component
{
    /// <summary>Share of the last step's speed the body keeps when let go.</summary>
    public float strength = 1f;

    /// <summary>Throws faster than this (world units per second) are slowed to it.</summary>
    public float maxSpeed = 25f;

    private Rigidbody2D? rb;
    private Vector2 lastPosition;
    private Vector2 motion;

    protected override void OnCreate()
    {
        rb = GetComponent<Rigidbody2D>();
        if (rb != null)
            lastPosition = rb.position;
    }

    protected override void OnFixedUpdate()
    {
        if (rb == null)
            return;
        var p = rb.position;
        motion = p - lastPosition;
        lastPosition = p;
    }

    public void Throw()
    {
        if (rb == null || Time.FixedDeltaTime <= 0f)
            return;
        var v = motion / Time.FixedDeltaTime * strength;
        if (v.Length() > maxSpeed)
            v = Vector2.Normalize(v) * maxSpeed;
        rb.velocity = v;
    }
}
