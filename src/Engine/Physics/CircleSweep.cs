// Continuous collision for round bodies against the static world, done here instead of in the library.
// The library's own pass builds a fresh vertex list for every shape pair it looks at in every step, so a
// level of falling balls allocated on every frame. Here the path a circle's centre took in the step is
// tested against each static shape grown by the circle's radius (segments become capsules): the first
// time it enters one is where the circle touched, and the body goes back to that point.
using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Frame = nkast.Aether.Physics2D.Common.Transform;

namespace Engine.Physics;

internal static class CircleSweep
{
    /// <summary>
    /// How far a circle is left inside what it touched, as the library leaves shapes at a time of impact,
    /// so that the next step finds the contact and its solver takes over.
    /// </summary>
    public const float Overlap = 3f * nkast.Aether.Physics2D.Settings.LinearSlop;

    /// <summary>Moves that sink a body less than this are left to the contact solver.</summary>
    public const float MinDepth = 2f * nkast.Aether.Physics2D.Settings.LinearSlop;

    /// <summary>
    /// The first fraction of the path from <paramref name="from"/> by <paramref name="delta"/> at which a
    /// circle of <paramref name="radius"/> touches the static shape (one segment of a chain: its
    /// <paramref name="child"/>), with the shape's normal there. A path
    /// that starts inside the shape already is the contact solver's, not a hit: it only adds to
    /// <paramref name="push"/> what keeps it from ending deeper.
    /// </summary>
    public static bool Hit(AVector2 from, AVector2 delta, float radius, Shape shape, int child, Frame xf, ref float fraction, ref AVector2 normal, ref AVector2 push)
    {
        switch (shape)
        {
            case CircleShape circle:
                return Disc(from, delta, Apply(xf, circle.Position), radius + circle.Radius - Overlap, ref fraction, ref normal, ref push);
            case PolygonShape polygon:
                return Outline(from, delta, polygon.Vertices, xf, radius + polygon.Radius - Overlap, ref fraction, ref normal, ref push);
            case EdgeShape edge:
                return Capsule(from, delta, Apply(xf, edge.Vertex1), Apply(xf, edge.Vertex2),
                    radius + edge.Radius - Overlap, ref fraction, ref normal, ref push);
            case ChainShape chain:
                // One segment of the chain: each has its own pair in the library.
                var v = chain.Vertices;
                return Capsule(from, delta, Apply(xf, v[child]), Apply(xf, v[child + 1 < v.Count ? child + 1 : 0]),
                    radius + chain.Radius - Overlap, ref fraction, ref normal, ref push);
            default:
                return false;
        }
    }

    /// <summary>The path against each segment of a polygon's outline grown by r.</summary>
    private static bool Outline(AVector2 from, AVector2 delta, List<AVector2> v, Frame xf, float r, ref float fraction, ref AVector2 normal, ref AVector2 push)
    {
        bool hit = false;
        var first = Apply(xf, v[0]);
        var a = first;
        for (int i = 0; i < v.Count; i++)
        {
            var b = i + 1 < v.Count ? Apply(xf, v[i + 1]) : first;
            hit |= Capsule(from, delta, a, b, r, ref fraction, ref normal, ref push);
            a = b;
        }
        return hit;
    }

    /// <summary>The path against a segment grown by r: its two long sides and its two round ends.</summary>
    public static bool Capsule(AVector2 from, AVector2 delta, AVector2 a, AVector2 b, float r, ref float fraction, ref AVector2 normal, ref AVector2 push)
    {
        if (r <= 0f)
            return false;
        var e = b - a;
        float lengthSquared = e.LengthSquared();
        if (lengthSquared < 1e-12f)
            return Disc(from, delta, a, r, ref fraction, ref normal, ref push);
        float u0 = Math.Clamp(Dot(from - a, e) / lengthSquared, 0f, 1f);
        var away0 = from - (a + e * u0);
        if (away0.LengthSquared() <= r * r)
        {
            var to = from + delta;
            float u1 = Math.Clamp(Dot(to - a, e) / lengthSquared, 0f, 1f);
            Deeper(away0, to - (a + e * u1), ref push);
            return false;
        }

        bool hit = false;
        float length = MathF.Sqrt(lengthSquared);
        var n = new AVector2(-e.Y / length, e.X / length);
        float s0 = Dot(n, from - a);
        float ds = Dot(n, delta);
        // The side the path starts on faces it; it can only enter through that side.
        if (s0 < 0f)
        {
            n = -n;
            s0 = -s0;
            ds = -ds;
        }
        if (ds < 0f && s0 > r)
        {
            float t = (s0 - r) / -ds;
            if (t <= 1f && t < fraction && Through(t, ds))
            {
                var at = from + delta * t;
                float u = Dot(at - a, e) / lengthSquared;
                if (u >= 0f && u <= 1f)
                {
                    fraction = t;
                    normal = n;
                    hit = true;
                }
            }
        }
        hit |= Disc(from, delta, a, r, ref fraction, ref normal, ref push);
        hit |= Disc(from, delta, b, r, ref fraction, ref normal, ref push);
        return hit;
    }

    /// <summary>A point of a body's frame in the world.</summary>
    public static AVector2 Apply(in Frame xf, AVector2 v) =>
        new(xf.q.R * v.X - xf.q.i * v.Y + xf.p.X, xf.q.i * v.X + xf.q.R * v.Y + xf.p.Y);

    /// <summary>
    /// A path that starts inside a grown shape (a body already sunk in, pressed by others) may not end
    /// deeper than it began: the push that takes it back to its starting depth, its slide along kept.
    /// </summary>
    private static void Deeper(AVector2 awayAtStart, AVector2 awayAtEnd, ref AVector2 push)
    {
        float start = awayAtStart.Length(), end = awayAtEnd.Length();
        if (end >= start || end < 1e-6f)
            return;
        push += awayAtEnd * ((start - end) / end);
    }

    /// <summary>
    /// Whether the path goes on into the shape further than the contact solver lets shapes sink: a path
    /// that only grazes a shape (a body rolling or sliding on it) is the solver's to keep apart.
    /// </summary>
    private static bool Through(float t, float inwardSpeed) => (1f - t) * -inwardSpeed > MinDepth;

    private static float Dot(AVector2 a, AVector2 b) => a.X * b.X + a.Y * b.Y;

    /// <summary>The path against a disc of radius r around c.</summary>
    public static bool Disc(AVector2 from, AVector2 delta, AVector2 c, float r, ref float fraction, ref AVector2 normal, ref AVector2 push)
    {
        if (r <= 0f)
            return false;
        var m = from - c;
        float cc = m.LengthSquared() - r * r;
        if (cc <= 0f)
        {
            Deeper(m, m + delta, ref push);
            return false;
        }
        float aa = delta.LengthSquared();
        float bb = Dot(m, delta);
        if (bb >= 0f || aa < 1e-12f)
            return false;
        float disc = bb * bb - aa * cc;
        if (disc < 0f)
            return false;
        float t = (-bb - MathF.Sqrt(disc)) / aa;
        if (t < 0f || t > 1f || t >= fraction)
            return false;
        var at = m + delta * t;
        float length = at.Length();
        var n = length > 1e-9f ? at / length : new AVector2(0f, 1f);
        if (!Through(t, Dot(delta, n)))
            return false;
        fraction = t;
        normal = n;
        return true;
    }
}
