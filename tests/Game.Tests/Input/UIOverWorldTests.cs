/*
 * Checks that the interface has priority over the world when both lie under the pointer. A canvas
 * button and a draggable crate share the screen's centre; a press there must click the button and
 * leave the drag controller empty-handed. The button is then switched off and the same press
 * repeated.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.UI;
using Lumivo;

namespace Game.Tests.Input;

public sealed class UIOverWorldTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.02f);

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_press_on_a_button_over_a_draggable_clicks_the_button_and_picks_nothing_up()
    {
        var camera = Worlds.MainCamera();
        var controller = new SceneObject("Drag").AddComponent<DragController>();
        var crate = new SceneObject("crate");
        crate.AddComponent<BoxCollider2D>();
        crate.AddComponent<Draggable>();

        // A button over the middle of the screen, where the crate is.
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Button");
        o.Transform.SetParent(canvas.Transform, false);
        var rect = o.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(200, 100);
        o.AddComponent<Image>();
        int clicks = 0;
        o.AddComponent<Button>().onClick.AddListener(() => clicks++);
        host.Step();
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.True(rect.ScreenRect.Contains(centre));

        host.PointerDown(centre);
        host.Step();
        Assert.Null(controller.draggedObject);
        host.PointerUp();
        host.Step();
        Assert.Equal(1, clicks);

        // This second press is the control: it picks up the crate at the very same point, so the
        // null above was due to the button and not to a press that missed the crate.
        o.SetActive(false);
        host.PointerDown(centre);
        host.Step();
        Assert.NotNull(controller.draggedObject);
    }
}
