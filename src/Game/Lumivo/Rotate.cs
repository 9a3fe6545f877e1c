// Spins its object at constant angular speeds about its own or the world's axes.
using System.Numerics;
using Engine;
using Engine.Content;

namespace Lumivo;

public sealed class Rotate : Component
{
    public enum Space
    {
        Self = 0,
        World = 1,
    }

    public Space space;

    /// <summary>Degrees per second about each axis; read once at creation.</summary>
    public float speedX;
    public float speedY;
    public float speedZ;

    [NotAuthored]
    public Vector3 localRotationVector;

    protected override void OnCreate() => localRotationVector = new Vector3(speedX, speedY, speedZ);

    protected override void OnUpdate()
    {
        var delta = MathUtil.FromEulerDegrees(localRotationVector * Time.DeltaTime);
        if (space == Space.Self)
            Transform.LocalRotation = Transform.LocalRotation * delta;
        else
            Transform.Rotation = delta * Transform.Rotation;
    }
}
