// Whether two of the library's shapes (one child each) touch, with their radii (a polygon's skin
// included), as the library's own overlap test answers it, but without the vertex arrays that test makes
// for every call. Every child is a convex set of at most eight points (a circle one, an edge two, a
// polygon its outline) grown by a radius; two such sets touch when the distance between their outlines
// is under the sum of the radii, or when one lies inside the other.
using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Frame = nkast.Aether.Physics2D.Common.Transform;

namespace Engine.Physics;

internal static class ShapeOverlap
{
    // The library's own margin: a distance under it counts as touching.
    private const float Touching = 1.1920929E-06f;

    public static bool Test(Shape a, int childA, in Frame xfA, Shape b, int childB, in Frame xfB)
    {
        Span<AVector2> pa = stackalloc AVector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        Span<AVector2> pb = stackalloc AVector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        int na = Points(a, childA, xfA, pa, out float ra);
        int nb = Points(b, childB, xfB, pb, out float rb);
        if (na == 0 || nb == 0)
            return false;
        float reach = ra + rb + Touching;
        if (Inside(pa[0], pb[..nb]) || Inside(pb[0], pa[..na]))
            return true;
        float reachSquared = reach * reach;
        int sa = na < 3 ? na - 1 : na, sb = nb < 3 ? nb - 1 : nb;
        // A point or a segment alone still has one "segment" (degenerate) to measure from.
        for (int i = 0; i < Math.Max(sa, 1); i++)
        {
            var a0 = pa[i];
            var a1 = pa[na == 1 ? 0 : (i + 1) % na];
            for (int j = 0; j < Math.Max(sb, 1); j++)
            {
                var b0 = pb[j];
                var b1 = pb[nb == 1 ? 0 : (j + 1) % nb];
                if (SegmentDistanceSquared(a0, a1, b0, b1) < reachSquared)
                    return true;
            }
        }
        return false;
    }

    /// <summary>The child's outline in the world, and its radius; 0 points for a shape it does not know.</summary>
    private static int Points(Shape shape, int child, in Frame xf, Span<AVector2> points, out float radius)
    {
        radius = shape.Radius;
        switch (shape)
        {
            case CircleShape circle:
                points[0] = CircleSweep.Apply(xf, circle.Position);
                return 1;
            case PolygonShape polygon:
                var v = polygon.Vertices;
                int n = Math.Min(v.Count, points.Length);
                for (int i = 0; i < n; i++)
                    points[i] = CircleSweep.Apply(xf, v[i]);
                return n;
            case EdgeShape edge:
                points[0] = CircleSweep.Apply(xf, edge.Vertex1);
                points[1] = CircleSweep.Apply(xf, edge.Vertex2);
                return 2;
            case ChainShape chain:
                var c = chain.Vertices;
                points[0] = CircleSweep.Apply(xf, c[child]);
                points[1] = CircleSweep.Apply(xf, c[child + 1 < c.Count ? child + 1 : 0]);
                return 2;
            default:
                return 0;
        }
    }

    /// <summary>Whether the point lies inside (or on) a counter-clockwise convex outline of three or more points.</summary>
    private static bool Inside(AVector2 p, ReadOnlySpan<AVector2> outline)
    {
        if (outline.Length < 3)
            return false;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[i + 1 < outline.Length ? i + 1 : 0];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < 0f)
                return false;
        }
        return true;
    }

    /// <summary>The squared distance between segments p0–p1 and q0–q1 (either may be a point).</summary>
    internal static float SegmentDistanceSquared(AVector2 p0, AVector2 p1, AVector2 q0, AVector2 q1)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = Dot(d1, d1), e = Dot(d2, d2), f = Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
            return Dot(r, r);
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Dot(d1, d2);
                float denominator = a * e - b * b;
                s = denominator > 1e-12f ? Math.Clamp((b * f - c * e) / denominator, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        var between = p0 + d1 * s - (q0 + d2 * t);
        return Dot(between, between);
    }

    private static float Dot(AVector2 a, AVector2 b) => a.X * b.X + a.Y * b.Y;
}
