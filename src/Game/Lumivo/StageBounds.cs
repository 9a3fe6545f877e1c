// Keeps the play area inside what the camera shows at rest, whatever the window's aspect: the side walls
// stand at the visible edges (never wider apart than the authored stage), the caption is pulled in so that
// it stays whole on screen, and the drag area ends where the walls do. It looks at the rest framing (the
// camera's authored size and minimum width), not at the animated one, so a close-up never moves a wall.
// Runs again whenever the screen's aspect changes.
//
// On a screen taller than the stage (a tablet held upright) the camera's minimum width leaves far more
// height than the stage fills, and the valance and apron would take it. With maxCurtainShare set, the floor
// grows towards the viewer by whole rows of boards (the floor's front lip and the apron move down with it)
// until the curtains take at most that share of the rest framing's height, and the camera sinks so that
// its top never shows more than maxVisibleTop of the valance. Nothing changes where the stage already fills
// the screen (16:9, 4:3, 21:9), and the physics (floor, walls, ceiling, where balls appear) never moves.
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

    /// <summary>The curtains' largest share of the screen's height; 0 keeps the floor and camera as authored.</summary>
    public float maxCurtainShare;

    /// <summary>The highest world y the camera shows on a tall screen, so that the valance stays a strip.</summary>
    public float maxVisibleTop = 7f;

    /// <summary>The valance, the floor's picture (back edge, boards, front lip) and the apron under it.</summary>
    public SpriteRenderer? valance;
    public SpriteRenderer? floor;
    public SpriteRenderer? apron;

    /// <summary>Rows of boards that continue the floor's own, drawn between its boards and its front lip.</summary>
    public Sprite? floorBoards;

    /// <summary>World units of the floor's picture taken by its front lip, which stays in view at the deeper front.</summary>
    public float floorLipHeight = 0.54f;

    private readonly List<SceneObject> boardRows = new();
    private SceneObject? deepFront;
    private Vector3 apronAuthored;
    private float cameraAuthoredY;
    private bool cameraSeen;
    private float appliedAspect = -1f;
    private float captionX;
    private Rect authoredDragArea;
    private float wallHalfThickness = 1f;

    /// <summary>The inner faces of the walls are at ±this (world units).</summary>
    public float HalfWidth { get; private set; }

    /// <summary>How far (world units) the floor's front and the apron were moved towards the viewer for this screen.</summary>
    public float FloorExtension { get; private set; }

    protected override void OnCreate()
    {
        if (caption != null)
            captionX = caption.Transform.Position.X;
        if (dragController != null)
            authoredDragArea = dragController.dragArea;
        var box = rightWall?.GetComponent<BoxCollider2D>();
        if (box != null)
            wallHalfThickness = box.size.X * MathF.Abs(rightWall!.Transform.LossyScale.X) / 2f;
        if (apron != null)
            apronAuthored = apron.Transform.Position;
        Apply();
    }

    // After the animators, so that a close-up's framing of this frame is the one the camera's height follows.
    protected override void OnLateUpdate()
    {
        var camera = Camera.Main;
        if (maxCurtainShare <= 0f || camera == null)
            return;
        var t = camera.Transform;
        if (!cameraSeen)
        {
            cameraAuthoredY = t.LocalPosition.Y;
            cameraSeen = true;
        }
        float rigY = t.Parent?.Position.Y ?? 0f;
        float y = MathF.Min(cameraAuthoredY, maxVisibleTop - camera.EffectiveOrthographicSize - rigY);
        var p = t.LocalPosition;
        if (p.Y != y)
            t.LocalPosition = new Vector3(p.X, y, p.Z);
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
        ExtendFloor(2f * size);
    }

    /// <summary>Adds rows of boards in front of the floor until the curtains take at most their share of <paramref name="visibleHeight"/>.</summary>
    private void ExtendFloor(float visibleHeight)
    {
        if (maxCurtainShare <= 0f || valance == null || floor?.sprite == null || apron == null || floorBoards == null)
            return;
        float rowHeight = floorBoards.Size.Y * floor.Transform.LossyScale.Y;
        var floorBounds = floor.Bounds;
        float floorHeight = floorBounds.Max.Y - floorBounds.Min.Y;
        float upper = floorHeight - floorLipHeight;
        // Measured from the authored apron: the valance's lower edge down to the apron's top is the stage.
        float apronTop = apron.Bounds.Max.Y - (apron.Transform.Position.Y - apronAuthored.Y);
        float stage = valance.Bounds.Min.Y - apronTop;
        float missing = (1f - maxCurtainShare) * visibleHeight - stage;
        int rows = missing <= 0f ? 0 : (int)MathF.Ceiling(missing / rowHeight - 1e-4f);
        // The lip's copy at the new front hides its own upper part under the rows: they must reach over it.
        if (rows > 0 && rows * rowHeight < upper)
            rows = (int)MathF.Ceiling(upper / rowHeight - 1e-4f);
        FloorExtension = rows * rowHeight;

        var parent = floor.Transform.Parent;
        var floorPosition = floor.Transform.Position;
        float firstTop = floorBounds.Max.Y - upper;
        for (int i = 0; i < rows; i++)
        {
            if (i == boardRows.Count)
                boardRows.Add(Piece("Boards " + i, floorBoards, floor.sortingOrder + 1, parent));
            var row = boardRows[i];
            row.SetActive(true);
            row.Transform.Position = new Vector3(floorPosition.X, firstTop - (i + 0.5f) * rowHeight, floorPosition.Z);
        }
        for (int i = rows; i < boardRows.Count; i++)
            boardRows[i].SetActive(false);
        if (rows > 0)
        {
            deepFront ??= Piece("Deep Front", floor.sprite, floor.sortingOrder, parent);
            deepFront.SetActive(true);
            deepFront.Transform.Position = floorPosition - new Vector3(0f, FloorExtension, 0f);
        }
        else
        {
            deepFront?.SetActive(false);
        }
        apron.Transform.Position = apronAuthored - new Vector3(0f, FloorExtension, 0f);
    }

    private SceneObject Piece(string name, Sprite sprite, int order, Transform? parent)
    {
        var o = new SceneObject(name);
        if (parent != null)
            o.Transform.SetParent(parent, false);
        o.Transform.LocalScale = floor!.Transform.LocalScale;
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingLayerName = floor.sortingLayerName;
        r.sortingOrder = order;
        return o;
    }

    private static void Place(SceneObject? o, float x)
    {
        if (o == null)
            return;
        var p = o.Transform.Position;
        o.Transform.Position = new Vector3(x, p.Y, p.Z);
    }
}
