// The one way the app, the kit and the game read their configuration: typed values by key ("Section:Key")
// through a lookup (for instance key => configuration[key]), converted as the configuration binder converts
// them, without its reflection (which took a start-up longer than everything else before the window). An
// absent value leaves the caller's default; a present one that does not convert fails with the binder's
// message, naming the value and the key.
using System.Globalization;

namespace Engine;

/// <summary>Typed values of one configuration section, read by key.</summary>
public readonly struct ConfigReader
{
    private readonly Func<string, string?> lookup;
    private readonly string section;

    public ConfigReader(Func<string, string?> lookup, string section = "")
    {
        ArgumentNullException.ThrowIfNull(lookup);
        this.lookup = lookup;
        this.section = section;
    }

    /// <summary>The reader of a section below this one ("Window" of the root reads "Window:Width" as "Width").</summary>
    public ConfigReader Section(string name) => new(lookup, Path(name));

    /// <summary>The full key of a setting of this section.</summary>
    public string Path(string key) => section.Length == 0 ? key : section + ":" + key;

    /// <summary>The value as given, or null when absent.</summary>
    public string? Raw(string key) => lookup(Path(key));

    /// <summary>The value as given (an empty one too), or <paramref name="fallback"/> when absent.</summary>
    public string Text(string key, string fallback) => Raw(key) ?? fallback;

    /// <summary>The value trimmed, or null when absent or blank (a host, a file, an address).</summary>
    public string? Optional(string key) => Raw(key) is { } text && !string.IsNullOrWhiteSpace(text) ? text.Trim() : null;

    /// <summary>A whole number, or <paramref name="fallback"/> when absent.</summary>
    /// <exception cref="InvalidOperationException">The value is not a 32-bit whole number.</exception>
    public int Int(string key, int fallback) => Convert(key, Raw(key), fallback, ParseInt);

    /// <summary>A whole number, or null when absent or blank.</summary>
    /// <exception cref="InvalidOperationException">The value is not a 32-bit whole number.</exception>
    public int? OptionalInt(string key) => Optional(key) is { } text ? Convert(key, text, 0, ParseInt) : null;

    /// <summary>true or false (in any case), or <paramref name="fallback"/> when absent.</summary>
    /// <exception cref="InvalidOperationException">The value is neither true nor false.</exception>
    public bool Bool(string key, bool fallback) => Convert(key, Raw(key), fallback, ParseBool);

    /// <summary>A number (invariant, "1.5"), or null when absent or blank.</summary>
    /// <exception cref="InvalidOperationException">The value is not a number.</exception>
    public double? OptionalNumber(string key) => Optional(key) is { } text ? Convert(key, text, 0d, ParseNumber) : null;

    /// <summary>The error for a value that converts but is out of its range, in the same form.</summary>
    public InvalidOperationException OutOfRange(string key, string rule) => new($"The setting {Path(key)} must be {rule}.");

    private T Convert<T>(string key, string? text, T fallback, Func<string, T> parse)
    {
        if (text == null)
            return fallback;
        try
        {
            return parse(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            throw new InvalidOperationException($"Failed to convert configuration value '{text}' at '{Path(key)}' to type '{typeof(T)}'.", e);
        }
    }

    // As the number converter reads invariant text: trimmed, "#" or "0x" or "&h" before hexadecimal digits.
    private static int ParseInt(string text)
    {
        text = text.Trim();
        if (text.StartsWith('#'))
            return System.Convert.ToInt32(text[1..], 16);
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) || text.StartsWith("&h", StringComparison.OrdinalIgnoreCase))
            return System.Convert.ToInt32(text[2..], 16);
        return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    private static bool ParseBool(string text) => bool.Parse(text.Trim());

    private static double ParseNumber(string text) => double.Parse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
}
