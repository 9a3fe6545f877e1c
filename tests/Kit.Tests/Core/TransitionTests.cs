/*
 * Checks the fade overlay's alpha and the completion events of a Transition, frame by frame on a
 * headless host. The constructor builds the object with its overlay child and subscribes to both
 * events, whose arrivals collect in a shared list. Each test starts one fade and compares alpha,
 * progress and reports after a set number of steps or seconds.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Vanteo;

namespace Kit.Tests.Core;

public sealed class TransitionTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<TransitionEvent.Type> reports = new();
    private readonly Transition transition;
    private readonly Image overlay;

    public TransitionTests()
    {
        host.World.Scenes.NewEmptyScene("Fade");
        var o = new SceneObject("Transition");
        var child = new SceneObject("Overlay");
        child.Transform.SetParent(o.Transform);
        // Nothing hands this image to the Transition, which has to find it for itself, so it is
        // built first.
        overlay = child.AddComponent<Image>();
        transition = o.AddComponent<Transition>();
        // Listeners can be added only now: the event hub needs a Transition object in the scene to
        // live on.
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, OnFadeIn);
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, OnFadeOut);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private void OnFadeIn(TransitionEvent.Response r) => reports.Add(TransitionEvent.Type.FADE_IN_COMPLETE);

    private void OnFadeOut(TransitionEvent.Response r) => reports.Add(TransitionEvent.Type.FADE_OUT_COMPLETE);

    [Fact]
    public void A_new_transition_makes_its_overlay_transparent_black()
    {
        Assert.Equal(new Color(0, 0, 0, 0), overlay.color);
    }

    /// <summary>
    /// For FADE_IN, alpha is not yet 1 after 18 steps and is exactly 1 after the 19th. The report
    /// is still missing 0.08 s later and has come by 0.13 s.
    /// </summary>
    [Theory]
    [InlineData(Transition.Type.FADE_IN, 19, 1f, TransitionEvent.Type.FADE_IN_COMPLETE)]
    [InlineData(Transition.Type.FADE_OUT, 33, 0f, TransitionEvent.Type.FADE_OUT_COMPLETE)]
    public void A_fade_ends_on_its_step_count_and_reports_after_the_post_delay(Transition.Type type, int steps, float end, TransitionEvent.Type report)
    {
        transition.Fade(type, false);
        host.Step(steps - 1);
        Assert.NotEqual(end, overlay.color.a);
        host.Step();
        Assert.Equal(end, overlay.color.a);
        Assert.False(transition.InProgress);

        host.StepSeconds(0.08f);
        Assert.Empty(reports);
        host.StepSeconds(0.05f);
        Assert.Equal(new[] { report }, reports);
    }

    [Fact]
    public void A_pre_delay_shows_the_start_at_once_and_waits_half_a_second()
    {
        transition.Fade(Transition.Type.FADE_OUT, true);
        Assert.Equal(1f, overlay.color.a);
        host.StepSeconds(0.48f);
        Assert.Equal(1f, overlay.color.a);
        // The waiting time does not count as progress.
        Assert.False(transition.InProgress);
        host.StepSeconds(0.05f);
        Assert.True(overlay.color.a < 1f);
    }

    [Fact]
    public void A_type_outside_the_enumeration_changes_nothing_and_reports_nothing()
    {
        // 7 is cast in to stand for a value that the enumeration does not define.
        transition.Fade((Transition.Type)7, false);
        host.StepSeconds(1f);
        Assert.Equal(0f, overlay.color.a);
        Assert.Empty(reports);
    }
}
