// A text in the world (the hat's caption, labels): drawn with a TrueType font at a size in world units,
// placed, turned and scaled by its object's transform, aligned about the object's position.
using Engine.Rendering;

namespace Engine;

public sealed class TextDisplay : Renderer
{
    /// <summary>Used when a text names no font.</summary>
    public const string DefaultFontPath = "fonts/Andika-Regular.ttf";

    private readonly TextRun run = new();
    private bool defaultFontLooked;
    private Font? defaultFont;

    public string text = string.Empty;

    public Font? font;

    /// <summary>Em size in world units.</summary>
    public float fontSize = 1f;

    public Color color = Color.White;

    public TextAlignment alignment = TextAlignment.Center;

    public TextVerticalAlignment verticalAlignment = TextVerticalAlignment.Middle;

    /// <summary>Distance between baselines as a multiple of the size.</summary>
    public float lineSpacing = 1.2f;

    /// <summary>Extra space after each character, world units.</summary>
    public float characterSpacing;

    public SpriteMaskInteraction maskInteraction = SpriteMaskInteraction.None;

    /// <summary>The prepared text as last drawn.</summary>
    public TextRun Run => run;

    internal override void Emit(RenderSystem rs, DrawList list)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0f || fontSize <= 0f)
            return;
        var f = font ?? DefaultFont();
        if (!ReferenceEquals(run.Font, f))
        {
            run.Font = f;
            run.RequestGlyphs();
        }
        run.SetText(text);
        run.Size = fontSize;
        run.Alignment = alignment;
        run.VerticalAlignment = verticalAlignment;
        run.LineSpacing = lineSpacing;
        run.CharacterSpacing = characterSpacing;
        var m = Transform.LocalToWorld;
        ref var c = ref rs.AddWorld(DrawKind.Text, this, ResolveSortingLayer(World.Settings), sortingOrder, m.M43);
        c.Text = run;
        c.Color = color;
        c.Matrix = new System.Numerics.Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        c.MaskInteraction = maskInteraction;
    }

    private Font? DefaultFont()
    {
        if (defaultFontLooked)
            return defaultFont;
        defaultFontLooked = true;
        var assets = World.Assets;
        if (File.Exists(assets.FullPath(DefaultFontPath)))
            defaultFont = assets.Load<Font>(DefaultFontPath);
        return defaultFont;
    }
}
