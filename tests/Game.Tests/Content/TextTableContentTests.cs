// The content's text tables against everything that names a key: every language has the same keys and
// no empty text, and every key that a scene, a template or the code asks for is in every language.
using System.Text.Json;
using Engine.Content;

namespace Game.Tests.Content;

public sealed class TextTableContentTests
{
    private static readonly string Root = ContentRoot.Find();

    /// <summary>Keys the code looks up.</summary>
    private static readonly string[] CodeKeys =
    {
        Vanteo.Settings.Settings.LoginRefusedKey,
        Vanteo.Settings.Settings.NetworkErrorKey,
        Vanteo.Settings.Settings.HttpErrorKey,
        Game.ApiDemo.KitNotRunningKey,
    };

    [Fact]
    public void Every_language_has_the_same_keys_and_no_empty_text()
    {
        var languages = TextTable.Languages(Root);
        // The list is exact, so adding a language to the content fails here until it is added to
        // the expectation too.
        Assert.Equal(["cs", "en"], languages);
        var tables = languages.Select(l => TextTable.Load(Root, l)).ToList();
        // The first language is the reference. Sorting ordinally makes the order independent of
        // the culture and of the tables, and comparing the whole sequences catches surplus keys as
        // well as missing ones.
        var keys = tables[0].Keys.Order(StringComparer.Ordinal).ToList();
        foreach (var table in tables)
        {
            Assert.Equal(keys, table.Keys.Order(StringComparer.Ordinal));
            Assert.All(table.Keys, k => Assert.False(string.IsNullOrWhiteSpace(table[k]), $"{table.Language}: '{k}' is empty"));
        }
    }

    [Fact]
    public void Every_key_named_in_content_or_code_is_in_every_language()
    {
        var named = ContentKeys().Concat(CodeKeys.Select(k => (Key: k, File: "code"))).ToList();
        // Guards the search itself: if the walk found no keys in the content, the check below
        // would have little to look for and would pass.
        Assert.Contains(named, n => n.File.EndsWith("Settings.json", StringComparison.Ordinal));
        foreach (var language in TextTable.Languages(Root))
        {
            var table = TextTable.Load(Root, language);
            // Gathers all missing keys with the file that names each, so one failure lists
            // everything a language lacks.
            var missing = named.Where(n => !table.TryGet(n.Key, out _)).Select(n => $"{n.Key} ({n.File})").ToList();
            Assert.True(missing.Count == 0, $"{language} lacks: {string.Join(", ", missing)}");
        }
    }

    /// <summary>
    /// Yields every key named in the JSON content with its file. The text tables are skipped,
    /// because they define keys and do not ask for them.
    /// </summary>
    private static IEnumerable<(string Key, string File)> ContentKeys()
    {
        // JsonDocument rejects comments and trailing commas by default; these options let content
        // files contain both.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (var file in Directory.EnumerateFiles(Root, "*.json", SearchOption.AllDirectories))
        {
            // Forward slashes on every platform, so the folder prefix below also matches on
            // Windows.
            var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
            if (relative.StartsWith(TextTable.Folder + "/", StringComparison.Ordinal))
                continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
            foreach (var key in Keys(doc.RootElement))
                yield return (key, relative);
        }
    }

    /// <summary>
    /// Walks objects and arrays to any depth; plain values yield nothing. A LocalisedText component
    /// without a "key" property throws at GetProperty and so fails the test.
    /// </summary>
    private static IEnumerable<string> Keys(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "Engine.UI.LocalisedText")
                yield return e.GetProperty("key").GetString()!;
            foreach (var p in e.EnumerateObject())
            {
                foreach (var k in Keys(p.Value))
                    yield return k;
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                foreach (var k in Keys(item))
                    yield return k;
            }
        }
    }
}
