// The texts of the family side (parental gate, parents' area) in one language: a flat table of key and
// text read from content/family/texts.<language>.json. A key the table lacks shows as the key itself and
// is logged once, so a missing text is seen at once and never stops the panel.
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Lumivo.Family;

public sealed class FamilyTexts
{
    private static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, string> texts;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public FamilyTexts(string language, Dictionary<string, string> texts)
    {
        Language = language;
        this.texts = texts;
    }

    public string Language { get; }

    /// <summary>The table of a language from the content folder; an unreadable table is a content error.</summary>
    public static FamilyTexts Load(string contentRoot, string language)
    {
        var path = Path.Combine(contentRoot, "family", $"texts.{language}.json");
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), Reading);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                    table[p.Name] = p.Value.GetString()!;
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            throw new Engine.Content.ContentException($"family/texts.{language}.json", null, null, e.Message);
        }
        return new FamilyTexts(language, table);
    }

    public string this[string key]
    {
        get
        {
            if (texts.TryGetValue(key, out var text))
                return text;
            if (reported.Add(key))
                Log.Warning($"The family texts in '{Language}' have no '{key}'.");
            return key;
        }
    }

    public string Format(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, this[key], args);
}
