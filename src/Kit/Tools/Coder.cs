using System.Text;

namespace Vanteo.Tools;

/// <summary>Text to and from standard Base64 (RFC 4648 alphabet, padded, no line breaks) over UTF-8.</summary>
public static class Coder
{
    public static string? EncodeBase64(string? value) => value == null ? null : Convert.ToBase64String(Encoding.UTF8.GetBytes(value));

    /// <summary>Invalid UTF-8 becomes U+FFFD; text that is not Base64 throws <see cref="FormatException"/>.</summary>
    public static string? DecodeBase64(string? value) => value == null ? null : Encoding.UTF8.GetString(Convert.FromBase64String(value));
}
