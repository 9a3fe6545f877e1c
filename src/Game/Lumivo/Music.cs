// The background-music player: one for the whole run (it survives scene loads), playing one of a list
// of tracks, with a fade-out. Asking for the track already playing changes nothing, so returning to the
// game scene does not restart the music.
using Engine;
using Engine.Content;
using Lumivo.Family;

namespace Lumivo;

/// <summary>A track; its value is the index of its clip in <see cref="Music.musicTrack"/>.</summary>
public enum MusicTrack
{
    None = -1,
    Default = 0,
}

public sealed class Music : Component
{
    public static Music? instance
    {
        get => GameSingletons.Current.Music;
        set => GameSingletons.Current.Music = value;
    }

    public AudioClip?[] musicTrack = Array.Empty<AudioClip?>();

    /// <summary>Seconds of the fade-out.</summary>
    public float fadeOutLen = 0.5f;

    [NotAuthored]
    public float initialVolume = 1f;

    private AudioSource? audioSrc;
    private FamilyOptions? options;

    // The parents' music volume (1 unless they lowered it) scales the authored volume.
    private float volumeFactor = 1f;

    public MusicTrack CurrentTrack { get; set; } = MusicTrack.None;

    public AudioSource? Source => audioSrc;

    protected override void OnCreate()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            World.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.DontDestroyOnLoad();
        audioSrc = GetComponent<AudioSource>();
        if (audioSrc != null)
            initialVolume = audioSrc.volume;
        options = FamilyOptions.Of(World);
        options.Changed += FollowOptions;
        volumeFactor = options.Volume(VolumeChannel.Music);
    }

    protected override void OnDestroy()
    {
        if (options != null)
            options.Changed -= FollowOptions;
        if (instance == this)
            instance = null;
    }

    public void PlayMusicTrack(MusicTrack trackToPlay)
    {
        if (trackToPlay == CurrentTrack)
            return;
        int index = (int)trackToPlay;
        if (index < 0 || index >= musicTrack.Length)
        {
            Log.Warning($"Music track {trackToPlay} is not among the {musicTrack.Length} tracks of '{SceneObject.Name}'.");
            return;
        }
        if (audioSrc != null)
        {
            audioSrc.volume = initialVolume * volumeFactor;
            audioSrc.clip = musicTrack[index];
            audioSrc.Play();
        }
        CurrentTrack = trackToPlay;
    }

    public void StopWithFadeOut()
    {
        StopAllTasks();
        StartTask(FadeOut());
    }

    private void FollowOptions()
    {
        float factor = options!.Volume(VolumeChannel.Music);
        if (factor == volumeFactor)
            return;
        volumeFactor = factor;
        // A running fade-out takes the new factor from its next frame on.
        if (audioSrc != null && audioSrc.IsPlaying)
            audioSrc.volume = initialVolume * factor;
    }

    private IEnumerator<Wait> FadeOut()
    {
        float t = 0f;
        while (true)
        {
            if (t > fadeOutLen)
            {
                audioSrc?.Stop();
                yield break;
            }
            if (audioSrc != null)
                audioSrc.volume = initialVolume * volumeFactor * (fadeOutLen > 0f ? 1f - t / fadeOutLen : 1f);
            yield return Wait.NextFrame;
            t += Time.DeltaTime;
        }
    }
}
