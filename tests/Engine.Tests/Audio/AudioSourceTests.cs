/*
 * Checks when an AudioSource counts as playing, first with its state kept by time and then against
 * a FakeDevice that records what it is told. The tests start a source and step frames of 0.1 s, so
 * clip lengths turn into countable frames. The fakes hold no clock: a FakeVoice sounds until Stop
 * or the test silences it, which separates the end by time from the end the device reports.
 * AudioListener.volume is static, so it is set to 1 before and after a test, and the collection
 * keeps classes sharing such state from running in parallel.
 */
using Engine.Tests.Animation;
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

[Collection(ProcessWideState.Name)]
public sealed class AudioSourceTests : IDisposable
{
    private readonly TestContent content = new("scenes/Main.json");

    public AudioSourceTests()
    {
        content
            .Write("scenes/Main.json", """
                { "objects": [ { "name": "Music", "components": [
                  { "type": "Engine.AudioSource", "clip": "sounds/tune.wav", "loop": true, "playOnAwake": true, "volume": 0.5 } ] } ] }
                """);
        // The scene refers to sounds/tune.wav, so the file must exist before a test loads the
        // scene.
        WriteTune(content.Root);
        AudioListener.volume = 1f;
    }

    public void Dispose()
    {
        AudioListener.volume = 1f;
        content.Dispose();
    }

    private static AudioSource Speaker(AudioClip? clip)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    [Fact]
    public void A_sound_plays_until_its_clip_has_ended_by_time_and_is_heard_nowhere_without_a_device()
    {
        using var rig = new AnimRig(dt: 0.1f);
        var source = Speaker(AudioClip.Create("pop", 0.45f));
        rig.Host.World.Clock.TimeScale = 0f; // sound runs on real time
        source.Play();
        var playing = new List<bool>();
        // The clip lasts 0.45 s: after four frames 0.4 s have passed and it still plays, after the
        // fifth 0.5 s have passed and it has ended.
        for (int i = 0; i < 6; i++)
        {
            rig.Host.Step();
            playing.Add(source.IsPlaying);
        }
        Assert.Equal(new[] { true, true, true, true, false, false }, playing);
        // A source that ended goes back to time 0 instead of staying at the clip's length.
        Assert.Equal(0f, source.time);

        source.Play();
        rig.Host.Step(2);
        source.Play(); // from the start again
        // Counted from the second Play this is 0.4 s, short of the clip's 0.45 s. Had the first
        // Play gone on, 0.6 s would have passed and the source would have ended.
        rig.Host.Step(4);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(1, rig.Host.Log.Count("No audio device: sounds are kept by time and not heard."));
    }

    [Fact]
    public void A_looping_sound_never_ends_and_pause_holds_its_time()
    {
        using var rig = new AnimRig(dt: 0.1f);
        var source = Speaker(AudioClip.Create("hum", 0.25f));
        source.loop = true;
        source.Play();
        // 100 frames make 10 s, or 40 rounds of the clip, so the time has to wrap to stay within
        // 0.25 s.
        rig.Host.Step(100);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.time, 0f, 0.25f);

        float at = source.time;
        source.Pause();
        rig.Host.Step(10);
        // A paused source still counts as playing, so IsPlaying alone does not tell whether its
        // time moves on.
        Assert.True(source.IsPlaying && source.IsPaused);
        Assert.Equal(at, source.time);
        source.UnPause();
        rig.Host.Step();
        // One frame adds 0.1 s, which is not a whole number of 0.25 s rounds, so even a wrapped
        // time must differ.
        Assert.NotEqual(at, source.time);

        source.clip = AudioClip.Create("other", 1f); // a new clip stops the old one
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Content_authors_a_source_that_plays_when_enabled_and_stops_when_disabled()
    {
        using var host = content.Host();
        host.FrameDelta = 0.1f;
        host.LoadScene(0);
        var music = host.World.FindFirst<AudioSource>()!;
        Assert.Equal(0.5f, music.clip!.Duration, 4);
        Assert.True(music.IsPlaying);
        // 2 s is four times the clip's length, so the source plays on because the scene sets loop.
        host.Step(20);
        Assert.True(music.IsPlaying);

        music.SceneObject.SetActive(false);
        Assert.False(music.IsPlaying);
        music.Play();
        Assert.False(music.IsPlaying);
        Assert.Contains(host.Log.Messages, m => m.Contains("is disabled and cannot play", StringComparison.Ordinal));
        // With playOnAwake the source starts at this enabling too, not just at the first one.
        music.SceneObject.SetActive(true);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void The_device_gets_the_listener_volume_and_source_settings_and_confirms_the_end()
    {
        using var rig = new AnimRig(dt: 0.1f);
        var device = new FakeDevice();
        rig.Host.World.Services.Set<IAudioDevice>(device);
        var clip = rig.Host.World.Assets.Load<AudioClip>(WriteTune(rig.ContentRoot));
        var source = Speaker(clip);
        source.volume = 0.8f;
        AudioListener.volume = 0.25f;
        source.Play();
        // No frame has run yet: Play itself makes the voice, sets its volume and starts it at 0.
        var voice = Assert.Single(device.Voices);
        Assert.Equal(("play 0", 0.8f), (voice.Calls[^1], voice.Volume));
        rig.Host.Step();
        Assert.Equal(0.25f, device.MasterVolume);

        // 7 is above the allowed volume and reaches the device as 1. FakeDevice stores what it is
        // given, so the limit is applied before the device gets the value.
        AudioListener.volume = 7f;
        source.volume = 0.3f;
        rig.Host.Step();
        Assert.Equal((1f, 0.3f), (device.MasterVolume, voice.Volume));

        // The clip (0.5 s) has ended by time, but the device still sounds: the source waits for it.
        rig.Host.Step(4);
        Assert.True(source.IsPlaying);
        voice.Sounding = false;
        rig.Host.Step();
        Assert.False(source.IsPlaying);

        // A device that never confirms is given half a second.
        source.Play();
        voice.Sounding = true;
        // The clip's 0.5 s and the 0.5 s of waiting make 1.0 s: after nine frames (0.9 s) the
        // source still waits, and the tenth ends it by stopping the voice.
        rig.Host.Step(9);
        Assert.True(source.IsPlaying);
        rig.Host.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal("stop", voice.Calls[^1]);
        Assert.DoesNotContain(rig.Host.Log.Messages, m => m.Contains("audio device", StringComparison.Ordinal));
    }

    [Fact]
    public void A_device_that_failed_to_open_is_reported_once_and_the_state_is_kept_by_time()
    {
        using var rig = new AnimRig(dt: 0.1f);
        rig.Host.World.Services.Set<IAudioDevice>(new FakeDevice { Ready = false });
        var source = Speaker(rig.Host.World.Assets.Load<AudioClip>(WriteTune(rig.ContentRoot)));
        source.Play();
        rig.Host.Step(4);
        Assert.True(source.IsPlaying);
        // The fifth frame brings the time to the full 0.5 s, and reaching the length counts as the
        // end.
        rig.Host.Step();
        Assert.False(source.IsPlaying);
        source.Play();
        // The words in brackets come from the device's Problem. The second Play adds no second
        // line.
        Assert.Equal(1, rig.Host.Log.Count("The audio device is not available (no sound card): sounds are kept by time and not heard."));
    }

    /// <summary>Writes a 0.5 s WAV file into a content folder and gives its content path.</summary>
    private static string WriteTune(string contentRoot)
    {
        Directory.CreateDirectory(Path.Combine(contentRoot, "sounds"));
        File.WriteAllBytes(Path.Combine(contentRoot, "sounds", "tune.wav"), AudioClipTests.Wav(1, 1, 1000, 16, 500));
        return "sounds/tune.wav";
    }

    private sealed class FakeDevice : IAudioDevice
    {
        /// <summary>
        /// Drives both IsReady and Problem, so a device that is not ready also gives its reason.
        /// </summary>
        public bool Ready { get; set; } = true;

        public List<FakeVoice> Voices { get; } = new();

        public bool IsReady => Ready;

        public string? Problem => Ready ? null : "no sound card";

        public float MasterVolume { get; set; } = 1f;

        public IAudioVoice? CreateVoice(AudioClip clip)
        {
            var v = new FakeVoice();
            Voices.Add(v);
            return v;
        }

        public void Update()
        {
        }

        public void Dispose()
        {
        }
    }

    private sealed class FakeVoice : IAudioVoice
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Tests set this directly to act as a device that has finished or that goes on sounding.
        /// </summary>
        public bool Sounding { get; set; }

        public float Volume { get; set; } = 1f;

        public bool Loop { get; set; }

        public bool IsPlaying => Sounding;

        public void Play(float seconds)
        {
            Calls.Add($"play {seconds}");
            Sounding = true;
        }

        public void Stop()
        {
            Calls.Add("stop");
            Sounding = false;
        }

        /// <summary>
        /// Leaves Sounding as it is, so a paused voice still reports that it plays.
        /// </summary>
        public void Pause() => Calls.Add("pause");

        public void Resume() => Calls.Add("resume");

        public void Dispose() => Calls.Add("dispose");
    }
}
