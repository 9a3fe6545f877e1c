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
        {
            var ball = Chosen;
            Chosen = null;
            StartTask(HatThrow.Carry(game, ball, f => flying = f));
        }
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
}
