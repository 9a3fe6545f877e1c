// Beside the hat's roof, where it meets the stage: a ball that comes to rest there, held up by the roof's
// low end on one side and by a pile of balls on the other, is given a small push up and towards the stage
// after a moment, so that it never lies on the hat (the roof alone only sheds a ball that nothing props up).
// The sensor is a trigger without the hat's entrance tag, so balls take no notice of it.
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Lumivo;

public sealed class RoofShedder : Component
{
    /// <summary>How long a ball may lie still in the sensor before the push (seconds).</summary>
    public float restSeconds = 0.4f;

    /// <summary>Slower than this (units a second) counts as lying still.</summary>
    public float stillSpeed = 0.3f;

    /// <summary>The push, as a change of velocity: up and towards the stage.</summary>
    public Vector2 push = new(-1.6f, 2.6f);

    private readonly Dictionary<Rigidbody2D, float> still = new();

    protected override void OnTriggerStay(Collider2D other)
    {
        var rb = other.attachedRigidbody;
        var ball = rb?.GetComponent<Ball>();
        if (rb == null || ball == null || ball.insideHat || rb.bodyType != RigidbodyType2D.Dynamic || ball.OwnDraggable is { dragged: true })
            return;
        if (rb.velocity.Length() >= stillSpeed)
        {
            still.Remove(rb);
            return;
        }
        still.TryGetValue(rb, out float time);
        time += Time.FixedDeltaTime;
        if (time < restSeconds)
        {
            still[rb] = time;
            return;
        }
        still.Remove(rb);
        rb.AddForce(push * rb.mass, ForceMode2D.Impulse);
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.attachedRigidbody is { } rb)
            still.Remove(rb);
    }
}
