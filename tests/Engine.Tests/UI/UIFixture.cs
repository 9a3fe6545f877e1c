using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host on the real content (for the font) with a 1280×720 canvas made in code.</summary>
public sealed class UIFixture : IDisposable
{
    public UIFixture(float width = 1280, float height = 720)
    {
        Host = new HeadlessHost();
        Host.ScreenSize = new Vector2(width, height);
        Host.World.Scenes.NewEmptyScene("UI");
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public UISystem UI => UISystem.Of(Host.World);

    public DrawList DrawList => Host.World.GetSystem<RenderSystem>()!.DrawList;

    /// <summary>This frame's screen-space commands (the UI's), in drawing order.</summary>
    public DrawCommand[] Screen()
    {
        var list = DrawList;
        var result = new List<DrawCommand>();
        foreach (var c in list.Commands)
        {
            if (c.Space == DrawSpace.Screen)
                result.Add(c);
        }
        return result.ToArray();
    }

    /// <summary>A quad's corners: top-left, bottom-left, bottom-right, top-right.</summary>
    public Vector2[] Corners(in DrawCommand c) => DrawList.Vertices.AsSpan(c.VertexStart, c.VertexCount).ToArray();

    /// <summary>The texts drawn this frame, one entry per line, joined by "|".</summary>
    public string DrawnText() => string.Join("|", Screen().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!.Text));

    /// <summary>An element with a fixed size: its pivot at <paramref name="position"/> from the anchor point.</summary>
    public static RectTransform Element(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position = default)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A top-left anchored element at a canvas position with a plain image.</summary>
    public Image Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var rt = Element(parent ?? CanvasObject, name, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return rt.SceneObject.AddComponent<Image>();
    }

    public Button Button(string name, float x, float y, float w, float h, Action onClick)
    {
        var image = Box(name, x, y, w, h);
        var button = image.SceneObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>An input field with a text child and a placeholder child that fill it.</summary>
    public InputField Field(string name, float x, float y, float w, float h, InputContentType type = InputContentType.Standard)
    {
        var background = Box(name, x, y, w, h);
        var placeholder = Stretched(background.SceneObject, "Placeholder").AddComponent<Text>();
        placeholder.text = "Přezdívka";
        placeholder.color = new Color(0.65f, 0.65f, 0.65f, 1f);
        var label = Stretched(background.SceneObject, "Text").AddComponent<Text>();
        label.color = Color.Black;
        label.alignment = TextAnchor.MiddleLeft;
        var field = background.SceneObject.AddComponent<InputField>();
        field.placeholder = placeholder;
        field.textComponent = label;
        field.contentType = type;
        return field;
    }

    public static SceneObject Stretched(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    /// <summary>The screen point at the centre of an element.</summary>
    public static Vector2 Centre(Component c) => c.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;

    public void Dispose() => Host.Dispose();
}
