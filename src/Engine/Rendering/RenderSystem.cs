// Builds the frame's draw list in the last phase of the frame: asks every enabled renderer for its
// commands, culls what lies outside the camera's view, sorts the world part, then lets screen drawers
// (the UI) append theirs and collects debug shapes when the overlay wants them. It also installs the
// loaders for pictures and fonts. Nothing here allocates once the arrays have grown to the scene's size.
using System.Numerics;
using Engine.Debug;

namespace Engine.Rendering;

/// <summary>Adds screen-space commands after the world's (the UI does).</summary>
public interface IScreenDrawer
{
    /// <summary>Order among screen drawers: lower draws first (further back).</summary>
    int ScreenOrder { get; }

    void DrawScreen(DrawList list);
}

public sealed class RenderSystem : EngineSystem
{
    private readonly Registry<Renderer> renderers = new();
    private readonly List<IScreenDrawer> screenDrawers = new();
    private readonly Registry<Camera> cameras = new();
    private SortKey[] keys = new SortKey[256];
    private SortKey[] sortedKeys = new SortKey[256];
    private int lastSortedCount = -1;
    private bool screenDrawersSorted = true;
    private Vector2 viewMin;
    private Vector2 viewMax;
    private bool cull;
    private CameraList? cameraView;

    public RenderSystem(World world)
    {
        RenderAssets.Register(world.Assets);
    }

    public DrawList DrawList { get; } = new();

    public DebugShapes DebugShapes { get; } = new();

    /// <summary>Leaves out sprites wholly outside the camera's view.</summary>
    public bool Culling { get; set; } = true;

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameraView ??= new CameraList(cameras);

    /// <summary>The cameras as the registry holds them (holes included), for walks that skip nulls.</summary>
    internal Registry<Camera> CameraRegistry => cameras;

    public void AddScreenDrawer(IScreenDrawer drawer)
    {
        if (screenDrawers.Contains(drawer))
            return;
        screenDrawers.Add(drawer);
        screenDrawersSorted = false;
    }

    protected internal override void Render() => Build();

    /// <summary>Rebuilds the draw list from the current scene (the frame does this; tests may call it).</summary>
    public void Build()
    {
        var list = DrawList;
        list.Clear();
        cameras.Compact();
        SetView(list);

        int count = renderers.Length;
        for (int i = 0; i < count; i++)
        {
            // The renderers and their transforms lie far apart on the heap: ask for them a few turns ahead,
            // so the memory fetches overlap instead of stalling one by one (the render bench's update time
            // is about a quarter lower with these hints than without).
            if (i + 2 * CacheHint.Ahead < count && renderers[i + 2 * CacheHint.Ahead] is { } ahead)
                CacheHint.Prefetch(ahead, lines: 3);
            if (i + CacheHint.Ahead < count && renderers[i + CacheHint.Ahead] is { } near)
                CacheHint.Prefetch(near.Transform, lines: 2);
            var r = renderers[i];
            if (r != null && r.IsActiveAndEnabled && !r.IsDestroyed)
                r.Emit(this, list);
        }
        renderers.Compact();
        SortWorld(list);
        list.WorldCount = list.Count;

        if (!screenDrawersSorted)
        {
            // Insertion sort: stable and allocation-free for the handful of drawers there are.
            for (int i = 1; i < screenDrawers.Count; i++)
            {
                var d = screenDrawers[i];
                int j = i - 1;
                while (j >= 0 && screenDrawers[j].ScreenOrder > d.ScreenOrder)
                {
                    screenDrawers[j + 1] = screenDrawers[j];
                    j--;
                }
                screenDrawers[j + 1] = d;
            }
            screenDrawersSorted = true;
        }
        for (int i = 0; i < screenDrawers.Count; i++)
            screenDrawers[i].DrawScreen(list);

        DebugShapes.Collect();
        list.DropStale();
    }

    internal void AddCamera(Camera c) => cameras.Add(c);

    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal void Register(Renderer r) => renderers.Add(r);

    // The draw order comes from the sort keys, not from the registry's order.
    internal void Unregister(Renderer r) => renderers.Remove(r);

    internal ref DrawCommand AddWorld(DrawKind kind, Renderer source, int layer, int sortingOrder, float depth)
    {
        int order16 = Math.Clamp(sortingOrder, short.MinValue, short.MaxValue) - short.MinValue;
        ulong major = ((ulong)(uint)Math.Clamp(layer, 0, 0xFFFF) << 48) | ((ulong)(uint)order16 << 32) | DepthKey(depth);
        ref var c = ref AddKeyed(kind, source, major, (uint)source.Serial & 0x7FFFFFFFu);
        c.SortingLayer = layer;
        c.SortingOrder = sortingOrder;
        c.Depth = depth;
        return ref c;
    }

    internal ref DrawCommand AddMask(DrawKind kind, SpriteMask source, ulong key)
    {
        uint minor = (kind == DrawKind.MaskPush ? 0x80000000u : 0xC0000000u) | ((uint)source.Serial & 0x3FFFFFFFu);
        ref var c = ref AddKeyed(kind, source, key, minor);
        c.SortingLayer = (int)(key >> 48);
        c.SortingOrder = (int)((key >> 32) & 0xFFFF) + short.MinValue;
        return ref c;
    }

    /// <summary>A key after every renderer of (layer, order), whatever its depth.</summary>
    internal static ulong AfterAll(int layer, int sortingOrder)
    {
        int order16 = Math.Clamp(sortingOrder, short.MinValue, short.MaxValue) - short.MinValue;
        return ((ulong)(uint)Math.Clamp(layer, 0, 0xFFFF) << 48) | ((ulong)(uint)order16 << 32) | 0xFFFFFFFFul;
    }

    internal bool IsVisible(ReadOnlySpan<Vector2> corners)
    {
        if (!cull)
            return true;
        var (min, max) = Aabb(corners);
        return max.X >= viewMin.X && min.X <= viewMax.X && max.Y >= viewMin.Y && min.Y <= viewMax.Y;
    }

    internal static (Vector2 Min, Vector2 Max) Aabb(ReadOnlySpan<Vector2> points)
    {
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        return (min, max);
    }

    internal static Vector2 Apply(in Matrix4x4 m, float x, float y) => new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    internal static Vector4 UvOf(Sprite s)
    {
        float w = s.texture.Width, h = s.texture.Height;
        var r = s.rect;
        return new Vector4(r.x / w, r.y / h, (r.x + r.width) / w, (r.y + r.height) / h);
    }

    private ref DrawCommand AddKeyed(DrawKind kind, Component source, ulong major, uint minor)
    {
        var list = DrawList;
        int index = list.Count;
        ref var c = ref list.Add(kind, DrawSpace.World);
        c.Source = source;
        if (index >= keys.Length)
            Array.Resize(ref keys, Math.Max(keys.Length * 2, index + 1));
        keys[index] = new SortKey(major, minor, index);
        return ref c;
    }

    private void SetView(DrawList list)
    {
        var world = World;
        var cam = Camera.Main;
        var screen = world.ScreenSize;
        var view = new DrawView { ScreenSize = screen, ClearColor = world.Settings.screen.clearColor };
        if (cam != null)
        {
            float h = cam.EffectiveOrthographicSize;
            var p = cam.Transform.Position;
            var q = cam.Transform.Rotation;
            view.HasCamera = true;
            view.Center = new Vector2(p.X, p.Y);
            view.Rotation = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            view.HalfHeight = h;
            view.HalfWidth = h * cam.Aspect;
            view.ClearColor = cam.backgroundColor;
        }
        else
        {
            view.HalfHeight = 5f;
            view.HalfWidth = screen.Y > 0 ? 5f * screen.X / screen.Y : 5f;
        }
        list.View = view;

        cull = Culling && cam != null;
        float c = MathF.Abs(MathF.Cos(view.Rotation)), s = MathF.Abs(MathF.Sin(view.Rotation));
        var extent = new Vector2(c * view.HalfWidth + s * view.HalfHeight, s * view.HalfWidth + c * view.HalfHeight);
        viewMin = view.Center - extent;
        viewMax = view.Center + extent;
    }

    private void SortWorld(DrawList list)
    {
        int n = list.Count;
        if (n < 2)
        {
            lastSortedCount = -1;
            return;
        }
        if (sortedKeys.Length < n)
        {
            sortedKeys = new SortKey[keys.Length];
            lastSortedCount = -1;
        }
        var target = sortedKeys.AsSpan(0, n);
        // A steady scene emits the same commands in the same order with the same keys as last frame: start
        // from last frame's order, which an insertion sort confirms (or repairs a few moves) in linear time.
        // When too much changed it gives up and the whole list is sorted afresh.
        bool done = false;
        if (n == lastSortedCount)
        {
            for (int i = 0; i < n; i++)
                target[i] = keys[target[i].Index];
            done = TryInsertionSort(target, budget: 2 * n + 64);
        }
        if (!done)
        {
            keys.AsSpan(0, n).CopyTo(target);
            target.Sort();
        }
        lastSortedCount = n;

        var places = list.Reorder(n);
        for (int i = 0; i < n; i++)
            places[i] = target[i].Index;
    }

    /// <summary>Sorts in place unless more than <paramref name="budget"/> moves are needed (then false, order unspecified).</summary>
    private static bool TryInsertionSort(Span<SortKey> items, int budget)
    {
        for (int i = 1; i < items.Length; i++)
        {
            var item = items[i];
            int j = i - 1;
            if (items[j].CompareTo(item) <= 0)
                continue;
            do
            {
                items[j + 1] = items[j];
                j--;
                if (--budget < 0)
                    return false;
            }
            while (j >= 0 && items[j].CompareTo(item) > 0);
            items[j + 1] = item;
        }
        return true;
    }

    /// <summary>Sorting layer, order and depth in one word; creation order, then emission order break ties.</summary>
    private readonly struct SortKey : IComparable<SortKey>
    {
        private readonly ulong major;
        private readonly uint minor;

        public SortKey(ulong major, uint minor, int index)
        {
            this.major = major;
            this.minor = minor;
            Index = index;
        }

        /// <summary>The command's place in emission order.</summary>
        public int Index { get; }

        public int CompareTo(SortKey other)
        {
            if (major != other.major)
                return major < other.major ? -1 : 1;
            if (minor != other.minor)
                return minor < other.minor ? -1 : 1;
            return Index.CompareTo(other.Index);
        }
    }

    /// <summary>The public view of the cameras: closes the registry's holes before it is read, as a list would have none.</summary>
    private sealed class CameraList(Registry<Camera> cameras) : IReadOnlyList<Camera>
    {
        public int Count
        {
            get
            {
                cameras.Compact();
                return cameras.Length;
            }
        }

        public Camera this[int index]
        {
            get
            {
                cameras.Compact();
                return cameras[index]!;
            }
        }

        public IEnumerator<Camera> GetEnumerator()
        {
            for (int i = 0; i < Count; i++)
                yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Larger z (farther) sorts first; the top value is kept for "after every depth".</summary>
    private static ulong DepthKey(float z)
    {
        uint bits = BitConverter.SingleToUInt32Bits(z);
        uint ascending = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
        uint descending = ~ascending;
        return Math.Min(descending, 0xFFFFFFFEu);
    }
}
