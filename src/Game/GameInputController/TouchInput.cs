// One touch area of the on-screen controller (the handle or the trigger). It remembers where the pointer
// went down and where it is now while it is held; its skin (the image on its child 0) is drawn where the
// finger went down and stays there while the finger moves.
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;

namespace GameInputController;

public sealed class TouchInput : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>True while a pointer that went down on the area is held.</summary>
    [NotAuthored]
    public bool active;

    /// <summary>Screen position (pixels, origin top-left, y down) where the pointer went down.</summary>
    [NotAuthored]
    public Vector2 origin;

    /// <summary>The pointer's current screen position.</summary>
    [NotAuthored]
    public Vector2 position;

    /// <summary>The area's drawn image: the image of child 0.</summary>
    [NotAuthored]
    public Image? skin;

    protected override void OnCreate()
    {
        skin = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<Image>() : null;
        if (skin == null)
            Log.Error($"TouchInput '{SceneObject.Path}': child 0 needs an Image (the area's skin).");
    }

    /// <summary>Sets the skin's size (canvas units) and its tint and transparency.</summary>
    public void SetScaleAndAlpha(Vector2 size, Color color)
    {
        if (skin == null)
            return;
        var rect = skin.GetComponent<RectTransform>();
        if (rect != null)
        {
            rect.anchorMax = rect.anchorMin;
            rect.sizeDelta = size;
        }
        skin.color = color;
    }

    public void Show(Sprite? sprite) => Show(sprite, Vector3.Zero);

    /// <summary>Shows the skin with a sprite, turned by <paramref name="euler"/> (degrees), at the point the pointer went down.</summary>
    public void Show(Sprite? sprite, Vector3 euler)
    {
        if (skin == null)
            return;
        var o = skin.SceneObject;
        o.SetActive(true);
        skin.sprite = sprite;
        o.Transform.LocalEulerAngles = euler;
        var rect = skin.GetComponent<RectTransform>();
        if (rect != null)
            rect.ScreenPosition = origin;
    }

    public void Hide() => skin?.SceneObject.SetActive(false);

    public void OnPointerDown(PointerEventData eventData)
    {
        origin = eventData.Position;
        position = eventData.Position;
        active = true;
    }

    public void OnPointerUp(PointerEventData eventData) => active = false;

    public void OnDrag(PointerEventData eventData) => position = eventData.Position;

    protected override void OnDisable() => active = false;
}
