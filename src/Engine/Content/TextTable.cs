// The texts people read, per content language: every JSON file under content/text/<language>/ is one flat
// object of key to text (comments and trailing commas allowed), and the files of a language are merged into
// one table. Parts of the program keep their texts in files of their own (kit.json, game.json ...), so a
// key may appear once per language only. Code and content name texts by key; the table of the world's
// content language answers. A key missing from the table is a content fault: it is logged once and the key
// itself is shown, so nothing crashes in front of a child.
using System.Globalization;
using System.Text.Json;

namespace Engine.Content;

public sealed class TextTable
{
    /// <summary>The content folder holding one folder of tables per language.</summary>
    public const string Folder = "text";

    private readonly Dictionary<string, string> texts;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    private TextTable(string language, Dictionary<string, string> texts)
    {
        Language = language;
        this.texts = texts;
    }

    /// <summary>The language code of the table ("cs", "en").</summary>
    public string Language { get; }

    public IReadOnlyCollection<string> Keys => texts.Keys;

    /// <summary>The text of <paramref name="key"/>; a missing key is logged once and shown as itself.</summary>
    public string this[string key]
    {
        get
        {
            if (texts.TryGetValue(key, out var text))
                return text;
            if (reported.Add(key))
                Log.Error($"No text '{key}' in the {Language} text table ({Folder}/{Language}/).");
            return key;
        }
    }

    public bool TryGet(string key, out string text) => texts.TryGetValue(key, out text!);

    /// <summary>The text of <paramref name="key"/> with its numbered places ({0}, {1} ...) filled in.</summary>
    public string Format(string key, params object?[] args) => string.Format(CultureInfo.InvariantCulture, this[key], args);

    /// <summary>The languages that have a folder of tables under the content root, in ordinal order.</summary>
    public static IReadOnlyList<string> Languages(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, Folder);
        if (!Directory.Exists(folder))
            return Array.Empty<string>();
        var names = Directory.GetDirectories(folder).Select(Path.GetFileName).OfType<string>().ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Reads and merges every table file of <paramref name="language"/>; bad content throws a ContentException.</summary>
    public static TextTable Load(string contentRoot, string language)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var folder = Path.Combine(contentRoot, Folder, language);
        if (!Directory.Exists(folder))
            return new TextTable(language, texts);
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        var origin = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var full in files)
        {
            var file = $"{Folder}/{language}/{Path.GetFileName(full)}";
            using (var doc = ContentValues.ParseFile(file, full))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new ContentException(file, null, null, "a text table is one object of key to text");
                foreach (var entry in doc.RootElement.EnumerateObject())
                {
                    if (entry.Value.ValueKind != JsonValueKind.String)
                        throw new ContentException(file, null, entry.Name, "must be a text");
                    if (origin.TryGetValue(entry.Name, out var first))
                        throw new ContentException(file, null, entry.Name, $"is already given in {first}");
                    origin[entry.Name] = file;
                    texts[entry.Name] = entry.Value.GetString()!;
                }
            }
        }
        return new TextTable(language, texts);
    }

    /// <summary>
    /// The table of the world's content language: the one installed in its services, else the table of the
    /// language chosen from the world's language setting among those the content has, loaded and installed.
    /// </summary>
    public static TextTable Of(World world)
    {
        var table = world.Services.Get<TextTable>();
        if (table != null)
            return table;
        var root = world.Assets.Root;
        var language = ContentLanguage.Choose(ContentLanguage.SettingOf(world), CultureInfo.CurrentUICulture, Languages(root), ContentLanguage.Fallback);
        table = Load(root, language);
        world.Services.Set(table);
        return table;
    }
}
