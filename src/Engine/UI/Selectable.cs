// Base of the UI controls that react to the pointer (buttons, input fields): the interactable switch and
// the tints of the normal, pressed and disabled states, applied to the target graphic.
namespace Engine.UI;

public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;

    /// <summary>The graphic tinted by the state; the first graphic on the object when not set.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78431374f, 0.78431374f, 0.78431374f, 1f);
    public Color disabledColor = new(0.78431374f, 0.78431374f, 0.78431374f, 0.5f);

    /// <summary>True while a pointer that went down on the control is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The tint of the current state.</summary>
    public Color CurrentTint => !interactable ? disabledColor : IsPressed ? pressedColor : normalColor;

    protected internal override void OnDisable()
    {
        IsPressed = false;
    }

    /// <summary>Called by the UI system's walk: links the target graphic (found on the object when not set) to this state.</summary>
    internal void LinkTarget()
    {
        targetGraphic ??= GetComponent<Graphic>();
        if (targetGraphic != null)
            targetGraphic.tintSource = this;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (interactable)
            IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;
}
