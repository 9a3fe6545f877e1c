// A text in the world (the hat's caption, labels): drawn with a TrueType font at a size in world units,
// placed, turned and scaled by its object's transform, aligned about the object's position. Laid out by the
// engine's text layout (lines at "\n"), again only when the text, font or a setting of the layout changed.
using Engine.Rendering;
using Engine.UI;

namespace Engine;

public sealed class TextDisplay : Renderer
{
    /// <summary>Used when a text names no font.</summary>
    public const string DefaultFontPath = "fonts/Andika-Regular.ttf";

    private readonly TextRun run = new();
    private readonly TextLayout layout = new();
    private bool defaultFontLooked;
    private string? laidText;
    private Font? laidFont;
    private float laidSize = float.NaN;
    private float laidLineSpacing = float.NaN;
    private float laidCharacterSpacing = float.NaN;
    private TextAlignment laidAlignment;
    private TextVerticalAlignment laidVerticalAlignment;
    private Font? defaultFont;

    public string text = string.Empty;

    public Font? font;

    /// <summary>Size in world units: the height from the font's ascender to its descender.</summary>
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
        if (f != null)
            LayOut(f);
        var m = Transform.LocalToWorld;
        ref var c = ref rs.AddWorld(DrawKind.Text, this, ResolveSortingLayer(World.Settings), sortingOrder, m.M43);
        c.Text = run;
        c.Color = color;
        c.Matrix = new System.Numerics.Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        c.MaskInteraction = maskInteraction;
    }

    /// <summary>Lays the text out about the anchor when an input of the layout changed.</summary>
    private void LayOut(Font f)
    {
        if (string.Equals(text, laidText, StringComparison.Ordinal) && ReferenceEquals(f, laidFont) && fontSize == laidSize && lineSpacing == laidLineSpacing
            && characterSpacing == laidCharacterSpacing && alignment == laidAlignment && verticalAlignment == laidVerticalAlignment)
            return;
        laidText = text;
        laidFont = f;
        laidSize = fontSize;
        laidLineSpacing = lineSpacing;
        laidCharacterSpacing = characterSpacing;
        laidAlignment = alignment;
        laidVerticalAlignment = verticalAlignment;

        var metrics = FontMetrics.For(f);
        float em = fontSize / metrics.AscentDescentPerEm;
        layout.Lay(text, metrics, em, characterSpacing);
        run.SetText(text, layout.Codepoints);
        run.Size = em;
        run.Baseline = metrics.AscentPerEm * em;
        int count = layout.CodepointCount;
        if (run.GlyphX == null || run.GlyphX.Length < count)
        {
            run.GlyphX = new float[Math.Max(count, 8)];
            run.GlyphY = new float[run.GlyphX.Length];
        }
        var lines = layout.Lines;
        var x = layout.GlyphX;
        float lineHeight = fontSize * lineSpacing;
        float blockHeight = (lines.Length - 1) * lineHeight + fontSize;
        float top = verticalAlignment switch
        {
            TextVerticalAlignment.Top => 0f,
            TextVerticalAlignment.Bottom => -blockHeight,
            _ => -blockHeight / 2f,
        };
        for (int l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            float left = alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Right => -line.Width,
                _ => -line.Width / 2f,
            };
            for (int k = line.Start; k < line.Start + line.Count; k++)
            {
                run.GlyphX[k] = left + x[k];
                run.GlyphY![k] = top + l * lineHeight;
            }
        }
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
