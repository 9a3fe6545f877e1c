// One set of game inputs from the arrow keys and the space bar or the on-screen touch controller on the
// same object: each frame a horizontal and a vertical direction and an action. Left beats Right and Up
// beats Down when both are asked for; the space bar gives Press only in the frame it goes down. Inside a
// web page the touch panel is hidden. While a UI input field has the keyboard, keys are not read, so typing
// in a form does not move the player.
using Engine;
using Engine.Content;

namespace GameInputController;

public sealed class GameController : Component
{
    public enum Direction
    {
        None = 0,
        Left = 1,
        Right = 2,
        Up = 3,
        Down = 4,
    }

    public enum Action
    {
        Press = 0,
        Release = 1,
    }

    /// <summary>Version of the input controllers.</summary>
    public readonly string version = "1.0.1";

    [NotAuthored]
    public Direction horizontal = Direction.None;

    [NotAuthored]
    public Direction vertical = Direction.None;

    [NotAuthored]
    public Action action = Action.Release;

    /// <summary>When true, holding the up arrow also gives Press.</summary>
    public bool spaceAndUp;

    /// <summary>When false the outputs rest at None, None, Release.</summary>
    public bool active = true;

    private TouchController? touchController;

    protected override void OnCreate()
    {
        touchController = GetComponent<TouchController>();
        if (World.Services.Platform == RuntimePlatform.WebPage && Transform.ChildCount > 0)
            Transform.GetChild(0).SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!active)
        {
            horizontal = Direction.None;
            vertical = Direction.None;
            action = Action.Release;
            return;
        }
        var input = World.Input;
        bool keys = !input.KeyboardTakenByUI;
        var touch = touchController != null && touchController.IsActiveAndEnabled ? touchController : null;
        var touchH = touch?.horizontal ?? TouchDirection.None;
        var touchV = touch?.vertical ?? TouchDirection.None;

        if ((keys && input.GetKey(Key.Left)) || touchH == TouchDirection.Left)
            horizontal = Direction.Left;
        else if (keys && input.GetKey(Key.Right))
            horizontal = Direction.Right;
        else if (touchH == TouchDirection.Right)
            horizontal = Direction.Right;
        else
            horizontal = Direction.None;

        if ((keys && input.GetKey(Key.Up)) || touchV == TouchDirection.Up)
            vertical = Direction.Up;
        else if (keys && input.GetKey(Key.Down))
            vertical = Direction.Down;
        else if (touchV == TouchDirection.Down)
            vertical = Direction.Down;
        else
            vertical = Direction.None;

        bool press = (keys && input.GetKeyDown(Key.Space))
            || (keys && spaceAndUp && input.GetKey(Key.Up))
            || touch?.action == TouchAction.Press;
        action = press ? Action.Press : Action.Release;
    }
}
