// The parents' option "upright letters": a resting ball's letter turns upright inside the ball, gently,
// as a held ball turns itself upright; while the ball rolls the letter rolls with it. Added to a ball by
// the ball itself only while the option is on, so balls without it have no per-frame work for it.
using System.Numerics;
using Engine;

namespace Lumivo.Family;

public sealed class UprightLetter : Component
{
    /// <summary>Rate of the turn, per second.</summary>
    public const float Speed = 4f;

    /// <summary>A ball slower than this (units per second) and turning slower than <see cref="RestingSpin"/> (degrees per second) rests.</summary>
    public const float RestingSpeed = 0.3f;
    public const float RestingSpin = 20f;

    private Ball? ball;
    private float angle;

    protected override void OnCreate() => ball = GetComponent<Ball>();

    protected override void OnUpdate()
    {
        var rb = ball?.Body;
        var label = ball?.AttachedLetterLabel;
        if (rb == null || label == null)
            return;
        float goal;
        if (ball!.straightenUp)
            goal = 0f;
        else if (rb.velocity.Length() < RestingSpeed && MathF.Abs(rb.angularVelocity) < RestingSpin)
            goal = -rb.rotation;
        else
            return;
        // The shorter way round, in (-180, 180].
        float delta = ((goal - angle) % 360f + 540f) % 360f - 180f;
        angle += delta * Math.Clamp(Time.DeltaTime * Speed, 0f, 1f);
        label.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
    }
}
