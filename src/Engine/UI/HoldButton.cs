// A button that acts only when held: the pointer goes down on it and stays on it for holdSeconds while a
// ring fills; then onHeld runs once. Letting go early, or sliding off, stops the hold and the ring drains
// away, so a small hand brushing past does nothing while a parent who holds it finds it at once. The first
// frame of a press already shows the ring, so every touch is answered.
using Engine.Content;

namespace Engine.UI;

public sealed class HoldButton : Selectable
{
    /// <summary>How long the pointer must stay on the button, in real seconds.</summary>
    public float holdSeconds = 1f;

    /// <summary>How long a ring that was let go of takes to empty.</summary>
    public float drainSeconds = 0.3f;

    public BoundCalls onHeld = new();

    /// <summary>The ring that shows the hold; shown while it has any fill.</summary>
    public ProgressRing? ring;

    private bool holding;
    private bool done;
    private float progress;

    private bool heldExternally;

    /// <summary>How far the hold has come, 0 to 1.</summary>
    public float Progress => progress;

    /// <summary>
    /// Holds the button from somewhere other than the pointer on it (a single switch, a key): while true it
    /// fills as a press on it would, and setting it again after a release starts a new hold.
    /// </summary>
    public bool HeldExternally
    {
        get => heldExternally;
        set
        {
            if (value && !heldExternally && !holding)
                done = false;
            heldExternally = value;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!interactable || !IsActiveAndEnabled)
            return;
        holding = true;
        done = false;
        ShowRing();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        holding = false;
    }

    protected internal override void OnUpdate()
    {
        float dt = World.Clock.UnscaledDeltaTime;
        if (holding && !(IsPressed && interactable && PointerStaysOn()))
            holding = false;
        bool held = holding || (heldExternally && interactable && IsActiveAndEnabled);
        if (held && !done)
        {
            progress = holdSeconds > 0f ? MathF.Min(1f, progress + dt / holdSeconds) : 1f;
            if (progress >= 1f)
            {
                done = true;
                onHeld.Invoke();
            }
        }
        else if (!held)
        {
            progress = drainSeconds > 0f ? MathF.Max(0f, progress - dt / drainSeconds) : 0f;
        }
        ShowRing();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        holding = false;
        heldExternally = false;
        done = false;
        progress = 0f;
        ShowRing();
    }

    private bool PointerStaysOn()
    {
        var rt = GetComponent<RectTransform>();
        return rt == null || rt.Layout.Contains(World.Input.PointerPosition);
    }

    private void ShowRing()
    {
        if (ring == null || ring.IsDestroyed)
            return;
        ring.fill = progress;
        bool shown = holding || progress > 0f;
        if (ring.SceneObject.ActiveSelf != shown)
            ring.SceneObject.SetActive(shown);
    }
}
