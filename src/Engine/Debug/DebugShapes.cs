// Debug shapes in world space (collider outlines, drag areas, probes) that the window's debug overlay
// draws. Subsystems register a provider once; the providers are asked for their shapes only on frames in
// which the overlay is shown, so the shapes cost nothing otherwise.
using System.Numerics;

namespace Engine.Debug;

public interface IDebugShapeProvider
{
    /// <summary>Adds this frame's shapes.</summary>
    void AddDebugShapes(DebugShapes shapes);
}

public enum DebugShapeKind
{
    Line,
    Polygon,
    Circle,
}

public struct DebugShape
{
    public DebugShapeKind Kind;
    public Color Color;

    /// <summary>Lines and polygons: their points in <see cref="DebugShapes.Points"/>.</summary>
    public int Start;
    public int Count;

    public Vector2 Center;
    public float Radius;
}

public sealed class DebugShapes
{
    private readonly List<IDebugShapeProvider> providers = new();
    private DebugShape[] shapes = new DebugShape[64];
    private Vector2[] points = new Vector2[256];
    private int pointCount;

    /// <summary>Set by the overlay: shapes are collected only while this is on.</summary>
    public bool Enabled { get; set; }

    public int Count { get; private set; }

    public ReadOnlySpan<DebugShape> Shapes => shapes.AsSpan(0, Count);

    public ReadOnlySpan<Vector2> Points => points.AsSpan(0, pointCount);

    /// <summary>The debug shapes of a world (held by its render system).</summary>
    public static DebugShapes For(World world) =>
        (world.GetSystem<Rendering.RenderSystem>() ?? throw new InvalidOperationException("The world has no render system.")).DebugShapes;

    public void AddProvider(IDebugShapeProvider provider)
    {
        if (!providers.Contains(provider))
            providers.Add(provider);
    }

    public void RemoveProvider(IDebugShapeProvider provider) => providers.Remove(provider);

    public void Line(Vector2 from, Vector2 to, Color color)
    {
        int start = Reserve(2);
        points[start] = from;
        points[start + 1] = to;
        Add(new DebugShape { Kind = DebugShapeKind.Line, Color = color, Start = start, Count = 2 });
    }

    /// <summary>A closed outline through the points.</summary>
    public void Polygon(ReadOnlySpan<Vector2> outline, Color color)
    {
        int start = Reserve(outline.Length);
        outline.CopyTo(points.AsSpan(start));
        Add(new DebugShape { Kind = DebugShapeKind.Polygon, Color = color, Start = start, Count = outline.Length });
    }

    /// <summary>A rectangle outline turned by <paramref name="radians"/> about its centre.</summary>
    public void Rect(Vector2 center, Vector2 size, float radians, Color color)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        var ax = new Vector2(c, s) * (size.X / 2f);
        var ay = new Vector2(-s, c) * (size.Y / 2f);
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = center - ax - ay;
        corners[1] = center + ax - ay;
        corners[2] = center + ax + ay;
        corners[3] = center - ax + ay;
        Polygon(corners, color);
    }

    public void Circle(Vector2 center, float radius, Color color) =>
        Add(new DebugShape { Kind = DebugShapeKind.Circle, Color = color, Center = center, Radius = radius });

    /// <summary>Clears last frame's shapes and, when enabled, asks every provider for this frame's.</summary>
    public void Collect()
    {
        Count = 0;
        pointCount = 0;
        if (!Enabled)
            return;
        for (int i = 0; i < providers.Count; i++)
            providers[i].AddDebugShapes(this);
    }

    private int Reserve(int n)
    {
        if (pointCount + n > points.Length)
            Array.Resize(ref points, Math.Max(points.Length * 2, pointCount + n));
        int start = pointCount;
        pointCount += n;
        return start;
    }

    private void Add(DebugShape shape)
    {
        if (Count == shapes.Length)
            Array.Resize(ref shapes, shapes.Length * 2);
        shapes[Count++] = shape;
    }
}
