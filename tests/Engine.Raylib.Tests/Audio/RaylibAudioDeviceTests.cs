using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Raylib.Audio;

namespace Engine.Raylib.Tests.Audio;

public sealed partial class RaylibAudioDeviceTests
{
    [Fact]
    public void The_real_device_plays_sounds_and_streams_with_the_engine_keeping_time()
    {
        using var host = new HeadlessHost { FrameDelta = 0.05f };
        RaylibAudioDevice device;
        using (NullSoundOutput.Ensure())
            device = RaylibAudioDevice.Install(host.World);
        using var _ = device;
        Assert.True(device.IsReady, $"the audio device did not open: {device.Problem}");
        try
        {
            var refuse = host.World.Assets.Load<AudioClip>("sounds/sfx/refuse.wav");
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            source.clip = refuse;
            source.Play();
            Assert.False(refuse.Streamed);
            Assert.Equal(1, device.VoiceCount); // decoded and given a voice

            // The source plays for the clip's length in engine time; a device still draining its tail may
            // hold it up to the grace longer (the null output usually drains at once, but not always).
            int frames = 0;
            while (source.IsPlaying && frames < 100)
            {
                host.Step();
                frames++;
            }
            int byTime = (int)MathF.Ceiling(refuse.Duration / host.FrameDelta);
            int withGrace = (int)MathF.Ceiling((refuse.Duration + AudioSource.DeviceGrace) / host.FrameDelta);
            Assert.InRange(frames, byTime, withGrace);

            AudioListener.volume = 0.25f;
            host.Step();
            Assert.Equal(0.25f, device.MasterVolume, 3);

            var music = new SceneObject("music").AddComponent<AudioSource>();
            music.clip = host.World.Assets.Load<AudioClip>("sounds/music/music_loop.ogg");
            music.loop = true;
            music.volume = 0.5f;
            music.Play();
            Assert.True(music.clip.Streamed);
            host.Step(40);
            Assert.True(music.IsPlaying);
            Assert.Equal((2, 1), (device.VoiceCount, device.SoundingVoices));
            music.Stop();
            host.Step();
            Assert.Equal(0, device.SoundingVoices);
            Assert.DoesNotContain(host.Log.Messages, m => m.Contains("audio device", StringComparison.Ordinal) || m.Contains("could not", StringComparison.Ordinal));
        }
        finally
        {
            AudioListener.volume = 1f;
        }
    }

    [Fact]
    public void A_device_that_never_waits_gets_sound_at_the_pace_of_the_clock_and_no_core()
    {
        using var host = new HeadlessHost { FrameDelta = 1f / 60f };
        RaylibAudioDevice? device = null;
        // Opened as the app opens it, on a thread of that name, which Raylib's mixing thread takes after.
        var opener = new Thread(() =>
        {
            using (NullSoundOutput.Ensure())
                device = RaylibAudioDevice.Install(host.World);
        })
        { Name = "Sound output" };
        opener.Start();
#pragma warning disable RS0030 // no frame loop runs yet
        opener.Join();
#pragma warning restore RS0030
        using var _ = device!;
        Assert.True(device!.IsReady, $"the audio device did not open: {device.Problem}");
        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.clip = host.World.Assets.Load<AudioClip>("sounds/music/music_loop.ogg");
        music.loop = true;
        music.Play();
        host.Step(10);

        var (cpu0, mixed0) = (SoundThreadSeconds(), RaylibAudioDevice.Pacer?.FramesMixed ?? 0);
        var clock = Stopwatch.StartNew();
        // A second of frames as the game loop runs them, at the frame cap.
        host.MaxFps = 60;
        while (clock.Elapsed < TimeSpan.FromSeconds(1))
            host.Step();
        double seconds = clock.Elapsed.TotalSeconds;
        var (cpu1, mixed1) = (SoundThreadSeconds(), RaylibAudioDevice.Pacer?.FramesMixed ?? 0);
        Assert.True(music.IsPlaying);

        double cores = (cpu1 - cpu0) / seconds;
        Assert.True(cores < 0.2, $"the sound thread took {cores:0.00} cores");
        int rate = RaylibAudioDevice.Pacer!.SampleRate;
        double realTime = (mixed1 - mixed0) / (double)rate / seconds;
        // At real time, give or take the lead the pacer allows and one mixing period that the first reading
        // may have caught before its count landed; a thread racing ahead mixes many times that.
        Assert.InRange(realTime, 0.5, 1 + 2 * OutputPacer.DefaultMargin / seconds);
    }

    // CPU seconds of the process's threads named "Sound output", from /proc (ticks of 1/100 s).
    private static double SoundThreadSeconds()
    {
        double ticks = 0;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(task, "stat"));
            }
            catch (IOException)
            {
                continue; // ended meanwhile
            }
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            if (stat[(open + 1)..close] != "Sound output")
                continue;
            var fields = stat[(close + 2)..].Split(' ');
            ticks += double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        return ticks / 100.0;
    }

    /// <summary>
    /// Without a sound card the default output fails to open; a HOME whose .asoundrc makes the default PCM
    /// a null device lets it open (./test.sh writes one). Outside test.sh this points HOME at such a
    /// folder while the device opens.
    /// </summary>
    internal sealed partial class NullSoundOutput : IDisposable
    {
        private readonly string? previousHome;
        private readonly string? folder;

        private NullSoundOutput(string? previousHome, string? folder)
        {
            this.previousHome = previousHome;
            this.folder = folder;
        }

        public static NullSoundOutput Ensure()
        {
            string? home = Environment.GetEnvironmentVariable("HOME");
            bool hasCard = File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal);
            if (!OperatingSystem.IsLinux() || hasCard || (home != null && File.Exists(Path.Combine(home, ".asoundrc"))))
                return new NullSoundOutput(null, null);
            string folder = Directory.CreateTempSubdirectory("lumivo-alsa-").FullName;
            File.WriteAllText(Path.Combine(folder, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            SetEnv("HOME", folder, 1);
            return new NullSoundOutput(home, folder);
        }

        public void Dispose()
        {
            if (folder == null)
                return;
            if (previousHome != null)
                SetEnv("HOME", previousHome, 1);
            Directory.Delete(folder, recursive: true);
        }

        // The process environment as native code (ALSA) sees it.
        [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int SetEnv(string name, string value, int overwrite);
    }
}
