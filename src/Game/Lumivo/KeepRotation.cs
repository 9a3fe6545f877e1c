// Keeps its object's world rotation while its parent turns (a ball's glare stays lit from the top left).
using System.Numerics;
using Engine;
using Engine.Content;

namespace Lumivo;

public sealed class KeepRotation : Component
{
    [NotAuthored]
    public Quaternion initialRotation = Quaternion.Identity;

    protected override void OnCreate() => initialRotation = Transform.Rotation;

    protected override void OnUpdate()
    {
        if (Transform.Rotation != initialRotation)
            Transform.Rotation = initialRotation;
    }
}
