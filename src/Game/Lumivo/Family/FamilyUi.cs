// Small builders for the family side's screens, which are made in code: a canvas, plain rectangles,
// texts, buttons and toggles on the project's UI sprites. Positions are canvas units of a 1280 × 720
// reference, measured with y up from the anchor (Node turns them into the UI's top-down axes).
using System.Numerics;
using Engine;
using Engine.UI;

namespace Lumivo.Family;

internal static class FamilyUi
{
    public static readonly Color Ink = new(0.17f, 0.18f, 0.26f, 1f);
    public static readonly Color Paper = new(0.98f, 0.96f, 0.91f, 1f);
    public static readonly Color Accent = new(0.2f, 0.55f, 0.5f, 1f);
    public static readonly Color Muted = new(0.40f, 0.42f, 0.50f, 1f);

    public const string RegularFont = "fonts/Andika-Regular.ttf";
    public const string BoldFont = "fonts/Andika-Bold.ttf";

    /// <summary>A screen-space canvas that scales with the window, drawn above the canvases below <paramref name="order"/>.</summary>
    public static SceneObject Canvas(string name, int order)
    {
        var o = new SceneObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1280f, 720f);
        canvas.matchWidthOrHeight = 0.5f;
        canvas.sortingOrder = order;
        return o;
    }

    /// <summary>A rectangle of <paramref name="size"/> whose pivot sits at <paramref name="position"/> from its anchor.</summary>
    public static SceneObject Node(string name, SceneObject parent, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        // The UI's own axes run down from the top left; these builders take y up, as the screens are drawn on paper.
        rt.anchorMin = new Vector2(anchor.X, 1f - anchor.Y);
        rt.anchorMax = rt.anchorMin;
        rt.pivot = new Vector2(pivot.X, 1f - pivot.Y);
        rt.sizeDelta = size;
        rt.anchoredPosition = new Vector2(position.X, -position.Y);
        return o;
    }

    /// <summary>A rectangle that fills its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static SceneObject Fill(string name, SceneObject parent, float inset = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
        return o;
    }

    public static Image Box(SceneObject o, Color color, string? sprite = null, bool raycast = false)
    {
        var image = o.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = raycast;
        image.sprite = o.World.Assets.Load<Engine.Sprite>(sprite ?? "sprites/ui/white_square.png");
        if (sprite != null && sprite != "sprites/ui/white_square.png")
        {
            image.imageType = ImageType.Sliced;
            image.pixelsPerUnitMultiplier = 2f;
        }
        return image;
    }

    public static Text Label(SceneObject o, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.raycastTarget = false;
        t.font = o.World.Assets.Load<Font>(bold ? BoldFont : RegularFont);
        return t;
    }

    /// <summary>
    /// The drawing of a game object by its name ("apple"), or the default one when the content has no such
    /// drawing (a picture name from a newer version, a hand-edited preference), with a warning.
    /// </summary>
    public static Engine.Sprite ObjectSprite(World world, string name)
    {
        try
        {
            return world.Assets.Load<Engine.Sprite>($"sprites/objects/{name}.png");
        }
        catch (Engine.Content.ContentException e)
        {
            Log.Warning($"No drawing '{name}' ({e.Message}); the default picture stands in.");
            return world.Assets.Load<Engine.Sprite>($"sprites/objects/{ChildProfiles.DefaultPicture}.png");
        }
    }

    /// <summary>A sliced button with a centred label that runs <paramref name="click"/>.</summary>
    public static (Button Button, Text Label) Button(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position, string text, float fontSize, Action click, string sprite = "sprites/ui/button.png")
    {
        var o = Node(name, parent, anchor, pivot, size, position);
        Box(o, Color.White, sprite, raycast: true);
        var button = o.AddComponent<Button>();
        button.onClick.AddListener(click);
        // The white button takes dark ink; the green and orange ones are dark enough for white.
        var ink = sprite == "sprites/ui/button.png" ? Ink : Color.White;
        var label = Label(Fill("Label", o), text, fontSize, ink, TextAnchor.MiddleCenter, bold: true);
        return (button, label);
    }
}
