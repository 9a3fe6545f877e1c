// Queries and settings of the running world's 2D physics. Queries first build pending colliders and take
// moved transforms, so they see the scene as it is now. A ray that starts inside a shape does not hit it.
using System.Numerics;

namespace Engine.Physics;

/// <summary>What a ray met; converts to false when it met nothing.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.fraction = fraction;
    }

    public readonly Collider2D? collider;

    /// <summary>Where the ray met the shape, in world space.</summary>
    public readonly Vector2 point;

    /// <summary>The shape's outward normal there (zero for hits found through the camera).</summary>
    public readonly Vector2 normal;

    /// <summary>How far along the ray, in world units.</summary>
    public readonly float distance;

    /// <summary>The distance as a share of the ray's length.</summary>
    public readonly float fraction;

    public Transform? transform => collider?.Transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;

    public bool ToBoolean() => collider != null;
}

public static class Physics2D
{
    /// <summary>The layer reserved for objects that ray casts ignore.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = ~0;

    public static Vector2 gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }

    /// <summary>Whether queries report trigger colliders (true unless changed).</summary>
    public static bool queriesHitTriggers
    {
        get => System.QueriesHitTriggers;
        set => System.QueriesHitTriggers = value;
    }

    /// <summary>The first collider along a ray in the plane, on the layers of the mask.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        System.Queries.Raycast(origin, direction, distance, layerMask);

    /// <summary>A collider containing the point (the one nearest the camera when several do), or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        System.Queries.OverlapPoint(point, layerMask);

    /// <summary>The first collider a 3D ray meets, each collider taken in the plane of its object's depth:
    /// with a ray from the camera, the one nearest the camera under the screen point.</summary>
    public static RaycastHit2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        System.Queries.GetRayIntersection(ray, distance, layerMask);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => System.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>Brings moved transforms and changed colliders into the physics world now.</summary>
    public static void SyncTransforms() => System.SyncTransforms();

    private static PhysicsSystem System =>
        World.Current.GetSystem<PhysicsSystem>() ?? throw new InvalidOperationException("The running world has no physics system.");
}
