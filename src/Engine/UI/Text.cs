// A block of text in a UI rectangle: a TTF font asset at a size in canvas units per em, a colour, one of
// nine alignments, line breaks ("\n") and word wrapping at the rectangle's width. The layout (code points,
// each glyph's x, the lines) is cached and rebuilt only when the text, font, size, spacing, wrapping or width
// change, so a steady frame only hands the cached arrays to the draw list. The glyphs a text uses are asked
// of the font, so the backend rasterises letters beyond its common set as well.
using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum HorizontalWrap
{
    /// <summary>Lines break between words (or inside a word longer than the width) to fit the width.</summary>
    Wrap = 0,

    /// <summary>Lines break only at "\n" and may run past the rectangle.</summary>
    Overflow = 1,
}

public sealed class Text : Graphic
{
    /// <summary>The font used when none is set (content path).</summary>
    public static string DefaultFontPath
    {
        get => WorldLocal<Defaults>.Current.FontPath;
        set => WorldLocal<Defaults>.Current.FontPath = value;
    }

    public string text = string.Empty;

    /// <summary>The font; <see cref="DefaultFontPath"/> when not set.</summary>
    public Font? font;

    /// <summary>Size of one em in canvas units.</summary>
    public float fontSize = 24f;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    public HorizontalWrap horizontalOverflow = HorizontalWrap.Wrap;

    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing = 1f;

    // Set by an input field that edits through this text.
    internal bool clipToRect;
    internal int caretIndex = -1;
    internal bool caretVisible;
    internal Color caretColor;
    internal float caretWidth = 2f;
    private float scrollX;

    // The cached layout.
    private string? laidText;
    private Font? laidFont;
    private float laidSize = float.NaN;
    private float laidSpacing = float.NaN;
    private float laidWidth = float.NaN;
    private HorizontalWrap laidWrap;
    private FontMetrics? metrics;
    private readonly TextLayout laid = new();
    private int layoutVersion;
    private int runsVersion = -1;
    private float runPixels;
    private TextRun?[] runs = new TextRun?[2];

    /// <summary>Number of lines after wrapping, as last laid out.</summary>
    public int LineCount
    {
        get
        {
            Refresh(Layout.Size.X);
            return laid.LineCount;
        }
    }

    /// <summary>Width of the longest line and the height of all lines, in canvas units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            Refresh(Layout.Size.X);
            return new Vector2(laid.LongestLine, laid.LineCount * LineHeight);
        }
    }

    /// <summary>Height of one line in canvas units.</summary>
    public float LineHeight => (metrics?.LineHeightPerEm ?? 1.2f) * fontSize * lineSpacing;

    /// <summary>The text of one line as laid out (tests and tools).</summary>
    public string GetLine(int index)
    {
        Refresh(Layout.Size.X);
        if ((uint)index >= (uint)laid.LineCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The text has {laid.LineCount} lines.");
        return laid.LineText(index);
    }

    /// <summary>The code point index (into the whole text) of the caret place nearest a screen point.</summary>
    public int IndexAtScreenPoint(Vector2 screen)
    {
        var layout = Layout;
        Refresh(layout.Size.X);
        if (laid.LineCount == 0 || !Matrix3x2.Invert(layout.ToScreen, out var inverse))
            return 0;
        var p = Vector2.Transform(screen, inverse);
        var origin = BlockOrigin(layout);
        int lineIndex = Math.Clamp((int)MathF.Floor((p.Y - origin.Y) / LineHeight), 0, laid.LineCount - 1);
        var line = laid.Lines[lineIndex];
        float x = p.X - LineLeft(layout, line);
        int best = line.Start;
        float bestDistance = MathF.Abs(x);
        for (int i = 1; i <= line.Count; i++)
        {
            float gx = i < line.Count ? laid.GlyphX[line.Start + i] : line.FullWidth;
            float d = MathF.Abs(x - gx);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = line.Start + i;
            }
        }
        return best;
    }

    protected internal override void Populate(UIDraw draw, in UILayout layout)
    {
        Refresh(layout.Size.X);
        if (laid.LineCount == 0 && caretIndex < 0)
            return;
        var color = DrawColor;
        float lineHeight = LineHeight;
        KeepCaretInView(layout);
        var origin = BlockOrigin(layout);
        if (font != null && metrics != null)
        {
            PrepareRuns(layout.ScreenScale.Y);
            for (int i = 0; i < laid.LineCount; i++)
            {
                var line = laid.Lines[i];
                if (line.Count == 0)
                    continue;
                var min = new Vector2(LineLeft(layout, line), origin.Y + i * lineHeight);
                draw.AddText(layout, min, runs[i]!, color);
            }
        }
        if (caretVisible && caretIndex >= 0)
        {
            var (lineIndex, x) = CaretPlace(caretIndex);
            var line = laid.LineCount > 0 ? laid.Lines[lineIndex] : default;
            float left = laid.LineCount > 0 ? LineLeft(layout, line) : AlignedLeft(layout, 0f);
            // The caret starts at the letter boundary, so at the start it is not cut by the text rectangle.
            var min = new Vector2(left + x, origin.Y + lineIndex * lineHeight);
            draw.AddQuad(layout, min, new Vector2(caretWidth, lineHeight), null, null, default, caretColor);
        }
    }

    /// <summary>The runs of the laid-out lines, sized in screen pixels (rebuilt when the layout or the scale changed).</summary>
    private void PrepareRuns(float pixels)
    {
        if (runsVersion == layoutVersion && pixels == runPixels)
            return;
        bool textChanged = runsVersion != layoutVersion;
        runsVersion = layoutVersion;
        runPixels = pixels;
        if (runs.Length < laid.LineCount)
            Array.Resize(ref runs, Math.Max(laid.LineCount, runs.Length * 2));
        for (int i = 0; i < laid.LineCount; i++)
        {
            var line = laid.Lines[i];
            var run = runs[i] ??= new TextRun();
            run.Font = font;
            run.Size = fontSize * pixels;
            run.Baseline = metrics!.AscentPerEm * fontSize * pixels;
            if (textChanged)
                run.SetText(laid.LineText(i));
            if (run.GlyphX == null || run.GlyphX.Length < line.Count)
                run.GlyphX = new float[Math.Max(line.Count, 8)];
            for (int g = 0; g < line.Count; g++)
                run.GlyphX[g] = laid.GlyphX[line.Start + g] * pixels;
        }
    }

    private void KeepCaretInView(in UILayout layout)
    {
        if (caretIndex < 0 || horizontalOverflow != HorizontalWrap.Overflow || laid.LineCount != 1)
        {
            scrollX = 0f;
            return;
        }
        float width = layout.Size.X;
        float lineWidth = laid.Lines[0].FullWidth;
        if (lineWidth + caretWidth <= width)
        {
            scrollX = 0f;
            return;
        }
        float x = CaretPlace(caretIndex).X;
        float left = AlignedLeft(layout, lineWidth) + scrollX - layout.Min.X;
        // The caret's place in the rectangle must stay within [0, width].
        float at = left + x - scrollX;
        if (at > width - caretWidth)
            scrollX += at - (width - caretWidth);
        else if (at < 0f)
            scrollX += at;
        scrollX = Math.Clamp(scrollX, 0f, MathF.Max(0f, lineWidth + caretWidth - width));
    }

    private (int Line, float X) CaretPlace(int index)
    {
        for (int i = 0; i < laid.LineCount; i++)
        {
            var line = laid.Lines[i];
            bool last = i == laid.LineCount - 1;
            if (index < line.Start)
                return (i, 0f);
            if (index < line.Start + line.Count)
                return (i, laid.GlyphX[index]);
            if (index <= line.End || last)
                return (i, line.FullWidth);
        }
        return (0, 0f);
    }

    private Vector2 BlockOrigin(in UILayout layout)
    {
        float height = Math.Max(1, laid.LineCount) * LineHeight;
        float v = (int)alignment / 3 * 0.5f;
        return new Vector2(layout.Min.X, layout.Min.Y + (layout.Size.Y - height) * v);
    }

    private float AlignedLeft(in UILayout layout, float lineWidth)
    {
        float h = (int)alignment % 3 * 0.5f;
        return layout.Min.X + (layout.Size.X - lineWidth) * h - scrollX;
    }

    private float LineLeft(in UILayout layout, TextLine line) => AlignedLeft(layout, line.Width);

    /// <summary>Rebuilds the cached layout when an input of it changed.</summary>
    private void Refresh(float width)
    {
        var f = font ??= LoadDefaultFont();
        text ??= string.Empty;
        bool wrap = horizontalOverflow == HorizontalWrap.Wrap;
        if (ReferenceEquals(text, laidText) && f == laidFont && fontSize == laidSize && lineSpacing == laidSpacing
            && horizontalOverflow == laidWrap && (!wrap || width == laidWidth))
            return;
        laidText = text;
        laidFont = f;
        laidSize = fontSize;
        laidSpacing = lineSpacing;
        laidWrap = horizontalOverflow;
        laidWidth = width;
        layoutVersion++;
        metrics = f == null ? null : FontMetrics.For(f);
        laid.Lay(text, metrics, fontSize, 0f, wrap ? width : float.PositiveInfinity);
    }

    private Font? LoadDefaultFont()
    {
        if (string.IsNullOrEmpty(DefaultFontPath) || !File.Exists(World.Assets.FullPath(DefaultFontPath)))
            return null;
        return World.Assets.Load<Font>(DefaultFontPath);
    }
}

internal sealed class Defaults
{
    public string FontPath = "fonts/Andika-Regular.ttf";
}
