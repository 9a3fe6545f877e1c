// A TrueType/OpenType font read from content. The window backend rasterises the glyphs it needs: the
// common set below (Latin with the Czech, Slovak and other Central European letters, typographic
// punctuation) plus every codepoint that a text shown with this font has used.
using Engine.Content;

namespace Engine;

public sealed class Font : Asset
{
    // Declared before CommonCodepoints: static fields initialise in order.
    private static readonly int[] Punctuation =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192,
    };

    private readonly HashSet<int> extra = new();

    public Font(string filePath)
    {
        FilePath = filePath;
    }

    /// <summary>Absolute path of the font file.</summary>
    public string FilePath { get; }

    /// <summary>Bumped when a text needs glyphs outside the set loaded so far.</summary>
    public int GlyphSetVersion { get; private set; }

    internal object? BackendHandle { get; set; }

    /// <summary>Set by the backend with the handle: called when the font leaves the asset store, so the backend frees its copy.</summary>
    internal Action<Font>? Releasing { get; set; }

    /// <summary>ASCII, Latin-1, Latin Extended-A and common punctuation.</summary>
    public static IReadOnlyList<int> CommonCodepoints { get; } = BuildCommon();

    /// <summary>The codepoints the backend should rasterise: the common set and any extra ones texts asked for.</summary>
    public int[] GlyphSet()
    {
        var set = new List<int>(CommonCodepoints);
        foreach (var c in extra)
            set.Add(c);
        set.Sort();
        return set.ToArray();
    }

    /// <summary>Makes sure the glyphs of these codepoints will be available.</summary>
    public void RequestCodepoints(ReadOnlySpan<int> codepoints)
    {
        for (int i = 0; i < codepoints.Length; i++)
        {
            int c = codepoints[i];
            if (IsCommon(c) || c < 32)
                continue;
            if (extra.Add(c))
                GlyphSetVersion++;
        }
    }

    protected internal override void OnUnload()
    {
        if (BackendHandle != null)
            Releasing?.Invoke(this);
        BackendHandle = null;
        Releasing = null;
    }

    private static bool IsCommon(int c) => (c >= 32 && c <= 126) || (c >= 160 && c <= 383) || Array.IndexOf(Punctuation, c) >= 0;

    private static int[] BuildCommon()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
            list.Add(c);
        for (int c = 160; c <= 383; c++)
            list.Add(c);
        list.AddRange(Punctuation);
        return list.ToArray();
    }
}
