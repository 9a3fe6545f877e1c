/*
 * Checks how GameController merges arrow keys, the space bar and the touch panel into its
 * horizontal, vertical and action outputs, and when it leaves them alone. The tests start from a
 * DemoInputFixture whose how-to has been ended, since the controls are off until then. They hold
 * keys or pointers on the host, step frames and read the outputs; one also follows them into the
 * demo character's movement.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameInputController;
using static GameInputController.GameController.Direction;

namespace Game.Tests.Input;

public sealed class GameControllerTests : IDisposable
{
    private readonly DemoInputFixture demo = new();

    public void Dispose() => demo.Dispose();

    /// <summary>
    /// Offsets are in screen pixels with y pointing down, so U is negative y.
    /// </summary>
    private static Vector2 Drag(string touch) => touch switch
    {
        "L" => new Vector2(-120, 0),
        "R" => new Vector2(120, 0),
        "U" => new Vector2(0, -120),
        "D" => new Vector2(0, 120),
        _ => Vector2.Zero,
    };

    [Theory]
    // arrow keys held, touch handle direction, horizontal, vertical
    [InlineData("", "", None, None)]
    [InlineData("LR", "", Left, None)]
    [InlineData("R", "L", Left, None)]
    [InlineData("R", "", Right, None)]
    [InlineData("", "R", Right, None)]
    [InlineData("L", "R", Left, None)]
    [InlineData("UD", "", None, Up)]
    [InlineData("D", "U", None, Up)]
    [InlineData("D", "", None, Down)]
    [InlineData("", "D", None, Down)]
    [InlineData("U", "D", None, Up)]
    [InlineData("LU", "", Left, Up)]
    public void Keys_and_the_touch_handle_merge_with_left_and_up_winning(string keys, string touch, GameController.Direction horizontal, GameController.Direction vertical)
    {
        // Cross gives one direction per drag, and a straight drag falls in the middle of its
        // sector.
        demo.Touch.handle = Handle.Cross;
        foreach (char k in keys)
            demo.Host.KeyDown(k switch { 'L' => Key.Left, 'R' => Key.Right, 'U' => Key.Up, _ => Key.Down });
        if (touch.Length > 0)
            demo.HoldDrag(Drag(touch));
        demo.Host.Step();

        // Each axis is resolved by itself, whichever source asks: key R with touch L gives Left,
        // key U with touch D gives Up.
        Assert.Equal((horizontal, vertical), (demo.Controller.horizontal, demo.Controller.vertical));
    }

    [Fact]
    public void A_held_space_bar_presses_once_and_with_space_and_up_the_up_arrow_presses_every_frame()
    {
        var seen = new List<GameController.Action>();
        demo.Host.KeyDown(Key.Space);
        for (int i = 0; i < 3; i++)
        {
            demo.Host.Step();
            seen.Add(demo.Controller.action);
        }
        // Space is let go first, so the presses checked further down can come only from the up
        // arrow.
        demo.Host.KeyUp(Key.Space);
        Assert.Equal(new[] { GameController.Action.Press, GameController.Action.Release, GameController.Action.Release }, seen);

        demo.Controller.spaceAndUp = true;
        demo.Host.KeyDown(Key.Up);
        for (int i = 0; i < 3; i++)
        {
            demo.Host.Step();
            Assert.Equal((Up, GameController.Action.Press), (demo.Controller.vertical, demo.Controller.action));
        }
    }

    [Fact]
    public void The_touch_trigger_gives_press()
    {
        demo.Host.PointerDown(DemoInputFixture.TriggerPoint);
        demo.Host.Step();

        Assert.Equal(GameController.Action.Press, demo.Controller.action);
    }

    [Fact]
    public void While_inactive_no_key_or_touch_changes_the_outputs()
    {
        // The fixture left the controller active, with outputs at None and Release, so unchanged
        // values show that the input was ignored.
        demo.Controller.active = false;
        demo.Host.KeyDown(Key.Left);
        demo.Host.KeyDown(Key.Space);
        demo.HoldDrag(new Vector2(0, -120));
        demo.Host.Step();

        Assert.Equal((None, None, GameController.Action.Release), (demo.Controller.horizontal, demo.Controller.vertical, demo.Controller.action));
    }

    [Fact]
    public void Typing_in_a_form_field_does_not_move_the_player()
    {
        var field = demo.Host.World.FindObject("Form/Panel/User")!.GetComponent<InputField>()!;
        // The tap gives the field focus, which must keep both the arrow key and the typed space
        // from the controller.
        demo.Host.Tap(field.GetComponent<RectTransform>()!.ScreenRect.Center);
        demo.Host.KeyDown(Key.Left);
        demo.Host.Type(" ");

        Assert.True(field.IsFocused);
        Assert.Equal(None, demo.Controller.horizontal);
        Assert.Equal(GameController.Action.Release, demo.Controller.action);
    }

    [Fact]
    public void The_demo_character_walks_and_hops_with_the_controller()
    {
        var character = demo.Host.World.FindObject("Character")!.Transform;
        float x = character.Position.X, y = character.Position.Y;
        demo.Host.KeyDown(Key.Right);
        // Half a second covers about 2 units, so the walk runs at roughly 4 units per second.
        demo.Host.StepSeconds(0.5f);
        // Released before the hop, or the extra five frames would add to the measured distance.
        demo.Host.KeyUp(Key.Right);
        demo.Host.KeyDown(Key.Space);
        demo.Host.Step(5);

        Assert.InRange(character.Position.X - x, 1.9f, 2.1f);
        Assert.True(character.Position.Y > y + 0.1f);
    }

    [Fact]
    public void In_a_web_page_the_touch_panel_is_hidden()
    {
        // The fixture sets the platform before it loads the scene; the desktop one serves as the
        // contrast.
        using var web = new DemoInputFixture(RuntimePlatform.WebPage);

        Assert.False(web.Controller.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.True(demo.Controller.Transform.GetChild(0).SceneObject.ActiveSelf);
    }
}
