using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>When members joining or leaving the frame's lists (callbacks, cameras, canvases) take effect.</summary>
public sealed class RegisteredListsTests : IDisposable
{
    private static readonly List<string> journal = new();
    private readonly HeadlessHost host = new();

    public RegisteredListsTests()
    {
        host.World.Scenes.NewEmptyScene("Lists");
        journal.Clear();
    }

    public void Dispose() => host.Dispose();

    private sealed class Updater : Component
    {
        public string label = "?";
        public Action? onUpdate;
        public Action? onStart;

        protected internal override void OnStart()
        {
            journal.Add(label + ":start");
            onStart?.Invoke();
        }

        protected internal override void OnUpdate()
        {
            journal.Add(label + ":update");
            onUpdate?.Invoke();
        }
    }

    private static Updater Add(string label)
    {
        var o = new SceneObject(label);
        o.SetActive(false);
        var u = o.AddComponent<Updater>();
        u.label = label;
        o.SetActive(true);
        return u;
    }

    private List<string> Frame()
    {
        journal.Clear();
        host.Step();
        return journal.ToList();
    }

    [Fact]
    public void Callback_lists_skip_what_leaves_mid_walk_keep_start_order_and_start_newcomers_next_frame()
    {
        var a = Add("a");
        var b = Add("b");
        var c = Add("c");
        Assert.Equal(new[] { "a:start", "b:start", "c:start", "a:update", "b:update", "c:update" }, Frame());

        // Destroyed now by the one before it: b gets no call this frame and c still gets its own.
        a.onUpdate = () => host.World.DestroyImmediate(b.SceneObject);
        Assert.Equal(new[] { "a:update", "c:update" }, Frame());
        a.onUpdate = null;

        // Disabled and enabled again, a keeps its place before c (the lists keep start order, not enabling order).
        a.Enabled = false;
        Assert.Equal(new[] { "c:update" }, Frame());
        a.Enabled = true;
        Assert.Equal(new[] { "a:update", "c:update" }, Frame());

        // Made during another's OnStart: it waits for the next frame's starts.
        var d = Add("d");
        d.onStart = () => Add("e");
        Assert.Equal(new[] { "d:start", "a:update", "c:update", "d:update" }, Frame());
        Assert.Equal(new[] { "e:start", "a:update", "c:update", "d:update", "e:update" }, Frame());
    }

    private static Camera AddCamera(string name, Color background, bool main = false)
    {
        var o = new SceneObject(name) { Tag = main ? "MainCamera" : "Untagged" };
        var cam = o.AddComponent<Camera>();
        cam.backgroundColor = background;
        return cam;
    }

    /// <summary>Enables a camera from inside the draw, after the view was taken.</summary>
    private sealed class CameraInDraw(Camera camera) : IScreenDrawer
    {
        public int ScreenOrder => 0;

        public void DrawScreen(DrawList list) => camera.Enabled = true;
    }

    [Fact]
    public void Cameras_count_in_enabling_order_at_once_and_one_enabled_during_a_draw_shows_next_frame()
    {
        var render = host.World.GetSystem<RenderSystem>()!;
        var red = AddCamera("red", Color.Red);
        var blue = AddCamera("blue", Color.Blue);
        Assert.Same(red, Camera.Main);

        red.Enabled = false;
        Assert.Same(blue, Camera.Main);
        Assert.Equal(new[] { blue }, render.Cameras);
        red.Enabled = true;
        Assert.Equal(new[] { blue, red }, render.Cameras);
        Assert.Same(blue, Camera.Main);

        // Enabled during the update, the tagged camera already gives this frame's view.
        var green = AddCamera("green", Color.Green, main: true);
        green.Enabled = false;
        var once = Add("switch");
        once.onUpdate = () =>
        {
            green.Enabled = true;
            once.onUpdate = null;
        };
        host.Step();
        Assert.Equal(Color.Green, render.DrawList.View.ClearColor);

        // Enabled during the draw, after the view was taken: the next frame's view.
        var white = AddCamera("white", Color.White, main: true);
        white.Enabled = false;
        green.Enabled = false;
        render.AddScreenDrawer(new CameraInDraw(white));
        host.Step();
        Assert.Equal(Color.Blue, render.DrawList.View.ClearColor);
        host.Step();
        Assert.Equal(Color.White, render.DrawList.View.ClearColor);
    }

    private static Canvas FullScreenCanvas(string name, int order)
    {
        var o = new SceneObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        var image = new SceneObject(name + "-image");
        image.Transform.SetParent(o.Transform, false);
        image.AddComponent<RectTransform>().Stretch();
        image.AddComponent<Image>();
        return canvas;
    }

    [Fact]
    public void Canvases_stack_by_order_then_enabling_order_and_one_enabled_mid_frame_takes_the_pointer_at_once()
    {
        var ui = UISystem.Of(host.World);
        var point = new Vector2(640, 360);
        var low = FullScreenCanvas("low", 0);
        var high = FullScreenCanvas("high", 5);
        Assert.Equal("high-image", ui.RaycastAt(point)!.Name);

        var late = FullScreenCanvas("late", 5);
        Assert.Equal("late-image", ui.RaycastAt(point)!.Name);

        // Enabled again, a canvas goes after the others of its order.
        high.Enabled = false;
        Assert.Equal("late-image", ui.RaycastAt(point)!.Name);
        high.Enabled = true;
        Assert.Equal("high-image", ui.RaycastAt(point)!.Name);

        // A raised order moves it to the top; a disabled one leaves at once.
        low.sortingOrder = 9;
        Assert.Equal("low-image", ui.RaycastAt(point)!.Name);
        low.Enabled = false;
        Assert.Equal("high-image", ui.RaycastAt(point)!.Name);
        late.SceneObject.SetActive(false);
        high.SceneObject.SetActive(false);
        Assert.Null(ui.RaycastAt(point));
    }
}
