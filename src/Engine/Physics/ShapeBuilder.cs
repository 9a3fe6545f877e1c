// Turns a collider's shape (in its object's own space) into library shapes in its body's frame. The body's
// frame has the body object's position and rotation about z but no scale, so scale and any offset of a
// child object are baked into the shape's points.
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>A 2D affine map: (x, y) → (x·m11 + y·m21 + tx, x·m12 + y·m22 + ty).</summary>
internal readonly struct Affine2
{
    public Affine2(float m11, float m12, float m21, float m22, float tx, float ty)
    {
        M11 = m11;
        M12 = m12;
        M21 = m21;
        M22 = m22;
        Tx = tx;
        Ty = ty;
    }

    public float M11 { get; }

    public float M12 { get; }

    public float M21 { get; }

    public float M22 { get; }

    public float Tx { get; }

    public float Ty { get; }

    public float ScaleX => MathF.Sqrt(M11 * M11 + M12 * M12);

    public float ScaleY => MathF.Sqrt(M21 * M21 + M22 * M22);

    public bool Mirrored => M11 * M22 - M12 * M21 < 0f;

    public Vector2 Map(Vector2 p) => new(p.X * M11 + p.Y * M21 + Tx, p.X * M12 + p.Y * M22 + Ty);

    /// <summary>The placement of an object's local plane in a rigid frame (position and angle in radians).</summary>
    public static Affine2 InFrame(in Matrix4x4 localToWorld, Vector2 framePosition, float frameAngle)
    {
        float c = MathF.Cos(frameAngle), s = MathF.Sin(frameAngle);
        float dx = localToWorld.M41 - framePosition.X, dy = localToWorld.M42 - framePosition.Y;
        return new Affine2(
            localToWorld.M11 * c + localToWorld.M12 * s,
            -localToWorld.M11 * s + localToWorld.M12 * c,
            localToWorld.M21 * c + localToWorld.M22 * s,
            -localToWorld.M21 * s + localToWorld.M22 * c,
            dx * c + dy * s,
            -dx * s + dy * c);
    }

    /// <summary>Bit for bit the same map: shapes built for one give the very same points for the other.</summary>
    public bool ExactlyEquals(in Affine2 o) =>
        M11 == o.M11 && M12 == o.M12 && M21 == o.M21 && M22 == o.M22 && Tx == o.Tx && Ty == o.Ty;

    public bool NearlyEquals(in Affine2 o)
    {
        const float e = 1e-5f;
        return MathF.Abs(M11 - o.M11) < e && MathF.Abs(M12 - o.M12) < e && MathF.Abs(M21 - o.M21) < e
            && MathF.Abs(M22 - o.M22) < e && MathF.Abs(Tx - o.Tx) < e && MathF.Abs(Ty - o.Ty) < e;
    }
}

internal sealed class ShapeBuilder
{
    private const float MinArea = 1e-6f;
    private readonly List<Shape> output = new();
    private Affine2 placement;

    public List<Shape> Shapes => output;

    public void Begin(in Affine2 placementInBody)
    {
        placement = placementInBody;
        output.Clear();
    }

    public void AddCircle(Vector2 center, float radius)
    {
        float r = MathF.Abs(radius) * MathF.Max(placement.ScaleX, placement.ScaleY);
        if (r <= 0f || !float.IsFinite(r))
            return;
        var c = placement.Map(center);
        output.Add(new CircleShape(r, 1f) { Position = new AVector2(c.X, c.Y) });
    }

    public void AddPolygon(ReadOnlySpan<Vector2> points)
    {
        var vertices = new Vertices(points.Length);
        for (int i = 0; i < points.Length; i++)
        {
            var p = placement.Map(points[i]);
            var v = new AVector2(p.X, p.Y);
            // Repeated corners make a degenerate edge the library rejects.
            if (vertices.Count > 0 && (vertices[^1] - v).LengthSquared() < 1e-10f)
                continue;
            vertices.Add(v);
        }
        if (vertices.Count > 1 && (vertices[0] - vertices[^1]).LengthSquared() < 1e-10f)
            vertices.RemoveAt(vertices.Count - 1);
        if (vertices.Count < 3 || MathF.Abs(vertices.GetSignedArea()) < MinArea)
            return;
        vertices.ForceCounterClockWise();
        if (vertices.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && vertices.IsConvex())
        {
            output.Add(new PolygonShape(vertices, 1f));
            return;
        }
        List<Vertices> parts;
        try
        {
            parts = Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            parts = Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Earclip, true, 0.001f, false);
        }
        foreach (var part in parts)
        {
            if (part.Count >= 3 && MathF.Abs(part.GetSignedArea()) >= MinArea)
            {
                part.ForceCounterClockWise();
                output.Add(new PolygonShape(part, 1f));
            }
        }
    }

    public void AddEdges(ReadOnlySpan<Vector2> points)
    {
        var vertices = new Vertices(points.Length);
        for (int i = 0; i < points.Length; i++)
        {
            var p = placement.Map(points[i]);
            var v = new AVector2(p.X, p.Y);
            if (vertices.Count > 0 && (vertices[^1] - v).LengthSquared() < 1e-10f)
                continue;
            vertices.Add(v);
        }
        if (vertices.Count < 2)
            return;
        if (vertices.Count == 2)
            output.Add(new EdgeShape(vertices[0], vertices[1]));
        else
            output.Add(new ChainShape(vertices, false));
    }
}
