// A text prepared for drawing: its code points (decoded once per change of the text, not per frame), font,
// size and each glyph's place, laid out by the engine (TextLayout). World texts (TextDisplay) and the UI's
// screen texts both draw through one; a backend only draws each glyph's quad at its place.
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

    /// <summary>
    /// Each code point's x from the run's origin, in the run's units, as the engine laid it out with the font
    /// file's own metrics (so carets and clicks line up with the letters). A backend draws each glyph's cell
    /// with its top-left at (x, y): the font's ascender puts the baseline that far below y.
    /// </summary>
    public float[]? GlyphX;

    /// <summary>Each code point's line top below the run's origin (y down); null: every glyph on the line at 0.</summary>
    public float[]? GlyphY;

    /// <summary>From a line's top to its baseline, in the run's units.</summary>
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

    /// <summary>Takes a text with the code points a layout decoded from it, so places and code points match one for one.</summary>
    public void SetText(string text, ReadOnlySpan<int> laidCodepoints)
    {
        source = text;
        if (laidCodepoints.SequenceEqual(Codepoints))
            return;
        if (codepoints.Length < laidCodepoints.Length)
            codepoints = new int[Math.Max(laidCodepoints.Length, codepoints.Length * 2)];
        laidCodepoints.CopyTo(codepoints);
        Count = laidCodepoints.Length;
        Version++;
        Font?.RequestCodepoints(Codepoints);
    }

    public override string ToString() => Text;

    internal void RequestGlyphs() => Font?.RequestCodepoints(Codepoints);
}
