/*
 * Checks which enter, stay and exit calls a 2D trigger delivers, and in what order, while bodies
 * move, sleep, change type or layer, or get destroyed or switched off. A test builds its objects
 * with the PhysicsScene helpers, advances the world with scene.Steps, and compares the strings a
 * TriggerLog component gathered, written as "self:kind:other". Several tests start from Crossing,
 * which sends a weightless ball through a zone at a known speed, so the step count alone tells
 * where the ball is. Clearing Calls between phases confines an assertion to what happened since.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts in a scene
    /// of its own and Dispose ends it.
    /// </summary>
    private readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>A small ball moving down through a 2 × 2 trigger at 0.1 units per step.</summary>
    private (Rigidbody2D Ball, TriggerLog BallLog, TriggerLog ZoneLog) Crossing(int ballLayer = 0, int zoneLayer = 0)
    {
        // The zone spans y from -1 to 1, so a ball of radius 0.25 touches it while its centre is
        // within about 1.25 of the origin. The ball starts at 1.5, outside, so that the enter
        // happens during the steps and not at creation.
        var zone = PhysicsScene.Box("zone", Vector3.Zero, new Vector2(2, 2), zoneLayer, trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 1.5f, 0), radius: 0.25f, layer: ballLayer);
        // Without gravity and damping the speed stays at 5, which keeps the centre at 1.5 - 0.1 ×
        // n after n steps. The step counts in the tests rest on this.
        ball.gravityScale = 0f;
        ball.linearDamping = 0f;
        ball.velocity = new Vector2(0, -5);
        var ballLog = ball.SceneObject.AddComponent<TriggerLog>();
        return (ball, ballLog, zoneLog);
    }

    [Fact]
    public void Enter_once_stay_on_every_step_of_the_overlap_then_exit_once_on_both_objects()
    {
        var (_, ballLog, zoneLog) = Crossing();
        // Keeps one entry per step, empty when nothing was called, so that a step with two calls
        // or a gap in the middle of the overlap shows up.
        var perStep = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            int before = ballLog.Calls.Count;
            scene.Steps(1);
            perStep.Add(string.Join(",", ballLog.Calls.Skip(before)));
        }

        // The ball overlaps the zone (radius and skin included) after steps 3 to 27: 25 positions.
        var kinds = perStep.Where(s => s.Length > 0).ToList();
        // After step 2 the centre is at 1.3, still clear; after step 3 it is at 1.2 and overlaps.
        // It leaves between step 27 (-1.2) and step 28 (-1.3). That gives one enter, 24 stays and
        // one exit, 26 steps with a call in all.
        Assert.Equal("ball:enter:zone", kinds[0]);
        Assert.Equal(Enumerable.Repeat("ball:stay:zone", 24), kinds.Skip(1).Take(24));
        Assert.Equal("ball:exit:zone", kinds[25]);
        Assert.Equal(26, kinds.Count);
        // The 26 steps that follow the first enter must all hold a call, which proves that the
        // calls came in consecutive steps; the filtered list above cannot show that.
        int first = perStep.IndexOf("ball:enter:zone");
        Assert.All(perStep.Skip(first).Take(26), s => Assert.NotEqual(string.Empty, s));

        // Turns the ball's log into the one the zone should have: "ball:enter:zone" becomes
        // "zone:enter:zone" and then "zone:enter:ball". The second Replace leaves the leading
        // "zone:" alone because no colon stands before it.
        Assert.Equal(ballLog.Calls.Select(c => c.Replace("ball:", "zone:").Replace(":zone", ":ball")), zoneLog.Calls);
    }

    [Fact]
    public void A_ball_asleep_inside_a_trigger_keeps_staying_and_a_static_shape_inside_it_never_enters()
    {
        // The floor's top is at y = 0 and the zone reaches down to -0.5, so the two static shapes
        // overlap from the start. The exact comparison after the first step would fail if the
        // floor were reported as well.
        PhysicsScene.Box("floor", new Vector3(0, -0.5f, 0), new Vector2(6, 1));
        var zone = PhysicsScene.Box("zone", new Vector3(0, 0.5f, 0), new Vector2(2, 2), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 0.3f, 0), radius: 0.25f);
        scene.Steps(1);
        Assert.Equal(new[] { "zone:enter:ball" }, zoneLog.Calls);

        // The ball is dropped from just above the floor and needs time to settle; 400 steps is the
        // limit, so a ball that stays awake fails the test instead of hanging it.
        Assert.True(SpinUntil(() => ball.IsSleeping, 400), "the ball did not fall asleep");
        // Drops the stays gathered while the ball settled, so that exactly 20 steps of sleep must
        // give exactly 20 stays.
        zoneLog.Calls.Clear();
        scene.Steps(20);
        Assert.True(ball.IsSleeping);
        Assert.Equal(Enumerable.Repeat("zone:stay:ball", 20), zoneLog.Calls);

        // Tests the condition before each step and once more at the end, so sleep that sets in on
        // the last permitted step still counts.
        bool SpinUntil(Func<bool> condition, int steps)
        {
            for (int i = 0; i < steps && !condition(); i++)
                scene.Steps(1);
            return condition();
        }
    }

    [Theory]
    [InlineData(RigidbodyType2D.Static)]
    [InlineData(RigidbodyType2D.Kinematic)]
    [InlineData(RigidbodyType2D.Dynamic)]
    public void A_trigger_moved_onto_a_ball_meets_it_where_it_is_now(RigidbodyType2D zoneBody)
    {
        var zone = PhysicsScene.Box("zone", new Vector3(10, 0, 0), new Vector2(2, 2), trigger: true);
        // The static case gets no Rigidbody2D at all: the zone is then a lone collider, moved
        // through its transform.
        if (zoneBody != RigidbodyType2D.Static)
        {
            var rb = zone.SceneObject.AddComponent<Rigidbody2D>();
            rb.bodyType = zoneBody;
            rb.gravityScale = 0f;
        }
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 0, 0), radius: 0.25f);
        ball.gravityScale = 0f;
        // The ball lies still and would otherwise be free to fall asleep; kept awake, it leaves
        // the zone's move as the thing under test.
        ball.sleepingAllowed = false;
        scene.Steps(3);
        Assert.Empty(zoneLog.Calls);

        // Sets the transform directly, a jump and not a motion through velocity. The zone now
        // spans x from -0.5 to 1.5 and covers the ball at the origin, so the first step must give
        // the enter and the second a stay.
        zone.Transform.Position = new Vector3(0.5f, 0, 0);
        scene.Steps(2);
        Assert.Equal(new[] { "zone:enter:ball", "zone:stay:ball" }, zoneLog.Calls);
        zone.Transform.Position = new Vector3(-10, 0, 0);
        scene.Steps(1);
        Assert.Equal("zone:exit:ball", zoneLog.Calls[^1]);
    }

    [Fact]
    public void Handlers_may_destroy_and_create_objects_and_the_survivor_gets_the_exit()
    {
        var (ball, _, zoneLog) = Crossing();
        Rigidbody2D? spawned = null;
        // The handler changes the world in the middle of the delivery of trigger calls: it
        // destroys the object that entered and creates another. The zone survives and must still
        // be told of the exit, under the destroyed ball's name.
        zoneLog.onEnter = other =>
        {
            other.World.Destroy(other.SceneObject);
            // At x = 5 the new ball is well outside the zone, so it adds nothing to the zone's
            // log. It keeps its gravity, and falling below y = 0 proves that it takes part in the
            // simulation.
            spawned = PhysicsScene.Ball("spawned", new Vector3(5, 0, 0));
        };

        scene.Steps(10);

        Assert.True(ball.SceneObject.IsDestroyed);
        Assert.Equal(new[] { "zone:enter:ball", "zone:exit:ball" }, zoneLog.Calls);
        Assert.NotNull(spawned);
        Assert.True(spawned!.position.Y < 0f, "the body made in a handler does not simulate");
    }

    [Fact]
    public void A_layer_change_that_breaks_the_pair_ends_the_overlap_and_changing_back_starts_it_again()
    {
        var (ball, ballLog, _) = Crossing(PhysicsScene.Balls, PhysicsScene.Floor);
        // Eight steps bring the centre to y = 0.7, inside the zone, and zeroing the velocity parks
        // it there. From here on, a change in the overlap can come from the layer alone, not from
        // movement.
        scene.Steps(8);
        ball.velocity = Vector2.Zero;
        Assert.Contains("ball:enter:zone", ballLog.Calls);

        ballLog.Calls.Clear();
        ball.SceneObject.Layer = PhysicsScene.Ghosts;
        scene.Steps(3);
        // Three steps but a single call: the exit comes once, and no stay follows while the layers
        // do not meet.
        Assert.Equal(new[] { "ball:exit:zone" }, ballLog.Calls);

        ballLog.Calls.Clear();
        ball.SceneObject.Layer = PhysicsScene.Balls;
        scene.Steps(3);
        Assert.Equal("ball:enter:zone", ballLog.Calls[0]);
        Assert.All(ballLog.Calls.Skip(1), c => Assert.Equal("ball:stay:zone", c));
    }

    [Fact]
    public void Disabling_a_trigger_reports_the_exit_and_a_body_type_change_keeps_the_overlap()
    {
        var (ball, ballLog, zoneLog) = Crossing();
        scene.Steps(8);
        ball.velocity = Vector2.Zero;

        // The contact is remade when the body changes type; the overlap goes on without an exit.
        ballLog.Calls.Clear();
        // Both changes happen between two steps, so the next step sees a dynamic body again. An
        // exit and a second enter here would make handlers believe that the ball had left.
        ball.bodyType = RigidbodyType2D.Kinematic;
        ball.bodyType = RigidbodyType2D.Dynamic;
        scene.Steps(2);
        Assert.Equal(new[] { "ball:stay:zone", "ball:stay:zone" }, ballLog.Calls);

        ballLog.Calls.Clear();
        zoneLog.SceneObject.GetComponent<Collider2D>()!.Enabled = false;
        scene.Steps(2);
        Assert.Equal(new[] { "ball:exit:zone" }, ballLog.Calls);
        // The pair must also be gone from the system's own count; a pair left behind would not
        // show in the logs.
        Assert.Equal(0, scene.System.TriggerPairCount);
    }

    [Theory]
    [InlineData("as it was")]
    [InlineData("moved")]
    [InlineData("resized")]
    [InlineData("turned solid")]
    public void A_collider_switched_off_and_on_again_is_where_and_what_it_is_then(string meanwhile)
    {
        // A collider of its own keeps its shapes while off; what changed meanwhile still counts.
        var (ball, ballLog, _) = Crossing();
        var zone = scene.World.FindObject("zone")!.GetComponent<BoxCollider2D>()!;
        scene.Steps(8);
        ball.velocity = Vector2.Zero;
        zone.Enabled = false;
        // This step lets the exit be delivered while the collider is off; the log is cleared
        // later, so what remains there comes from switching on again.
        scene.Steps(1);
        switch (meanwhile)
        {
            case "moved":
                zone.Transform.Position = new Vector3(5, 0, 0);
                break;
            case "resized":
                zone.size = new Vector2(4, 4);
                break;
            case "turned solid":
                zone.isTrigger = false;
                break;
        }
        ballLog.Calls.Clear();
        zone.Enabled = true;
        scene.Steps(1);

        // The ball rests at (0, 0.7). The zone moved to x = 5 no longer reaches it, and a solid
        // one makes no trigger calls, so both leave the log empty.
        Assert.Equal(meanwhile is "as it was" or "resized" ? new[] { "ball:enter:zone" } : Array.Empty<string>(), ballLog.Calls);
        // The moved zone spans x from 4 to 6 and holds (5.5, 0.5). The point (1.5, 1.5) lies
        // outside the 2 × 2 zone but inside the 4 × 4 one, so it tells the new size from the old.
        var probe = meanwhile == "moved" ? new Vector2(5.5f, 0.5f) : new Vector2(1.5f, 1.5f);
        bool covered = meanwhile is "moved" or "resized";
        Assert.Equal(covered, Physics2D.OverlapPoint(probe) == zone);
        // (0.9, -0.9) is inside the zone at its first place in both sizes and away from the ball;
        // a hit after the move would mean that the old shape was still there.
        Assert.Equal(meanwhile != "moved", Physics2D.OverlapPoint(new Vector2(0.9f, -0.9f)) == zone);
    }

    [Theory]
    [InlineData("zone")]
    [InlineData("other ball")]
    public void An_overlap_of_a_collider_switched_off_by_an_earlier_handler_of_the_same_step_is_not_delivered(string switchedOff)
    {
        // Two balls enter the zone in the same step; whichever is told first switches a collider off.
        var zone = PhysicsScene.Box("zone", Vector3.Zero, new Vector2(2, 2), trigger: true);
        var logs = new List<TriggerLog>();
        var balls = new List<Rigidbody2D>();
        // The balls' edges are 0.5 apart, so they never touch each other, and equal heights and
        // speeds make them enter in the same step.
        foreach (float x in new[] { -0.5f, 0.5f })
        {
            var ball = PhysicsScene.Ball($"ball {x}", new Vector3(x, 1.5f, 0), radius: 0.25f);
            ball.gravityScale = 0f;
            ball.linearDamping = 0f;
            ball.velocity = new Vector2(0, -5);
            balls.Add(ball);
            logs.Add(ball.SceneObject.AddComponent<TriggerLog>());
        }
        var told = new List<int>();
        for (int i = 0; i < 2; i++)
        {
            // A for loop has one variable shared by all its closures. Without this copy both
            // handlers would read 2 after the loop, and balls[1 - self] would be index -1.
            int self = i;
            logs[i].onEnter = _ =>
            {
                told.Add(self);
                // If a second enter does arrive it is only recorded, so Assert.Single fails on it
                // with no further collider switched off.
                if (told.Count > 1)
                    return;
                if (switchedOff == "zone")
                    zone.Enabled = false;
                else
                    balls[1 - self].SceneObject.GetComponent<Collider2D>()!.Enabled = false;
            };
        }

        for (int i = 0; i < 12 && told.Count == 0; i++)
            scene.Steps(1);
        // At 0.1 units per step, five more steps leave the balls well inside the zone. A ball
        // whose zone is still on therefore keeps staying, and a late enter has time to show up.
        scene.Steps(5);

        Assert.Single(told);
        int late = 1 - told[0];
        Assert.Empty(logs[late].Calls);
        var first = logs[told[0]];
        // With the zone off, the first ball's own overlap ends too: enter, exit, no pair left.
        // With the other ball off, the first ball's overlap goes on and its pair is the one that
        // remains.
        if (switchedOff == "zone")
        {
            Assert.Equal(new[] { $"{first.Name}:enter:zone", $"{first.Name}:exit:zone" }, first.Calls);
            Assert.Equal(0, scene.System.TriggerPairCount);
        }
        else
        {
            Assert.All(first.Calls.Skip(1), c => Assert.Equal($"{first.Name}:stay:zone", c));
            Assert.Equal(1, scene.System.TriggerPairCount);
        }
    }
}
