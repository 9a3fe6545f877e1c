// Runs the screen-space UI: early in each frame (before any OnUpdate) it lays the canvases out, finds the
// topmost raycast target under each pointer and sends the pointer events, and feeds the keyboard to the
// focused input field; when the frame's draw list is built (after the world's part) it lays them out again
// and adds their screen-space commands.
//
// Pointers: the mouse (id -1) when no finger is on the screen, otherwise each finger by its id. A press
// that lands on a raycast target sets Input.PointerTakenByUI for that frame, so world picking leaves it
// alone; while an input field has the keyboard, Input.KeyboardTakenByUI is set every frame.
// Nothing here allocates per frame: the element list, pointer slots and event data are reused.
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public sealed class UISystem : EngineSystem, IScreenDrawer
{
    private const int MaxTouches = 10;

    private readonly Registry<Canvas> canvases = new();
    private readonly List<Entry> entries = new();
    private int freezeEntry = -1;
    private Canvas? freezer;
    private readonly List<Graphic> graphicsScratch = new();
    private readonly Pointer mouse = new(-1);
    private readonly Pointer[] fingers = new Pointer[MaxTouches];
    private bool focusClaimed;
    private bool syncBeforeDraw;

    // Handed to the guarded calls through fields, with the two delegates made once per system, so no
    // closure is made per handler, graphic or frame.
    private readonly Action<Component> invokeHandler;
    private readonly Action<Component> populate;
    private EventKind currentKind;
    private PointerEventData? currentData;
    private UILayout populateLayout;

    private readonly UIDraw draw = new();
    private bool drawerAdded;

    public UISystem()
    {
        invokeHandler = InvokeHandler;
        populate = g => ((Graphic)g).Populate(draw, populateLayout);
        for (int i = 0; i < fingers.Length; i++)
            fingers[i] = new Pointer(int.MinValue);
    }

    private enum EventKind
    {
        Down,
        Up,
        Click,
        BeginDrag,
        Drag,
        EndDrag,
    }

    /// <summary>How far (screen pixels) a held pointer moves before drag events start.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The input field that has the keyboard, if any.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>Canvases draw after every other screen drawer with a lower order.</summary>
    public int ScreenOrder => 0;

    /// <summary>The world's UI system (every world has one).</summary>
    public static UISystem Of(World world) => world.GetSystem<UISystem>() ?? throw new InvalidOperationException("The world has no UI system.");

    /// <summary>Gives the keyboard to an input field (null takes it away).</summary>
    public void Focus(InputField? field)
    {
        focusClaimed = field != null;
        if (Focused == field)
            return;
        var old = Focused;
        Focused = field;
        old?.FocusChanged(false);
        field?.FocusChanged(true);
    }

    /// <summary>The topmost raycast target at a screen point, as laid out now.</summary>
    public SceneObject? RaycastAt(Vector2 screen)
    {
        Collect();
        return Raycast(screen);
    }

    internal void AddCanvas(Canvas canvas)
    {
        canvases.Add(canvas);
        if (!drawerAdded && World.GetSystem<RenderSystem>() is RenderSystem render)
        {
            render.AddScreenDrawer(this);
            drawerAdded = true;
        }
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    protected internal override void ProcessInput()
    {
        var input = World.Input;
        if (Focused != null && (Focused.IsDestroyed || !Focused.IsActiveAndEnabled || !Focused.interactable))
            Focus(null);
        Collect();

        var touches = input.Touches;
        if (touches.Count > 0 || AnyFingerPressed())
        {
            ReleaseMouseIfHeld();
            ProcessTouches(touches);
        }
        else
        {
            ProcessPointer(mouse, input.PointerPosition, input.PointerHeld, false);
        }

        if (Focused != null)
        {
            input.KeyboardTakenByUI = true;
            Focused.ProcessKeyboard(input);
        }
    }

    /// <summary>Adds the canvases' commands to the frame's draw list (the render system calls this after the world's part).</summary>
    public void DrawScreen(DrawList list)
    {
        Collect(beforeDraw: true);
        draw.Begin(list);
        for (int i = 0; i < entries.Count; i++)
        {
            if (i == freezeEntry)
            {
                list.FrozenBelow = list.Count;
                list.FrozenBy = freezer;
            }
            var e = entries[i];
            if (e.Graphic.IsDestroyed)
                continue;
            draw.Set(e.Graphic, e.Clipped, e.Clip);
            populateLayout = e.Layout;
            World.Guard(e.Graphic, populate);
        }
    }

    protected internal override void SceneLoaded(Scene scene)
    {
        if (Focused != null && Focused.IsDestroyed)
            Focus(null);
    }

    // ----- Layout pass -----

    /// <summary>Lays every canvas out into the entry list, bottom first.</summary>
    private void Collect(bool beforeDraw = false)
    {
        syncBeforeDraw = beforeDraw;
        entries.Clear();
        // Sorting compacts first: the walk below starts with no holes; a canvas that leaves during it leaves
        // one, and one enabled during it is appended and walked in this same pass.
        canvases.SortStable(default(BySortingOrder));
        freezeEntry = -1;
        freezer = null;
        for (int i = 0; i < canvases.Length; i++)
        {
            var canvas = canvases[i];
            if (canvas == null || canvas.IsDestroyed || !canvas.IsActiveAndEnabled)
                continue;
            // The topmost canvas that freezes what is below it: its first graphic is where that ends.
            if (canvas.freezesBelow)
            {
                freezeEntry = entries.Count;
                freezer = canvas;
            }
            Walk(canvas.SceneObject, canvas.RootLayout, false, default);
        }
    }

    private void Walk(SceneObject o, in UILayout layout, bool clipped, ScreenRect clip)
    {
        bool clipsChildren = false;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
                continue;
            if (c is Selectable selectable)
                selectable.LinkTarget();
            if (c is InputField field)
            {
                if (syncBeforeDraw)
                    World.Guard(field, static f => ((InputField)f).SyncDisplay());
            }
            else if (c is RectMask)
            {
                clipsChildren = true;
            }
        }
        graphicsScratch.Clear();
        o.GetComponents(graphicsScratch);
        for (int i = 0; i < graphicsScratch.Count; i++)
        {
            var g = graphicsScratch[i];
            if (!g.IsActiveAndEnabled)
                continue;
            if (g is Text { clipToRect: true })
            {
                // An input field's text and placeholder are cut at their own rectangle (the field's padding).
                var bounds = layout.Bounds;
                entries.Add(new Entry(g, layout, true, clipped ? clip.Intersect(bounds) : bounds));
            }
            else
            {
                entries.Add(new Entry(g, layout, clipped, clip));
            }
        }
        if (clipsChildren)
        {
            var bounds = layout.Bounds;
            clip = clipped ? clip.Intersect(bounds) : bounds;
            clipped = true;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy || child.IsDestroying || child.GetComponent<Canvas>() != null)
                continue;
            Walk(child, UILayoutMath.Child(child, layout), clipped, clip);
        }
    }

    private readonly struct BySortingOrder : IComparer<Canvas>
    {
        public int Compare(Canvas? x, Canvas? y) => x!.sortingOrder.CompareTo(y!.sortingOrder);
    }

    private SceneObject? Raycast(Vector2 screen)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            var g = e.Graphic;
            if (!g.raycastTarget || g.IsDestroyed || !g.IsActiveAndEnabled)
                continue;
            if (e.Clipped && !e.Clip.Contains(screen))
                continue;
            if (g.Hit(screen, e.Layout))
                return g.SceneObject;
        }
        return null;
    }

    // ----- Pointers -----

    private bool AnyFingerPressed()
    {
        for (int i = 0; i < fingers.Length; i++)
        {
            if (fingers[i].Data.Pressed)
                return true;
        }
        return false;
    }

    private void ReleaseMouseIfHeld()
    {
        if (mouse.Data.Pressed)
            Release(mouse, mouse.Data.Position, cancelled: true);
    }

    private void ProcessTouches(IReadOnlyList<Touch> touches)
    {
        // Fingers that vanished without an Ended phase are released without a click.
        for (int s = 0; s < fingers.Length; s++)
        {
            var slot = fingers[s];
            if (!slot.Data.Pressed)
                continue;
            bool present = false;
            for (int i = 0; i < touches.Count; i++)
            {
                if (touches[i].fingerId == slot.Data.PointerId)
                    present = true;
            }
            if (!present)
                Release(slot, slot.Data.Position, cancelled: true);
        }
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var slot = FingerSlot(t.fingerId, t.phase == TouchPhase.Began);
            if (slot == null)
                continue;
            if (t.phase == TouchPhase.Canceled)
            {
                if (slot.Data.Pressed)
                    Release(slot, t.position, cancelled: true);
                continue;
            }
            bool held = t.phase is not TouchPhase.Ended;
            ProcessPointer(slot, t.position, held, t.phase == TouchPhase.Began);
        }
    }

    private Pointer? FingerSlot(int fingerId, bool mayTakeNew)
    {
        Pointer? free = null;
        for (int i = 0; i < fingers.Length; i++)
        {
            var p = fingers[i];
            if (p.Data.Pressed && p.Data.PointerId == fingerId)
                return p;
            if (!p.Data.Pressed)
                free ??= p;
        }
        if (!mayTakeNew || free == null)
            return null;
        free.Data.PointerId = fingerId;
        return free;
    }

    private void ProcessPointer(Pointer p, Vector2 position, bool held, bool began)
    {
        var data = p.Data;
        if (held && (!data.Pressed || began))
        {
            if (data.Pressed)
                Release(p, data.Position, cancelled: true);
            Press(p, position);
            return;
        }
        if (!data.Pressed)
        {
            data.Position = position;
            return;
        }
        if (held)
        {
            Move(p, position);
            return;
        }
        Move(p, position);
        Release(p, position, cancelled: false);
    }

    private void Press(Pointer p, Vector2 position)
    {
        var data = p.Data;
        var hit = Raycast(position);
        data.Delta = Vector2.Zero;
        data.Position = position;
        data.PressPosition = position;
        data.Pressed = true;
        data.Dragging = false;
        data.PointerCurrentRaycast = hit;
        data.PointerPress = FindHandler<IPointerDownHandler>(hit);
        data.PointerDrag = FindHandler<IDragHandler>(hit);
        p.ClickTarget = FindHandler<IPointerClickHandler>(hit);
        p.UpTarget = FindHandler<IPointerUpHandler>(hit);
        if (hit == null)
        {
            // A press on the world takes the keyboard away from the UI.
            Focus(null);
            return;
        }
        World.Input.PointerTakenByUI = true;
        focusClaimed = false;
        if (data.PointerPress != null)
            Send(data.PointerPress, EventKind.Down, data);
        if (!focusClaimed)
            Focus(null);
    }

    private void Move(Pointer p, Vector2 position)
    {
        var data = p.Data;
        data.Delta = position - data.Position;
        if (data.Delta == Vector2.Zero)
            return;
        data.Position = position;
        if (data.PointerDrag == null)
            return;
        if (!data.Dragging)
        {
            if (Vector2.Distance(position, data.PressPosition) < DragThreshold)
                return;
            data.Dragging = true;
            var begin = FindHandler<IBeginDragHandler>(data.PointerDrag);
            if (begin != null)
                Send(begin, EventKind.BeginDrag, data);
        }
        if (data.PointerDrag != null)
            Send(data.PointerDrag, EventKind.Drag, data);
    }

    private void Release(Pointer p, Vector2 position, bool cancelled)
    {
        var data = p.Data;
        data.Position = position;
        data.Pressed = false;
        if (p.UpTarget != null)
            Send(p.UpTarget, EventKind.Up, data);
        if (!cancelled && p.ClickTarget != null)
        {
            var over = Raycast(position);
            if (over != null && FindHandler<IPointerClickHandler>(over) == p.ClickTarget)
                Send(p.ClickTarget, EventKind.Click, data);
        }
        if (data.Dragging && data.PointerDrag != null)
        {
            var end = FindHandler<IEndDragHandler>(data.PointerDrag);
            if (end != null)
                Send(end, EventKind.EndDrag, data);
        }
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        p.ClickTarget = null;
        p.UpTarget = null;
    }

    /// <summary>The object itself or the nearest parent with an active handler of the kind.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? start)
        where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.IsDestroying || !o.ActiveInHierarchy)
                continue;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                    return o;
            }
        }
        return null;
    }

    private void Send(SceneObject target, EventKind kind, PointerEventData data)
    {
        if (target.IsDestroying || !target.ActiveInHierarchy)
            return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled || !Handles(c, kind))
                continue;
            currentKind = kind;
            currentData = data;
            World.Guard(c, invokeHandler);
        }
        currentData = null;
    }

    private static bool Handles(Component c, EventKind kind) => kind switch
    {
        EventKind.Down => c is IPointerDownHandler,
        EventKind.Up => c is IPointerUpHandler,
        EventKind.Click => c is IPointerClickHandler,
        EventKind.BeginDrag => c is IBeginDragHandler,
        EventKind.Drag => c is IDragHandler,
        _ => c is IEndDragHandler,
    };

    private void InvokeHandler(Component c)
    {
        var data = currentData!;
        switch (currentKind)
        {
            case EventKind.Down:
                ((IPointerDownHandler)c).OnPointerDown(data);
                break;
            case EventKind.Up:
                ((IPointerUpHandler)c).OnPointerUp(data);
                break;
            case EventKind.Click:
                ((IPointerClickHandler)c).OnPointerClick(data);
                break;
            case EventKind.BeginDrag:
                ((IBeginDragHandler)c).OnBeginDrag(data);
                break;
            case EventKind.Drag:
                ((IDragHandler)c).OnDrag(data);
                break;
            default:
                ((IEndDragHandler)c).OnEndDrag(data);
                break;
        }
    }

    private readonly record struct Entry(Graphic Graphic, UILayout Layout, bool Clipped, ScreenRect Clip);

    private sealed class Pointer
    {
        public Pointer(int id)
        {
            Data = new PointerEventData { PointerId = id };
        }

        public PointerEventData Data { get; }

        public SceneObject? ClickTarget { get; set; }

        public SceneObject? UpTarget { get; set; }
    }
}

/// <summary>Clips the drawing and the pointer hits of the object's descendants to its rectangle (unturned bounds).</summary>
public sealed class RectMask : Component
{
}
