// A polyline of constant width through a list of points, in world space or in the object's own space.
// Corners are mitred (capped at twice the width for sharp turns) so a curve drawn as many short segments
// shows no gaps. The strip is rebuilt only when the points, the width or (in local space) the transform change.
using System.Numerics;
using Engine.Rendering;

namespace Engine;

public sealed class LineRenderer : Renderer
{
    private const float MiterLimit = 2f;

    /// <summary>The points; content may list them, code sets them with SetPositions or SetPosition.</summary>
    public Vector3[] positions = Array.Empty<Vector3>();

    /// <summary>Width in world units.</summary>
    public float width = 0.1f;

    public Color color = Color.White;

    /// <summary>Points are world positions; otherwise they are in the object's space and move with it.</summary>
    public bool useWorldSpace = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    public SpriteMaskInteraction maskInteraction = SpriteMaskInteraction.None;

    private int count = -1;
    private Vector2[] strip = Array.Empty<Vector2>();
    private int stripCount;
    private float depth;
    private bool dirty = true;
    private Vector3[]? builtFrom;
    private float builtWidth;
    private bool builtLoop;
    private bool builtWorld;
    private int builtTransformVersion = -1;

    /// <summary>Number of points drawn; setting it keeps the first points and adds points at the origin.</summary>
    public int positionCount
    {
        get => count < 0 ? positions.Length : Math.Min(count, positions.Length);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > positions.Length)
                Array.Resize(ref positions, value);
            count = value;
            dirty = true;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positionCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {positionCount} points.");
        positions[index] = position;
        dirty = true;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positionCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {positionCount} points.");
        return positions[index];
    }

    /// <summary>Copies the points in (the array is not kept) and sets the count to theirs.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        if (points.Length > positions.Length)
            positions = new Vector3[points.Length];
        points.CopyTo(positions);
        count = points.Length;
        dirty = true;
    }

    internal override void Emit(RenderSystem rs, DrawList list)
    {
        if (positionCount < 2 || width <= 0f || color.a <= 0f)
            return;
        Rebuild();
        int v = list.AddVertices(stripCount);
        strip.AsSpan(0, stripCount).CopyTo(list.Vertices.AsSpan(v, stripCount));
        ref var c = ref rs.AddWorld(DrawKind.Line, this, ResolveSortingLayer(World.Settings), sortingOrder, depth);
        c.Color = color;
        c.MaskInteraction = maskInteraction;
        c.VertexStart = v;
        c.VertexCount = stripCount;
    }

    private void Rebuild()
    {
        int version = useWorldSpace ? 0 : Transform.Version;
        if (!dirty && ReferenceEquals(builtFrom, positions) && builtWidth == width && builtLoop == loop && builtWorld == useWorldSpace && builtTransformVersion == version)
            return;
        dirty = false;
        builtFrom = positions;
        builtWidth = width;
        builtLoop = loop;
        builtWorld = useWorldSpace;
        builtTransformVersion = version;

        int n = positionCount;
        int needed = (n + (loop ? 1 : 0)) * 2;
        if (strip.Length < needed)
            strip = new Vector2[needed];
        stripCount = n < 2 ? 0 : needed;
        if (n < 2)
            return;

        var m = useWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
        float half = width * 0.5f;
        float z = 0f;
        for (int i = 0; i < n; i++)
            z += Vector3.Transform(positions[i], m).Z;
        depth = z / n;

        for (int i = 0; i < n; i++)
        {
            var p = Point(i, m);
            Vector2 dirIn = Vector2.Zero, dirOut = Vector2.Zero;
            if (i > 0 || loop)
                dirIn = Direction(Point(i > 0 ? i - 1 : n - 1, m), p);
            if (i < n - 1 || loop)
                dirOut = Direction(p, Point(i < n - 1 ? i + 1 : 0, m));
            if (dirIn == Vector2.Zero)
                dirIn = dirOut;
            if (dirOut == Vector2.Zero)
                dirOut = dirIn;
            var normalIn = new Vector2(-dirIn.Y, dirIn.X);
            var tangent = dirIn + dirOut;
            Vector2 miter;
            float length;
            if (tangent.LengthSquared() < 1e-12f)
            {
                // A full turn back: square off on the incoming side.
                miter = normalIn;
                length = half;
            }
            else
            {
                tangent = Vector2.Normalize(tangent);
                miter = new Vector2(-tangent.Y, tangent.X);
                float cos = Vector2.Dot(miter, normalIn);
                length = cos > 1e-4f ? MathF.Min(half / cos, half * MiterLimit) : half * MiterLimit;
            }
            strip[i * 2] = p + miter * length;
            strip[i * 2 + 1] = p - miter * length;
        }
        if (loop)
        {
            strip[n * 2] = strip[0];
            strip[n * 2 + 1] = strip[1];
        }
    }

    private Vector2 Point(int i, in Matrix4x4 m)
    {
        var p = Vector3.Transform(positions[i], m);
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 Direction(Vector2 from, Vector2 to)
    {
        var d = to - from;
        float len = d.Length();
        return len < 1e-9f ? Vector2.Zero : d / len;
    }
}
