using System.Text.RegularExpressions;

namespace Vanteo.Tools;

/// <summary>Tests for application identifiers and e-mail addresses.</summary>
public static partial class Validator
{
    /// <summary>8-4-4-4-12 hexadecimal digits, each brace optional on its own.</summary>
    public static bool IsUuid(string? uuid)
    {
        if (uuid == null)
            return false;
        // "$" also matches before a final line break; the identifier must be the whole text.
        var match = UuidPattern().Match(uuid);
        return match.Success && match.Length == uuid.Length;
    }

    /// <summary>True when some part of the text is a lower-case address (the dots match any character).</summary>
    public static bool IsEmail(string? email) => email != null && EmailPattern().IsMatch(email);

    [GeneratedRegex(@"^(\{{0,1}([0-9a-fA-F]){8}-([0-9a-fA-F]){4}-([0-9a-fA-F]){4}-([0-9a-fA-F]){4}-([0-9a-fA-F]){12}\}{0,1})$")]
    private static partial Regex UuidPattern();

    [GeneratedRegex(@"[a-z0-9!#$%&'*+/=?^_`{|}~-]+(?:.[a-z0-9!#$%&'*+/=?^_`{|}~-]+)*@(?:[a-z0-9](?:[a-z0-9-]*[a-z0-9])?.)+[a-z0-9](?:[a-z0-9-]*[a-z0-9])?")]
    private static partial Regex EmailPattern();
}
