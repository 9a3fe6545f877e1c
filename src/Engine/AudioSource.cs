// Plays clips on its object. The state is kept by time in the engine: while playing, the source's time
// moves on by real seconds (the time scale does not slow sound) and a clip that does not loop ends when
// its time reaches the clip's length; with a device the source also waits (at most half a second) for
// the device to confirm the sound has finished, so its tail is not cut off. A looping source never ends.
// Disabling the source stops it; with playOnAwake it starts each time it is enabled.
using Engine.Content;

namespace Engine;

public sealed class AudioSource : Component, IRegistryMember
{
    /// <summary>How long a finished clip may wait for the device to confirm its end.</summary>
    public const float DeviceGrace = 0.5f;

    private AudioClip? current;
    private bool playing;
    private bool paused;
    private double position;
    private IAudioVoice? voice;
    private AudioClip? voiceClip;
    private float appliedVolume = float.NaN;
    private bool appliedLoop;
    internal int systemIndex = -1;

    int IRegistryMember.RegistryIndex
    {
        get => systemIndex;
        set => systemIndex = value;
    }

    /// <summary>0 to 1.</summary>
    public float volume = 1f;

    public bool loop;

    /// <summary>Play the clip when the source is enabled (off unless content turns it on).</summary>
    public bool playOnAwake;

    /// <summary>The clip to play; changing it stops what is playing.</summary>
    [Authored]
    public AudioClip? clip
    {
        get => current;
        set
        {
            if (ReferenceEquals(current, value))
                return;
            Stop();
            current = value;
        }
    }

    /// <summary>True from Play until the clip has ended (never for a loop) or Stop; also while paused.</summary>
    public bool IsPlaying => playing;

    public bool IsPaused => paused;

    /// <summary>Seconds into the clip; setting it seeks.</summary>
    public float time
    {
        get => (float)position;
        set
        {
            position = Math.Clamp(value, 0f, current?.Duration ?? 0f);
            if (playing && !paused && voice != null)
                voice.Play((float)position);
        }
    }

    /// <summary>Plays the clip from its start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (current == null)
        {
            Log.Warning($"AudioSource on '{SceneObject.Path}' has no clip to play.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{SceneObject.Path}' is disabled and cannot play.");
            return;
        }
        playing = true;
        paused = false;
        position = 0;
        var system = World.GetSystem<AudioSystem>();
        var device = system?.Device(announce: true);
        if (device != null && EnsureVoice(device))
        {
            ApplySettings(force: true);
            voice!.Play(0f);
        }
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        bool was = playing;
        playing = false;
        paused = false;
        position = 0;
        if (was)
            voice?.Stop();
    }

    public void Pause()
    {
        if (!playing || paused)
            return;
        paused = true;
        voice?.Pause();
    }

    public void UnPause()
    {
        if (!playing || !paused)
            return;
        paused = false;
        voice?.Resume();
    }

    protected internal override void OnEnable()
    {
        World.GetSystem<AudioSystem>()?.Register(this);
        if (playOnAwake && current != null)
            Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        World.GetSystem<AudioSystem>()?.Unregister(this);
    }

    protected internal override void OnDestroy() => ReleaseVoice();

    /// <summary>Advances the source by real seconds (the audio system calls this every frame).</summary>
    internal void Tick(float dt, IAudioDevice? device)
    {
        if (!playing)
            return;
        if (device != null && (voice == null || !ReferenceEquals(voiceClip, current)) && EnsureVoice(device))
        {
            // The device appeared, or the clip changed, after Play: join in at the current time.
            ApplySettings(force: true);
            voice!.Play((float)position);
            if (paused)
                voice.Pause();
        }
        ApplySettings(force: false);
        if (paused)
            return;
        position += dt;
        float length = current!.Duration;
        if (position < length)
            return;
        if (loop && length > 0f)
        {
            position %= length;
            return;
        }
        // Ended by time; a device that is still sounding gets a short grace to finish its tail.
        if (voice != null && device != null && voice.IsPlaying && position < length + DeviceGrace)
            return;
        playing = false;
        position = 0;
        voice?.Stop();
    }

    internal void ReleaseVoice()
    {
        voice?.Dispose();
        voice = null;
        voiceClip = null;
    }

    private bool EnsureVoice(IAudioDevice device)
    {
        if (voice != null && ReferenceEquals(voiceClip, current))
            return true;
        ReleaseVoice();
        if (current == null || current.FilePath == null)
            return false;
        voice = device.CreateVoice(current);
        voiceClip = voice == null ? null : current;
        appliedVolume = float.NaN;
        return voice != null;
    }

    private void ApplySettings(bool force)
    {
        if (voice == null)
            return;
        float v = Math.Clamp(volume, 0f, 1f);
        if (force || v != appliedVolume)
        {
            voice.Volume = v;
            appliedVolume = v;
        }
        if (force || loop != appliedLoop)
        {
            voice.Loop = loop;
            appliedLoop = loop;
        }
    }
}

/// <summary>The global listener: one volume over every sound.</summary>
public static class AudioListener
{
    /// <summary>0 (silent) to 1; kept for the world's whole run and applied to the device every frame it changes.</summary>
    public static float volume
    {
        get => WorldLocal<Listener>.Current.Volume;
        set => WorldLocal<Listener>.Current.Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal sealed class Listener
    {
        public float Volume = 1f;
    }
}

/// <summary>Advances every enabled audio source by real time, and drives the device when there is one.</summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly Registry<AudioSource> sources = new();
    private float appliedListenerVolume = float.NaN;
    private IAudioDevice? appliedTo;
    private bool warned;

    public AudioSystem(World world)
    {
        world.Assets.RegisterLoader(".wav", AudioClip.LoadWav);
        world.Assets.RegisterLoader(".ogg", AudioClip.LoadOgg);
    }

    /// <summary>The installed device if it is ready; otherwise null (and, when asked to, one warning per world).</summary>
    public IAudioDevice? Device(bool announce = false)
    {
        var d = World.Services.Get<IAudioDevice>();
        if (d is { IsReady: true })
            return d;
        if (announce && !warned)
        {
            warned = true;
            Log.Warning(d == null
                ? "No audio device: sounds are kept by time and not heard."
                : $"The audio device is not available ({d.Problem}): sounds are kept by time and not heard.");
        }
        return null;
    }

    internal void Register(AudioSource s) => sources.Add(s);

    internal void Unregister(AudioSource s) => sources.Remove(s);

    protected internal override void Animate(float dt)
    {
        float realDt = World.Clock.UnscaledDeltaTime;
        var device = Device();
        if (device != null && (!ReferenceEquals(device, appliedTo) || appliedListenerVolume != AudioListener.volume))
        {
            device.MasterVolume = AudioListener.volume;
            appliedListenerVolume = AudioListener.volume;
            appliedTo = device;
        }
        int count = sources.Length;
        for (int i = 0; i < count; i++)
        {
            var s = sources[i];
            if (s == null)
                continue;
            try
            {
                s.Tick(realDt, device);
            }
            catch (Exception e) when (World.CatchExceptions)
            {
                World.ReportException(e, s);
            }
        }
        device?.Update();
        sources.Compact();
    }

    protected internal override void Shutdown()
    {
        for (int i = 0; i < sources.Length; i++)
            sources[i]?.ReleaseVoice();
    }
}
