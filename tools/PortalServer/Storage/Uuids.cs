namespace PortalServer.Storage;

/// <summary>
/// Reads application identifiers as clients send them: the plain form, with braces, or with only one of
/// the two braces (clients accept all of these), in either letter case.
/// </summary>
internal static class Uuids
{
    public static bool TryParse(string? text, out Guid uuid)
    {
        uuid = Guid.Empty;
        if (text is null)
            return false;
        var span = text.AsSpan();
        if (span.StartsWith("{"))
            span = span[1..];
        if (span.EndsWith("}"))
            span = span[..^1];
        return Guid.TryParseExact(span, "D", out uuid);
    }

    /// <summary>The stored form: lower case, without braces.</summary>
    public static string Canonical(Guid uuid) => uuid.ToString("D");
}
