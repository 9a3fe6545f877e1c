// Carries a chosen ball into the hat for the ways of play that need no drag (tap to throw, one-switch play):
// along an arc to just above the hat's entrance, where it is let go, so it drops in and is judged by the
// normal rules (slow enough, picked up before, not held). A closed entrance keeps it waiting above.
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Lumivo.Family;

public static class HatThrow
{
    public const float FlightTime = 0.9f;

    /// <summary>How far above the entrance's centre the ball is let go (world units).</summary>
    public const float DropHeight = 1.1f;

    /// <summary>The carrying task; <paramref name="flying"/> hears true when the ball sets off and false when it is let go or gone.</summary>
    public static IEnumerator<Wait> Carry(Game game, Ball ball, Action<bool> flying)
    {
        var rb = ball.Body;
        var entry = game.hat?.EntryCollider;
        if (rb == null || entry == null || ball.OwnDraggable == null)
            yield break;
        flying(true);
        var kind = rb.bodyType;
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.velocity = Vector2.Zero;
        rb.angularVelocity = 0f;
        ball.straightenUp = true;
        var from = rb.position;
        var to = entry.bounds.center + new Vector2(0f, DropHeight);
        var control = new Vector2((from.X + to.X) / 2f, MathF.Max(from.Y, to.Y) + 3f);
        for (float s = 0f; s < FlightTime; s += Time.FixedDeltaTime)
        {
            if (ball.IsDestroyed)
            {
                flying(false);
                yield break;
            }
            float u = s / FlightTime;
            var a = Vector2.Lerp(from, control, u);
            var b = Vector2.Lerp(control, to, u);
            rb.MovePosition(Vector2.Lerp(a, b, u));
            yield return Wait.FixedStep;
        }
        // The entrance may still be closed (a refusal, the start of a level): the ball waits above it.
        while (!ball.IsDestroyed && game.hat != null && !game.hat.EntranceOpen)
        {
            rb.MovePosition(to);
            yield return Wait.FixedStep;
        }
        flying(false);
        if (ball.IsDestroyed)
            yield break;
        ball.straightenUp = false;
        rb.bodyType = kind;
        rb.velocity = new Vector2(0f, -1f);
    }
}
