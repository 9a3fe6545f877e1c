// Horizontal and vertical metrics of a TrueType/OpenType font, read from its file (tables head, hhea, hmtx,
// cmap), so text can be measured, wrapped and aligned without a window. Sizes are in font units; a text of
// size s (pixels per em) scales them by s / UnitsPerEm. Kerning is not applied (the backend draws each glyph
// where this layout puts it, so what is measured is what is drawn).
using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Engine.UI;

public sealed class FontMetrics
{
    private static readonly ConcurrentDictionary<string, FontMetrics> byFile = new(StringComparer.Ordinal);

    private readonly ushort[] advances;
    private readonly Dictionary<int, ushort> glyphs;
    private readonly ushort[] asciiGlyphs = new ushort[128];

    private FontMetrics(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances, Dictionary<int, ushort> glyphs)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.advances = advances;
        this.glyphs = glyphs;
        for (int c = 0; c < 128; c++)
            asciiGlyphs[c] = glyphs.TryGetValue(c, out var g) ? g : (ushort)0;
    }

    public int UnitsPerEm { get; }

    /// <summary>Above the baseline (positive), font units.</summary>
    public int Ascender { get; }

    /// <summary>Below the baseline (negative), font units.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Height of one line (ascender to descender plus the gap) per em.</summary>
    public float LineHeightPerEm => (Ascender - Descender + LineGap) / (float)UnitsPerEm;

    /// <summary>From the top of a line to its baseline, per em.</summary>
    public float AscentPerEm => Ascender / (float)UnitsPerEm;

    /// <summary>Ascender minus descender per em: the pixel height a rasteriser that sizes by that span is asked for.</summary>
    public float AscentDescentPerEm => (Ascender - Descender) / (float)UnitsPerEm;

    /// <summary>Metrics of a font asset's file, read once per file.</summary>
    public static FontMetrics For(Font font) => For(font.FilePath);

    public static FontMetrics For(string path) => byFile.GetOrAdd(path, static p => Read(p));

    public bool HasGlyph(int codepoint) => GlyphOf(codepoint) != 0;

    /// <summary>Advance of one code point in ems (a missing glyph advances like the font's missing-glyph box).</summary>
    public float AdvancePerEm(int codepoint)
    {
        int glyph = GlyphOf(codepoint);
        int index = Math.Min(glyph, advances.Length - 1);
        return advances[index] / (float)UnitsPerEm;
    }

    private int GlyphOf(int codepoint)
    {
        if ((uint)codepoint < 128u)
            return asciiGlyphs[codepoint];
        return glyphs.TryGetValue(codepoint, out var g) ? g : 0;
    }

    /// <summary>Reads the metrics from font file bytes.</summary>
    public static FontMetrics Parse(ReadOnlySpan<byte> data, string label = "font")
    {
        try
        {
            return ParseTables(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{label}: the font's tables are cut short.", e);
        }
    }

    private static FontMetrics Read(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)}: cannot read the font ({e.Message}).", e);
        }
        return Parse(data, Path.GetFileName(path));
    }

    private static FontMetrics ParseTables(ReadOnlySpan<byte> d)
    {
        int tables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + 16 * i;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(at + 8)..]);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
            throw new InvalidDataException("The font lacks one of the tables head, hhea, hmtx and cmap.");
        int unitsPerEm = U16(d, head + 18);
        if (unitsPerEm <= 0)
            throw new InvalidDataException("The font's units per em are zero.");
        int ascender = S16(d, hhea + 4);
        int descender = S16(d, hhea + 6);
        int lineGap = S16(d, hhea + 8);
        int metrics = Math.Max(1, U16(d, hhea + 34));
        var advances = new ushort[metrics];
        for (int i = 0; i < metrics; i++)
            advances[i] = (ushort)U16(d, hmtx + 4 * i);
        return new FontMetrics(unitsPerEm, ascender, descender, lineGap, advances, ReadCmap(d, cmap));
    }

    private static Dictionary<int, ushort> ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < count; i++)
        {
            int at = cmap + 4 + 8 * i;
            int platform = U16(d, at);
            int encoding = U16(d, at + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(at + 4)..]);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
                continue;
            int format = U16(d, sub);
            if (format == 12)
                format12 = sub;
            else if (format == 4)
                format4 = sub;
        }
        var map = new Dictionary<int, ushort>();
        if (format12 >= 0)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(format12 + 12)..]);
            for (int g = 0; g < groups; g++)
            {
                int at = format12 + 16 + 12 * g;
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
                int end = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(at + 4)..]);
                int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(at + 8)..]);
                for (int c = start; c <= end && c <= 0x10FFFF; c++)
                    map[c] = (ushort)(glyph + c - start);
            }
            return map;
        }
        if (format4 < 0)
            throw new InvalidDataException("The font has no Unicode character map.");
        int segments = U16(d, format4 + 6) / 2;
        int ends = format4 + 14;
        int starts = ends + 2 * segments + 2;
        int deltas = starts + 2 * segments;
        int rangeOffsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(d, ends + 2 * s);
            int start = U16(d, starts + 2 * s);
            int delta = S16(d, deltas + 2 * s);
            int rangeOffset = U16(d, rangeOffsets + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    int at = rangeOffsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(d, at);
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    map[c] = (ushort)glyph;
            }
        }
        return map;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);

    private static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
}
