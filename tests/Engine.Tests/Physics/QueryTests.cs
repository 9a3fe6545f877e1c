/*
 * Checks ray, point and debug-outline queries against two unit boxes that the constructor places
 * at x = 0 and x = 2 on different layers. xUnit makes a new instance for every test case, so each
 * starts from that same pair in a new world and adds what else it needs. Expected hits follow from
 * the box faces, which lie half a unit either side of the centers.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the world exists when the boxes
    /// are built.
    /// </summary>
    private readonly PhysicsScene scene = new();

    public QueryTests()
    {
        PhysicsScene.Box("near", new Vector3(0, 0, 0), Vector2.One, PhysicsScene.Balls);
        PhysicsScene.Box("far", new Vector3(2, 0, 0), Vector2.One, PhysicsScene.Floor);
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The ray starts at x = -5. The near box's face at -0.5 is 4.5 away, so a reach of 4 misses
    /// and 4.6 hits; masking to Floor skips it and finds the far box's face at 1.5.
    /// </summary>
    [Theory]
    [InlineData(Physics2D.DefaultRaycastLayers, float.PositiveInfinity, "near", -0.5f)]
    [InlineData(1 << PhysicsScene.Floor, float.PositiveInfinity, "far", 1.5f)]
    [InlineData(1 << PhysicsScene.Ghosts, float.PositiveInfinity, null, 0f)]
    [InlineData(Physics2D.DefaultRaycastLayers, 4f, null, 0f)]
    [InlineData(Physics2D.DefaultRaycastLayers, 4.6f, "near", -0.5f)]
    public void A_ray_in_the_plane_reports_the_first_collider_on_the_masked_layers(int mask, float distance, string? expected, float hitX)
    {
        // The direction has length 2 on purpose: the distance checked below is still in world
        // units, not in multiples of the direction.
        var hit = Physics2D.Raycast(new Vector2(-5, 0), new Vector2(2, 0), distance, mask);

        Assert.Equal(expected, hit.collider?.Name);
        Assert.Equal(expected != null, (bool)hit);
        if (expected == null)
            return;
        Assert.Equal(hitX, hit.point.X, 4);
        Assert.Equal(hitX + 5f, hit.distance, 4);
        Assert.Equal(new Vector2(-1, 0), hit.normal);
    }

    [Fact]
    public void Rays_skip_triggers_when_asked_and_ignore_the_shape_they_start_in()
    {
        // Covers x from -2.5 to -1.5, so the ray meets it before the near box.
        PhysicsScene.Box("mist", new Vector3(-2, 0, 0), Vector2.One, trigger: true);
        Assert.Equal("mist", Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX).collider?.Name);

        // A static setting shared by all queries, so it is set back to true before the remaining
        // checks.
        Physics2D.queriesHitTriggers = false;
        Assert.Equal("near", Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX).collider?.Name);
        Physics2D.queriesHitTriggers = true;

        // The origin is inside the near box, which is therefore skipped. A zero direction, checked
        // next, gives no hit.
        Assert.Equal("far", Physics2D.Raycast(new Vector2(0, 0), Vector2.UnitX).collider?.Name);
        Assert.False(Physics2D.Raycast(new Vector2(0, 0), Vector2.Zero));
    }

    [Fact]
    public void The_ray_from_the_camera_picks_the_nearest_of_overlapping_colliders_by_depth()
    {
        var camera = new SceneObject("camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        var back = PhysicsScene.Ball("back", new Vector3(0, 3, 0), type: RigidbodyType2D.Static);
        // At y = 3 the back ball spans x from -0.5 to 0.5 and this one from -0.1 to 0.9. So 0.2
        // lies in both, -0.3 only in the back one and 2 in neither.
        var front = PhysicsScene.Ball("front", new Vector3(0.4f, 3, -1), type: RigidbodyType2D.Static);

        RaycastHit2D Pick(float worldX) =>
            Physics2D.GetRayIntersection(cam.ScreenPointToRay(cam.WorldToScreenPoint(new Vector3(worldX, 3, 0))));

        var overlap = Pick(0.2f);
        Assert.Equal("front", overlap.collider?.Name);
        // From the camera at z = -10 to the front ball's plane at z = -1.
        Assert.Equal(9f, overlap.distance, 3);
        Assert.Equal(0.2f, overlap.point.X, 3);
        Assert.Equal("back", Pick(-0.3f).collider?.Name);
        Assert.Null(Pick(2f).collider);

        // Moving the back ball in front swaps the answer; the mask can exclude the nearer one.
        back.Transform.Position = new Vector3(0, 3, -2);
        Assert.Equal("back", Pick(0.2f).collider?.Name);
        // The default mask leaves this layer out, so the ball behind is picked although this one
        // is nearer; AllLayers brings it back.
        back.SceneObject.Layer = Physics2D.IgnoreRaycastLayer;
        Assert.Equal("front", Pick(0.2f).collider?.Name);
        Assert.Equal("back", Physics2D.GetRayIntersection(cam.ScreenPointToRay(cam.WorldToScreenPoint(new Vector3(0.2f, 3, 0))), float.PositiveInfinity, Physics2D.AllLayers).collider?.Name);
        Assert.Same(front.SceneObject.GetComponent<Collider2D>(), Physics2D.OverlapPoint(new Vector2(0.2f, 3)));
    }

    [Fact]
    public void Collider_outlines_are_offered_to_the_debug_overlay_in_world_space()
    {
        PhysicsScene.Ball("ball", new Vector3(5, 5, 1), radius: 0.5f, type: RigidbodyType2D.Static);
        PhysicsScene.Box("zone", new Vector3(-5, 0, 0), Vector2.One, trigger: true);
        // No step has run, so the new objects' transforms are pushed to the physics side by hand.
        Physics2D.SyncTransforms();
        var shapes = Engine.Debug.DebugShapes.For(scene.World);
        shapes.Enabled = true;

        shapes.Collect();

        var all = shapes.Shapes.ToArray();
        var circle = Assert.Single(all, s => s.Kind == Engine.Debug.DebugShapeKind.Circle);
        Assert.Equal(new Vector2(5, 5), circle.Center);
        Assert.Equal(0.5f, circle.Radius);
        var boxes = all.Where(s => s.Kind == Engine.Debug.DebugShapeKind.Polygon).ToArray();
        // The near and far boxes from the constructor, plus the zone.
        Assert.Equal(3, boxes.Length);
        var zone = Assert.Single(boxes, s => s.Color == PhysicsSystem.TriggerOutline);
        // All outlines share one point buffer; Start and Count mark this shape's part of it.
        var corners = shapes.Points.Slice(zone.Start, zone.Count).ToArray();
        Assert.Equal(4, corners.Length);
        // The zone spans -5.5 to -4.5 with a 0.01 margin; corners left in local space would be
        // near ±0.5 and fail.
        Assert.All(corners, p => Assert.InRange(p.X, -5.51f, -4.49f));
    }
}
