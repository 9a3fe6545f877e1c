// The sound output, installed by the backend as a platform service (World.Services.Set<IAudioDevice>).
// The engine keeps every source's state by time on its own; a device only makes the sound and confirms
// when a voice has finished. Without one (headless, or the device failed to open) nothing is heard and
// the same state is kept.
namespace Engine;

public interface IAudioDevice : IDisposable
{
    /// <summary>False when the device failed to open; the engine then treats it as absent.</summary>
    bool IsReady { get; }

    /// <summary>Why the device is not ready (null when it is).</summary>
    string? Problem { get; }

    /// <summary>Volume of everything the device plays, 0 to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>A voice that plays the clip for one source; null when the clip cannot be played (the device logs why).</summary>
    IAudioVoice? CreateVoice(AudioClip clip);

    /// <summary>Once per frame: refill streams, restart looping sounds.</summary>
    void Update();
}

/// <summary>One source's playback of one clip on the device.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts from <paramref name="seconds"/> into the clip.</summary>
    void Play(float seconds);

    void Stop();

    void Pause();

    void Resume();

    float Volume { get; set; }

    bool Loop { get; set; }

    /// <summary>True while the device is still producing this voice's sound.</summary>
    bool IsPlaying { get; }
}
