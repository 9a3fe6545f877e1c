// What one frame draws, in order. The render system rebuilds it at the end of every frame: first the
// world's renderers sorted by sorting layer, then order in layer, then depth (farther first, so a smaller
// z is drawn later and lies on top), then creation order; after them screen-space commands in the order
// screen drawers (the UI) add them. A backend walks it front to back; tests read it to see what would be
// drawn. Arrays are kept and reused from frame to frame, so a steady frame allocates nothing.
//
// Geometry is ready to draw: sprite and quad commands carry four corners in Vertices (the corner that
// shows the top-left texel of Uv first, then bottom-left, bottom-right, top-right); a line carries its
// strip as pairs (left, right) per point; text carries its TextRun and the matrix that places it.
// World space is in world units with y up; screen space is in pixels from the top-left with y down.
//
// Masks: MaskPush adds the mask's shape (texels above its alpha cut-off) to the mask coverage, MaskPop
// takes it away again. A command that is visible inside masks shows only where the coverage is at least
// one, a command visible outside masks only where it is zero.
using System.Numerics;

namespace Engine.Rendering;

public enum DrawKind
{
    Sprite,
    Quad,
    Line,
    Text,
    MaskPush,
    MaskPop,
}

public enum DrawSpace
{
    World,
    Screen,
}

public struct DrawCommand
{
    public DrawKind Kind;
    public DrawSpace Space;

    /// <summary>The component that asked for this draw (a renderer, a mask, a UI element).</summary>
    public Component? Source;

    /// <summary>The picture sampled; null draws in flat colour.</summary>
    public Texture2D? Texture;

    public Sprite? Sprite;

    /// <summary>Normalised texture rectangle (u0, v0, u1, v1) with v from the top of the picture.</summary>
    public Vector4 Uv;

    public Color Color;

    /// <summary>Local to world (or to screen pixels) transform of the source.</summary>
    public Matrix3x2 Matrix;

    /// <summary>World z of the source (smaller is nearer the camera).</summary>
    public float Depth;

    public int SortingLayer;
    public int SortingOrder;
    public SpriteMaskInteraction MaskInteraction;

    /// <summary>Masks: texels at or below this alpha are not part of the shape.</summary>
    public float AlphaCutoff;

    public int VertexStart;
    public int VertexCount;

    public TextRun? Text;

    /// <summary>Screen commands: when set, only the part inside ClipRect (x, y, width, height in pixels) is drawn.</summary>
    public bool Clipped;

    public Vector4 ClipRect;

    public readonly Vector2 Corner(DrawList list, int i) => list.Vertices[VertexStart + i];
}

/// <summary>The camera view the world part of a draw list was built for.</summary>
public struct DrawView
{
    public bool HasCamera;
    public Vector2 Center;

    /// <summary>The camera's turn about z, radians.</summary>
    public float Rotation;

    public float HalfWidth;
    public float HalfHeight;
    public Vector2 ScreenSize;
    public Color ClearColor;

    /// <summary>World point to screen pixel (origin top-left, y down).</summary>
    public readonly Vector2 WorldToScreen(Vector2 world)
    {
        float upp = ScreenSize.Y <= 0 ? 1f : 2f * HalfHeight / ScreenSize.Y;
        var rel = world - Center;
        float c = MathF.Cos(-Rotation), s = MathF.Sin(-Rotation);
        var local = new Vector2(rel.X * c - rel.Y * s, rel.X * s + rel.Y * c);
        return new Vector2(local.X / upp + ScreenSize.X / 2f, ScreenSize.Y / 2f - local.Y / upp);
    }
}

public sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[256];
    private DrawCommand[] scratch = Array.Empty<DrawCommand>();
    private Vector2[] vertices = new Vector2[1024];

    // The world sort only writes this order; commands move into it when someone reads Commands (the
    // window's renderer reads through the order and spares the copy of every command each frame).
    private int[] order = new int[256];
    private bool reordered;
    private int stale;

    public DrawView View;

    public int Count { get; private set; }

    /// <summary>Commands [0, WorldCount) are the sorted world part; the rest are screen-space.</summary>
    public int WorldCount { get; internal set; }

    /// <summary>
    /// Commands before this place lie under a canvas that freezes what is below it (Canvas.freezesBelow):
    /// a renderer may show them as it drew them in the first frame of <see cref="FrozenBy"/>. -1: none.
    /// </summary>
    public int FrozenBelow { get; internal set; } = -1;

    /// <summary>The canvas that freezes what is below it, or null.</summary>
    public object? FrozenBy { get; internal set; }

    public int VertexCount { get; private set; }

    /// <summary>The commands in draw order.</summary>
    public ReadOnlySpan<DrawCommand> Commands
    {
        get
        {
            if (reordered)
                ApplyOrder();
            return commands.AsSpan(0, Count);
        }
    }

    /// <summary>The vertex store; valid up to <see cref="VertexCount"/>.</summary>
    public Vector2[] Vertices => vertices;

    /// <summary>The command at a place in draw order.</summary>
    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return ref commands[reordered ? order[index] : index];
        }
    }

    public void Clear()
    {
        // Commands are overwritten as they are added again; the ones beyond the next count are dropped by
        // DropStale, so destroyed objects and unloaded assets are not held for a frame.
        stale = Math.Max(stale, Count);
        reordered = false;
        Count = 0;
        WorldCount = 0;
        VertexCount = 0;
        FrozenBelow = -1;
        FrozenBy = null;
    }

    /// <summary>Appends a command and returns it for filling in.</summary>
    public ref DrawCommand Add(DrawKind kind, DrawSpace space)
    {
        if (Count == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
            Array.Resize(ref order, commands.Length);
        }
        order[Count] = Count;
        ref var c = ref commands[Count++];
        c = default;
        c.Kind = kind;
        c.Space = space;
        c.Color = Color.White;
        c.Matrix = Matrix3x2.Identity;
        return ref c;
    }

    /// <summary>Reserves vertices and returns the index of the first.</summary>
    public int AddVertices(int count)
    {
        if (VertexCount + count > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, VertexCount + count));
        int start = VertexCount;
        VertexCount += count;
        return start;
    }

    /// <summary>Empties the places left over from a longer list before the last Clear.</summary>
    internal void DropStale()
    {
        if (stale > Count)
            Array.Clear(commands, Count, stale - Count);
        stale = 0;
    }

    /// <summary>Puts the first commands in a new order, which the caller writes into the span returned:
    /// place i draws the command added i-th.</summary>
    internal Span<int> Reorder(int count)
    {
        if (reordered)
            ApplyOrder();
        reordered = true;
        return order.AsSpan(0, count);
    }

    private void ApplyOrder()
    {
        if (scratch.Length < commands.Length)
            scratch = new DrawCommand[commands.Length];
        for (int i = 0; i < Count; i++)
        {
            scratch[i] = commands[order[i]];
            order[i] = i;
        }
        (commands, scratch) = (scratch, commands);
        // The old store holds no references until it is the scratch space again.
        Array.Clear(scratch, 0, Math.Max(Count, stale));
        reordered = false;
    }

    /// <summary>Gives back the last vertices reserved (a command that was culled after all).</summary>
    internal void DropVertices(int count) => VertexCount = Math.Max(0, VertexCount - count);

    /// <summary>Appends a textured (or, with no texture, flat) quad in screen pixels: the UI's building block.</summary>
    public ref DrawCommand AddScreenQuad(Vector2 topLeft, Vector2 size, Texture2D? texture, Vector4 uv, Color color, Component? source = null)
    {
        int v = AddVertices(4);
        vertices[v] = topLeft;
        vertices[v + 1] = new Vector2(topLeft.X, topLeft.Y + size.Y);
        vertices[v + 2] = topLeft + size;
        vertices[v + 3] = new Vector2(topLeft.X + size.X, topLeft.Y);
        ref var c = ref Add(DrawKind.Quad, DrawSpace.Screen);
        c.Source = source;
        c.Texture = texture;
        c.Uv = uv;
        c.Color = color;
        c.VertexStart = v;
        c.VertexCount = 4;
        return ref c;
    }

    /// <summary>Appends a text in screen pixels: the run's size is in pixels, its box anchored at the matrix origin.</summary>
    public ref DrawCommand AddScreenText(TextRun run, Matrix3x2 matrix, Color color, Component? source = null)
    {
        ref var c = ref Add(DrawKind.Text, DrawSpace.Screen);
        c.Source = source;
        c.Text = run;
        c.Matrix = matrix;
        c.Color = color;
        return ref c;
    }

    /// <summary>Index of the first command from a source, or -1.</summary>
    public int IndexOf(Component source, int start = 0)
    {
        for (int i = start; i < Count; i++)
        {
            if (ReferenceEquals(commands[i].Source, source) && commands[i].Kind is not (DrawKind.MaskPush or DrawKind.MaskPop))
                return i;
        }
        return -1;
    }

    /// <summary>How many masks cover a point when the command at <paramref name="index"/> is drawn.</summary>
    public int MaskCoverageAt(int index, Vector2 point)
    {
        int coverage = 0;
        for (int i = 0; i < index && i < Count; i++)
        {
            ref var c = ref commands[i];
            if (c.Kind is not (DrawKind.MaskPush or DrawKind.MaskPop) || c.Space != commands[index].Space)
                continue;
            if (!ShapeCovers(in c, point))
                continue;
            coverage += c.Kind == DrawKind.MaskPush ? 1 : -1;
        }
        return coverage;
    }

    /// <summary>Whether the command at <paramref name="index"/> shows at a point, given its mask interaction (not its own alpha).</summary>
    public bool PassesMask(int index, Vector2 point)
    {
        var interaction = this[index].MaskInteraction;
        if (interaction == SpriteMaskInteraction.None)
            return true;
        int coverage = MaskCoverageAt(index, point);
        return interaction == SpriteMaskInteraction.VisibleInsideMask ? coverage > 0 : coverage == 0;
    }

    private bool ShapeCovers(in DrawCommand mask, Vector2 point)
    {
        if (mask.VertexCount != 4 || !InQuad(vertices.AsSpan(mask.VertexStart, 4), point))
            return false;
        if (mask.Texture == null)
            return true;
        // Corners 0..3 map to uv (u0,v0), (u0,v1), (u1,v1), (u1,v0): solve for the point's place in the quad.
        var p0 = vertices[mask.VertexStart];
        var ex = vertices[mask.VertexStart + 3] - p0;
        var ey = vertices[mask.VertexStart + 1] - p0;
        float det = ex.X * ey.Y - ex.Y * ey.X;
        if (det == 0)
            return false;
        var d = point - p0;
        float a = (d.X * ey.Y - d.Y * ey.X) / det;
        float b = (ex.X * d.Y - ex.Y * d.X) / det;
        var uv = mask.Uv;
        float u = uv.X + (uv.Z - uv.X) * a;
        float vTop = uv.Y + (uv.W - uv.Y) * b;
        var t = mask.Texture;
        int px = Math.Clamp((int)(u * t.Width), 0, t.Width - 1);
        int pyFromTop = Math.Clamp((int)(vTop * t.Height), 0, t.Height - 1);
        return t.GetPixel(px, t.Height - 1 - pyFromTop).a / 255f > mask.AlphaCutoff;
    }

    private static bool InQuad(ReadOnlySpan<Vector2> q, Vector2 p)
    {
        // Convex quad: the point is on the same side of all four edges.
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) & 3];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = cross > 0 ? 1 : cross < 0 ? -1 : 0;
            if (s == 0)
                continue;
            if (sign == 0)
                sign = s;
            else if (s != sign)
                return false;
        }
        return true;
    }
}
