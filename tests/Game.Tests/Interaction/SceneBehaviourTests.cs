/*
 * Runs scene behaviours in a headless host and checks what they do to transforms, events, active
 * state and the Android player. Where a behaviour is under test, Make builds it and its callback
 * fills in the fields, and the test then steps frames by hand, so the outcome depends on the frame
 * count and not on real time. xUnit creates a new instance for every test case, so each case gets
 * its own host and main camera, and Dispose ends that host. For Exit there is no behaviour to
 * make: nested fakes take the place of the Android player and write calls and releases into one
 * journal.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Lumivo;
using static Support.Worlds;

namespace Game.Tests.Interaction;

public sealed class SceneBehaviourTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public SceneBehaviourTests()
    {
        // The field initializer has already created the host by the time this runs, so the camera
        // is made with a host in place.
        MainCamera();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The chosen screen edge is clamped to min and max, then the offset is added. Right with 0 to
    /// 4: 6 becomes 4, plus 0.5 is 4.5. With both limits at 0 nothing is clamped, so right gives 6
    /// + 0.5 = 6.5 and left gives -6 + 1 = -5. Side No leaves x at 2 and ignores both clamp and
    /// offset.
    /// </summary>
    [Theory]
    [InlineData(AlignToScreen.HorizontalAlignment.Right, 0f, 4f, 0.5f, 4.5f)]
    [InlineData(AlignToScreen.HorizontalAlignment.Right, 0f, 0f, 0.5f, 6.5f)]
    [InlineData(AlignToScreen.HorizontalAlignment.Left, -3f, 0f, 0f, -3f)]
    [InlineData(AlignToScreen.HorizontalAlignment.Left, 0f, 0f, 1f, -5f)]
    [InlineData(AlignToScreen.HorizontalAlignment.No, -3f, 0f, 1f, 2f)]
    public void Align_puts_the_object_at_the_screen_edge_with_clamp_and_offset(AlignToScreen.HorizontalAlignment side, float min, float max, float offset, float expectedX)
    {
        // Orthographic size 5 at aspect 1.2: the screen spans x from -6 to 6.
        host.ScreenSize = new Vector2(600, 500);
        var align = Make<AlignToScreen>(a =>
        {
            a.alignInScreenSpace = side;
            a.clampXMin = min;
            a.clampXMax = max;
            // The y offset of 9 must have no effect: the expected position keeps y at 1.
            a.worldSpaceOffset = new Vector2(offset, 9f);
            a.Transform.Position = new Vector3(2f, 1f, 3f);
        });

        // No frame is stepped before this check, so with the default method the alignment has to
        // happen while the object is being made.
        Assert.Equal(new Vector3(expectedX, 1f, 3f), align.Transform.Position);
    }

    [Fact]
    public void Align_on_first_frame_waits_for_the_frame_and_none_never_moves()
    {
        host.ScreenSize = new Vector2(600, 500);
        var late = Make<AlignToScreen>(a => { a.alignInScreenSpace = AlignToScreen.HorizontalAlignment.Right; a.alignOnMethod = AlignToScreen.Method.OnFirstFrame; });
        var never = Make<AlignToScreen>(a => { a.alignInScreenSpace = AlignToScreen.HorizontalAlignment.Right; a.alignOnMethod = AlignToScreen.Method.None; });
        // Making the object must not move it yet; the move to the right edge, 600 / 500 * 5 = 6,
        // belongs to the first step.
        Assert.Equal(0f, late.Transform.Position.X);

        host.Step();

        Assert.Equal(6f, late.Transform.Position.X, 4);
        Assert.Equal(0f, never.Transform.Position.X);
    }

    /// <summary>
    /// Escape counts as the back button on Android alone; the Desktop row with Key.Back shows that
    /// this key raises nothing there.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop, Key.Escape, 0)]
    [InlineData(RuntimePlatform.Editor, Key.Escape, 0)]
    [InlineData(RuntimePlatform.Desktop, Key.Back, 0)]
    [InlineData(RuntimePlatform.Android, Key.Escape, 1)]
    [InlineData(RuntimePlatform.Android, Key.Space, 0)]
    public void Back_event_fires_only_on_android_once_per_press(RuntimePlatform platform, Key key, int expected)
    {
        host.World.Services.Platform = platform;
        int fired = 0;
        Make<AndroidBackEvent>(b => b.AndroidBackButtonPressed.AddListener(() => fired++));

        host.KeyDown(key);
        // The key stays down for three frames and is then released, so a behaviour that fired on
        // every held frame, or again on release, would count more than 1.
        host.Step(3);
        host.KeyUp(key);
        host.Step();

        Assert.Equal(expected, fired);
    }

    [Fact]
    public void Keep_rotation_holds_the_world_rotation_under_a_turning_parent()
    {
        var parent = new SceneObject("parent");
        var keep = Make<KeepRotation>(k => k.Transform.LocalRotation = MathUtil.FromZDegrees(30f), parent);
        // The parent has not turned yet, so this world rotation equals the local 30 degrees.
        var initial = keep.Transform.Rotation;

        for (int i = 0; i < 10; i++)
        {
            parent.Transform.RotateZ(17f);
            host.Step();
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so 0.99999 allows about half a degree of drift, while the parent turns 170
            // degrees over the loop.
            Assert.True(Quaternion.Dot(initial, keep.Transform.Rotation) > 0.99999f, $"frame {i}: rotation drifted to {MathUtil.ZDegrees(keep.Transform.Rotation)}");
        }
    }

    [Fact]
    public void Rotate_spins_at_the_speeds_read_at_creation()
    {
        host.FrameDelta = 0.1f;
        var rotate = Make<Rotate>(r => r.speedZ = 90f);
        // This late change must be ignored: five frames of 0.1 s at 90 degrees per second give 45,
        // whereas 1000 would give 500.
        rotate.speedZ = 1000f;

        host.Step(5);

        Assert.Equal(45f, MathUtil.ZDegrees(rotate.Transform.Rotation), 2);
    }

    [Fact]
    public void Scale_reaches_the_final_scale_after_one_over_speed_seconds_and_reports_once()
    {
        // The final scale and speed are left at their defaults. One frame of 0.05 s has to bring t
        // to 0.25, so the change takes four frames, or 0.2 s.
        host.FrameDelta = 0.05f;
        int reports = 0;
        var scale = Make<Scale>(s =>
        {
            s.Transform.LocalScale = new Vector3(2f);
            s.onScaleChangeFinished.AddListener(() => reports++);
        });

        host.Step();
        // At t = 0.25 the smooth step 3t² − 2t³ gives 0.15625 of the change (linear would give 0.25).
        Assert.Equal(2f + (1.5f - 2f) * 0.15625f, scale.Transform.LocalScale.X, 4);
        // Three more frames take t from 0.25 to 1, where the scale must be exactly the final one
        // and the behaviour switches itself off.
        host.Step(3);
        Assert.Equal(new Vector3(1.5f), scale.Transform.LocalScale);
        Assert.Equal(1, reports);
        Assert.False(scale.Enabled);

        host.Step(3);
        Assert.Equal(1, reports);
        // Enabling it again does not start the change over: that would take four frames, yet the
        // second report comes after one.
        scale.Enabled = true;
        host.Step();
        Assert.Equal(2, reports);
    }

    [Fact]
    public void Scale_from_an_authored_start_sets_it_first()
    {
        var scale = Make<Scale>(s =>
        {
            s.translateStartingFrom = true;
            s.initialLocalScale = new Vector3(0.1f);
        });
        // Checked without a step, because the starting scale has to be in place before the first
        // frame shows the object.
        Assert.Equal(new Vector3(0.1f), scale.Transform.LocalScale);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false, false)]
    [InlineData(RuntimePlatform.Android, true, true)]
    [InlineData(RuntimePlatform.WebPage, false, false)]
    [InlineData(RuntimePlatform.Desktop, false, true)]
    public void Platform_dependent_state_follows_the_flag_of_the_platform(RuntimePlatform platform, bool flag, bool expectedActive)
    {
        // The platform has to be set before Make, since the active state is checked without
        // stepping a frame.
        host.World.Services.Platform = platform;
        // All three flags get the same value, so a row needs no flag of its own per platform.
        // Desktop stays active with all of them false, so none of them governs it.
        var state = Make<PlatformDependentState>(p => { p.android = flag; p.webGL = flag; p.iOS = flag; });
        Assert.Equal(expectedActive, state.SceneObject.ActiveSelf);
    }

    private sealed class FakeJava : IAndroidJavaObject
    {
        public List<string> Journal { get; init; } = new();

        public string Name { get; init; } = "PlayerClass";

        public bool FailCall { get; init; }

        /// <summary>
        /// The child gets the same list, so calls on the root and on objects reached through it
        /// land in one journal in the order they happen.
        /// </summary>
        public IAndroidJavaObject GetStatic(string fieldName) => new FakeJava { Journal = Journal, Name = fieldName, FailCall = FailCall };

        public void Call(string methodName, params object[] arguments)
        {
            // Written before the possible throw, so a failing call is recorded too. A bool
            // argument is formatted as "True".
            Journal.Add($"{Name}.{methodName}({string.Join(",", arguments)})");
            if (FailCall)
                throw new InvalidOperationException("activity gone");
        }

        public void Dispose() => Journal.Add($"release {Name}");
    }

    private sealed class FakePlayer : IAndroidPlayer
    {
        public FakeJava Root { get; init; } = new();

        /// <summary>
        /// Hands out the same root object, so a test can still read its journal after the caller
        /// has disposed it.
        /// </summary>
        public IAndroidJavaObject OpenPlayerClass() => Root;
    }

    [Fact]
    public void Exit_moves_the_android_task_to_the_background_and_releases_the_player()
    {
        host.World.Services.Platform = RuntimePlatform.Android;
        var player = new FakePlayer();
        host.World.Services.Set<IAndroidPlayer>(player);

        GameController.Exit();

        // The order matters: the call comes first, then the activity is released, and the class it
        // was taken from goes last.
        Assert.Equal(new[] { "currentActivity.moveTaskToBack(True)", "release currentActivity", "release PlayerClass" }, player.Root.Journal);
    }

    [Fact]
    public void Exit_passes_a_failure_on_after_releasing_the_player()
    {
        host.World.Services.Platform = RuntimePlatform.Android;
        var player = new FakePlayer { Root = new FakeJava { FailCall = true } };
        host.World.Services.Set<IAndroidPlayer>(player);

        // The exception must reach the caller, and the release must still have happened on the way
        // out.
        Assert.Throws<InvalidOperationException>(GameController.Exit);
        Assert.Contains("release PlayerClass", player.Root.Journal);
    }

    [Fact]
    public void Exit_does_nothing_off_android()
    {
        // The platform is left at the host's default; the player is registered all the same, so an
        // empty journal shows it was not used.
        var player = new FakePlayer();
        host.World.Services.Set<IAndroidPlayer>(player);

        GameController.Exit();

        Assert.Empty(player.Root.Journal);
    }
}
