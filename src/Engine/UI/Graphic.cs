// Base of what a canvas draws (images, texts). A graphic fills its element's rectangle; its colour is
// multiplied by the tint of the selectable (button, input field) that uses it as its target graphic.
using System.Numerics;

namespace Engine.UI;

public abstract class Graphic : Component
{
    /// <summary>Colour and transparency, straight alpha.</summary>
    public Color color = Color.White;

    /// <summary>Whether the graphic takes the pointer (it does even when fully transparent).</summary>
    public bool raycastTarget = true;

    internal Selectable? tintSource;

    /// <summary>The colour it is drawn with: <see cref="color"/> times the tint of its selectable's state.</summary>
    public Color DrawColor
    {
        get
        {
            var s = tintSource;
            return s != null && !s.IsDestroyed && s.IsActiveAndEnabled ? color * s.CurrentTint : color;
        }
    }

    /// <summary>The element's layout as of now.</summary>
    public UILayout Layout => UILayoutMath.Compute(SceneObject);

    /// <summary>Adds the graphic's draw commands for this frame.</summary>
    protected internal abstract void Populate(UIDraw draw, in UILayout layout);

    /// <summary>Whether a screen point hits the graphic (its rectangle by default).</summary>
    protected internal virtual bool Hit(Vector2 screen, in UILayout layout) => layout.Contains(screen);
}
