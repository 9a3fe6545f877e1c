namespace Vanteo.Tools;

/// <summary>Flag words as the portal and the web container write them: "true" or "false" in any letter case.</summary>
internal static class FlagWord
{
    /// <summary>White space around the word is ignored; anything but true or false is refused.</summary>
    public static bool TryParse(string? text, out bool value)
    {
        value = false;
        if (text == null)
            return false;
        var word = text.AsSpan().Trim();
        if (word.Equals("true", StringComparison.OrdinalIgnoreCase))
        {
            value = true;
            return true;
        }
        return word.Equals("false", StringComparison.OrdinalIgnoreCase);
    }
}
