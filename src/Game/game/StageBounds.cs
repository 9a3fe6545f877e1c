// Keeps the play area inside what the camera shows at rest, whatever the window's aspect: the side walls
// stand at the visible edges (never wider apart than the authored stage), the caption is pulled in so that
// it stays whole on screen, and the drag area ends where the walls do. It looks at the rest framing (the
// camera's authored size and minimum width), not at the animated one, so a close-up never moves a wall.
// Runs again whenever the screen's aspect changes.
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Lumivo;

public sealed class StageBounds : Component
{
    /// <summary>The camera's framing when no close-up plays (its authored size and minimum visible width).</summary>
    public float restOrthographicSize = 5.4f;
    public float restMinimumVisibleWidth = 13.6f;

    /// <summary>The walls' inner faces stand at most this far from the stage's middle (x = 0).</summary>
    public float maxHalfWidth = 8.4f;

    public SceneObject? leftWall;
    public SceneObject? rightWall;

    /// <summary>Kept whole on screen: its authored x unless that would put its right half off the edge.</summary>
    public SceneObject? caption;
    public float captionHalfWidth = 1f;

    public DragController? dragController;

    /// <summary>Room between a wall and the farthest a held ball's centre may go.</summary>
    public float dragInset = 0.4f;

    private float appliedAspect = -1f;
    private float captionX;
    private Rect authoredDragArea;
    private float wallHalfThickness = 1f;

    /// <summary>The inner faces of the walls are at ±this (world units).</summary>
    public float HalfWidth { get; private set; }

    protected override void OnCreate()
    {
        if (caption != null)
            captionX = caption.Transform.Position.X;
        if (dragController != null)
            authoredDragArea = dragController.dragArea;
        var box = rightWall?.GetComponent<BoxCollider2D>();
        if (box != null)
            wallHalfThickness = box.size.X * MathF.Abs(rightWall!.Transform.LossyScale.X) / 2f;
        Apply();
    }

    protected override void OnUpdate()
    {
        var camera = Camera.Main;
        if (camera != null && camera.Aspect != appliedAspect)
            Apply();
    }

    public void Apply()
    {
        var camera = Camera.Main;
        if (camera == null)
            return;
        float aspect = camera.Aspect;
        appliedAspect = aspect;
        float size = MathF.Max(restOrthographicSize, restMinimumVisibleWidth / (2f * aspect));
        float visibleHalfWidth = size * aspect;
        HalfWidth = MathF.Min(maxHalfWidth, visibleHalfWidth);
        // The stage's middle is x = 0, where the camera rests (a close-up moves it).
        const float center = 0f;
        Place(leftWall, center - HalfWidth - wallHalfThickness);
        Place(rightWall, center + HalfWidth + wallHalfThickness);
        if (caption != null)
            Place(caption, MathF.Min(captionX, center + visibleHalfWidth - captionHalfWidth));
        if (dragController != null)
        {
            var area = authoredDragArea;
            float xMin = MathF.Max(area.x, center - HalfWidth + dragInset);
            float xMax = MathF.Min(area.x + area.width, center + HalfWidth - dragInset);
            dragController.dragArea = new Rect(xMin, area.y, xMax - xMin, area.height);
        }
    }

    private static void Place(SceneObject? o, float x)
    {
        if (o == null)
            return;
        var p = o.Transform.Position;
        o.Transform.Position = new Vector3(x, p.Y, p.Z);
    }
}
