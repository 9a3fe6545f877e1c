// A ball's shadow on the floor: it stays under the ball on the floor found by a downward probe, and gets
// smaller and fainter the higher the ball flies. The probe sees only the ball's own physics layer, so the
// floor offers a collider on every layer a ball can be on.
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;

namespace Lumivo;

public sealed class BallShadow : Component
{
    private const float ProbeLength = 10f;
    private const string BallTag = "Ball";

    public Transform? raySource;

    /// <summary>Height value in [0, 1] to scale factor.</summary>
    public Curve scaleProgression = new(new Keyframe(0f, 1f), new Keyframe(1f, 0.3f));

    /// <summary>Height value in [0, 1] to opacity.</summary>
    public Curve opacityProgression = new(new Keyframe(0f, 1f), new Keyframe(1f, 0.2f));

    [NotAuthored]
    public Vector3 initialPos;

    [NotAuthored]
    public Vector3 initialLocalPos;

    [NotAuthored]
    public Vector3 initialLocalScale = Vector3.One;

    [NotAuthored]
    public Vector3 targetPos;

    [NotAuthored]
    public float posY;

    private SpriteRenderer? sr;
    private Ball? parentBall;

    protected override void OnCreate()
    {
        initialPos = Transform.Position;
        initialLocalPos = Transform.LocalPosition;
        initialLocalScale = Transform.LocalScale;
        sr = GetComponent<SpriteRenderer>();
        parentBall = Transform.Parent?.SceneObject.GetComponentInParent<Ball>(true);
    }

    /// <summary>Makes the curves' tables now, not in the ball's first frame.</summary>
    public void PrepareCurves()
    {
        scaleProgression.Prepare();
        opacityProgression.Prepare();
    }

    public void UpdatePosition(Vector2 pos) => posY = pos.Y;

    protected override void OnFixedUpdate()
    {
        if (parentBall == null)
            return;
        var settings = World.Settings;
        // By name, as authored: an unnamed layer gives an empty mask. Built by hand, without allocating.
        string layerName = settings.LayerName(parentBall.SceneObject.Layer);
        int layer = layerName.Length == 0 ? -1 : settings.LayerIndex(layerName);
        var mask = new LayerMask(layer < 0 ? 0 : 1 << layer);
        var origin = raySource != null ? raySource.Position : Transform.Position;
        var hit = Physics2D.Raycast(new Vector2(origin.X, origin.Y), new Vector2(0f, -1f), ProbeLength, mask);
        if (hit.collider != null && !hit.collider.SceneObject.CompareTag(BallTag))
            posY = hit.point.Y;
    }

    protected override void OnUpdate()
    {
        if (parentBall == null)
            return;
        var ballPos = parentBall.Transform.Position;
        float h = Math.Clamp((ballPos.Y + 5f) / 10f, 0f, 1f);
        Transform.LocalScale = initialLocalScale * Math.Clamp(scaleProgression.Evaluate(h), 0f, 1f);
        if (sr != null)
            sr.color = sr.color.WithAlpha(opacityProgression.Evaluate(h));

        targetPos = new Vector3(ballPos.X, posY, initialPos.Z);
        // The shadow never rises above its authored place under the ball. Measured in world terms: the
        // ball spins, and a limit in its turning frame would put the shadow above an upside-down ball.
        float highest = ballPos.Y + initialLocalPos.Y * parentBall.Transform.LossyScale.Y;
        if (targetPos.Y > highest)
            targetPos.Y = highest;
        Transform.Position = targetPos;
    }
}
