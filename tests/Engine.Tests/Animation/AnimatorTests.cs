/*
 * Checks the Animator by stepping a host at a fixed frame length and comparing states, times,
 * written members, fired events and logged messages. Each test builds an AnimRig, gives it a
 * controller or a single clip, sets parameters or calls Play, then steps and asserts. At the
 * default step of 0.1 s the frame count gives the elapsed time, so five frames are 0.5 s. Many
 * counts rest on one rule: the frame that takes a transition leaves the new state at time zero,
 * and the next frame is the first to advance it.
 */
using Engine.Content;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    private static AnimatorController WandController()
    {
        // Idle ⇄ Ready on the bool "ready"; any state → Deny on the trigger "denial"; Deny → Idle at its end.
        return new AnimatorController()
            .AddParameter("ready", AnimatorParameterType.Bool)
            .AddParameter("denial", AnimatorParameterType.Trigger)
            .AddState("Idle", AnimRig.Clip(1f, loop: true))
            .AddState("Ready", AnimRig.Clip(1f, loop: true))
            .AddState("Deny", AnimRig.Clip(0.5f))
            .AddTransition("Idle", "Ready", new[] { AnimatorCondition.True("ready") })
            .AddTransition("Ready", "Idle", new[] { AnimatorCondition.False("ready") })
            .AddTransition(AnimatorController.AnyState, "Deny", new[] { AnimatorCondition.Trigger("denial") })
            .AddTransition("Deny", "Idle", exitTime: 1f);
    }

    [Fact]
    public void A_bool_moves_between_states_both_ways()
    {
        using var rig = new AnimRig();
        var anim = rig.Animate(WandController());
        rig.Host.Step(3);
        Assert.True(anim.CurrentState.IsName("Idle"));

        anim.SetBool("ready", true);
        Assert.True(anim.GetBool("ready"));
        rig.Host.Step();
        Assert.Equal("Ready", anim.CurrentStateName);
        // The frame that made the change adds no time to Ready; its 0.1 s is not carried over.
        Assert.Equal(0f, anim.CurrentState.NormalizedTime);
        rig.Host.Step(5);
        Assert.Equal("Ready", anim.CurrentStateName);

        anim.SetBool("ready", false);
        rig.Host.Step();
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void A_trigger_leaves_any_state_is_consumed_and_waits_until_a_transition_can_use_it()
    {
        using var rig = new AnimRig();
        var anim = rig.Animate(WandController());
        anim.SetBool("ready", true);
        // Two frames are more than enough for Idle → Ready, so the trigger below starts from a
        // state other than the default one.
        rig.Host.Step(2);
        Assert.Equal("Ready", anim.CurrentStateName);

        anim.SetTrigger("denial");
        rig.Host.Step();
        Assert.Equal("Deny", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("denial"));

        // Set again while denying: the any-state transition does not restart Deny, so the trigger waits.
        anim.SetTrigger("denial");
        // Deny lasts 0.5 s and was entered at zero, so four frames bring it to 0.4 s, one frame
        // short of its exit.
        rig.Host.Step(4);
        Assert.Equal("Deny", anim.CurrentStateName);
        Assert.True(anim.IsTriggerSet("denial"));
        rig.Host.Step(); // Deny reaches its end: exit to Idle
        Assert.Equal("Idle", anim.CurrentStateName);
        // The exit and the trigger take separate frames: one step makes at most the move to Idle
        // here, and the trigger is still set when the next step begins.
        rig.Host.Step(); // the waiting trigger is used now
        Assert.Equal("Deny", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("denial"));

        // With the trigger reset before any step, Deny must run out normally. Five frames reach
        // 0.5 s and exit to Idle; if the trigger had survived, the sixth would enter Deny again
        // instead of Ready.
        anim.SetTrigger("denial");
        anim.ResetTrigger("denial");
        rig.Host.Step(5);
        rig.Host.Step(); // Idle, then Idle → Ready because "ready" is still true
        Assert.Equal("Ready", anim.CurrentStateName);
    }

    [Fact]
    public void An_exit_time_ends_a_state_on_the_frame_it_is_reached_and_comes_round_once_per_loop()
    {
        using var rig = new AnimRig();
        // Deny tests an exit time with no condition, Spin one that must coincide with a true
        // condition. Done has no clip, which a state is allowed to lack.
        var controller = new AnimatorController()
            .AddParameter("go", AnimatorParameterType.Bool)
            .AddState("Deny", AnimRig.Clip(0.5f))
            .AddState("Spin", AnimRig.Clip(1f, loop: true))
            .AddState("Done", null)
            .AddTransition("Deny", "Spin", exitTime: 1f)
            .AddTransition("Spin", "Done", new[] { AnimatorCondition.True("go") }, exitTime: 0.5f);
        var anim = rig.Animate(controller);
        rig.Host.Step(4);
        Assert.Equal("Deny", anim.CurrentStateName);
        // Four frames are 0.4 s of a 0.5 s clip: 0.4 / 0.5 = 0.8. The fifth makes 1.0 and leaves
        // on that same frame.
        Assert.Equal(0.8f, anim.CurrentState.NormalizedTime, 4);
        rig.Host.Step();
        Assert.Equal("Spin", anim.CurrentStateName);

        rig.Host.Step(7); // 0.7 s into Spin: this pass's exit point (0.5) has gone by
        // Setting the condition after the exit point has passed must not cause a late exit. The
        // transition is open only on the frame that crosses 0.5, 1.5 and so on, which is why Spin
        // lasts until 1.5 s.
        anim.SetBool("go", true);
        rig.Host.Step(7); // 1.4 s
        Assert.Equal("Spin", anim.CurrentStateName);
        rig.Host.Step(); // 1.5 s: the next pass's exit point
        Assert.Equal("Done", anim.CurrentStateName);
    }

    [Fact]
    public void Play_by_name_starts_at_a_normalised_time_and_restart_goes_back_in_the_current_state()
    {
        using var rig = new AnimRig();
        // The value equals the time in seconds, so the position shows directly which clip time was
        // sampled.
        var walk = AnimRig.Clip(2f).AddCurve(string.Empty, null, "position.x", new Curve(new Keyframe(0f, 0f), new Keyframe(2f, 2f)));
        var anim = rig.Animate(new AnimatorController().AddState("Stand", null).AddState("Walk", walk));
        rig.Host.Step();

        anim.Play("Walk", 0.5f);
        Assert.Equal("Walk", anim.CurrentStateName);
        rig.Host.Step();
        // Play at 0.5 of a 2 s clip starts at 1.0 s. The next step adds 0.1 s, giving 1.1 s, which
        // is 0.55 normalised and 1.1 on the curve.
        Assert.Equal(0.55f, anim.CurrentState.NormalizedTime, 4);
        Assert.Equal(1.1f, rig.Root.Transform.LocalPosition.X, 4);

        anim.RestartCurrentState(0.25f);
        rig.Host.Step();
        // Restart at 0.25 goes to 0.5 s; one step makes it 0.6 s, or 0.3 normalised.
        Assert.Equal(0.3f, anim.CurrentState.NormalizedTime, 4);
        Assert.Equal(0.6f, rig.Root.Transform.LocalPosition.X, 4);

        // An unknown state name is logged and does not throw, and the current state stays as it
        // was.
        anim.Play("Run");
        Assert.Contains(rig.Host.Log.Messages, m => m.Contains("no state named 'Run'", StringComparison.Ordinal));
        Assert.Equal("Walk", anim.CurrentStateName);

        anim.Stop();
        rig.Host.Step(3);
        Assert.False(anim.IsPlaying);
        // A stopped animator keeps its last time. The Play call below names no start, so it begins
        // again from zero and one step gives 0.1 / 2 = 0.05.
        Assert.Equal(0.3f, anim.CurrentState.NormalizedTime, 4);
        anim.Play("Walk");
        rig.Host.Step();
        Assert.True(anim.IsPlaying);
        Assert.Equal(0.05f, anim.CurrentState.NormalizedTime, 4);
    }

    /// <summary>
    /// The steps range from much shorter than the 1 s clips to longer than two whole passes, so one
    /// frame may have to fire several events, including the same event more than once.
    /// </summary>
    public static TheoryData<float> Steps => new() { 0.1f, 0.3f, 0.7f, 2.5f };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Events_of_a_looping_clip_fire_once_per_pass_whatever_the_frame_step(float dt)
    {
        using var rig = new AnimRig(dt);
        var clip = AnimRig.Clip(1f, loop: true).AddEvent(0f, "Mark", "start").AddEvent(0.5f, "Mark", "mid");
        rig.Animate(clip);
        // Rounds to whole frames, so the run is only about 5 s: 0.3 gives 17 frames (5.1 s) and
        // 0.7 gives 7 frames (4.9 s). The expected counts are therefore worked out from the real
        // total.
        int frames = (int)MathF.Round(5f / dt);
        rig.Host.Step(frames);

        // For 0.7 the total is 4.9: starts at 0 to 4 make 5, and mids at 0.5 to 4.5 make 5. For
        // 2.5 the total is 5.0: the start at 5 counts as well, so there are 6 starts and 5 mids.
        // An event exactly on the final time has fired.
        double total = frames * (double)dt;
        int starts = (int)Math.Floor(total) + 1;          // at 0, 1, 2, ...
        int mids = (int)Math.Floor(total - 0.5) + 1;      // at 0.5, 1.5, ...
        Assert.Equal(starts, rig.Events.Calls.Count(c => c == "start"));
        Assert.Equal(mids, rig.Events.Calls.Count(c => c == "mid"));
        // In time order: start, mid, start, mid, ...
        for (int i = 0; i < rig.Events.Calls.Count; i++)
            Assert.Equal(i % 2 == 0 ? "start" : "mid", rig.Events.Calls[i]);
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_end_event_of_a_clip_that_does_not_loop_fires_once(float dt)
    {
        using var rig = new AnimRig(dt);
        // The events are added latest first, yet must fire by time. The one at 1 s sits exactly on
        // the clip's end, where a step that overshoots could miss it or a held pose could repeat
        // it.
        var anim = rig.Animate(AnimRig.Clip(1f).AddEvent(1f, "Ping").AddEvent(0.4f, "Count", 7));
        // Rounding up makes the run at least 6 s, far past the 1 s clip, so a repeated end event
        // would show up.
        rig.Host.Step((int)MathF.Ceiling(6f / dt));
        Assert.Equal(new[] { "count 7", "ping" }, rig.Events.Calls);

        // A new pass fires them again.
        anim.Play("Main");
        rig.Host.Step((int)MathF.Ceiling(2f / dt));
        Assert.Equal(new[] { "count 7", "ping", "count 7", "ping" }, rig.Events.Calls);
    }

    [Fact]
    public void An_event_that_stops_the_animator_drops_the_rest_of_the_step()
    {
        // One 3 s frame crosses the event at 0.5, 1.5 and 2.5 s. Halt stops the animator at the
        // first crossing, so the other two must be dropped and not kept for later frames.
        using var rig = new AnimRig(dt: 3f);
        var anim = rig.Animate(AnimRig.Clip(1f, loop: true).AddEvent(0.5f, "Halt"));
        rig.Host.Step();
        Assert.Equal(new[] { "halt" }, rig.Events.Calls);
        Assert.False(anim.IsPlaying);
        rig.Host.Step(2);
        Assert.Single(rig.Events.Calls);
    }

    [Fact]
    public void Curves_write_transform_members_and_component_members()
    {
        using var rig = new AnimRig();
        // An empty path targets the Animator's own object, and a null type targets the object
        // itself, not a component. Curve.Linear runs over times 0 to 1, which matches the 1 s
        // clip, so at 0.5 s each linear curve is halfway between its ends.
        var clip = AnimRig.Clip(1f)
            .AddCurve(string.Empty, null, "position.x", Curve.Linear(0f, 4f))
            .AddCurve(string.Empty, null, "position.y", Curve.Constant(-1f))
            .AddCurve(string.Empty, null, "rotation.z", Curve.Linear(0f, 90f))
            .AddCurve("Body", null, "scale.x", Curve.Linear(1f, 3f))
            .AddCurve("Body", typeof(Paint).FullName, "color.a", Curve.Linear(1f, 0f))
            .AddCurve("Body", typeof(Paint).FullName, "Level", Curve.Linear(0f, 10f))
            .AddCurve("Body", typeof(Paint).FullName, "count", Curve.Linear(0f, 10f))
            .AddCurve("Body", typeof(Paint).FullName, "lit", Curve.Linear(0f, 1f));
        rig.Animate(clip);
        rig.Host.Step(5); // 0.5 s
        var t = rig.Root.Transform;
        Assert.Equal(2f, t.LocalPosition.X, 4);
        Assert.Equal(-1f, t.LocalPosition.Y, 4);
        Assert.Equal(45f, MathUtil.ZDegrees(t.LocalRotation), 3);
        Assert.Equal(2f, rig.Body.Transform.LocalScale.X, 4);
        Assert.Equal(0.5f, rig.Paint.color.a, 4);
        // Only alpha has a curve, so the other channels must keep their value from Color.White.
        Assert.Equal(1f, rig.Paint.color.r);
        Assert.Equal(5f, rig.Paint.Level, 4);
        Assert.Equal(5, rig.Paint.count);
        // The flag's curve is at 0.5 here and still reads false; two frames later it is at 0.7 and
        // reads true.
        Assert.False(rig.Paint.lit);
        rig.Host.Step(2);
        Assert.True(rig.Paint.lit);

        rig.Host.Step(10); // past the end: the last pose holds
        Assert.Equal(4f, t.LocalPosition.X, 4);
        Assert.Equal(0f, rig.Paint.color.a, 4);
    }

    [Fact]
    public void Object_curves_swap_frames_and_active_curves_switch_objects()
    {
        using var rig = new AnimRig();
        var glow = new SceneObject("Glow");
        glow.Transform.SetParent(rig.Root.Transform, false);
        Frame a = new() { name = "a" }, b = new() { name = "b" }, c = new() { name = "c" };
        // The keys at 0.25, 0.45 and 0.55 s lie midway between frame times, so small rounding
        // errors in the summed time cannot move a change to another frame.
        var clip = AnimRig.Clip(1f, loop: true)
            .AddObjectCurve("Body", typeof(Paint).FullName!, "sprite", (0f, a), (0.25f, b), (0.55f, c))
            .AddCurve("Glow", null, "active", new Curve(new Keyframe(0f, 1f), new Keyframe(0.45f, 0f)) { interpolation = CurveInterpolation.Constant });
        rig.Animate(clip);
        var seen = new List<string>();
        var active = new List<bool>();
        for (int i = 0; i < 12; i++)
        {
            rig.Host.Step();
            seen.Add(rig.Paint.sprite?.name ?? "-");
            active.Add(glow.ActiveSelf);
        }
        // Frames at 0.1 … 1.2 s; the clip loops at 1 s.
        Assert.Equal(new[] { "a", "a", "b", "b", "b", "c", "c", "c", "c", "a", "a", "a" }, seen);
        Assert.Equal(new[] { true, true, true, true, false, false, false, false, false, true, true, true }, active);
    }

    [Fact]
    public void Curves_without_a_target_warn_once_and_the_others_still_play()
    {
        using var rig = new AnimRig();
        // Each of the first four curves fails for its own reason: a missing object, a component
        // that Body lacks (EventLog is on Rig), a misspelt member, and a member that holds a
        // Frame. The event has no method to receive it.
        var clip = AnimRig.Clip(1f, loop: true)
            .AddCurve("Nowhere", null, "position.x", Curve.Constant(1f))
            .AddCurve("Body", typeof(EventLog).FullName, "color.a", Curve.Constant(1f))
            .AddCurve("Body", typeof(Paint).FullName, "colour.a", Curve.Constant(1f))
            .AddCurve("Body", typeof(Paint).FullName, "sprite", Curve.Constant(1f))
            .AddCurve("Body", null, "position.y", Curve.Constant(3f))
            .AddEvent(0.5f, "Nobody");
        rig.Animate(clip);
        // The 2.5 s run samples the curves 25 times and passes the event point more than once, yet
        // each problem may be logged only once: four curves and one event make the five warnings
        // below.
        rig.Host.Step(25);
        Assert.Equal(3f, rig.Body.Transform.LocalPosition.Y);
        var warnings = rig.Host.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Equal(5, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("no object 'Nowhere'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("has no Engine.Tests.Animation.EventLog", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("Paint has no member 'colour'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("not a number or a flag", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'Nobody'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cross_fade_blends_float_curves_over_its_duration()
    {
        using var rig = new AnimRig();
        // Both curves are constant, so the position depends on the blend weight alone: 10 ×
        // weight.
        var controller = new AnimatorController()
            .AddParameter("go", AnimatorParameterType.Trigger)
            .AddState("Left", AnimRig.Clip(1f, loop: true).AddCurve(string.Empty, null, "position.x", Curve.Constant(0f)))
            .AddState("Right", AnimRig.Clip(1f, loop: true).AddCurve(string.Empty, null, "position.x", Curve.Constant(10f)))
            .AddTransition("Left", "Right", new[] { AnimatorCondition.Trigger("go") }, duration: 0.4f);
        var anim = rig.Animate(controller);
        rig.Host.Step();
        anim.SetTrigger("go");
        rig.Host.Step();
        Assert.True(anim.IsInTransition);
        // The target counts as the current state from the first frame of the fade, while the pose
        // is still entirely that of Left.
        Assert.Equal("Right", anim.CurrentStateName);
        Assert.Equal(0f, rig.Root.Transform.LocalPosition.X, 3);
        rig.Host.Step(2);
        // Two frames are 0.2 s of the 0.4 s fade, a weight of 0.5, so x = 5. Three more pass the
        // end, and Right plays alone.
        Assert.Equal(5f, rig.Root.Transform.LocalPosition.X, 3);
        rig.Host.Step(3);
        Assert.False(anim.IsInTransition);
        Assert.Equal(10f, rig.Root.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Parameters_that_do_not_exist_or_have_another_type_warn_and_change_nothing()
    {
        using var rig = new AnimRig();
        var anim = rig.Animate(WandController());
        anim.SetBool("visible", true);
        // A trigger cannot be set through SetBool. If it were, the any-state transition would
        // enter Deny within the two steps below.
        anim.SetBool("denial", true);
        anim.SetFloat("ready", 2f);
        rig.Host.Step(2);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("denial"));
        var messages = rig.Host.Log.Messages.ToList();
        Assert.Contains(messages, m => m.Contains("parameter 'visible' does not exist", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.Contains("parameter 'denial' is a Trigger, not a Bool", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.Contains("parameter 'ready' is a Bool, not a Float", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disabled_animator_holds_its_state_and_a_float_condition_moves_it_later()
    {
        using var rig = new AnimRig();
        var controller = new AnimatorController()
            .AddParameter("speed", AnimatorParameterType.Float)
            .AddState("Walk", AnimRig.Clip(1f, loop: true))
            .AddState("Run", AnimRig.Clip(1f, loop: true))
            .AddTransition("Walk", "Run", new[] { AnimatorCondition.Greater("speed", 2f) });
        var anim = rig.Animate(controller);
        rig.Host.Step(3);
        anim.Enabled = false;
        // Parameters are still stored while the animator is disabled. The condition 3 > 2 already
        // holds, but it is tested only once the animator runs again.
        anim.SetFloat("speed", 3f);
        rig.Host.Step(5);
        Assert.Equal("Walk", anim.CurrentStateName);
        // The 0.3 comes from the three frames before disabling; the five disabled frames add
        // nothing.
        Assert.Equal(0.3f, anim.CurrentState.NormalizedTime, 4);
        anim.Enabled = true;
        rig.Host.Step();
        Assert.Equal("Run", anim.CurrentStateName);
    }
}
