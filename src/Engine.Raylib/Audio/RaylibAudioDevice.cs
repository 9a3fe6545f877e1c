// The sound output through Raylib. Short clips are decoded once per clip (LoadSound) and each source plays
// its own alias of that sound, so two sources can play one clip at once; long clips (music) stream from the
// file per source (LoadMusicStream) and are refilled every frame (UpdateMusicStream). Raylib sounds have no
// loop flag and cannot seek: a looping sound is started again when it ends, and a sound joined later than
// its start plays from its beginning. Everything runs on the main thread, except that a program may open
// the device on another thread while its window opens (the two share nothing) and install it after.
using Engine;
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
        return new RaylibAudioDevice(ready, ready ? null : "the default sound output could not be opened");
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
        if (clip.Streamed)
        {
            var music = Raylib_cs.Raylib.LoadMusicStream(clip.FilePath);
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
                sound = Raylib_cs.Raylib.LoadSound(clip.FilePath);
                if (!Raylib_cs.Raylib.IsSoundValid(sound))
                {
                    Log.Warning($"The sound '{clip.ContentPath ?? clip.name}' could not be decoded.");
                    return null;
                }
                clip.DeviceData = sound;
                clip.Releasing = ReleaseClip;
                loadedClips.Add(clip);
            }
            voice = new Voice(this, clip, Raylib_cs.Raylib.LoadSoundAlias(sound));
        }
        voices.Add(voice);
        return voice;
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
            Raylib_cs.Raylib.CloseAudioDevice();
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
        clip.DeviceData = null;
        clip.Releasing = null;
        loadedClips.Remove(clip);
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
}
