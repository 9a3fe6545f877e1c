// The full-screen fade between scenes. It fades its overlay image in (transparent to opaque black) or out
// (opaque to transparent) by a fixed step per frame, so its speed follows the frame rate, and reports the
// end of each fade through TransitionEvent after a short pause. It hosts TransitionEvent and belongs to
// its scene.
using Engine;
using Engine.UI;

namespace Vanteo;

/// <summary>Scene transitions: fades out, loads the next scene and fades in.</summary>
public sealed partial class Transition : Component
{
    public enum Type
    {
        FADE_IN = 0,
        FADE_OUT = 1,
    }

    private Type type = Type.FADE_IN;
    private Image? overlay;
    private Color color;
    private bool progress;
    private float step;
    private float current;
    private float target = 1f;

    /// <summary>Seconds of game time between Fade and the first step when a pre-delay is asked for.</summary>
    public float preDelayDuration => 0.5f;

    /// <summary>Seconds of game time between the last step and the report.</summary>
    public float postDelayDuration => 0.1f;

    /// <summary>The overlay's alpha now.</summary>
    public float CurrentAlpha => current;

    public bool InProgress => progress;

    protected override void OnCreate()
    {
        overlay = GetComponentInChildren<Image>();
        color = new Color(0f, 0f, 0f, 1f);
        UpdateOverlay();
    }

    public void Fade(Type type, bool preDelay)
    {
        this.type = type;
        switch (type)
        {
            case Type.FADE_IN:
                step = 0.05f;
                current = 0f;
                target = 1f;
                break;
            case Type.FADE_OUT:
                step = 0.03f;
                current = 1f;
                target = 0f;
                break;
        }
        UpdateOverlay();
        if (preDelay)
            Schedule(preDelayDuration, AfterPreDelay);
        else
            progress = true;
    }

    protected override void OnUpdate()
    {
        if (!progress)
            return;
        UpdateProgress();
        UpdateOverlay();
        if (current == target)
        {
            progress = false;
            Schedule(postDelayDuration, AfterPostDelay);
        }
    }

    private void UpdateProgress()
    {
        if (current < target)
            current += step;
        else if (current > target)
            current -= step;
        // Float steps never land exactly on the target; snap once within a step of it.
        if (current > target - step && current < target + step)
            current = target;
    }

    private void UpdateOverlay()
    {
        color.a = current;
        if (overlay != null)
            overlay.color = color;
    }

    private void AfterPreDelay() => progress = true;

    private void AfterPostDelay()
    {
        switch (type)
        {
            case Type.FADE_IN:
                TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_IN_COMPLETE, new TransitionEvent.Response());
                break;
            case Type.FADE_OUT:
                TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_OUT_COMPLETE, new TransitionEvent.Response());
                break;
        }
    }
}
