// Grows or shrinks its object once to a final scale along a curve, then reports and switches itself off.
using System.Numerics;
using Engine;
using Engine.Content;

namespace Lumivo;

public sealed class Scale : Component
{
    /// <summary>True: start from initialLocalScale; false: start from the object's scale at creation.</summary>
    public bool translateStartingFrom;

    public Vector3 initialLocalScale = Vector3.One;
    public Vector3 finalScale = new(1.5f, 1.5f, 1.5f);

    /// <summary>The change takes 1 / speed seconds.</summary>
    public float speed = 5f;

    /// <summary>Progress to blend factor; unless authored the smooth step 3p² − 2p³ (flat Hermite ends).</summary>
    public Curve progression = new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    public BoundCalls onScaleChangeFinished = new();

    [NotAuthored]
    public float t;

    protected override void OnCreate()
    {
        if (translateStartingFrom)
            Transform.LocalScale = initialLocalScale;
        else
            initialLocalScale = Transform.LocalScale;
    }

    protected override void OnUpdate()
    {
        t = Math.Clamp(t + Time.DeltaTime * speed, 0f, 1f);
        float f = Math.Clamp(progression.Evaluate(t), 0f, 1f);
        Transform.LocalScale = initialLocalScale + (finalScale - initialLocalScale) * f;
        if (t == 1f)
        {
            onScaleChangeFinished.Invoke();
            Enabled = false;
        }
    }
}
