/*
 * Covers the touch controls from plain angle arithmetic up to full drags in the demo scene. A drag
 * becomes an angle clockwise from up, with -1 for no drag; the handle shape maps that angle to a
 * horizontal and a vertical direction; these then choose the handle picture and its turn. The
 * first three tests call those stages directly, the others run in a DemoInputFixture and look at
 * the skins, the images drawn for the touch areas. Drag angles and image turns run in opposite
 * senses, which matters when comparing the tables.
 */
using System.Numerics;
using Engine;
using GameInputController;
using static GameInputController.TouchDirection;

namespace Game.Tests.Input;

public sealed class TouchControllerTests
{
    /// <summary>
    /// Sector borders belong to neither side and give no direction: on Cross, 44.9 is Up, 45 None
    /// and 45.1 Right. Horizontal and Vertical split the circle in two, Cross in four and Rosette
    /// in eight sectors centred on the directions, so 40 lies between 22.5 and 67.5 and gives Right
    /// and Up. Both 0 and 360 mean straight up, which is itself a border for Horizontal.
    /// </summary>
    [Theory]
    // handle, angle, horizontal, vertical
    [InlineData(Handle.Horizontal, -1f, None, None)]
    [InlineData(Handle.Horizontal, 0f, None, None)]
    [InlineData(Handle.Horizontal, 0.1f, Right, None)]
    [InlineData(Handle.Horizontal, 179.9f, Right, None)]
    [InlineData(Handle.Horizontal, 180f, None, None)]
    [InlineData(Handle.Horizontal, 180.1f, Left, None)]
    [InlineData(Handle.Horizontal, 359.9f, Left, None)]
    [InlineData(Handle.Horizontal, 360f, None, None)]
    [InlineData(Handle.Vertical, -1f, None, None)]
    [InlineData(Handle.Vertical, 0f, None, Up)]
    [InlineData(Handle.Vertical, 89.9f, None, Up)]
    [InlineData(Handle.Vertical, 90f, None, None)]
    [InlineData(Handle.Vertical, 90.1f, None, Down)]
    [InlineData(Handle.Vertical, 269.9f, None, Down)]
    [InlineData(Handle.Vertical, 270f, None, None)]
    [InlineData(Handle.Vertical, 270.1f, None, Up)]
    [InlineData(Handle.Vertical, 360f, None, Up)]
    [InlineData(Handle.Cross, -1f, None, None)]
    [InlineData(Handle.Cross, 0f, None, Up)]
    [InlineData(Handle.Cross, 44.9f, None, Up)]
    [InlineData(Handle.Cross, 45f, None, None)]
    [InlineData(Handle.Cross, 45.1f, Right, None)]
    [InlineData(Handle.Cross, 135f, None, None)]
    [InlineData(Handle.Cross, 135.1f, None, Down)]
    [InlineData(Handle.Cross, 224.9f, None, Down)]
    [InlineData(Handle.Cross, 225f, None, None)]
    [InlineData(Handle.Cross, 270f, Left, None)]
    [InlineData(Handle.Cross, 315f, None, None)]
    [InlineData(Handle.Cross, 315.1f, None, Up)]
    [InlineData(Handle.Cross, 360f, None, Up)]
    [InlineData(Handle.Rosette, -1f, None, None)]
    [InlineData(Handle.Rosette, 0f, None, Up)]
    [InlineData(Handle.Rosette, 22.5f, None, None)]
    [InlineData(Handle.Rosette, 40f, Right, Up)]
    [InlineData(Handle.Rosette, 67.5f, None, None)]
    [InlineData(Handle.Rosette, 90f, Right, None)]
    [InlineData(Handle.Rosette, 112.5f, None, None)]
    [InlineData(Handle.Rosette, 135f, Right, Down)]
    [InlineData(Handle.Rosette, 157.5f, None, None)]
    [InlineData(Handle.Rosette, 180f, None, Down)]
    [InlineData(Handle.Rosette, 202.5f, None, None)]
    [InlineData(Handle.Rosette, 225f, Left, Down)]
    [InlineData(Handle.Rosette, 247.5f, None, None)]
    [InlineData(Handle.Rosette, 270f, Left, None)]
    [InlineData(Handle.Rosette, 292.5f, None, None)]
    [InlineData(Handle.Rosette, 315f, Left, Up)]
    [InlineData(Handle.Rosette, 337.5f, None, None)]
    [InlineData(Handle.Rosette, 337.6f, None, Up)]
    [InlineData(Handle.Rosette, 360f, None, Up)]
    public void Each_handle_shape_turns_an_angle_into_directions(Handle handle, float angle, TouchDirection horizontal, TouchDirection vertical)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var touch = new SceneObject("controller").AddComponent<TouchController>();
        touch.handle = handle;

        // Both fields are written by the call itself, so no frame is stepped.
        touch.ApplyAngle(angle);

        Assert.Equal((horizontal, vertical), (touch.horizontal, touch.vertical));
    }

    /// <summary>
    /// The offset (50, -50) is right and up, hence 45; (-1, -100) is 0.573 degrees left of up,
    /// hence 359.427. In the last row the turn is so small that 360 minus it rounds to 360 in a
    /// float; 0 is expected, keeping the result below 360.
    /// </summary>
    [Theory]
    // origin, target (screen pixels, y down), degrees clockwise from up
    [InlineData(100f, 100f, 100f, 100f, -1f)]
    [InlineData(100f, 100f, 100f, 40f, 0f)]
    [InlineData(100f, 100f, 150f, 50f, 45f)]
    [InlineData(100f, 100f, 180f, 100f, 90f)]
    [InlineData(100f, 100f, 100f, 160f, 180f)]
    [InlineData(100f, 100f, 20f, 100f, 270f)]
    [InlineData(100f, 100f, 99f, 0f, 359.42706f)]
    [InlineData(100f, 100f, 99.99999f, 0f, 0f)]
    public void The_drag_angle_is_clockwise_from_up_and_minus_one_without_a_drag(float ox, float oy, float tx, float ty, float expected)
    {
        Assert.Equal(expected, TouchController.GetAngle(new Vector2(ox, oy), new Vector2(tx, ty)), 3);
    }

    /// <summary>
    /// The turn is counter-clockwise, that is 360 minus the drag angle: Right and Up lies at 45 and
    /// gives 315. Without a direction the arrow picture is not used and the turn is 0.
    /// </summary>
    [Theory]
    [InlineData(None, None, false, 0f)]
    [InlineData(None, Up, true, 0f)]
    [InlineData(None, Down, true, 180f)]
    [InlineData(Left, None, true, 90f)]
    [InlineData(Left, Up, true, 45f)]
    [InlineData(Left, Down, true, 135f)]
    [InlineData(Right, None, true, 270f)]
    [InlineData(Right, Up, true, 315f)]
    [InlineData(Right, Down, true, 225f)]
    public void The_handle_image_turns_towards_the_directions(TouchDirection horizontal, TouchDirection vertical, bool arrow, float degrees)
    {
        Assert.Equal((arrow, degrees), TouchController.HandleImageFor(horizontal, vertical));
    }

    [Fact]
    public void A_finger_that_does_not_move_gives_no_direction_and_the_default_image_at_the_touch_point()
    {
        using var demo = new DemoInputFixture();
        demo.Host.PointerDown(DemoInputFixture.HandlePoint);
        demo.Host.Step(3);

        var skin = demo.HandleArea.skin!;
        // The finger is down, so the skin shows, but with no distance there is no angle.
        Assert.Equal((None, None, -1f), (demo.Touch.horizontal, demo.Touch.vertical, demo.Touch.Angle));
        Assert.True(skin.SceneObject.ActiveSelf);
        Assert.Same(demo.Touch.spriteHandleDefault, skin.sprite);
        Assert.Equal(0f, skin.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(DemoInputFixture.HandlePoint, skin.GetComponent<Engine.UI.RectTransform>()!.ScreenPosition);

        // Releasing takes effect in the next step, which hides the skin and clears the area's
        // active flag.
        demo.Host.PointerUp();
        demo.Host.Step();
        Assert.False(skin.SceneObject.ActiveSelf);
        Assert.False(demo.HandleArea.active);
    }

    /// <summary>
    /// The offset (77.1345, -91.9253) has length 120 at 40 degrees, inside the Right and Up sector.
    /// (100, -100) is exactly 45, a border on Cross, so the default image stays. The upward drag on
    /// Horizontal and the rightward one on Vertical also hit borders.
    /// </summary>
    [Theory]
    // handle, drag offset x, y (screen pixels, y down), horizontal, vertical, arrow turn (-1: the default image)
    [InlineData(Handle.Cross, 120f, 0f, Right, None, 270f)]
    [InlineData(Handle.Cross, 100f, -100f, None, None, -1f)]
    [InlineData(Handle.Rosette, 77.1345f, -91.9253f, Right, Up, 315f)]
    [InlineData(Handle.Rosette, -80f, 80f, Left, Down, 135f)]
    [InlineData(Handle.Horizontal, 0f, -120f, None, None, -1f)]
    [InlineData(Handle.Vertical, 120f, 0f, None, None, -1f)]
    public void A_drag_on_the_handle_gives_directions_and_turns_the_arrow_where_the_finger_went_down(Handle handle, float dx, float dy, TouchDirection horizontal, TouchDirection vertical, float turn)
    {
        using var demo = new DemoInputFixture(beforeFirstFrame: d => d.Touch.handle = handle);

        demo.HoldDrag(new Vector2(dx, dy));

        var skin = demo.HandleArea.skin!;
        Assert.Equal((horizontal, vertical), (demo.Touch.horizontal, demo.Touch.vertical));
        Assert.Same(turn < 0 ? demo.Touch.spriteHandleDefault : demo.Touch.spriteHandleDirection, skin.sprite);
        // A turn of -1 marks the default image, which is not rotated.
        Assert.Equal(Math.Max(0f, turn), skin.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(DemoInputFixture.HandlePoint, skin.GetComponent<Engine.UI.RectTransform>()!.ScreenPosition);
    }

    [Fact]
    public void Holding_the_trigger_presses_in_every_frame_and_releases_in_the_first_frame_after()
    {
        using var demo = new DemoInputFixture();
        var seen = new List<TouchAction>();

        demo.Host.PointerDown(DemoInputFixture.TriggerPoint);
        for (int i = 0; i < 5; i++)
        {
            demo.Host.Step();
            seen.Add(demo.Touch.action);
        }
        Assert.Same(demo.Touch.spriteTriggerPress, demo.TriggerArea.skin!.sprite);
        Assert.True(demo.TriggerArea.skin.SceneObject.ActiveSelf);
        demo.Host.PointerUp();
        demo.Host.Step();
        seen.Add(demo.Touch.action);

        // Unlike the space bar, the trigger repeats Press for as long as it is held.
        Assert.Equal(Enumerable.Repeat(TouchAction.Press, 5).Append(TouchAction.Release), seen);
        Assert.False(demo.TriggerArea.skin.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_disabled_handle_is_not_shown_and_never_becomes_active()
    {
        // Set before the first step, so the scene starts with the handle off; the drag then
        // crosses the place where it would have been.
        using var demo = new DemoInputFixture(beforeFirstFrame: d => d.Touch.handle = Handle.Disabled);

        demo.HoldDrag(new Vector2(100, 0));

        Assert.False(demo.HandleArea.SceneObject.ActiveSelf);
        Assert.False(demo.HandleArea.active);
        Assert.Equal(None, demo.Touch.horizontal);
    }

    [Fact]
    public void Skins_take_the_controller_size_and_colour()
    {
        using var demo = new DemoInputFixture();
        var skin = demo.HandleArea.skin!;

        // No touch is needed: by the time the fixture is ready, the skin already has both values.
        Assert.Equal(demo.Touch.size, skin.GetComponent<Engine.UI.RectTransform>()!.sizeDelta);
        Assert.Equal((Color)demo.Touch.color, skin.color);
    }
}
