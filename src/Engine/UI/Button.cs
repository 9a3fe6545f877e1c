// A push button: its onClick calls run when a pointer goes down and comes up again over it while it is
// interactable. Its target graphic shows the normal, pressed and disabled tints.
using Engine.Content;

namespace Engine.UI;

public sealed class Button : Selectable, IPointerClickHandler
{
    public BoundCalls onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable && IsActiveAndEnabled)
            onClick.Invoke();
    }

    /// <summary>Runs the click as a press would (tests and keyboard shortcuts).</summary>
    public void Click()
    {
        if (interactable && IsActiveAndEnabled)
            onClick.Invoke();
    }
}
