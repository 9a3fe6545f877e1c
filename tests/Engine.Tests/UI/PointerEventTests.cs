/*
 * Drives UI pointer handling through a headless host and checks clicks, tints, press ownership and
 * drag events. A test builds its elements with UIFixture, steps the host once, then feeds input at
 * canvas positions and steps again so that the UI reacts. PressWatcher and DragRecorder are
 * components the engine calls during those steps, and they turn the calls into lists that are
 * compared in order. xUnit makes a new instance for each test, so each one has its own fixture and
 * host.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_tap_on_a_button_clicks_it_once_and_a_press_dragged_off_it_does_not()
    {
        int clicks = 0;
        var button = ui.Button("ok", 100, 100, 200, 80, () => clicks++);
        ui.Host.Step();

        // Tap covers the press, the release and the steps they need, since the count is read
        // straight after it without a Step.
        ui.Host.Tap(new Vector2(150, 130));
        Assert.Equal(1, clicks);

        ui.Host.PointerDown(new Vector2(150, 130));
        ui.Host.Step();
        Assert.True(button.IsPressed);
        // The button spans x 100 to 300 and y 100 to 180, so (600, 600) is well outside. The
        // release there must clear IsPressed but leave the count at 1.
        ui.Host.PointerUp(new Vector2(600, 600));
        ui.Host.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Button_tints_its_image_by_state_and_ignores_taps_while_not_interactable()
    {
        int clicks = 0;
        var button = ui.Button("ok", 100, 100, 200, 80, () => clicks++);
        var image = button.GetComponent<Image>()!;
        image.color = new Color(1, 0.5f, 0, 1);
        ui.Host.Step();
        // In the normal state the drawn colour equals the image's own colour, so the later
        // comparisons show the effect of the tint alone.
        Assert.Equal(new Color(1, 0.5f, 0, 1), image.DrawColor);

        ui.Host.PointerDown(new Vector2(150, 130));
        ui.Host.Step();
        Assert.Equal(image.color * button.pressedColor, image.DrawColor);
        ui.Host.PointerUp();
        ui.Host.Step();
        Assert.Equal(1, clicks);

        button.interactable = false;
        ui.Host.Tap(new Vector2(150, 130));
        Assert.Equal(1, clicks);
        Assert.Equal(image.color * button.disabledColor, image.DrawColor);
        // The image's alpha is 1, so the 0.5 in the drawn command comes from disabledColor. The
        // button's image is the only element, which makes it command 0.
        Assert.Equal(0.5f, ui.Screen()[0].Color.a, 3);
    }

    [Fact]
    public void The_topmost_raycast_target_takes_the_press_and_non_targets_let_it_through()
    {
        var log = new List<string>();
        var under = ui.Button("under", 100, 100, 300, 300, () => log.Add("under"));
        var over = ui.Button("over", 150, 150, 100, 100, () => log.Add("over"));
        // A second canvas with a higher sortingOrder puts the glass, which covers the whole 1280
        // by 720 screen, above both buttons.
        var topCanvas = new SceneObject("Top").AddComponent<Canvas>();
        topCanvas.sortingOrder = 5;
        var glass = ui.Box("glass", 0, 0, 1280, 720, topCanvas.SceneObject);
        glass.raycastTarget = false;
        // The label fills the inner button, so a tap at (200, 200) lands on the text as well and
        // must still reach the button that holds it.
        var label = UIFixture.Stretched(over.SceneObject, "label").AddComponent<Text>();
        label.text = "OK";
        ui.Host.Step();

        ui.Host.Tap(new Vector2(200, 200));
        // (200, 200) lies inside both buttons, (120, 120) only inside the larger one, hence the
        // order "over", "under".
        ui.Host.Tap(new Vector2(120, 120));
        Assert.Equal(new[] { "over", "under" }, log);

        // As a raycast target the glass takes the press itself. It has no click handler, so the
        // log stays at two entries.
        glass.raycastTarget = true;
        ui.Host.Tap(new Vector2(200, 200));
        Assert.Equal(2, log.Count);
        Assert.Same(glass.SceneObject, ui.UI.RaycastAt(new Vector2(200, 200)));
    }

    [Fact]
    public void A_press_on_the_UI_is_marked_taken_before_OnUpdate_and_a_press_on_the_world_is_not()
    {
        ui.Button("ok", 100, 100, 200, 80, () => { });
        var watcher = new SceneObject("watcher").AddComponent<PressWatcher>();
        ui.Host.Step();

        ui.Host.Tap(new Vector2(150, 130));
        ui.Host.Tap(new Vector2(900, 500));

        // One entry per press: (150, 130) hits the button, (900, 500) hits nothing. A flag set
        // later than OnUpdate would give false for the first.
        Assert.Equal(new[] { true, false }, watcher.Seen);
        Assert.False(ui.Host.World.Input.PointerTakenByUI);
    }

    [Fact]
    public void Drag_events_start_past_the_threshold_and_follow_every_move_until_release()
    {
        var target = ui.Box("pad", 0, 0, 640, 720).SceneObject.AddComponent<DragRecorder>();
        ui.Host.Step();

        ui.Host.PointerDown(new Vector2(100, 100));
        ui.Host.Step();
        // A shift of 5 from the press point logs nothing, while 20 starts the drag, so the
        // threshold lies between them.
        ui.Host.PointerMove(new Vector2(105, 100));
        ui.Host.Step();
        ui.Host.PointerMove(new Vector2(120, 100));
        ui.Host.Step();
        // The pad ends at x 640. The move to 900 still goes to it, because the drag belongs to the
        // element that took the press.
        ui.Host.PointerMove(new Vector2(900, 100));
        ui.Host.Step();
        ui.Host.PointerUp();
        ui.Host.Step();

        // The begin event carries the position of the move that crossed the threshold, not the
        // press point, and a drag event follows it in the same step. On release, up comes before
        // end.
        Assert.Equal(new[] { "down 100,100", "begin 120,100", "drag 120,100", "drag 900,100", "up 900,100", "end 900,100" }, target.Log);
    }

    [Fact]
    public void Each_finger_is_its_own_pointer()
    {
        var left = ui.Box("left", 0, 0, 640, 720).SceneObject.AddComponent<DragRecorder>();
        var right = ui.Box("right", 640, 0, 640, 720).SceneObject.AddComponent<DragRecorder>();
        ui.Host.Step();
        var input = ui.Host.World.Input;

        input.SetTouches(new[] { Finger(1, 100, 100, TouchPhase.Began) });
        ui.Host.Step();
        // SetTouches takes the whole set of fingers for a step, so finger 1 is listed again as
        // Stationary while finger 2 begins.
        input.SetTouches(new[] { Finger(1, 100, 100, TouchPhase.Stationary), Finger(2, 1000, 300, TouchPhase.Began) });
        ui.Host.Step();
        // Finger 1 moves by 100 and starts a drag on the left box. Finger 2 lifts without having
        // moved, so the right box gets up but neither begin nor end.
        input.SetTouches(new[] { Finger(1, 100, 200, TouchPhase.Moved), Finger(2, 1000, 300, TouchPhase.Ended) });
        ui.Host.Step();

        Assert.Equal(new[] { "down 100,100", "begin 100,200", "drag 100,200" }, left.Log);
        Assert.Equal(new[] { "down 1000,300", "up 1000,300" }, right.Log);
    }

    private static Touch Finger(int id, float x, float y, TouchPhase phase) => new() { fingerId = id, position = new Vector2(x, y), phase = phase };

    public sealed class PressWatcher : Component
    {
        public List<bool> Seen { get; } = new();

        protected internal override void OnUpdate()
        {
            // Only the frame in which a press begins is sampled; frames with the pointer held or
            // released add nothing.
            if (World.Input.PointerPressedThisFrame)
                Seen.Add(World.Input.PointerTakenByUI);
        }
    }

    public sealed class DragRecorder : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log { get; } = new();

        public void OnPointerDown(PointerEventData e) => Add("down", e);

        public void OnPointerUp(PointerEventData e) => Add("up", e);

        public void OnBeginDrag(PointerEventData e) => Add("begin", e);

        public void OnDrag(PointerEventData e) => Add("drag", e);

        public void OnEndDrag(PointerEventData e) => Add("end", e);

        /// <summary>
        /// Writes an event as "name x,y". Whole coordinates print without a decimal separator, so
        /// the expected strings hold whatever the culture.
        /// </summary>
        private void Add(string what, PointerEventData e) => Log.Add($"{what} {e.Position.X},{e.Position.Y}");
    }
}
