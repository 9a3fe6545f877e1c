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
        // A circle against anything (a ball and a trigger, mostly) is measured in the other shape's frame.
        if (a is CircleShape circleA)
            return CircleTouches(CircleSweep.Apply(xfA, circleA.Position), circleA.Radius, b, childB, xfB);
        if (b is CircleShape circleB)
            return CircleTouches(CircleSweep.Apply(xfB, circleB.Position), circleB.Radius, a, childA, xfA);

        var pa = new Outline();
        var pb = new Outline();
        int na = Points(a, childA, xfA, pa, out float ra);
        int nb = Points(b, childB, xfB, pb, out float rb);
        if (na == 0 || nb == 0)
            return false;
        ReadOnlySpan<AVector2> sa = pa, sb = pb;
        sa = sa[..na];
        sb = sb[..nb];
        if (Inside(sa[0], sb) || Inside(sb[0], sa))
            return true;
        float reach = ra + rb + Touching;
        float reachSquared = reach * reach;
        for (int i = 0; i < na; i++)
        {
            // An edge's two points are one segment, a polygon's outline is closed.
            if (na == 2 && i == 1)
                break;
            var a0 = sa[i];
            var a1 = sa[i + 1 < na ? i + 1 : 0];
            for (int j = 0; j < nb; j++)
            {
                if (nb == 2 && j == 1)
                    break;
                if (SegmentDistanceSquared(a0, a1, sb[j], sb[j + 1 < nb ? j + 1 : 0]) < reachSquared)
                    return true;
            }
        }
        return false;
    }

    /// <summary>A circle at a world point against a shape, measured in the shape's own frame.</summary>
    private static bool CircleTouches(AVector2 center, float radius, Shape shape, int child, in Frame xf)
    {
        // The centre in the shape's frame: the inverse rotation of its offset.
        float dx = center.X - xf.p.X, dy = center.Y - xf.p.Y;
        var c = new AVector2(xf.q.R * dx + xf.q.i * dy, -xf.q.i * dx + xf.q.R * dy);
        float reach = radius + shape.Radius + Touching;
        float reachSquared = reach * reach;
        switch (shape)
        {
            case CircleShape circle:
                var d = c - circle.Position;
                return d.LengthSquared() < reachSquared;
            case PolygonShape polygon:
                var v = polygon.Vertices;
                int n = v.Count;
                bool inside = true;
                float nearest = float.MaxValue;
                for (int i = 0; i < n; i++)
                {
                    var p0 = v[i];
                    var p1 = v[i + 1 < n ? i + 1 : 0];
                    if ((p1.X - p0.X) * (c.Y - p0.Y) - (p1.Y - p0.Y) * (c.X - p0.X) < 0f)
                        inside = false;
                    nearest = MathF.Min(nearest, SegmentDistanceSquared(c, c, p0, p1));
                }
                return inside || nearest < reachSquared;
            case EdgeShape edge:
                return SegmentDistanceSquared(c, c, edge.Vertex1, edge.Vertex2) < reachSquared;
            case ChainShape chain:
                var cv = chain.Vertices;
                return SegmentDistanceSquared(c, c, cv[child], cv[child + 1 < cv.Count ? child + 1 : 0]) < reachSquared;
            default:
                return false;
        }
    }

    /// <summary>Room for the outline of any shape the library makes (it keeps polygons to eight points).</summary>
    [System.Runtime.CompilerServices.InlineArray(8)]
    private struct Outline
    {
        private AVector2 first;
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
