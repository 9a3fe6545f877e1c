// The on-screen controller for touch screens: a handle (a virtual joystick that turns a drag into
// directions) and a trigger (a button held for an action). Each frame it publishes horizontal, vertical and
// action from the two touch areas; the handle's shape decides how the drag angle becomes directions.
//
// Scene tree: this object's child 0 is the touch panel; the panel's child 0 is the handle area and child 1
// the trigger area, each a TouchInput with its skin image on its own child 0. Put the TouchController before
// a GameController on the same object so the game controller reads this frame's values.
using System.Numerics;
using Engine;
using Engine.Content;

namespace GameInputController;

public enum Handle
{
    Disabled = 0,
    Horizontal = 1,
    Vertical = 2,
    Cross = 3,
    Rosette = 4,
}

public enum Trigger
{
    Disabled = 0,
    Enabled = 1,
}

public enum TouchDirection
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
}

public enum TouchAction
{
    Press = 0,
    Release = 1,
}

public sealed class TouchController : Component
{
    public Handle handle = Handle.Cross;
    public Trigger trigger = Trigger.Enabled;

    [NotAuthored]
    public TouchDirection horizontal = TouchDirection.None;

    [NotAuthored]
    public TouchDirection vertical = TouchDirection.None;

    [NotAuthored]
    public TouchAction action = TouchAction.Release;

    /// <summary>Size of the areas' images in canvas units.</summary>
    public Vector2 size = new(200f, 200f);

    /// <summary>Tint and transparency of the areas' images.</summary>
    public Color32 color = new(255, 255, 255, 255);

    public Sprite? spriteHandleDefault;

    /// <summary>Points up when not turned.</summary>
    public Sprite? spriteHandleDirection;

    public Sprite? spriteTriggerPress;

    private readonly Dictionary<Handle, Action> handleByType = new();
    private TouchInput? inputHandle;
    private TouchInput? inputTrigger;
    private float angle;

    /// <summary>The last drag angle in degrees clockwise from straight up (−1: no drag).</summary>
    internal float Angle => angle;

    protected override void OnCreate()
    {
        handleByType[Handle.Horizontal] = HandleHorizontal;
        handleByType[Handle.Vertical] = HandleVertical;
        handleByType[Handle.Cross] = HandleCross;
        handleByType[Handle.Rosette] = HandleRosette;
    }

    protected override void OnStart() => InitSkin();

    private void InitSkin()
    {
        inputHandle = Area(0);
        inputTrigger = Area(1);
        if (inputHandle == null || inputTrigger == null)
        {
            Log.Error($"TouchController '{SceneObject.Path}': child 0 (the touch panel) needs the handle and the trigger area (TouchInput) as its children 0 and 1.");
            Enabled = false;
            return;
        }
        Color tint = color;
        if (handle != Handle.Disabled)
        {
            inputHandle.SetScaleAndAlpha(size, tint);
            inputHandle.Hide();
        }
        else
        {
            inputHandle.SceneObject.SetActive(false);
        }
        if (trigger != Trigger.Disabled)
        {
            inputTrigger.SetScaleAndAlpha(size, tint);
            inputTrigger.Hide();
        }
        else
        {
            inputTrigger.SceneObject.SetActive(false);
        }
    }

    private TouchInput? Area(int index)
    {
        if (Transform.ChildCount == 0)
            return null;
        var panel = Transform.GetChild(0);
        return panel.ChildCount > index ? panel.GetChild(index).SceneObject.GetComponent<TouchInput>() : null;
    }

    protected override void OnUpdate()
    {
        horizontal = TouchDirection.None;
        vertical = TouchDirection.None;
        action = TouchAction.Release;
        if (inputHandle == null || inputTrigger == null)
            return;

        if (inputHandle.active && inputHandle.SceneObject.ActiveInHierarchy)
        {
            angle = GetAngle(inputHandle.origin, inputHandle.position);
            if (handleByType.TryGetValue(handle, out var routine))
                routine();
            ShowHandleByAngle();
        }
        else
        {
            inputHandle.Hide();
        }

        if (inputTrigger.active && inputTrigger.SceneObject.ActiveInHierarchy)
        {
            action = TouchAction.Press;
            inputTrigger.Show(spriteTriggerPress);
        }
        else
        {
            inputTrigger.Hide();
        }
    }

    /// <summary>
    /// Degrees clockwise from straight up on the screen (0 up, 90 right, 180 down, 270 left), in [0, 360);
    /// −1 when the points are equal. Screen y grows downwards, so "up" is a smaller y. Worked out in double
    /// precision so that a drag along a diagonal is exactly 45° (in single precision it comes out a hair
    /// above and would count as the next sector).
    /// </summary>
    internal static float GetAngle(Vector2 origin, Vector2 target)
    {
        if (Vector2.DistanceSquared(origin, target) < 1e-10f)
            return -1f;
        double a = Math.Atan2((double)target.X - origin.X, (double)origin.Y - target.Y) * (180.0 / Math.PI);
        if (a < 0.0)
            a += 360.0;
        // A hair left of straight up rounds to 360 in single precision; keep the result below 360.
        float degrees = (float)a;
        return degrees >= 360f ? 0f : degrees;
    }

    /// <summary>Sets the outputs from an angle as the handle shape's routine does (tests).</summary>
    internal void ApplyAngle(float degrees)
    {
        horizontal = TouchDirection.None;
        vertical = TouchDirection.None;
        angle = degrees;
        if (handleByType.TryGetValue(handle, out var routine))
            routine();
    }

    private void HandleHorizontal()
    {
        float a = angle;
        if (a > 0f && a < 180f)
            horizontal = TouchDirection.Right;
        else if (a > 180f && a < 360f)
            horizontal = TouchDirection.Left;
    }

    private void HandleVertical()
    {
        float a = angle;
        if ((a > 270f && a <= 360f) || (a >= 0f && a < 90f))
            vertical = TouchDirection.Up;
        else if (a > 90f && a < 270f)
            vertical = TouchDirection.Down;
    }

    private void HandleCross()
    {
        float a = angle;
        if ((a > 315f && a <= 360f) || (a >= 0f && a < 45f))
            vertical = TouchDirection.Up;
        else if (a > 135f && a < 225f)
            vertical = TouchDirection.Down;
        else if (a > 45f && a < 135f)
            horizontal = TouchDirection.Right;
        else if (a > 225f && a < 315f)
            horizontal = TouchDirection.Left;
    }

    private void HandleRosette()
    {
        float a = angle;
        if ((a > 337.5f && a <= 360f) || (a >= 0f && a < 22.5f))
        {
            vertical = TouchDirection.Up;
        }
        else if (a > 22.5f && a < 67.5f)
        {
            vertical = TouchDirection.Up;
            horizontal = TouchDirection.Right;
        }
        else if (a > 67.5f && a < 112.5f)
        {
            horizontal = TouchDirection.Right;
        }
        else if (a > 112.5f && a < 157.5f)
        {
            vertical = TouchDirection.Down;
            horizontal = TouchDirection.Right;
        }
        else if (a > 157.5f && a < 202.5f)
        {
            vertical = TouchDirection.Down;
        }
        else if (a > 202.5f && a < 247.5f)
        {
            vertical = TouchDirection.Down;
            horizontal = TouchDirection.Left;
        }
        else if (a > 247.5f && a < 292.5f)
        {
            horizontal = TouchDirection.Left;
        }
        else if (a > 292.5f && a < 337.5f)
        {
            vertical = TouchDirection.Up;
            horizontal = TouchDirection.Left;
        }
    }

    /// <summary>For the directions just set: the direction image (true) turned counter-clockwise by Degrees, or the default image (false).</summary>
    internal static (bool Direction, float Degrees) HandleImageFor(TouchDirection horizontal, TouchDirection vertical) => (horizontal, vertical) switch
    {
        (TouchDirection.None, TouchDirection.Up) => (true, 0f),
        (TouchDirection.None, TouchDirection.Down) => (true, 180f),
        (TouchDirection.Left, TouchDirection.None) => (true, 90f),
        (TouchDirection.Left, TouchDirection.Up) => (true, 45f),
        (TouchDirection.Left, TouchDirection.Down) => (true, 135f),
        (TouchDirection.Right, TouchDirection.None) => (true, 270f),
        (TouchDirection.Right, TouchDirection.Up) => (true, 315f),
        (TouchDirection.Right, TouchDirection.Down) => (true, 225f),
        _ => (false, 0f),
    };

    private void ShowHandleByAngle()
    {
        var (direction, degrees) = HandleImageFor(horizontal, vertical);
        if (direction)
            inputHandle!.Show(spriteHandleDirection, new Vector3(0f, 0f, degrees));
        else
            inputHandle!.Show(spriteHandleDefault);
    }
}
