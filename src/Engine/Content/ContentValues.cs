// The content value reader: one JSON value of the content formats read as a flag, number, enum, text,
// vector, rotation, colour, layer or layer mask, with the one rule set of every content file (numbers must
// be finite, layers name a layer or give 0 to 31, enums go by name) and errors that name the file, the
// object path and the field. The loader reads scenes, templates and assets with it; the animation clips'
// and controllers' own formats read their values with it too.
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Unicode;

namespace Engine.Content;

internal static class ContentValues
{
    private static readonly JsonDocumentOptions jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads and parses one content file (<paramref name="fullPath"/>, named <paramref name="file"/> in errors).</summary>
    public static JsonDocument ParseFile(string file, string fullPath) => Parse(file, ReadText(file, fullPath));

    /// <summary>
    /// One content file's text. Content text is UTF-8 (a byte-order mark is skipped); anything else, a table
    /// saved in a legacy code page say, is a content error with the offset of the first byte that is not,
    /// rather than replacement characters on screen.
    /// </summary>
    public static string ReadText(string file, string fullPath)
    {
        var bytes = File.ReadAllBytes(fullPath);
        int start = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        // UTF-8 never takes fewer bytes than UTF-16 takes code units.
        var chars = new char[bytes.Length - start];
        var status = Utf8.ToUtf16(bytes.AsSpan(start), chars, out int read, out int written, replaceInvalidSequences: false);
        if (status != OperationStatus.Done)
        {
            int at = start + read;
            throw new ContentException(file, null, null, $"not UTF-8 at byte offset {at} (0x{bytes[at]:X2}); content text is saved as UTF-8");
        }
        return new string(chars, 0, written);
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>Parses one content file's text (comments and trailing commas allowed); a syntax error names the file and place.</summary>
    public static JsonDocument Parse(string file, string text)
    {
        try
        {
            // The caller owns the returned document and must dispose it after use, since elements
            // taken from it cannot be read once it is disposed.
            return JsonDocument.Parse(text, jsonOptions);
        }
        catch (JsonException e)
        {
            // JsonException counts lines and positions from zero, so one is added to each; the
            // position counts bytes, not characters.
            throw new ContentException(file, null, null, $"not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {e.Message}", e);
        }
    }

    public static JsonElement ReadObject(JsonElement v, string file, string? path, string field) =>
        v.ValueKind == JsonValueKind.Object ? v : throw new ContentException(file, path, field, "expected a JSON object");

    public static JsonElement.ArrayEnumerator ReadArray(JsonElement v, string file, string? path, string field) =>
        v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw new ContentException(file, path, field, "expected an array");

    /// <summary>
    /// TryGetInt32 refuses fractions and values beyond the int range, so 1.5 and 3000000000 both
    /// end in the error.
    /// </summary>
    public static int ReadInt(JsonElement v, string file, string? path, string field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new ContentException(file, path, field, "expected a whole number");

    public static bool ReadBool(JsonElement v, string file, string? path, string field) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ContentException(file, path, field, "expected true or false"),
    };

    public static object ReadEnum(Type type, JsonElement v, string file, string? path, string field)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n))
            return Enum.ToObject(type, n);
        // TryParse also accepts digits inside a string, so "99" would parse; IsDefined turns away
        // a result that no member has. Case must match.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var value) && Enum.IsDefined(type, value!))
            return value!;
        throw new ContentException(file, path, field, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>
    /// Components the content leaves out keep their value from fill: with fill (1, 1, 1), [2, 3]
    /// gives (2, 3, 1) and {"y": 5} gives (1, 5, 1).
    /// </summary>
    public static Vector3 ReadVector3(JsonElement v, string file, string? path, string field, Vector3 fill)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            var r = fill;
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // Tested before the item is read, so a fourth item is reported as a wrong shape
                // whatever its kind.
                if (i > 2)
                    throw new ContentException(file, path, field, "expected [x, y] or [x, y, z]");
                float f = ReadFloat(item, file, path, $"{field}[{i}]");
                if (i == 0)
                    r.X = f;
                else if (i == 1)
                    r.Y = f;
                else
                    r.Z = f;
                i++;
            }
            // An array must give at least x and y, so [] and [4] are refused here; only z may be
            // left to fill.
            if (i < 2)
                throw new ContentException(file, path, field, "expected [x, y] or [x, y, z]");
            return r;
        }
        if (v.ValueKind == JsonValueKind.Object)
        {
            // The object form may omit any component; an empty object returns fill unchanged.
            var r = fill;
            if (v.TryGetProperty("x", out var x))
                r.X = ReadFloat(x, file, path, field + ".x");
            if (v.TryGetProperty("y", out var y))
                r.Y = ReadFloat(y, file, path, field + ".y");
            if (v.TryGetProperty("z", out var z))
                r.Z = ReadFloat(z, file, path, field + ".z");
            return r;
        }
        throw new ContentException(file, path, field, "expected [x, y] or [x, y, z]");
    }

    /// <summary>
    /// A single number is a turn about z in degrees. Other kinds are read as Euler degrees, where
    /// [10, 20] leaves z at 0.
    /// </summary>
    public static Quaternion ReadRotation(JsonElement v, string file, string? path, string field)
    {
        if (v.ValueKind == JsonValueKind.Number)
            return MathUtil.FromZDegrees(ReadFloat(v, file, path, field));
        return MathUtil.FromEulerDegrees(ReadVector3(v, file, path, field, Vector3.Zero));
    }

    public static Color ReadColor(JsonElement v, string file, string? path, string field)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!.TrimStart('#');
            // The length is tested first because TryParse would also accept shorter hex. Text
            // failing either test falls through to the error at the end.
            if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgba))
            {
                // Six digits are moved up one byte to make room for an opaque alpha: FF8000
                // becomes FF8000FF, which splits into 255, 128, 0, 255.
                if (s.Length == 6)
                    rgba = (rgba << 8) | 0xFF;
                return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            }
        }
        else if (v.ValueKind == JsonValueKind.Array)
        {
            // An item that is not a number becomes NaN, so the finite test below rejects it and
            // the error names the whole colour, not the item.
            var f = v.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number ? e.GetSingle() : float.NaN).ToArray();
            // Infinity fails the same test as a missing number.
            if ((f.Length == 3 || f.Length == 4) && f.All(float.IsFinite))
                return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        else if (v.ValueKind == JsonValueKind.Object)
        {
            // Missing channels default to opaque black, so {"r": 1} gives (1, 0, 0, 1).
            float Get(string k, float d) => v.TryGetProperty(k, out var e) ? ReadFloat(e, file, path, $"{field}.{k}") : d;
            return new Color(Get("r", 0), Get("g", 0), Get("b", 0), Get("a", 1));
        }
        throw new ContentException(file, path, field, "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0..1");
    }

    public static LayerMask ReadMask(JsonElement v, ProjectManifest? settings, string file, string? path, string field)
    {
        if (v.ValueKind == JsonValueKind.Number)
            return new LayerMask(v.GetInt32());
        if (v.ValueKind == JsonValueKind.Array)
        {
            int mask = 0;
            foreach (var item in v.EnumerateArray())
                mask |= 1 << ReadLayer(item, settings, file, path, field);
            return new LayerMask(mask);
        }
        throw new ContentException(file, path, field, "expected a list of layer names");
    }

    public static int ReadLayer(JsonElement v, ProjectManifest? settings, string file, string? path, string field = "layer")
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= 0 && n < 32)
            return n;
        if (v.ValueKind == JsonValueKind.String && settings != null)
        {
            int i = settings.LayerIndex(v.GetString()!);
            if (i >= 0)
                return i;
            throw new ContentException(file, path, field, $"unknown layer '{v.GetString()}'");
        }
        throw new ContentException(file, path, field, "expected a layer name or a number 0 to 31");
    }

    /// <summary>
    /// Nothing is converted: a number or null is refused, and the error tells which kind was found.
    /// </summary>
    public static string ReadText(JsonElement v, string file, string? path, string field) => v.ValueKind == JsonValueKind.String
        ? v.GetString()!
        : throw new ContentException(file, path, field, $"expected a text, found {v.ValueKind.ToString().ToLowerInvariant()}");

    public static float ReadFloat(JsonElement v, string file, string? path, string field)
    {
        // GetSingle throws its own exception for other kinds, so testing first keeps the error
        // tied to the file and field.
        if (v.ValueKind != JsonValueKind.Number)
            throw new ContentException(file, path, field, $"expected a number, found {v.ValueKind.ToString().ToLowerInvariant()}");
        float f = v.GetSingle();
        // A number too large for a float reads as infinity, which no position, size or speed can use.
        if (!float.IsFinite(f))
            throw new ContentException(file, path, field, $"{v.GetRawText()} is not a finite number");
        return f;
    }
}
