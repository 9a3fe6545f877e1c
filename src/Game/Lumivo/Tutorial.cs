// The guided first level: one ball with the tutorial letter, thrown from a fixed origin, and a guide
// curve from the ball to the hat that follows the ball wherever the child drags it.
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Debug;

namespace Lumivo;

public sealed class Tutorial : Component, IDebugShapeProvider
{
    private static readonly Color PreviewColor = new(1f, 0f, 1f, 1f);

    public Transform? firstBallOrigin;
    public Vector2 firstBallForceImpulse;
    public BezierSpline? spline;

    [NotAuthored]
    public float splineInitialPosZ;

    [NotAuthored]
    public float splineControlPointInitialPosY;

    [NotAuthored]
    public SceneObject? firstBall;

    protected override void OnCreate()
    {
        if (spline == null)
            return;
        var points = spline.Points;
        splineInitialPosZ = points[0].Z;
        splineControlPointInitialPosY = points[1].Y;
    }

    // The launch preview is drawn in the debug overlay (F3), where content authors look at shapes.
    protected override void OnEnable() => World.GetSystem<Engine.Rendering.RenderSystem>()?.DebugShapes.AddProvider(this);

    protected override void OnDisable() => World.GetSystem<Engine.Rendering.RenderSystem>()?.DebugShapes.RemoveProvider(this);

    /// <summary>A preview of the launch: a line from the origin along the impulse and a dot at its end.</summary>
    public void AddDebugShapes(DebugShapes shapes)
    {
        if (firstBallOrigin == null)
            return;
        var from = new Vector2(firstBallOrigin.Position.X, firstBallOrigin.Position.Y);
        var to = from + firstBallForceImpulse;
        shapes.Line(from, to, PreviewColor);
        shapes.Circle(to, 0.1f, PreviewColor);
    }

    protected override void OnUpdate()
    {
        if (firstBall == null || firstBall.IsDestroyed)
            return;
        var p = firstBall.Transform.Position;
        UpdateSplinePoints(new Vector3(p.X, p.Y, splineInitialPosZ));
    }

    public void LaunchTutorialBallInstance(LetterSO tutorialLetter)
    {
        var origin = firstBallOrigin?.Position ?? Vector3.Zero;
        var impulse = new Vector3(firstBallForceImpulse.X, firstBallForceImpulse.Y, 0f);
        firstBall = Ball.LaunchBallInstance(tutorialLetter, origin, impulse, GameRandom.Range(1f, 2f));
    }

    /// <summary>Hides the guide curve and its arrow head.</summary>
    public void Completed() => spline?.SceneObject.SetActive(false);

    /// <summary>Starts the curve at the ball and arcs its middle over towards the hat, higher the farther the ball is.</summary>
    public void UpdateSplinePoints(Vector3 startingPointPosition)
    {
        if (spline == null)
            return;
        var s = startingPointPosition;
        var points = spline.Points;
        var p2 = points[2];
        float d = Vector3.Distance(s, p2);
        float u = Math.Clamp(MathF.Sqrt(0.1f * d), 0f, 1f);
        var p1 = new Vector3((s.X + p2.X) * 0.5f, p2.Y + (splineControlPointInitialPosY - p2.Y) * u, points[1].Z);
        spline.SetPoint(0, s, false);
        spline.SetPoint(1, p1, true);
    }
}
