// Ray casts, point overlaps and 3D rays against the colliders of one physics world. Each takes the
// pending collider builds and moved transforms first, so it sees what the code set up in this frame. The
// nearest hit wins; between equals the collider made first, so answers repeat. State is kept in fields
// rather than closures, so a query allocates nothing.
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>
/// Answers ray, point and camera-ray queries by asking the library for candidate fixtures and
/// filtering them in callbacks. A query brings the world up to date through PrepareQueries, resets
/// the query fields, runs the library call and reads the winner from queryHit. The fields are
/// shared by all three queries, so one must finish before the next starts, and a callback must not
/// start another. Bounds stands apart: it is static, uses none of that state and does not
/// synchronise first.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly PhysicsSystem system;
    private readonly AWorld space;
    /// <summary>
    /// The delegates are made once in the constructor, since turning a method into a delegate at
    /// each call would allocate.
    /// </summary>
    private readonly RayCastReportFixtureDelegate rayCallback;
    private readonly QueryReportFixtureDelegate pointCallback;
    private readonly QueryReportFixtureDelegate rayIntersectionCallback;

    private int queryMask;
    private Collider2D? queryHit;
    private Vector2 queryPoint;
    private Vector2 queryNormal;
    /// <summary>
    /// For Raycast, the nearest hit's share of the ray so far; for GetRayIntersection, the greatest
    /// distance allowed, which stays fixed during the query.
    /// </summary>
    private float queryFraction;
    /// <summary>
    /// The best candidate's sort key in Consider: the object's Z for OverlapPoint, the distance
    /// along the ray for GetRayIntersection.
    /// </summary>
    private float queryDistance;
    private Vector3 queryOrigin;
    private Vector3 queryDirection;

    public PhysicsQueries(PhysicsSystem system, AWorld space)
    {
        this.system = system;
        this.space = space;
        rayCallback = OnRayHit;
        pointCallback = OnPointQuery;
        rayIntersectionCallback = OnRayIntersectionQuery;
    }

    /// <summary>Whether ray casts and point queries report trigger colliders too.</summary>
    public bool HitTriggers { get; set; } = true;

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        system.PrepareQueries();
        float length = direction.Length();
        // Written as a negation so that a NaN distance is turned away along with zero and negative
        // ones.
        if (length <= 0f || !(distance > 0f))
            return default;
        var dir = direction / length;
        // The default distance is infinite, and infinity times a zero direction component would
        // make the end point NaN.
        distance = MathF.Min(distance, PhysicsSystem.MaxRayDistance);
        var end = origin + dir * distance;
        queryMask = layerMask;
        queryHit = null;
        queryFraction = float.MaxValue;
        space.RayCast(rayCallback, new AVector2(origin.X, origin.Y), new AVector2(end.X, end.Y));
        if (queryHit == null)
            return default;
        // The fraction refers to the limited distance: a hit at 0.25 of a ray of length 8 reports
        // distance 2.
        return new RaycastHit2D(queryHit, queryPoint, queryNormal, queryFraction * distance, queryFraction);
    }

    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        // Returning -1 tells the library to pass over this fixture and go on with the ray at its
        // present length.
        if (fixture.Tag is not Collider2D c || !Accepts(c))
            return -1f;
        if (fraction < queryFraction)
        {
            queryHit = c;
            queryPoint = new Vector2(point.X, point.Y);
            queryNormal = new Vector2(normal.X, normal.Y);
            queryFraction = fraction;
        }
        // Cuts the ray at this hit, so the library need not look at anything farther. Returning 0
        // would end the cast and 1 would restore the full length.
        return fraction;
    }

    public Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        system.PrepareQueries();
        queryMask = layerMask;
        queryHit = null;
        queryPoint = point;
        queryDistance = float.MaxValue;
        // The broad phase takes a box, so the point gets a tiny margin; the exact test follows in
        // OnPointQuery.
        var aabb = new AABB(new AVector2(point.X - 1e-4f, point.Y - 1e-4f), new AVector2(point.X + 1e-4f, point.Y + 1e-4f));
        space.QueryAABB(pointCallback, ref aabb);
        return queryHit;
    }

    private bool OnPointQuery(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c || !Accepts(c))
            return true;
        var p = new AVector2(queryPoint.X, queryPoint.Y);
        // The smaller Z wins: of objects at Z -1 and Z 3 that both contain the point, the one at
        // -1 is kept.
        if (fixture.TestPoint(ref p))
            Consider(c, c.Transform.Position.Z);
        // True keeps the search going. Candidates come in no order of depth, so stopping at the
        // first could miss a nearer one.
        return true;
    }

    /// <summary>The first collider a 3D ray meets where it crosses each collider's plane (nearest first).</summary>
    public RaycastHit2D GetRayIntersection(Ray ray, float distance, int layerMask)
    {
        system.PrepareQueries();
        var dir = ray.direction;
        // A ray with almost no Z runs along the colliders' planes, and the callback's division by
        // Z would blow up.
        if (dir.LengthSquared() <= 0f || MathF.Abs(dir.Z) < 1e-6f || !(distance > 0f))
            return default;
        // With unit length, the t found in the callback is a distance in world units and compares
        // directly with the limit.
        dir = Vector3.Normalize(dir);
        distance = MathF.Min(distance, PhysicsSystem.MaxRayDistance);
        queryMask = layerMask;
        queryHit = null;
        queryDistance = float.MaxValue;
        queryOrigin = ray.origin;
        queryDirection = dir;
        var end = ray.origin + dir * distance;
        float pad = 1e-4f;
        // The ray's path flattened onto the XY plane. Every crossing within the distance falls
        // inside this box, whatever the collider's depth.
        var aabb = new AABB(
            new AVector2(MathF.Min(ray.origin.X, end.X) - pad, MathF.Min(ray.origin.Y, end.Y) - pad),
            new AVector2(MathF.Max(ray.origin.X, end.X) + pad, MathF.Max(ray.origin.Y, end.Y) + pad));
        queryFraction = distance;
        space.QueryAABB(rayIntersectionCallback, ref aabb);
        if (queryHit == null)
            return default;
        var hitPoint = queryOrigin + queryDirection * queryDistance;
        return new RaycastHit2D(queryHit, new Vector2(hitPoint.X, hitPoint.Y), Vector2.Zero, queryDistance, queryDistance / distance);
    }

    private bool OnRayIntersectionQuery(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c || !Accepts(c))
            return true;
        float z = c.Transform.Position.Z;
        // Where the ray crosses the plane of the object's Z. From (0, 0, -8) along (0.6, 0, 0.8),
        // a collider at Z 0 gives t = 10 and is tested at (6, 0).
        float t = (z - queryOrigin.Z) / queryDirection.Z;
        // Negative t lies behind the origin; a plane exactly at the origin still counts.
        if (t < 0f || t > queryFraction)
            return true;
        var at = queryOrigin + queryDirection * t;
        var p = new AVector2(at.X, at.Y);
        if (fixture.TestPoint(ref p))
            Consider(c, t);
        return true;
    }

    /// <summary>Keeps the nearest candidate; between equals, the one made first, so answers repeat.</summary>
    private void Consider(Collider2D c, float distance)
    {
        if (distance < queryDistance || (distance == queryDistance && queryHit != null && c.id < queryHit.id))
        {
            queryDistance = distance;
            queryHit = c;
        }
    }

    /// <summary>
    /// The layer is a bit number: layer 3 needs bit value 8 in the mask. Layer and trigger flag are
    /// read at query time.
    /// </summary>
    private bool Accepts(Collider2D c) =>
        (queryMask & (1 << c.SceneObject.Layer)) != 0 && (HitTriggers || !c.isTrigger);

    /// <summary>The box around the collider's shapes where their bodies stand; its position when it has none.</summary>
    public static Rect Bounds(Collider2D c)
    {
        bool any = false;
        // Starts inside out, so the first box replaces both corners; without any box the result
        // would be meaningless, hence the flag.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var f in c.fixtures)
        {
            var body = f.Body;
            if (body == null)
                continue;
            body.GetTransform(out var xf);
            // A chain has one child per segment, each with its own box, so all must be joined.
            for (int i = 0; i < f.Shape.ChildCount; i++)
            {
                f.Shape.ComputeAABB(out var box, ref xf, i);
                min = Vector2.Min(min, new Vector2(box.LowerBound.X, box.LowerBound.Y));
                max = Vector2.Max(max, new Vector2(box.UpperBound.X, box.UpperBound.Y));
                any = true;
            }
        }
        if (!any)
        {
            var p = c.Transform.Position;
            return new Rect(p.X, p.Y, 0f, 0f);
        }
        return Rect.FromMinMax(min, max);
    }
}
