// The engine's one text layout, for world texts (TextDisplay) and UI texts alike: code points broken into
// lines at "\n" and, when a width is given, after the last space that fits (a word longer than the width
// breaks where it must), each glyph's x from its line's start, with the advances of the font file's own
// metrics. Backends draw each glyph where this layout puts it, so what is measured is what is drawn, and
// a layout can be checked without a window.
using Engine.UI;

namespace Engine.Rendering;

/// <summary>One laid-out line: <see cref="Count"/> code points from <see cref="Start"/>; <see cref="End"/> is the last index a caret on it may take.</summary>
/// <param name="Width">Up to the end of its last glyph that is not a space (trailing spaces would pull centred and right-aligned lines).</param>
/// <param name="FullWidth">Up to the end of its last glyph, spaces included.</param>
public readonly record struct TextLine(int Start, int Count, int End, float Width, float FullWidth);

public sealed class TextLayout
{
    private int[] codepoints = new int[16];
    private float[] glyphX = new float[16];
    private TextLine[] lines = new TextLine[4];
    private FontMetrics? metrics;
    private float em;
    private float spacing;

    public int CodepointCount { get; private set; }

    public int LineCount { get; private set; }

    /// <summary>Width of the longest line (trailing spaces left out).</summary>
    public float LongestLine { get; private set; }

    public ReadOnlySpan<int> Codepoints => codepoints.AsSpan(0, CodepointCount);

    /// <summary>Each code point's x from the start of its line.</summary>
    public ReadOnlySpan<float> GlyphX => glyphX.AsSpan(0, CodepointCount);

    public ReadOnlySpan<TextLine> Lines => lines.AsSpan(0, LineCount);

    /// <summary>
    /// Lays out a text at <paramref name="em"/> units per em, with <paramref name="characterSpacing"/> after every
    /// character, wrapping at <paramref name="wrapWidth"/>. Without metrics every glyph advances half an em.
    /// </summary>
    public void Lay(string text, FontMetrics? fontMetrics, float em, float characterSpacing = 0f, float wrapWidth = float.PositiveInfinity)
    {
        metrics = fontMetrics;
        this.em = em;
        spacing = characterSpacing;
        Decode(text);
        Break(wrapWidth);
    }

    /// <summary>The advance of one code point, spacing included.</summary>
    public float Advance(int codepoint) => (metrics == null ? 0.5f : metrics.AdvancePerEm(codepoint)) * em + spacing;

    /// <summary>The text of one line.</summary>
    public string LineText(int line)
    {
        var l = lines[line];
        var sb = new System.Text.StringBuilder(l.Count);
        for (int i = 0; i < l.Count; i++)
            sb.Append(char.ConvertFromUtf32(codepoints[l.Start + i]));
        return sb.ToString();
    }

    private void Decode(string s)
    {
        CodepointCount = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            else if (cp == '\r')
            {
                continue;
            }
            if (CodepointCount == codepoints.Length)
            {
                Array.Resize(ref codepoints, codepoints.Length * 2);
                Array.Resize(ref glyphX, codepoints.Length);
            }
            codepoints[CodepointCount++] = cp;
        }
    }

    private void Break(float width)
    {
        LineCount = 0;
        LongestLine = 0f;
        if (CodepointCount == 0)
            return;
        int start = 0;
        float x = 0f;
        int lastSpace = -1;
        for (int i = 0; i < CodepointCount; i++)
        {
            int cp = codepoints[i];
            if (cp == '\n')
            {
                AddLine(start, i - start, i);
                start = i + 1;
                x = 0f;
                lastSpace = -1;
                continue;
            }
            float advance = Advance(cp);
            bool space = cp == ' ';
            if (!space && x + advance > width + 0.001f && i > start)
            {
                if (lastSpace > start)
                {
                    // Break after the last space; the spaces themselves end the line unseen.
                    AddLine(start, lastSpace - start, lastSpace);
                    start = lastSpace + 1;
                }
                else
                {
                    AddLine(start, i - start, i - 1);
                    start = i;
                }
                lastSpace = -1;
                x = 0f;
                for (int j = start; j < i; j++)
                {
                    glyphX[j] = x;
                    x += Advance(codepoints[j]);
                }
            }
            glyphX[i] = x;
            x += advance;
            if (space)
                lastSpace = i;
        }
        AddLine(start, CodepointCount - start, CodepointCount);
    }

    private void AddLine(int start, int count, int end)
    {
        int visible = count;
        while (visible > 0 && codepoints[start + visible - 1] == ' ')
            visible--;
        float w = visible > 0 ? GlyphEnd(start + visible - 1) : 0f;
        float full = count > 0 ? GlyphEnd(start + count - 1) : 0f;
        if (LineCount == lines.Length)
            Array.Resize(ref lines, lines.Length * 2);
        lines[LineCount++] = new TextLine(start, count, end, w, full);
        LongestLine = MathF.Max(LongestLine, w);
    }

    private float GlyphEnd(int index) => glyphX[index] + Advance(codepoints[index]);
}
