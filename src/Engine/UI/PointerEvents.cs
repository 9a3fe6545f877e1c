// Pointer events of the screen-space UI. The UI system sends each event to the topmost raycast target
// under the pointer, or to the nearest object above it that has a handler for that event, so a handler on
// a panel also answers presses on the panel's plain children.
using System.Numerics;

namespace Engine.UI;

/// <summary>One pointer (the mouse or a finger) as the UI sees it. Reused between events: copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, otherwise the finger id.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Screen position in pixels (origin top-left, y down).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object the press was sent to (the one with a pointer-down handler), if any.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that receives drag events for this press, if any.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The raycast target under the pointer when the event was made.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>True once the pointer moved further than the drag threshold while held.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>True while the pointer is held.</summary>
    public bool Pressed { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    /// <summary>Sent to the object that took the press, wherever the pointer is released.</summary>
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    /// <summary>Sent when the pointer is released over the object that it went down on.</summary>
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    /// <summary>Sent for every movement of a held pointer once it moved past the drag threshold.</summary>
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
