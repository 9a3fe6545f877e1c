// A text prepared for drawing: its codepoints (decoded once per change of the text, not per frame), font,
// size and alignment. World texts (TextDisplay) and the UI's screen texts both draw through one.
namespace Engine;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

public sealed class TextRun
{
    private int[] codepoints = new int[16];
    private string? source;

    public Font? Font;

    /// <summary>Em size in the units of the space it is drawn in (world units or pixels).</summary>
    public float Size = 1f;

    public TextAlignment Alignment = TextAlignment.Center;

    public TextVerticalAlignment VerticalAlignment = TextVerticalAlignment.Middle;

    /// <summary>Distance between baselines as a multiple of the size.</summary>
    public float LineSpacing = 1.2f;

    /// <summary>Extra space after every character, in the same units as the size.</summary>
    public float CharacterSpacing;

    /// <summary>The layout box (width, height) whose top-left is the origin; zero: the origin is the anchor point.</summary>
    public System.Numerics.Vector2 Box;

    /// <summary>Breaks lines at spaces to fit the box width.</summary>
    public bool Wrap;

    /// <summary>
    /// Optional glyph places laid out by the caller (the UI measures with the font file's own metrics so that
    /// carets and clicks line up): each code point's x from the run's left edge, in the run's units. A backend
    /// draws each glyph at its place, its baseline <see cref="Baseline"/> below the box top, on one line.
    /// </summary>
    public float[]? GlyphX;

    /// <summary>With <see cref="GlyphX"/>: from the top of the box to the baseline, in the run's units.</summary>
    public float Baseline;

    public int Count { get; private set; }

    /// <summary>Bumped whenever the codepoints change, so a backend can keep a prepared layout.</summary>
    public int Version { get; private set; }

    public string Text => source ?? string.Empty;

    public ReadOnlySpan<int> Codepoints => codepoints.AsSpan(0, Count);

    /// <summary>Takes a text; the decoding runs only when the text is a different string from last time.</summary>
    public void SetText(string? text)
    {
        text ??= string.Empty;
        if (ReferenceEquals(text, source))
            return;
        if (source != null && string.Equals(text, source, StringComparison.Ordinal))
        {
            source = text;
            return;
        }
        source = text;
        int n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (n == codepoints.Length)
                Array.Resize(ref codepoints, codepoints.Length * 2);
            codepoints[n++] = rune.Value;
        }
        Count = n;
        Version++;
        Font?.RequestCodepoints(Codepoints);
    }

    public override string ToString() => Text;

    internal void RequestGlyphs() => Font?.RequestCodepoints(Codepoints);
}
