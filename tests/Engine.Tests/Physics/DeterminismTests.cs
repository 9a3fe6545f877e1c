using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

[Collection(ProcessWideState.Name)]
public sealed class DeterminismTests
{
    /// <summary>A pile of balls and boxes dropped into a walled floor from seeded positions.</summary>
    private static (ulong Hash, ulong Earlier) Run(int steps)
    {
        using var scene = new PhysicsScene();
        GameRandom.Seed(1234);
        PhysicsScene.Box("floor", new Vector3(0, -5, 0), new Vector2(12, 1));
        PhysicsScene.Box("left", new Vector3(-6, 0, 0), new Vector2(1, 10));
        PhysicsScene.Box("right", new Vector3(6, 0, 0), new Vector2(1, 10));
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3(GameRandom.Range(-5f, 5f), GameRandom.Range(0f, 10f), 0);
            if (i % 2 == 0)
            {
                PhysicsScene.Ball("ball " + i, at, radius: GameRandom.Range(0.2f, 0.5f)).AddTorque(GameRandom.Range(-1f, 1f), ForceMode2D.Impulse);
            }
            else
            {
                var box = new SceneObject("box " + i);
                box.Transform.Position = at;
                box.Transform.EulerAngles = new Vector3(0, 0, GameRandom.Range(0f, 90f));
                box.AddComponent<Rigidbody2D>().mass = 2f;
                box.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.4f);
            }
        }
        scene.Steps(steps - 1);
        ulong earlier = scene.System.StateHash();
        scene.Steps(1);
        return (scene.System.StateHash(), earlier);
    }

    [Fact]
    public void The_same_scene_stepped_the_same_number_of_times_ends_in_the_same_state()
    {
        var first = Run(300);
        var second = Run(300);

        Assert.Equal(first.Hash, second.Hash);
        Assert.NotEqual(first.Earlier, first.Hash);
    }

    /// <summary>
    /// The same pile built inactive and switched on, each object as it is made; with <paramref name="madeReady"/>
    /// its bodies and shapes were made ahead (PhysicsSystem.MakeReady), some of them for a placement or a
    /// shape that changed before the object came on.
    /// </summary>
    private static ulong RunSwitchedOn(int steps, bool madeReady)
    {
        using var scene = new PhysicsScene();
        GameRandom.Seed(99);
        PhysicsScene.Box("floor", new Vector3(0, -5, 0), new Vector2(12, 1));
        for (int i = 0; i < 30; i++)
        {
            var o = new SceneObject("piece " + i);
            o.SetActive(false);
            o.Transform.Position = new Vector3(GameRandom.Range(-5f, 5f), GameRandom.Range(0f, 10f), 0);
            o.Transform.EulerAngles = new Vector3(0, 0, GameRandom.Range(0f, 90f));
            var rb = o.AddComponent<Rigidbody2D>();
            rb.mass = GameRandom.Range(0.5f, 2f);
            Collider2D shape = i % 2 == 0 ? o.AddComponent<CircleCollider2D>() : o.AddComponent<BoxCollider2D>();
            if (shape is CircleCollider2D circle)
                circle.radius = 0.3f;
            else
                ((BoxCollider2D)shape).size = new Vector2(0.6f, 0.4f);
            if (madeReady)
                scene.System.MakeReady(o);
            // Changed after it was made ready: the shapes made for the old ones must not be used.
            if (i % 5 == 1)
                o.Transform.LocalScale = new Vector3(1.5f);
            if (i % 5 == 2 && shape is CircleCollider2D grown)
                grown.radius = 0.45f;
            o.SetActive(true);
            rb.AddTorque(GameRandom.Range(-1f, 1f), ForceMode2D.Impulse);
        }
        scene.Steps(steps);
        return scene.System.StateHash();
    }

    [Fact]
    public void Bodies_and_shapes_made_ahead_move_exactly_as_ones_made_when_switched_on()
    {
        Assert.Equal(RunSwitchedOn(300, madeReady: false), RunSwitchedOn(300, madeReady: true));
    }
}
