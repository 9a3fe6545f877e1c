/*
 * Brings a small world to rest, sets one thing moving in a named way and checks after every step
 * that each transform still matches its body. The constructor builds one body for each kind of
 * wake-up: a ball on the floor, one asleep in the air, a static one and a kinematic one. Wakes
 * lists the names, the theory runs once per name, and Wake turns the name into the action.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Once every body sleeps the write-back stops looking at them; each way code can set one moving
/// again must bring the write-back back, or the transform would stay behind its moving body.</summary>
public sealed class RestingWorldTests : IDisposable
{
    private readonly PhysicsScene scene = new();
    private readonly BoxCollider2D floor;
    private readonly Rigidbody2D resting;
    private readonly Rigidbody2D hanging;
    private readonly Rigidbody2D pinned;
    private readonly Rigidbody2D kinematic;

    public RestingWorldTests()
    {
        floor = PhysicsScene.Box("floor", new Vector3(0, -0.5f, 0), new Vector2(20, 1));
        // Radius 0.5 and the floor's top at y = 0 leave a drop of 0.1 before it settles. The
        // Ghosts layer matters only for the case that moves the floor to a layer this ball
        // ignores.
        resting = PhysicsScene.Ball("resting", new Vector3(0, 0.6f, 0), layer: PhysicsScene.Ghosts);
        // Put to sleep in the air, it stays there until woken.
        hanging = PhysicsScene.Ball("hanging", new Vector3(5, 4, 0));
        hanging.Sleep();
        pinned = PhysicsScene.Ball("pinned", new Vector3(-5, 4, 0), type: RigidbodyType2D.Static);
        kinematic = PhysicsScene.Ball("kinematic", new Vector3(-8, 4, 0), type: RigidbodyType2D.Kinematic);
    }

    public void Dispose() => scene.Dispose();

    public static TheoryData<string> Wakes() => new()
    {
        "velocity", "angular velocity", "impulse", "impulse at a point", "angular impulse", "force over steps",
        "wake up", "static to dynamic", "move position", "floor disabled", "floor on a layer the ball ignores",
        "body moved by its transform",
    };

    [Theory]
    [MemberData(nameof(Wakes))]
    public void Transforms_follow_bodies_set_moving_in_a_world_at_rest(string wake)
    {
        // 2.4 simulated seconds, enough for the dropped ball to settle and fall asleep. The static
        // body is left out of the check.
        scene.Steps(120);
        Assert.True(resting.IsSleeping && hanging.IsSleeping && kinematic.IsSleeping, "the world did not come to rest");
        var bodies = new[] { resting, hanging, pinned, kinematic };
        var before = bodies.Select(Pose).ToArray();
        scene.Steps(5);
        // Exact equality: a world at rest must not drift at all.
        Assert.Equal(before, bodies.Select(Pose).ToArray());

        for (int step = 0; step < 20; step++)
        {
            // A force or a move target lasts one step and is given again each time; the other
            // actions are done once and must keep working alone.
            if (step == 0 || wake == "force over steps" || wake == "move position")
                Wake(wake, step);
            scene.Steps(1);
            foreach (var rb in bodies)
            {
                var p = rb.Transform.Position;
                Assert.Equal(rb.position, new Vector2(p.X, p.Y));
                // Both angles are wrapped first, since the body's rotation and the Euler angle may
                // differ by whole turns.
                Assert.Equal(MathUtil.Wrap(rb.rotation), MathUtil.Wrap(rb.Transform.EulerAngles.Z), 2);
            }
        }

        var after = bodies.Select(Pose).ToArray();
        // Guards against a wake-up that does nothing, which would pass the loop above. Pose holds
        // the rotation as its third component, so a body that only spins counts as moved.
        Assert.Contains(Enumerable.Range(0, bodies.Length), i => Vector3.Distance(before[i], after[i]) > 0.1f);
    }

    private void Wake(string wake, int step)
    {
        switch (wake)
        {
            case "velocity":
                resting.velocity = new Vector2(3, 0);
                break;
            case "angular velocity":
                resting.angularVelocity = 360f;
                break;
            case "impulse":
                resting.AddForce(new Vector2(0, 5), ForceMode2D.Impulse);
                break;
            case "impulse at a point":
                resting.AddForceAtPosition(new Vector2(2, 0), resting.position + new Vector2(0, 0.5f), ForceMode2D.Impulse);
                break;
            case "angular impulse":
                resting.AddTorque(2f, ForceMode2D.Impulse);
                break;
            case "force over steps":
                resting.AddForce(new Vector2(0, 40));
                break;
            case "wake up":
                // Nothing supports this ball, so once awake it falls.
                hanging.WakeUp();
                break;
            case "static to dynamic":
                pinned.bodyType = RigidbodyType2D.Dynamic;
                break;
            case "move position":
                // The target advances 0.1 per step, from x = -7.9 at step 0 to x = -6 at step 19.
                kinematic.MovePosition(new Vector2(-8 + 0.1f * (step + 1), 4));
                break;
            case "floor disabled":
                floor.Enabled = false;
                break;
            case "floor on a layer the ball ignores":
                // Ghosts and Floor do not touch, so the ball loses its support while the floor
                // stays enabled.
                floor.SceneObject.Layer = PhysicsScene.Floor;
                break;
            case "body moved by its transform":
                hanging.Transform.Position = new Vector3(6, 4, 0);
                break;
            default:
                // A name added to Wakes without a branch here fails loudly instead of testing
                // nothing.
                throw new ArgumentException(wake);
        }
    }

    private static Vector3 Pose(Rigidbody2D rb) => new(rb.position, rb.rotation);
}
