// Tap to throw: a short tap on a ball chooses it (it bobs once, and says its letter as a pick-up does),
// and a tap on the hat sends it there: the ball is carried along an arc to just above the hat's
// entrance and let go, so it drops in and is judged by the normal rules (slow enough, picked up before,
// not held). Dragging keeps working as always. Added to the director's object while the option is on.
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Lumivo.Family;

public sealed class TapToThrow : Component
{
    /// <summary>A press shorter than this (seconds) that moved less than <see cref="TapDistance"/> pixels is a tap.</summary>
    public const float TapTime = 0.35f;
    public const float TapDistance = 24f;
    public const float FlightTime = 0.9f;

    /// <summary>How far above the entrance's centre the ball is let go (world units).</summary>
    public const float DropHeight = 1.1f;

    private Game? game;
    private Draggable? held;
    private double pressTime;
    private Vector2 pressPosition;
    private bool flying;

    /// <summary>The ball chosen by a tap, waiting for a tap on the hat.</summary>
    public Ball? Chosen { get; private set; }

    protected override void OnCreate() => game = GetComponent<Game>();

    protected override void OnUpdate()
    {
        if (game?.dragController == null || game.hat == null)
            return;
        var input = World.Input;
        var dragged = game.dragController.draggedObject;
        if (dragged != null && held == null)
        {
            held = dragged;
            pressTime = World.Clock.Time;
            pressPosition = input.PointerPosition;
        }
        else if (dragged == null && held != null)
        {
            bool tap = World.Clock.Time - pressTime <= TapTime && Vector2.Distance(input.PointerPosition, pressPosition) <= TapDistance;
            var ball = held.IsDestroyed ? null : held.GetComponent<Ball>();
            held = null;
            if (tap && ball != null && !ball.insideHat)
                Choose(ball);
            return;
        }

        if (input.PointerPressedThisFrame && !input.PointerTakenByUI && dragged == null && Chosen != null && !flying && OnHat(input.PointerPosition))
            StartTask(Fly(Chosen));
    }

    private void Choose(Ball ball)
    {
        Chosen = ball;
        StartTask(Bob(ball));
    }

    private bool OnHat(Vector2 screen)
    {
        var camera = Camera.Main;
        var entry = game!.hat!.EntryCollider;
        if (camera == null || entry == null)
            return false;
        var p = camera.ScreenToWorldPoint(screen);
        var c = entry.bounds.center;
        return MathF.Abs(p.X - c.X) <= 2.2f && p.Y >= c.Y - 3f && p.Y <= c.Y + 2.5f;
    }

    private IEnumerator<Wait> Bob(Ball ball)
    {
        var t = ball.Transform;
        var baseScale = t.LocalScale;
        for (float s = 0f; s < 0.3f; s += Time.DeltaTime)
        {
            if (ball.IsDestroyed)
                yield break;
            t.LocalScale = baseScale * (1f + 0.12f * MathF.Sin(s / 0.3f * MathF.PI));
            yield return Wait.NextFrame;
        }
        if (!ball.IsDestroyed)
            t.LocalScale = baseScale;
    }

    private IEnumerator<Wait> Fly(Ball ball)
    {
        var rb = ball.Body;
        var entry = game!.hat!.EntryCollider;
        if (rb == null || entry == null || ball.OwnDraggable == null)
            yield break;
        flying = true;
        Chosen = null;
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
                flying = false;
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
        flying = false;
        if (ball.IsDestroyed)
            yield break;
        ball.straightenUp = false;
        rb.bodyType = kind;
        rb.velocity = new Vector2(0f, -1f);
    }
}
