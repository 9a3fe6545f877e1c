// User names: the key an account is found, kept unique and throttled by, and the rules a new name must
// meet. The key is made here, in .NET, for both stores alike (SQLite's NOCASE folds only ASCII, and
// PostgreSQL's lower() follows the database's locale): compatibility normalisation (NFKC), case folding
// (upper then lower case, plus the full foldings that .NET's invariant casing leaves out: ß, the Turkish
// dotted and dotless i), NFKC again, and runs of white space made one space. Names that look the same
// therefore share a key. A new name may hold no control, format or other invisible character, and its
// letters come from one script (Latin, Han and the Japanese or Korean scripts may mix, as names in those
// languages do), so that "pаvel" with a Cyrillic "а" cannot pose as "pavel".
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Unicode;

namespace PortalServer.Storage;

internal enum NameProblem
{
    None,
    Length,
    Control,
    Invisible,
    MixedScripts,
}

internal static class UserNames
{
    public const int MaxLength = 40;

    /// <summary>The canonical key of a name: equal for names that differ only in case, width, composition or spacing.</summary>
    public static string Key(string name)
    {
        var folded = name.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant();
        var sb = new StringBuilder(folded.Length);
        foreach (var c in folded)
        {
            switch (c)
            {
                case '\u00DF' or '\u1E9E': // ß, ẞ
                    sb.Append("ss");
                    break;
                case '\u0130' or '\u0131': // İ, ı
                    sb.Append('i');
                    break;
                case '\u0307' when sb.Length > 0 && sb[^1] is 'i' or 'j':
                    break; // a dot above a dotted letter changes nothing that shows
                default:
                    sb.Append(c);
                    break;
            }
        }
        var normal = sb.ToString().Normalize(NormalizationForm.FormKC);
        sb.Clear();
        foreach (var c in normal)
        {
            if (char.IsWhiteSpace(c))
            {
                if (sb.Length > 0 && sb[^1] != ' ')
                    sb.Append(' ');
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb.ToString().TrimEnd(' ');
    }

    /// <summary>
    /// The key of an account made before keys existed whose name shares its key with an older account's:
    /// unique, never the key of a typed name (which holds no U+0001), and found by <see cref="DuplicatesOf"/>.
    /// </summary>
    public static string DuplicateKey(string key, long id) =>
        key + "\u0001" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The range of keys [from, to) that <see cref="DuplicateKey"/> gives for a key.</summary>
    public static (string From, string To) DuplicatesOf(string key) => (key + "\u0001", key + "\u0002");

    /// <summary>A sentence for people (the command line, exceptions) saying what is wrong with a name.</summary>
    public static string Describe(NameProblem problem) => problem switch
    {
        NameProblem.Length => $"a user name must have 1 to {MaxLength} characters",
        NameProblem.Control => "a user name must not hold control characters",
        NameProblem.Invisible => "a user name must not hold invisible characters or unusual spaces",
        NameProblem.MixedScripts => "a user name must not mix letters of different scripts (for example Latin and Cyrillic)",
        _ => "the user name is allowed",
    };

    /// <summary>What keeps a new name (already trimmed) from being an account's name.</summary>
    public static NameProblem Check(string name)
    {
        if (name.Length == 0 || name.Length > MaxLength || Key(name).Length == 0)
            return NameProblem.Length;
        var scripts = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < name.Length;)
        {
            if (!Rune.TryGetRuneAt(name, i, out var rune))
                return NameProblem.Invisible; // a lone surrogate
            i += rune.Utf16SequenceLength;
            var category = Rune.GetUnicodeCategory(rune);
            if (category == UnicodeCategory.Control)
                return NameProblem.Control;
            if (Invisible(rune, category))
                return NameProblem.Invisible;
        }
        // Scripts are judged on the compatibility form, where full-width and styled letters are plain ones.
        foreach (var rune in name.Normalize(NormalizationForm.FormKC).EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            var counts = category is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter
                or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
                || (category == UnicodeCategory.DecimalDigitNumber && rune.Value > 0x7F);
            if (counts)
                scripts.Add(ScriptOf(rune.Value));
        }
        return scripts.Count <= 1 || AllowedMix.Any(mix => scripts.IsSubsetOf(mix)) ? NameProblem.None : NameProblem.MixedScripts;
    }

    private static bool Invisible(Rune rune, UnicodeCategory category)
    {
        if (category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned)
            return true;
        // White space other than the plain space, and the characters that are drawn as nothing though
        // they are letters or marks (fillers, variation selectors, the combining grapheme joiner).
        if (category == UnicodeCategory.SpaceSeparator)
            return rune.Value != ' ';
        return rune.Value switch
        {
            0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x2800 or 0x3164 or 0xFFA0 => true,
            >= 0x180B and <= 0x180F => true,
            >= 0xFE00 and <= 0xFE0F => true,
            >= 0xE0100 and <= 0xE01EF => true,
            _ => false,
        };
    }

    private static readonly HashSet<string>[] AllowedMix =
    [
        new(["Latin", "Han", "Hiragana", "Katakana"], StringComparer.Ordinal),
        new(["Latin", "Han", "Hangul"], StringComparer.Ordinal),
        new(["Latin", "Han", "Bopomofo"], StringComparer.Ordinal),
    ];

    // The scripts that names mix up most, by their code point ranges; any other letter counts as the
    // script of its Unicode block.
    private static readonly (int First, int Last, string Script)[] Scripts =
    [
        (0x0041, 0x005A, "Latin"), (0x0061, 0x007A, "Latin"), (0x00AA, 0x00AA, "Latin"), (0x00BA, 0x00BA, "Latin"),
        (0x00C0, 0x02AF, "Latin"), (0x1D00, 0x1D25, "Latin"), (0x1D2C, 0x1D5C, "Latin"), (0x1D62, 0x1D65, "Latin"),
        (0x1D6B, 0x1D77, "Latin"), (0x1D79, 0x1DBE, "Latin"), (0x1E00, 0x1EFF, "Latin"), (0x2C60, 0x2C7F, "Latin"),
        (0xA720, 0xA7FF, "Latin"), (0xAB30, 0xAB5A, "Latin"), (0xAB5C, 0xAB64, "Latin"), (0xFB00, 0xFB06, "Latin"),
        (0xFF21, 0xFF3A, "Latin"), (0xFF41, 0xFF5A, "Latin"),
        (0x0370, 0x03FF, "Greek"), (0x1D26, 0x1D2A, "Greek"), (0x1D5D, 0x1D61, "Greek"), (0x1D66, 0x1D6A, "Greek"),
        (0x1DBF, 0x1DBF, "Greek"), (0x1F00, 0x1FFF, "Greek"), (0xAB65, 0xAB65, "Greek"),
        (0x0400, 0x052F, "Cyrillic"), (0x1C80, 0x1C8F, "Cyrillic"), (0x1D2B, 0x1D2B, "Cyrillic"), (0x1D78, 0x1D78, "Cyrillic"),
        (0x2DE0, 0x2DFF, "Cyrillic"), (0xA640, 0xA69F, "Cyrillic"),
        (0x0530, 0x058F, "Armenian"), (0xFB13, 0xFB17, "Armenian"),
        (0x0590, 0x05FF, "Hebrew"), (0xFB1D, 0xFB4F, "Hebrew"),
        (0x0600, 0x06FF, "Arabic"), (0x0750, 0x077F, "Arabic"), (0x0870, 0x08FF, "Arabic"), (0xFB50, 0xFDFF, "Arabic"),
        (0xFE70, 0xFEFF, "Arabic"),
        (0x1100, 0x11FF, "Hangul"), (0x3130, 0x318F, "Hangul"), (0xA960, 0xA97F, "Hangul"), (0xAC00, 0xD7FF, "Hangul"),
        (0xFFA0, 0xFFDC, "Hangul"),
        (0x3041, 0x309F, "Hiragana"), (0x1B001, 0x1B11F, "Hiragana"),
        (0x30A0, 0x30FF, "Katakana"), (0x31F0, 0x31FF, "Katakana"), (0x32D0, 0x32FE, "Katakana"), (0x3300, 0x3357, "Katakana"),
        (0xFF66, 0xFF9F, "Katakana"), (0x1B000, 0x1B000, "Katakana"),
        (0x3100, 0x312F, "Bopomofo"), (0x31A0, 0x31BF, "Bopomofo"),
        (0x2E80, 0x2FDF, "Han"), (0x3005, 0x3007, "Han"), (0x3021, 0x3029, "Han"), (0x3038, 0x303B, "Han"),
        (0x3400, 0x4DBF, "Han"), (0x4E00, 0x9FFF, "Han"), (0xF900, 0xFAFF, "Han"), (0x20000, 0x3FFFF, "Han"),
    ];

    private static readonly (int First, int Length, string Name)[] Blocks = typeof(UnicodeRanges)
        .GetProperties(BindingFlags.Public | BindingFlags.Static)
        .Where(p => p.PropertyType == typeof(UnicodeRange) && p.Name is not ("All" or "None"))
        .Select(p => (UnicodeRange)p.GetValue(null)!)
        .Select(r => (r.FirstCodePoint, r.Length, "block " + r.FirstCodePoint.ToString("X4", CultureInfo.InvariantCulture)))
        .ToArray();

    private static string ScriptOf(int codePoint)
    {
        foreach (var (first, last, script) in Scripts)
        {
            if (codePoint >= first && codePoint <= last)
                return script;
        }
        foreach (var (first, length, name) in Blocks)
        {
            if (codePoint >= first && codePoint < first + length)
                return name;
        }
        // Past the blocks .NET names (the planes above the first): 256 code points at a time.
        return "plane block " + (codePoint >> 8).ToString("X", CultureInfo.InvariantCulture);
    }
}
