/*
 * Runs the start-up scene on a headless host and checks when its jingle plays and what moves the
 * game on to the next scene. The host's build list holds the start-up scene twice, so an active
 * build index of 1 shows that the first scene ended or was skipped. StartJingle loads scene 0 and
 * returns its Jingle; the tests then step frames and feed pointer or touch input. A test that
 * depends on the platform or on a finger already down sets that up before StartJingle.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Vanteo.Animation;

namespace Kit.Tests.Core;

public sealed class JingleTests : IDisposable
{
    private readonly HeadlessHost host = NewHost();

    public void Dispose() => host.Dispose();

    // The kit does not know the game, so the scene after the start-up scene is a second start-up scene.
    private static HeadlessHost NewHost()
    {
        var root = ContentRoot.Find();
        var settings = ContentLoader.LoadProjectManifest(Path.Combine(root, ContentRoot.MarkerFile));
        settings.buildList = new List<string> { "scenes/Startup.json", "scenes/Startup.json" };
        return new HeadlessHost(root, settings);
    }

    private Jingle StartJingle()
    {
        host.LoadScene(0);
        var jingle = host.World.FindFirst<Jingle>();
        Assert.NotNull(jingle);
        return jingle;
    }

    [Fact]
    public void The_jingle_plays_after_a_tenth_of_a_second_and_its_last_event_loads_the_next_scene()
    {
        var jingle = StartJingle();
        host.StepSeconds(0.05f);
        Assert.False(jingle.audioSource!.IsPlaying);
        host.StepSeconds(0.1f);
        Assert.True(jingle.audioSource.IsPlaying);
        Assert.Equal("Jingle", jingle.animator!.CurrentStateName);

        // The clock also counts the 0.15 s stepped above, so the range covers the whole run and
        // not just this wait.
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene.BuildIndex == 1, 5f));
        Assert.InRange(host.World.Clock.Time, 3.2, 3.5);
    }

    [Fact]
    public void A_click_before_the_start_cancels_the_jingle_and_loads_the_next_scene()
    {
        var jingle = StartJingle();
        // Taken before the click, so the last check looks at the first scene's source and not at
        // one in the scene loaded next.
        var sound = jingle.audioSource!;
        host.PointerDown(new Vector2(640, 360));
        host.Step();
        host.PointerUp();
        host.StepSeconds(0.3f);
        Assert.Equal(1, host.World.Scenes.ActiveScene.BuildIndex);
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void In_the_editor_the_default_playback_skips_at_once()
    {
        host.World.Services.Platform = RuntimePlatform.Editor;
        StartJingle();
        host.Step();
        Assert.Equal(1, host.World.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void On_a_phone_a_finger_already_down_does_not_skip_but_a_new_touch_does()
    {
        host.World.Services.Platform = RuntimePlatform.Android;
        var held = new Touch { fingerId = 1, position = new Vector2(100, 100), phase = TouchPhase.Began };
        host.World.Input.SetTouches(new[] { held });
        // This step uses up the Began phase before the scene exists, so the jingle meets a finger
        // that is merely held.
        host.Step();
        StartJingle();
        host.StepSeconds(0.5f);
        Assert.Equal(0, host.World.Scenes.ActiveScene.BuildIndex);

        host.World.Input.SetTouches(new[] { held with { phase = TouchPhase.Ended } });
        host.Step();
        host.World.Input.SetTouches(new[] { new Touch { fingerId = 2, position = new Vector2(50, 50), phase = TouchPhase.Began } });
        host.Step(2);
        Assert.Equal(1, host.World.Scenes.ActiveScene.BuildIndex);
    }
}
