/*
 * Tests rigid bodies and colliders through the values a game would read: transforms, velocities
 * and overlap queries. PhysicsScene supplies the world, ready-made balls and boxes, and Steps,
 * which advances physics by 0.02 s a step. Most tests place objects, step a fixed number of times
 * and compare with values worked out by hand; several query without stepping, to show that a
 * change takes effect at once. The balls have radius 0.5, so one resting on a surface at -0.5 has
 * its centre near 0.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Core;

namespace Engine.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    /// <summary>
    /// Made before each test body runs, so objects created there have a world to join.
    /// </summary>
    private readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_ball_falls_onto_a_static_floor_and_its_transform_follows_keeping_its_depth()
    {
        // One unit high and centred on -1, so its top is at -0.5.
        PhysicsScene.Box("floor", new Vector3(0, -1, 0), new Vector2(10, 1));
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 3, 2));

        scene.Steps(20);
        // After 0.4 s the ball has fallen about 0.8, so it should be clearly moving but still
        // above the floor.
        Assert.InRange(ball.Transform.Position.Y, 0.5f, 2.9f);

        scene.Steps(130);
        var p = ball.Transform.Position;
        Assert.InRange(p.Y, -0.02f, 0.03f);
        // Physics is flat, so the depth given at creation must come through untouched.
        Assert.Equal(2f, p.Z);
        Assert.Equal(ball.position.Y, p.Y);
        Assert.True(ball.velocity.Length() < 0.05f, $"still moving at {ball.velocity}");
    }

    /// <summary>
    /// Ten steps are 0.2 s, and 9.81 × 0.2 = 1.962; a scale of 2 doubles it and 0 leaves the ball
    /// still.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, -1.962f)]
    [InlineData(2f, -3.924f)]
    public void Gravity_scale_sets_how_much_of_the_settings_gravity_acts(float scale, float expectedVelocity)
    {
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 3, 0));
        ball.gravityScale = scale;
        // With damping on, the speed would fall short of plain gravity times time.
        ball.linearDamping = 0f;

        scene.Steps(10);

        Assert.Equal(expectedVelocity, ball.velocity.Y, 3);
        Assert.Equal(0f, ball.velocity.X);
        if (scale == 0f)
            Assert.Equal(3f, ball.Transform.Position.Y);
    }

    [Fact]
    public void Impulses_use_the_body_mass_and_the_scaled_shape_for_turning()
    {
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 0, 0));
        ball.Transform.LocalScale = new Vector3(2, 2, 1);
        ball.gravityScale = 0f;
        ball.mass = 2f;

        ball.AddForce(new Vector2(4, 0), ForceMode2D.Impulse);
        ball.AddTorque(1f, ForceMode2D.Impulse);

        // Radius 0.5 scaled by 2: I = m r² / 2 = 1, so the angular impulse 1 gives 1 rad/s.
        Assert.Equal(1f, ball.inertia, 4);
        // Impulse 4 divided by mass 2 gives 2 units per second, at once and without a step.
        Assert.Equal(new Vector2(2, 0), ball.velocity);
        // Angular velocity is in degrees: 1 rad/s is about 57.2958 degrees per second.
        Assert.Equal(57.2958f, ball.angularVelocity, 2);

        scene.Steps(1);
        // One step at speed 2 covers 2 × 0.02 = 0.04.
        Assert.Equal(0.04f, ball.Transform.Position.X, 4);
        Assert.Equal(1.145f, ball.Transform.EulerAngles.Z, 2);
        Assert.Equal(ball.rotation, ball.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void Moving_the_transform_moves_the_body_and_setting_the_body_moves_the_transform_at_once()
    {
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 0, 3));
        ball.gravityScale = 0f;
        scene.Steps(1);

        ball.Transform.Position = new Vector3(5, 1, 3);
        Assert.Equal(new Vector2(5, 1), ball.position);
        // The query already finds the ball in its new place with no step in between; the point is
        // 0.2 from the centre.
        Assert.Equal(ball.SceneObject.GetComponent<Collider2D>(), Physics2D.OverlapPoint(new Vector2(5.2f, 1)));

        ball.position = new Vector2(-2, 0);
        // Setting the flat position leaves the depth of 3 alone.
        Assert.Equal(new Vector3(-2, 0, 3), ball.Transform.Position);
        ball.rotation = 90f;
        Assert.Equal(90f, ball.Transform.EulerAngles.Z, 3);

        scene.Steps(1);
        // A step must not pull the transform back to an earlier pose; without gravity or speed
        // nothing else moves it.
        Assert.Equal(new Vector3(-2, 0, 3), ball.Transform.Position);
    }

    [Fact]
    public void A_kinematic_body_moved_by_MovePosition_sweeps_pushes_and_keeps_its_own_velocity()
    {
        var pusher = new SceneObject("pusher");
        var rb = pusher.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        pusher.AddComponent<BoxCollider2D>();
        var ball = PhysicsScene.Ball("ball", new Vector3(2, 0, 0));
        ball.gravityScale = 0f;

        for (int i = 1; i <= 30; i++)
        {
            // Each target lies 0.1 past the last, so the body sweeps along and can push, ending at
            // 3 after 30 steps.
            rb.MovePosition(new Vector2(0.1f * i, 0));
            scene.Steps(1);
            Assert.Equal(0.1f * i, rb.position.X, 3);
        }

        // The movement made by MovePosition does not remain as velocity of the body.
        Assert.Equal(Vector2.Zero, rb.velocity);
        Assert.True(ball.position.X > 3.4f, $"ball at {ball.position} was not pushed");
        Assert.Equal(3f, pusher.Transform.Position.X, 3);
    }

    [Fact]
    public void Switching_body_types_keeps_the_mass_and_a_static_body_stays_put()
    {
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 0, 0));
        ball.mass = 3f;
        ball.bodyType = RigidbodyType2D.Kinematic;
        ball.velocity = new Vector2(1, 0);
        scene.Steps(5);
        // Speed 1 over five steps of 0.02 s gives 0.1, and the height stays 0 because gravity does
        // not act on a kinematic body.
        Assert.Equal(0.1f, ball.position.X, 4);
        Assert.Equal(0f, ball.position.Y);

        ball.bodyType = RigidbodyType2D.Dynamic;
        ball.velocity = Vector2.Zero;
        ball.AddForce(new Vector2(3, 0), ForceMode2D.Impulse);
        // Impulse 3 gives speed 1 only if the mass of 3 survived both changes of type.
        Assert.Equal(1f, ball.velocity.X, 4);

        ball.bodyType = RigidbodyType2D.Static;
        var before = ball.Transform.Position;
        scene.Steps(5);
        // The ball still had speed 1 when it became static, yet five steps do not move it.
        Assert.Equal(before, ball.Transform.Position);
    }

    [Fact]
    public void Layers_follow_the_collision_matrix_and_a_layer_change_takes_effect_on_the_next_step()
    {
        PhysicsScene.Box("floor", new Vector3(0, -1, 0), new Vector2(20, 1), PhysicsScene.Floor);
        var solid = PhysicsScene.Ball("solid", new Vector3(-3, 1, 0), layer: PhysicsScene.Balls);
        var ghost = PhysicsScene.Ball("ghost", new Vector3(3, 1, 0), layer: PhysicsScene.Ghosts);

        scene.Steps(60);
        Assert.InRange(solid.position.Y, -0.02f, 0.03f);
        // Ghosts start out ignoring the floor layer, so this ball drops past the level where the
        // solid one rests.
        Assert.True(ghost.position.Y < -2f, $"ghost at {ghost.position} did not fall through the floor");

        solid.SceneObject.Layer = PhysicsScene.Ghosts;
        // In 0.6 s a free fall covers about 1.8, enough to pass -1 once the floor no longer holds
        // the ball.
        scene.Steps(30);
        Assert.True(solid.position.Y < -1f, $"re-layered ball at {solid.position} still rests on the floor");

        // Passing false ends the ignoring, so ghosts collide with the floor from here on.
        Physics2D.IgnoreLayerCollision(PhysicsScene.Ghosts, PhysicsScene.Floor, false);
        var late = PhysicsScene.Ball("late", new Vector3(0, 1, 0), layer: PhysicsScene.Ghosts);
        scene.Steps(60);
        Assert.InRange(late.position.Y, -0.02f, 0.03f);
    }

    [Fact]
    public void Colliders_on_children_are_shapes_of_the_parent_body_until_it_goes()
    {
        var parent = new SceneObject("parent");
        var rb = parent.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(parent.Transform, false);
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        var circle = arm.AddComponent<CircleCollider2D>();
        // Small enough that the points queried below can't touch the circle in two of its places
        // at once.
        circle.radius = 0.25f;

        Assert.Same(rb, circle.attachedRigidbody);
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(1, 0)));

        // A quarter turn carries the arm from (1, 0) to (0, 1), and the query sees it without a
        // step.
        rb.rotation = 90f;
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(0, 1)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1, 0)));

        arm.Transform.LocalPosition = new Vector3(2, 0, 0);
        // The arm's local (2, 0) becomes (0, 2) in the world because the parent is still turned by
        // 90 degrees.
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(0, 2)));

        // Disabling the body detaches the collider but does not remove it: it stays where it was,
        // and stepping does not move it.
        rb.Enabled = false;
        Assert.Null(circle.attachedRigidbody);
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(0, 2)));
        scene.Steps(5);
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(0, 2)));
    }

    [Fact]
    public void A_body_follows_a_moved_ancestor_right_after_the_physics_step_moved_it()
    {
        var top = new SceneObject("top");
        var carriage = new SceneObject("carriage");
        carriage.Transform.SetParent(top.Transform, false);
        var rb = carriage.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.velocity = new Vector2(1, 0);
        carriage.AddComponent<CircleCollider2D>().radius = 0.1f;
        var rider = new SceneObject("rider");
        rider.Transform.SetParent(carriage.Transform, false);
        rider.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Taken before the step as a baseline for counting the changes that reach the rider.
        int riderVersion = rider.Transform.Version;

        // The step writes the carriage's pose back; nothing reads it before its parent moves.
        scene.Steps(1);
        top.Transform.LocalPosition = new Vector3(0, 5, 0);

        // X comes from the step, 1 × 0.02, and Y from the ancestor moved afterwards; losing either
        // would show here.
        Assert.Equal(new Vector2(0.02f, 5f), rb.position);
        // Two moves happened above the rider, the physics step and the shift of top, and each must
        // raise its version.
        Assert.True(rider.Transform.Version >= riderVersion + 2, "the rider's version missed a move above it");
        Assert.Equal(new Vector3(0.02f, 6f, 0f), rider.Transform.Position);
    }

    [Fact]
    public void Scale_concave_polygons_and_edges_shape_the_colliders()
    {
        var cup = new SceneObject("cup");
        var polygon = cup.AddComponent<PolygonCollider2D>();
        // A cup: walls from x 0 to 1 and 2 to 3, joined by a base one unit high. The first query
        // hits the left wall; the second falls in the hollow, which a convex hull would have
        // filled.
        polygon.points = new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 3), new Vector2(2, 3), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3) };
        Assert.Same(polygon, Physics2D.OverlapPoint(new Vector2(0.5f, 2.5f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.5f, 2f)));

        var box = PhysicsScene.Box("box", new Vector3(10, 0, 0), Vector2.One);
        box.Transform.LocalScale = new Vector3(4, 1, 1);
        // The scale applies to the offset too: 0.25 × 4 = 1 moves the centre to 11, and the width
        // of 4 spans 9 to 13. Hence 12.9 is inside and 8.9 outside.
        box.offset = new Vector2(0.25f, 0);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(12.9f, 0)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(8.9f, 0)));
        Assert.Equal(new Rect(9, -0.5f, 4, 1), Round(box.bounds));

        var ground = new SceneObject("ground");
        // The edge has no thickness, so its own height of -0.5 is the surface the ball rests on.
        ground.Transform.Position = new Vector3(-10, -0.5f, 0);
        ground.AddComponent<EdgeCollider2D>().points = new[] { new Vector2(-3, 0), new Vector2(3, 0) };
        var ball = PhysicsScene.Ball("ball", new Vector3(-10, 2, 0));
        scene.Steps(100);
        Assert.InRange(ball.position.Y, -0.02f, 0.03f);
    }

    [Fact]
    public void Bodies_and_colliders_authored_in_a_scene_bind_by_field_name()
    {
        using var content = new TestContent("scenes/Authored.json");
        content.Write("scenes/Authored.json", """
            {
              "objects": [
                { "name": "crate", "position": [1, 2, 0], "layer": "Balls",
                  "components": [
                    { "type": "Engine.Physics.Rigidbody2D", "bodyType": "Kinematic", "mass": 4, "gravityScale": 0.5 },
                    { "type": "Engine.Physics.BoxCollider2D", "size": [2, 1], "isTrigger": true, "offset": [0.5, 0] }
                  ] }
              ]
            }
            """);
        // A second world beside the one in the scene field; the queries below are answered from
        // this one.
        using var host = content.Host();
        host.LoadScene(0);
        var crate = host.World.FindObject("crate")!;
        var rb = crate.GetComponent<Rigidbody2D>()!;
        var box = crate.GetComponent<BoxCollider2D>()!;

        Assert.Equal(RigidbodyType2D.Kinematic, rb.bodyType);
        Assert.Equal(4f, rb.mass);
        Assert.Equal(0.5f, rb.gravityScale);
        Assert.True(box.isTrigger);
        Assert.Same(rb, box.attachedRigidbody);
        // The box is centred on 1.5 and two wide, so it reaches x 2.5 and covers the point. Mask 1
        // << 8 selects "Balls", index 8 in the project's layers, while mask 1 selects only layer 0
        // and finds nothing.
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(2.4f, 2f), 1 << 8));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2.4f, 2f), 1));
    }

    /// <summary>
    /// Rounds to one decimal, so small differences in the computed bounds do not break the exact
    /// comparison.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.x, 1), MathF.Round(r.y, 1), MathF.Round(r.width, 1), MathF.Round(r.height, 1));
}
