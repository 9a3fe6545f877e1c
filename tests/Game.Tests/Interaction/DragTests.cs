/*
 * Tests dragging from the pointer press to the throw, first on single crates built in code, then
 * on a whole demo scene. A test places crates, then drives the pointer through Press, MoveTo and
 * Release, which convert world points to screen points and step the host so that the controller
 * reacts. Results are read from the controller, the crate, its body, the audio source and the
 * shared list of begin and end events. Crates need the camera and controller that the constructor
 * sets up, and the host before them; field initialisers run first, so it exists by then.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Lumivo;

namespace Game.Tests.Interaction;

public sealed class DragTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.02f);
    private readonly Camera camera;
    private readonly DragController controller;
    private readonly AudioSource audio;
    private readonly AudioClip pickup;
    private readonly AudioClip drop;
    /// <summary>
    /// Begin and end events in the order they fired, tagged with the crate's name, such as
    /// "crate:begin". A missing, doubled or misplaced event makes the comparison fail.
    /// </summary>
    private readonly List<string> calls = new();

    public DragTests()
    {
        camera = Worlds.MainCamera();

        pickup = host.World.Assets.Load<AudioClip>("sounds/sfx/pickup.wav");
        drop = host.World.Assets.Load<AudioClip>("sounds/sfx/drop.wav");
        var o = new SceneObject("Drag");
        audio = o.AddComponent<AudioSource>();
        controller = o.AddComponent<DragController>();
        // Two different clips, so that the source's current clip tells whether a pick-up or a drop
        // was sounded last.
        controller.audioSrc = audio;
        controller.audioDragBegin = pickup;
        controller.audioDragEnd = drop;
    }

    public void Dispose() => host.Dispose();

    private Vector2 Screen(float x, float y) => camera.WorldToScreenPoint(new Vector3(x, y, 0));

    /// <summary>A 1 × 1 crate with a sprite of order 2 and a Draggable set up before it starts.</summary>
    private Draggable Crate(string name, Vector3 position, bool body = false, Action<Draggable>? setup = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // The object stays inactive while it is put together. Draggable then starts with the
        // sprite order, the flags and the changes made by setup in place; it records the initial
        // order of 2, for example.
        o.SetActive(false);
        if (body)
        {
            var rb = o.AddComponent<Rigidbody2D>();
            // Without gravity a crate with a body stays where it was put; a test that wants it to
            // fall sets the scale back to 1.
            rb.gravityScale = 0f;
        }
        o.AddComponent<BoxCollider2D>();
        o.AddComponent<SpriteRenderer>().sortingOrder = 2;
        var d = o.AddComponent<Draggable>();
        d.usePhysicsBody = body;
        d.onBeginDrag.AddListener(() => calls.Add(name + ":begin"));
        d.onEndDrag.AddListener(() => calls.Add(name + ":end"));
        setup?.Invoke(d);
        o.SetActive(true);
        return d;
    }

    /// <summary>
    /// Leaves the pointer down, so that MoveTo calls which follow are a drag until Release. The
    /// step is needed for the controller to see the press.
    /// </summary>
    private void Press(float x, float y)
    {
        host.PointerDown(Screen(x, y));
        host.Step();
    }

    /// <summary>
    /// The object eases towards the pointer, so frames is the time it gets to catch up: a single
    /// one shows it on its way, 30 or more let it arrive.
    /// </summary>
    private void MoveTo(float x, float y, int frames = 1)
    {
        host.PointerMove(Screen(x, y));
        host.Step(frames);
    }

    private void Release()
    {
        host.PointerUp();
        host.Step();
    }

    /// <summary>
    /// Compares x and y and leaves out depth, which the tests check separately where it matters.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_press_picks_the_object_which_follows_the_pointer_at_its_offset_until_the_release()
    {
        var crate = Crate("crate", new Vector3(0, 0, 0));

        Press(0.3f, 0.2f);
        Assert.True(crate.dragged);
        Assert.Same(crate, controller.draggedObject);
        Assert.Same(controller, crate.DragController);
        Assert.Equal(new[] { "crate:begin" }, calls);
        Assert.Same(pickup, audio.clip);
        Assert.True(audio.IsPlaying);
        // The offset is the crate's position minus the pointer's: (0, 0) - (0.3, 0.2). Kept
        // through the drag, it puts the crate at (2, 1) when the pointer is at (2.3, 1.2), so the
        // crate does not jump to centre itself on the pointer.
        Assert.Equal(new Vector3(-0.3f, -0.2f, 10f), crate.dragPositionOffset, new Vector3Comparer(1e-4f));

        // Smooth following: part of the way after one frame, there after a while.
        MoveTo(2.3f, 1.2f);
        Assert.InRange(crate.Transform.Position.X, 0.1f, 1.9f);
        MoveTo(2.3f, 1.2f, 30);
        Near(new Vector2(2f, 1f), crate.Transform.Position);
        Assert.Equal(0f, crate.Transform.Position.Z);

        Release();
        Assert.False(crate.dragged);
        Assert.Null(controller.draggedObject);
        Assert.Equal(new[] { "crate:begin", "crate:end" }, calls);
        Assert.Same(drop, audio.clip);
        // The pointer moves on with no button held; the crate must stay where it was dropped.
        MoveTo(-3f, -3f, 10);
        Near(new Vector2(2f, 1f), crate.Transform.Position);
        Assert.Equal(crate.InitialPosition.Z, crate.DesiredPosition.Z);
    }

    [Theory]
    [InlineData(3f, -2f, 1f, -1f)]
    [InlineData(-0.5f, 0.25f, -0.5f, 0.25f)]
    [InlineData(-7f, 9f, -1f, 1f)]
    public void Within_the_area_the_goal_is_clamped_to_its_edges(float pointerX, float pointerY, float expectedX, float expectedY)
    {
        // The controller's area is left as it comes and, as the cases show, ends at 1 on each side
        // of the origin: the pointer at (3, -2) gives the goal (1, -1). The press at the crate's
        // centre makes the offset zero, so the unclamped goal equals the pointer.
        controller.limitDragWithinArea = true;
        var crate = Crate("crate", Vector3.Zero);

        Press(0f, 0f);
        MoveTo(pointerX, pointerY, 40);

        Assert.Equal(expectedX, crate.DesiredPosition.X, 4);
        Assert.Equal(expectedY, crate.DesiredPosition.Y, 4);
        Near(new Vector2(expectedX, expectedY), crate.Transform.Position);
    }

    [Fact]
    public void A_body_is_held_kinematic_moved_by_physics_steps_and_thrown_with_its_last_motion()
    {
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -3, 0);
        // The floor is centred at -3 and 1 high, so its top is at -2.5 and a crate of height 1
        // rests with its centre at -2.
        floor.AddComponent<BoxCollider2D>().size = new Vector2(100, 1);
        var ball = Crate("ball", new Vector3(0, -2, 0), body: true, setup: d =>
        {
            var throwing = d.SceneObject.AddComponent<ThrowOnRelease>();
            // The throw hangs on the end-drag event and is bound by method name, before the crate
            // becomes active.
            d.onEndDrag.Bind(throwing, nameof(ThrowOnRelease.Throw));
        });
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.gravityScale = 1f;
        host.Step(30);

        Press(0f, -2f);
        // While held the body is kinematic with no velocity of its own, so gravity and earlier
        // motion do not pull it off the pointer.
        Assert.Equal(RigidbodyType2D.Kinematic, rb.bodyType);
        Assert.Equal(Vector2.Zero, rb.velocity);

        // Each frame of 0.02 s moves the pointer by (0.2, 0.1), which is 10 units/s sideways and 5
        // upwards, ending at (4, 0). The checks below allow the body to lag by under 1 unit and to
        // leave at over half the sideways speed.
        for (int i = 1; i <= 20; i++)
            MoveTo(0.2f * i, -2f + 0.1f * i);
        Assert.True(rb.position.X > 3f, $"held body at {rb.position} lags the pointer");
        Assert.Equal(rb.position.X, ball.Transform.Position.X);

        Release();
        Assert.Equal(RigidbodyType2D.Dynamic, rb.bodyType);
        Assert.True(rb.velocity.X > 5f, $"released at {rb.velocity}: not thrown");
        float releasedAt = rb.position.X;
        // Two seconds are enough for the thrown ball to travel on, fall and come to rest on the
        // floor at about -2 again.
        host.Step(100);
        Assert.True(rb.position.X > releasedAt + 1f);
        Assert.InRange(rb.position.Y, -2.1f, -1.9f);
    }

    [Fact]
    public void A_press_on_nothing_or_on_an_object_without_draggable_picks_nothing_and_plays_nothing()
    {
        var plain = new SceneObject("plain");
        plain.Transform.Position = new Vector3(3, 0, 0);
        plain.AddComponent<BoxCollider2D>();

        // Nothing is at x = -3, while x = 3 hits a collider whose object has no Draggable; the two
        // misses take different ways to the same result.
        Press(-3f, 0f);
        Assert.Null(controller.draggedObject);
        Release();
        Press(3f, 0f);
        Assert.Null(controller.draggedObject);
        Release();

        Assert.Null(audio.clip);
        Assert.False(audio.IsPlaying);
    }

    [Fact]
    public void While_inactive_a_press_picks_nothing_but_an_earlier_pick_is_still_released()
    {
        var crate = Crate("crate", Vector3.Zero);
        controller.active = false;
        Press(0f, 0f);
        Assert.Null(controller.draggedObject);
        Release();

        controller.active = true;
        Press(0f, 0f);
        // Switched off in the middle of a drag. The flag bars new picks, but the release must
        // still go through, or the crate would stay held and its end event never fire.
        controller.active = false;
        Release();

        Assert.False(crate.dragged);
        Assert.Equal(new[] { "crate:begin", "crate:end" }, calls);
        Assert.Same(drop, audio.clip);
        Assert.True(audio.IsPlaying);
    }

    [Fact]
    public void The_drawing_order_is_raised_while_held_and_the_pointer_hidden_when_asked()
    {
        var crate = Crate("crate", Vector3.Zero, setup: d =>
        {
            d.spriteLayerOrderPickupOffset = 5;
            d.showAndHideMouseCursor = true;
        });
        var sr = crate.GetComponent<SpriteRenderer>()!;
        // The order at start is remembered, so the pick-up offset gives 2 + 5 = 7 and the release
        // returns to exactly 2.
        Assert.Equal(2, crate.initialSpriteLayerOrder);

        Press(0f, 0f);
        Assert.Equal(7, sr.sortingOrder);
        Assert.False(host.World.Input.CursorVisible);

        Release();
        Assert.Equal(2, sr.sortingOrder);
        Assert.True(host.World.Input.CursorVisible);
    }

    [Fact]
    public void Over_two_overlapping_objects_the_one_nearer_the_camera_is_picked()
    {
        var back = Crate("back", new Vector3(0, 0, 0), body: true);
        var front = Crate("front", new Vector3(0.5f, 0, -1), body: true);

        // At x = 0.25 the press is inside both crates, which span -0.5 to 0.5 and 0 to 1. The
        // lower z wins; moving the other crate to -2 afterwards turns the choice round, which
        // rules out creation order as the reason.
        Press(0.25f, 0f);
        Assert.Same(front, controller.draggedObject);
        Release();

        back.Transform.Position = new Vector3(0, 0, -2);
        Press(0.25f, 0f);
        Assert.Same(back, controller.draggedObject);
        Release();
    }

    [Fact]
    public void Delayed_activation_accepts_pick_ups_again_after_the_time()
    {
        controller.active = false;
        controller.DelayedActivation(0.5f);

        // 0.4 s falls short of the 0.5 s delay and 0.54 s in all is past it, with room for a frame
        // or two of rounding.
        host.StepSeconds(0.4f);
        Assert.False(controller.active);
        host.StepSeconds(0.14f);
        Assert.True(controller.active);
    }

    [Fact]
    public void A_press_the_interface_took_does_not_reach_the_stage()
    {
        Crate("crate", Vector3.Zero);
        var blocker = new SceneObject("ui").AddComponent<PressTaker>();
        host.Step();

        Press(0f, 0f);
        Assert.Null(controller.draggedObject);
        Release();

        // The same press now lands on the crate, which shows that the claimed pointer was what
        // blocked it.
        blocker.Enabled = false;
        Press(0f, 0f);
        Assert.NotNull(controller.draggedObject);
    }

    [Fact]
    public void The_drag_area_outline_is_offered_to_the_debug_overlay_only_when_it_limits()
    {
        var shapes = Engine.Debug.DebugShapes.For(host.World);
        shapes.Enabled = true;
        controller.dragArea = new Rect(-8, -3, 16, 8);

        // A drag area alone offers no shape; it has to be in force as a limit as well.
        shapes.Collect();
        Assert.Equal(0, shapes.Count);

        controller.limitDragWithinArea = true;
        shapes.Collect();
        var outline = Assert.Single(shapes.Shapes.ToArray());
        Assert.Equal(controller.dragAreaColor, outline.Color);
        var corners = shapes.Points.Slice(outline.Start, outline.Count).ToArray();
        // The rectangle is given as x, y, width and height, so the corner opposite (-8, -3) is (-8
        // + 16, -3 + 8) = (8, 5).
        Assert.Contains(new Vector2(-8, -3), corners);
        Assert.Contains(new Vector2(8, 5), corners);
    }

    /// <summary>Marks every press as the interface's before behaviours update (the physics step comes first).</summary>
    private sealed class PressTaker : Component
    {
        protected override void OnFixedUpdate() => World.Input.PointerTakenByUI = true;
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        private readonly float tolerance;

        public Vector3Comparer(float tolerance) => this.tolerance = tolerance;

        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < tolerance;

        /// <summary>
        /// Vectors that are equal within the tolerance must have equal hash codes, and a hash of
        /// their components would differ; a constant keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>
/// Plays the physics demo scene as a whole: the bodies must settle, then one ball is dragged,
/// thrown and must settle inside the same limits. The steps build on each other, since the ball is
/// grabbed where it came to rest.
/// </summary>
public sealed class PhysicsDemoSceneTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_demo_settles_on_the_floor_and_a_ball_can_be_dragged_and_thrown()
    {
        host.World.Scenes.LoadSceneFileNow("scenes/DemoPhysics.json");
        host.StepSeconds(4f);

        var draggables = host.World.FindAll<Draggable>();
        Assert.Equal(10, draggables.Count);
        var floor = host.World.FindObject("Floor/Visual")!.GetComponent<SpriteRenderer>()!;
        Assert.All(draggables, d =>
        {
            // Resting bodies overlap the floor's picture, so they must be drawn over it.
            Assert.True(d.GetComponent<SpriteRenderer>()!.SortingLayerIndex > floor.SortingLayerIndex, $"{d.Name} is drawn behind the floor");
            var rb = d.GetComponent<Rigidbody2D>()!;
            Assert.True(d.usePhysicsBody);
            Assert.InRange(rb.position.Y, -3.95f, 0f);
            Assert.InRange(rb.position.X, -8.8f, 8.8f);
            Assert.True(rb.velocity.Length() < 0.5f, $"{d.Name} still moves at {rb.velocity}");
        });

        var camera = Camera.Main!;
        var ball = host.World.FindObject("Ball red")!.GetComponent<Rigidbody2D>()!;
        var from = camera.WorldToScreenPoint(new Vector3(ball.position, 0));
        var to = camera.WorldToScreenPoint(new Vector3(2f, 3f, 0));
        // The pointer is kept down at the end of the move, so the held state can be checked before
        // the separate release throws the ball.
        host.Drag(from, to, frames: 12, release: false);
        Assert.True(ball.SceneObject.GetComponent<Draggable>()!.dragged);
        Assert.Equal(RigidbodyType2D.Kinematic, ball.bodyType);

        host.PointerUp();
        host.Step();
        Assert.Equal(RigidbodyType2D.Dynamic, ball.bodyType);
        // The drag ran towards x = 2, so a clear speed to the right shows that the ball took over
        // the pointer's motion.
        Assert.True(ball.velocity.X > 3f, $"released at {ball.velocity}");

        host.StepSeconds(4f);
        Assert.InRange(ball.position.Y, -3.95f, 0f);
        Assert.InRange(ball.position.X, -8.8f, 8.8f);
    }
}
