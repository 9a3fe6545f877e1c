/*
 * Checks the how-to animation shown before play: which variant it starts, and how its end hands
 * control to the player. The GameController stays inactive while it plays and becomes active when
 * it finishes or is disabled. Every test creates its own fixture with skipHowTo false, because the
 * fixture would otherwise finish the how-to first.
 */
using Engine;
using GameInputController;

namespace Game.Tests.Input;

public sealed class HowToTests
{
    [Theory]
    [InlineData(HowTo.Scene.Overland, true, "TouchOverland")]
    [InlineData(HowTo.Scene.Overland, false, "KeyboardOverland")]
    [InlineData(HowTo.Scene.Water, true, "TouchWater")]
    [InlineData(HowTo.Scene.Water, false, "KeyboardWater")]
    public void PlayScene_starts_the_variant_for_the_scene_kind_and_the_input(HowTo.Scene scene, bool mobile, string state)
    {
        using var demo = new DemoInputFixture(skipHowTo: false);
        var howTo = demo.HowTo!;
        howTo.scene = scene;

        howTo.PlayScene(mobile);
        demo.Host.Step();

        Assert.Equal(state, howTo.GetComponent<Animator>()!.CurrentStateName);
        Assert.False(demo.Controller.active);
    }

    [Fact]
    public void A_disabled_how_to_turns_the_controller_on_and_leaves_at_once()
    {
        using var demo = new DemoInputFixture(skipHowTo: false);
        var howTo = demo.HowTo!;
        howTo.scene = HowTo.Scene.Disabled;

        howTo.PlayScene(true);
        // Control is handed over inside the call, while the object's removal is checked only after
        // a step.
        Assert.True(demo.Controller.active);
        demo.Host.Step();

        Assert.True(howTo.IsDestroyed);
        Assert.Null(demo.Host.World.FindFirst<HowTo>());
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, "KeyboardOverland")]
    [InlineData(RuntimePlatform.Android, "TouchOverland")]
    public void The_demo_plays_its_how_to_first_and_its_end_turns_the_controls_on(RuntimePlatform platform, string state)
    {
        using var demo = new DemoInputFixture(platform, skipHowTo: false);
        var animator = demo.HowTo!.GetComponent<Animator>()!;
        demo.Host.Step();
        Assert.Equal(state, animator.CurrentStateName);

        // The key stays down for the rest of the test: ignored during the how-to, it must count
        // once control returns, without a new press.
        demo.Host.KeyDown(Key.Right);
        demo.Host.StepSeconds(3.5f);
        Assert.False(demo.Controller.active);
        Assert.Equal(GameController.Direction.None, demo.Controller.horizontal);

        // With 3.5 s already played, the how-to must remove itself within one further second.
        Assert.True(demo.Host.StepUntil(() => demo.Host.World.FindFirst<HowTo>() == null, 1f));
        demo.Host.Step();
        Assert.True(demo.Controller.active);
        Assert.Equal(GameController.Direction.Right, demo.Controller.horizontal);
        Assert.DoesNotContain(demo.Host.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
