using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Fast bodies against thin static shapes: nothing passes through, nothing that only grazes is held back.</summary>
public sealed class ContinuousTests : IDisposable
{
    private readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    // Up to the library's cap of 2 units a step (100 units/s at 50 steps a second).
    public static TheoryData<string, float> Walls() => new()
    {
        { "box", 60f }, { "box", 95f }, { "edge", 60f }, { "edge", 95f },
        { "polygon", 60f }, { "polygon", 95f }, { "circle", 60f }, { "circle", 95f },
    };

    /// <summary>A static shape whose face toward the ball stands at x = 3, 0.04 thick where it has a thickness.</summary>
    private static void Wall(string kind, int layer = 0)
    {
        var o = new SceneObject("wall") { Layer = layer };
        switch (kind)
        {
            case "box":
                o.Transform.Position = new Vector3(3.02f, 0, 0);
                o.AddComponent<BoxCollider2D>().size = new Vector2(0.04f, 6f);
                break;
            case "edge":
                o.Transform.Position = new Vector3(3f, 0, 0);
                o.AddComponent<EdgeCollider2D>().points = new[] { new Vector2(0, -3), new Vector2(0, 3) };
                break;
            case "polygon":
                // A thin wedge: its face is the left edge.
                o.Transform.Position = new Vector3(3f, 0, 0);
                o.AddComponent<PolygonCollider2D>().points = new[] { new Vector2(0, -3), new Vector2(0.05f, -3), new Vector2(0.05f, 3), new Vector2(0, 3) };
                break;
            default:
                // A big round post: its nearest point is at x = 3.
                o.Transform.Position = new Vector3(4f, 0, 0);
                o.AddComponent<CircleCollider2D>().radius = 1f;
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Walls))]
    public void A_fast_ball_stops_at_a_thin_static_shape_and_bounces_back(string kind, float speed)
    {
        Physics2D.gravity = Vector2.Zero;
        Wall(kind);
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 0, 0), radius: 0.25f);
        ball.linearDamping = 0f;
        ball.GetComponent<CircleCollider2D>()!.bounciness = 0.5f;
        ball.velocity = new Vector2(speed, 0);

        float furthest = float.MinValue;
        for (int i = 0; i < 30; i++)
        {
            scene.Steps(1);
            furthest = MathF.Max(furthest, ball.position.X);
        }
        // Touching is x = 2.75; the solver may leave it a little inside, never beyond the face.
        Assert.InRange(furthest, 2.6f, 2.78f);
        Assert.True(ball.velocity.X < -0.25f * speed, $"velocity after the hit {ball.velocity}");
    }

    [Fact]
    public void A_wall_on_a_layer_that_does_not_touch_the_ball_is_passed_through()
    {
        Physics2D.gravity = Vector2.Zero;
        Wall("box", PhysicsScene.Floor);
        var ghost = PhysicsScene.Ball("ghost", Vector3.Zero, radius: 0.25f, layer: PhysicsScene.Ghosts);
        ghost.linearDamping = 0f;
        ghost.velocity = new Vector2(200f, 0);

        scene.Steps(5);

        Assert.True(ghost.position.X > 5f, $"the ghost stopped at {ghost.position}");
    }

    [Fact]
    public void A_ball_slides_down_a_slippery_slope_of_many_boards_pressed_by_another()
    {
        // Board joints are corners the swept test sees, and the ball on top presses the lower one onto
        // them: both only graze the boards and must slide on.
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -20f * MathF.PI / 180f);
        var along = Vector2.Transform(Vector2.UnitX, down);
        for (int i = 0; i < 24; i++)
        {
            var board = PhysicsScene.Box($"board{i}", new Vector3(along * (i * 0.5f), 0), new Vector2(0.5f, 0.2f));
            board.friction = 0f;
            board.Transform.Rotation = down;
        }
        var normal = new Vector2(-along.Y, along.X);
        var lower = PhysicsScene.Ball("lower", new Vector3(along * 1f + normal * 0.36f, 0), radius: 0.25f);
        var upper = PhysicsScene.Ball("upper", new Vector3(along * 1f + normal * 0.87f, 0), radius: 0.25f);
        foreach (var b in new[] { lower, upper })
            b.GetComponent<CircleCollider2D>()!.friction = 0f;

        scene.Steps(50);

        // A second down a 20° slope with no friction: about 1.7 units along it.
        float travelled = Vector2.Dot(lower.position, along) - 1f;
        Assert.True(travelled > 1f, $"the lower ball slid only {travelled:0.00} units, to {lower.position}");
    }

    [Fact]
    public void A_ball_knocked_into_a_wall_by_a_fast_one_does_not_sink_into_it()
    {
        Physics2D.gravity = Vector2.Zero;
        Wall("box");
        var resting = PhysicsScene.Ball("resting", new Vector3(2.5f, 0, 0), radius: 0.25f);
        scene.Steps(5);
        var fast = PhysicsScene.Ball("fast", new Vector3(-3f, 0, 0), radius: 0.25f);
        fast.linearDamping = 0f;
        fast.velocity = new Vector2(150f, 0);

        float deepest = float.MinValue;
        for (int i = 0; i < 40; i++)
        {
            scene.Steps(1);
            deepest = MathF.Max(deepest, MathF.Max(resting.position.X, fast.position.X));
        }
        Assert.True(deepest <= 2.78f, $"a ball reached x = {deepest}, the wall's face is at 3 (touching at 2.75)");
    }

    [Fact]
    public void A_fast_box_is_stopped_by_a_thin_wall_too()
    {
        // A body that is not round keeps the library's own continuous pass.
        Physics2D.gravity = Vector2.Zero;
        Wall("box");
        var o = new SceneObject("crate");
        var rb = o.AddComponent<Rigidbody2D>();
        o.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        rb.linearDamping = 0f;
        rb.velocity = new Vector2(300f, 0);

        scene.Steps(10);

        Assert.True(rb.position.X < 3f, $"the crate went through to {rb.position}");
    }
}
