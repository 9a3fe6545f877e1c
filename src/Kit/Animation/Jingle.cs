// The portal's intro jingle in the start-up scene: after 0.1 s it plays its animation state "Jingle" with
// its sound; a tap or click skips it; at the end (the animation's last event, or the skip) the next scene
// in build order loads.
using Engine;

namespace Vanteo.Animation;

/// <summary>The intro jingle: plays the jingle animation and sound, then reports that it ended.</summary>
public sealed class Jingle : Component
{
    public enum Playback
    {
        DEFAULT = 0,
        DISABLED = 1,
        ALWAYS = 2,
    }

    private const float StartDelay = 0.1f;

    public Playback playback;

    public Animator? animator;

    public AudioSource? audioSource;

    protected override void OnCreate()
    {
        animator = GetComponentInChildren<Animator>();
        audioSource = GetComponentInChildren<AudioSource>();
        World.Clock.TimeScale = 1f;
    }

    protected override void OnStart()
    {
        switch (playback)
        {
            case Playback.DEFAULT:
                if (World.Services.Platform == RuntimePlatform.Editor)
                    LoadNextScene();
                else
                    Schedule(StartDelay, PlayAfterDelay);
                break;
            case Playback.DISABLED:
                LoadNextScene();
                break;
            case Playback.ALWAYS:
                Schedule(StartDelay, PlayAfterDelay);
                break;
        }
    }

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (World.Services.IsMobile)
        {
            if (input.TouchCount > 0 && input.Touches[0].phase == TouchPhase.Began)
                StopAnimation();
        }
        else if (input.PointerPressedThisFrame)
        {
            StopAnimation();
        }
    }

    /// <summary>Called by the event at the end of the jingle's animation.</summary>
    public void JingleComplete_AnimCallback() => StopAnimation();

    internal void StopAnimation()
    {
        CancelScheduled();
        audioSource?.Stop();
        animator?.StopPlayback();
        LoadNextScene();
    }

    private void PlayAfterDelay()
    {
        animator?.Play("Jingle");
        audioSource?.Play();
    }

    private void LoadNextScene()
    {
        World.Scenes.LoadScene(World.Scenes.ActiveScene.BuildIndex + 1);
    }
}
