// The sound output through Raylib. Nothing here opens a sound file: the engine checked each file when it
// loaded and hands over what is played (a WAV's 16-bit samples, or a checked Ogg Vorbis file). Short clips
// are decoded once per clip and each source plays its own alias of that sound, so two sources can play one
// clip at once; long clips (music) stream per source from one copy in native memory and are refilled every
// frame (UpdateMusicStream). Raylib sounds have no
// loop flag and cannot seek: a looping sound is started again when it ends, and a sound joined later than
// its start plays from its beginning. Everything runs on the main thread, except that a program may open
// the device on another thread while its window opens (the two share nothing) and install it after.
//
// Raylib mixes on a thread of its own (named "Sound output" here) that waits only on the device, so a device
// that never holds it back would have it spin. A processor hooked into the mixing paces it by the clock
// (OutputPacer, MixingLock).
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.Content;
using Engine.Content.Media;
using Raylib_cs;

namespace Engine.Raylib.Audio;

public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly List<Voice> voices = new();
    private readonly List<AudioClip> loadedClips = new();
    private float masterVolume = 1f;
    private bool disposed;

    private RaylibAudioDevice(bool ready, string? problem)
    {
        IsReady = ready;
        Problem = problem;
    }

    public bool IsReady { get; private set; }

    public string? Problem { get; private set; }

    /// <summary>Voices made for sources and not yet released.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Voices the device is producing sound for right now.</summary>
    public int SoundingVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < voices.Count; i++)
            {
                if (voices[i].IsPlaying)
                    n++;
            }
            return n;
        }
    }

    public float MasterVolume
    {
        get => IsReady ? Raylib_cs.Raylib.GetMasterVolume() : masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            if (IsReady)
                Raylib_cs.Raylib.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Opens the default output device. A device that fails to open is returned not ready, with the reason.</summary>
    public static RaylibAudioDevice Open()
    {
        // As quiet as the window host keeps the library, whichever of the two opens first.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
        }
        catch (DllNotFoundException e)
        {
            return new RaylibAudioDevice(false, $"the Raylib library is missing: {e.Message}");
        }
        bool ready = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (ready)
            Mixer.Start(DeviceSampleRate());
        return new RaylibAudioDevice(ready, ready ? null : "the default sound output could not be opened");
    }

    /// <summary>What the sound thread mixed while the device is open, and its pace; null while it is closed.</summary>
    public static OutputPacer? Pacer => Mixer.Pacer;

    // Raylib converts a loaded sound to the rate it mixes at, and says which: a frame of silence tells.
    private static unsafe int DeviceSampleRate()
    {
        short silence = 0;
        var wave = new Wave { SampleCount = 1, SampleRate = 48000, SampleSize = 16, Channels = 1, Data = &silence };
        var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        int rate = (int)sound.Stream.SampleRate;
        Raylib_cs.Raylib.UnloadSound(sound);
        return rate > 0 ? rate : 48000;
    }

    /// <summary>Installs a device in the world's services: the one given (opened already), or else one opened now.</summary>
    public static RaylibAudioDevice Install(World world, RaylibAudioDevice? opened = null)
    {
        var device = opened ?? Open();
        world.Services.Set<IAudioDevice>(device);
        return device;
    }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (!IsReady || clip.FilePath == null)
            return null;
        Voice voice;
        try
        {
            if (clip.Streamed)
            {
                if (clip.DeviceData is not StreamSource source)
                {
                    source = StreamSource.For(clip);
                    Keep(clip, source);
                }
                var music = source.Open();
                if (!Raylib_cs.Raylib.IsMusicValid(music))
                {
                    Log.Warning($"The sound '{clip.ContentPath ?? clip.name}' could not be opened for streaming.");
                    return null;
                }
                music.Looping = false;
                voice = new Voice(this, clip, music);
            }
            else
            {
                if (clip.DeviceData is not Sound sound)
                {
                    sound = Decode(clip);
                    if (!Raylib_cs.Raylib.IsSoundValid(sound))
                    {
                        Log.Warning($"The sound '{clip.ContentPath ?? clip.name}' could not be decoded.");
                        return null;
                    }
                    Keep(clip, sound);
                }
                voice = new Voice(this, clip, Raylib_cs.Raylib.LoadSoundAlias(sound));
            }
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            // Checked at load; a file changed or gone since then stays silent rather than reach the decoder.
            Log.Warning($"The sound '{clip.ContentPath ?? clip.name}' is not played: {e.Message}");
            return null;
        }
        voices.Add(voice);
        return voice;
    }

    private void Keep(AudioClip clip, object data)
    {
        clip.DeviceData = data;
        clip.Releasing = ReleaseClip;
        loadedClips.Add(clip);
    }

    /// <summary>A short clip decoded once: a WAV from the samples the engine read, Ogg Vorbis from its checked file.</summary>
    private static unsafe Sound Decode(AudioClip clip)
    {
        if (clip.Format == AudioFormat.Wav)
        {
            var samples = clip.ReadSamples16();
            fixed (short* p = samples)
            {
                // The device copies the samples into its own buffer. (The binding's SampleCount is raylib's frame count.)
                var wave = new Wave { SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
                return Raylib_cs.Raylib.LoadSoundFromWave(wave);
            }
        }
        var ogg = clip.ReadCheckedOgg();
        fixed (byte* p = ogg)
        fixed (byte* type = ".ogg\0"u8)
        {
            var wave = Raylib_cs.Raylib.LoadWaveFromMemory((sbyte*)type, p, ogg.Length);
            if (!Raylib_cs.Raylib.IsWaveValid(wave))
                return default;
            var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            Raylib_cs.Raylib.UnloadWave(wave);
            return sound;
        }
    }

    public void Update()
    {
        for (int i = 0; i < voices.Count; i++)
            voices[i].Update();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        for (int i = voices.Count - 1; i >= 0; i--)
            voices[i].Dispose();
        foreach (var clip in loadedClips.ToArray())
            ReleaseClip(clip);
        if (IsReady)
        {
            Mixer.Stop();
            Raylib_cs.Raylib.CloseAudioDevice();
        }
        IsReady = false;
        Problem = "the audio device was closed";
    }

    private void ReleaseClip(AudioClip clip)
    {
        // Aliases share the clip's samples: their voices go first.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(voices[i].Clip, clip))
                voices[i].Dispose();
        }
        if (clip.DeviceData is Sound sound)
            Raylib_cs.Raylib.UnloadSound(sound);
        else if (clip.DeviceData is StreamSource source)
            source.Dispose();
        clip.DeviceData = null;
        clip.Releasing = null;
        loadedClips.Remove(clip);
    }

    /// <summary>
    /// What a long clip streams from, in native memory that outlives its streams (the decoder reads it in
    /// place): a WAV rewritten as plain 16-bit PCM from the samples the engine read, or the checked Ogg file.
    /// </summary>
    private sealed unsafe class StreamSource : IDisposable
    {
        private byte* data;
        private readonly int length;
        private readonly bool wav;

        private StreamSource(ReadOnlySpan<byte> bytes, bool wav)
        {
            length = bytes.Length;
            data = (byte*)NativeMemory.Alloc((nuint)length);
            bytes.CopyTo(new Span<byte>(data, length));
            this.wav = wav;
        }

        public static StreamSource For(AudioClip clip) => clip.Format == AudioFormat.Wav
            ? new StreamSource(WavFile.Write16(clip.ReadSamples16(), clip.Channels, clip.SampleRate), wav: true)
            : new StreamSource(clip.ReadCheckedOgg(), wav: false);

        public Music Open()
        {
            fixed (byte* type = wav ? ".wav\0"u8 : ".ogg\0"u8)
                return Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, length);
        }

        public void Dispose()
        {
            NativeMemory.Free(data);
            data = null;
        }
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioDevice device;
        private readonly bool streamed;
        private Sound sound;
        private Music music;
        private bool wanted;
        private bool paused;
        private bool loop;
        private float volume = 1f;
        private bool disposed;

        public Voice(RaylibAudioDevice device, AudioClip clip, Sound alias)
        {
            this.device = device;
            Clip = clip;
            sound = alias;
        }

        public Voice(RaylibAudioDevice device, AudioClip clip, Music stream)
        {
            this.device = device;
            Clip = clip;
            music = stream;
            streamed = true;
        }

        public AudioClip Clip { get; }

        public float Volume
        {
            get => volume;
            set
            {
                volume = value;
                if (disposed)
                    return;
                if (streamed)
                    Raylib_cs.Raylib.SetMusicVolume(music, value);
                else
                    Raylib_cs.Raylib.SetSoundVolume(sound, value);
            }
        }

        public bool Loop
        {
            get => loop;
            set
            {
                loop = value;
                music.Looping = value;
            }
        }

        public bool IsPlaying => !disposed && (streamed ? Raylib_cs.Raylib.IsMusicStreamPlaying(music) : Raylib_cs.Raylib.IsSoundPlaying(sound));

        public void Play(float seconds)
        {
            if (disposed)
                return;
            wanted = true;
            paused = false;
            if (streamed)
            {
                Raylib_cs.Raylib.StopMusicStream(music);
                Raylib_cs.Raylib.PlayMusicStream(music);
                if (seconds > 0f)
                    Raylib_cs.Raylib.SeekMusicStream(music, seconds);
            }
            else
            {
                Raylib_cs.Raylib.PlaySound(sound);
            }
        }

        public void Stop()
        {
            wanted = false;
            paused = false;
            if (disposed)
                return;
            if (streamed)
                Raylib_cs.Raylib.StopMusicStream(music);
            else
                Raylib_cs.Raylib.StopSound(sound);
        }

        public void Pause()
        {
            if (disposed || !wanted)
                return;
            paused = true;
            if (streamed)
                Raylib_cs.Raylib.PauseMusicStream(music);
            else
                Raylib_cs.Raylib.PauseSound(sound);
        }

        public void Resume()
        {
            if (disposed || !paused)
                return;
            paused = false;
            if (streamed)
                Raylib_cs.Raylib.ResumeMusicStream(music);
            else
                Raylib_cs.Raylib.ResumeSound(sound);
        }

        public void Update()
        {
            if (disposed || !wanted || paused)
                return;
            if (streamed)
            {
                Raylib_cs.Raylib.UpdateMusicStream(music);
            }
            else if (!Raylib_cs.Raylib.IsSoundPlaying(sound))
            {
                if (loop)
                    Raylib_cs.Raylib.PlaySound(sound);
                else
                    wanted = false;
            }
        }

        public void Dispose()
        {
            if (disposed)
                return;
            Stop();
            disposed = true;
            if (streamed)
                Raylib_cs.Raylib.UnloadMusicStream(music);
            else
                Raylib_cs.Raylib.UnloadSoundAlias(sound);
            device.voices.Remove(this);
        }
    }

    /// <summary>The pacing hook in Raylib's mixing. One at a time: Raylib's audio is one per process.</summary>
#pragma warning disable RS0030 // the sound thread, never the game thread, is the one that waits here
    private static class Mixer
    {
        // No spinning before the wait blocks: the point of the wait is to give the core back.
        private static readonly ManualResetEventSlim Closing = new(false, 0);
        private static int closing;
        private static int waiting;
        private static bool started;
        private static MixingLock? mixingLock;
        private static (nint, int) state;

        public static OutputPacer? Pacer { get; private set; }

        public static unsafe void Start(int sampleRate)
        {
            Pacer = new OutputPacer(sampleRate);
            state = MixingLock.State();
            started = false;
            Volatile.Write(ref closing, 0);
            Closing.Reset();
            Raylib_cs.Raylib.AttachAudioMixedProcessor(&Paced);
        }

        /// <summary>Ends a wait under way and keeps the hook from waiting again, then unhooks it.</summary>
        public static unsafe void Stop()
        {
            Interlocked.Exchange(ref closing, 1);
            Closing.Set();
            // Raylib reads the hook's list entry after the hook returns: it goes only once no wait is under way.
            var spin = default(SpinWait);
            while (Volatile.Read(ref waiting) == 1)
                spin.SpinOnce();
            Raylib_cs.Raylib.DetachAudioMixedProcessor(&Paced);
            Pacer = null;
        }

        // On the sound thread, inside Raylib's mixing lock, once per period mixed.
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static unsafe void Paced(void* buffer, uint frames)
        {
            var pacer = Pacer;
            if (pacer == null)
                return;
            if (!started)
            {
                started = true;
                // A thread Raylib made takes its opener's name, or none; the bench and tools look for this one.
                if (Thread.CurrentThread.Name == null)
                    Thread.CurrentThread.Name = "Sound output";
                mixingLock = MixingLock.HeldByThisThread(state);
            }
            double wait = pacer.Mixed((int)frames, Now());
            // Without the lock in hand a wait would hold up every call the game makes into the sound library.
            if (wait > 0 && mixingLock is { } held)
            {
                Interlocked.Exchange(ref waiting, 1);
                if (Volatile.Read(ref closing) == 0)
                {
                    held.Release();
                    Closing.Wait(TimeSpan.FromSeconds(wait));
                    held.Take();
                }
                Volatile.Write(ref waiting, 0);
            }
            pacer.HandedOver(Now());
        }

        private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }
#pragma warning restore RS0030
}
