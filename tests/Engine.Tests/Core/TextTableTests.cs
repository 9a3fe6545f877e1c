// The per-language text tables: files of one language merged, the table of the world's language chosen
// from its setting (also a game's own setting type), bad tables stopped with the file and key named, and a
// missing key shown as itself and logged once.
using Engine.Content;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>
/// xUnit builds a new instance for each test and each theory row, so every case writes its own
/// content and a bad table added by one never reaches another.
/// </summary>
public sealed class TextTableTests : IDisposable
{
    private readonly TestContent content = new("scenes/Sign.json");

    public TextTableTests()
    {
        // The Czech kit file carries a comment and a trailing comma, so loading "cs" passes only
        // if both are tolerated. The label's key is in kit.json and the sign's in game.json, so
        // the scene test needs both files. Both components start with an empty text, so whatever a
        // test reads there was put in by LocalisedText.
        content
            .Write("text/cs/kit.json", """
                // Comments and trailing commas are allowed.
                { "menu.title": "Přihlášení", "menu.error": "Chyba:\n{0}", }
                """)
            .Write("text/cs/game.json", """{ "home.play": "Hrát" }""")
            .Write("text/en/kit.json", """{ "menu.title": "Sign in", "menu.error": "Failed:\n{0}" }""")
            .Write("text/en/game.json", """{ "home.play": "Play" }""")
            .Write("scenes/Sign.json", """
                { "objects": [
                  { "name": "Label", "components": [
                      { "type": "Engine.UI.RectTransform" },
                      { "type": "Engine.UI.Text", "text": "" },
                      { "type": "Engine.UI.LocalisedText", "key": "menu.title" } ] },
                  { "name": "Sign", "components": [
                      { "type": "Engine.TextDisplay", "text": "" },
                      { "type": "Engine.UI.LocalisedText", "key": "home.play" } ] },
                ] }
                """);
    }

    public void Dispose() => content.Dispose();

    private sealed class GameSetting(string value) : LanguageChoice(value);

    [Theory]
    [InlineData("cs", "Přihlášení", "Hrát")]
    [InlineData("en", "Sign in", "Play")]
    // A language the content lacks speaks the fallback, Czech.
    [InlineData("de", "Přihlášení", "Hrát")]
    public void A_scene_shows_the_texts_of_the_language_set_for_the_world(string setting, string title, string play)
    {
        using var host = content.Host();
        // A game installs its own subclass of the setting; the tables find it all the same.
        host.World.Services.Set(new GameSetting(setting));
        // The setting must be in the services before this call: no frame is stepped afterwards, so
        // the texts are already expected when the load returns.
        host.LoadScene(0);

        Assert.Equal(title, host.World.FindObject("Label")!.GetComponent<Text>()!.text);
        Assert.Equal(play, host.World.FindObject("Sign")!.GetComponent<TextDisplay>()!.text);
        // Looking the table up through the world and through its services gives one instance, so a
        // world does not load a second table.
        Assert.Same(TextTable.Of(host.World), host.World.Services.Get<TextTable>());
    }

    [Fact]
    public void The_files_of_a_language_merge_and_places_are_filled()
    {
        var table = TextTable.Load(content.Root, "cs");

        Assert.Equal(["cs", "en"], TextTable.Languages(content.Root));
        Assert.Equal("cs", table.Language);
        // The keys are sorted here because the test takes no order from Keys itself.
        Assert.Equal(["home.play", "menu.error", "menu.title"], table.Keys.Order(StringComparer.Ordinal));
        // The raw literal leaves \n for the JSON reader to turn into a line break, and 503 then
        // takes the place of {0}.
        Assert.Equal("Chyba:\n503", table.Format("menu.error", 503));
    }

    [Fact]
    public void A_missing_key_is_shown_as_itself_and_logged_once()
    {
        using var host = content.Host();
        // The host is made first, so that the error logged by the lookups below lands in its log.
        var table = TextTable.Load(content.Root, "en");

        Assert.Equal("menu.nothing", table["menu.nothing"]);
        Assert.Equal("menu.nothing", table["menu.nothing"]);
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'menu.nothing'", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null key marks the rows where the whole file is at fault, not one entry. In the first row
    /// the key is valid in both files, and the blame falls on zz.json with kit.json named as the
    /// earlier giver.
    /// </summary>
    [Theory]
    [InlineData("""{ "menu.title": "Znovu" }""", "text/cs/zz.json", "menu.title", "already given in text/cs/kit.json")]
    [InlineData("""{ "menu.count": 3 }""", "text/cs/zz.json", "menu.count", "must be a text")]
    [InlineData("""[ "menu.title" ]""", "text/cs/zz.json", null, "one object of key to text")]
    [InlineData("""{ "menu.title": """, "text/cs/zz.json", null, "not valid JSON")]
    public void A_bad_table_stops_with_its_file_and_key(string json, string file, string? key, string problem)
    {
        content.Write("text/cs/zz.json", json);

        var e = Assert.Throws<ContentException>(() => TextTable.Load(content.Root, "cs"));

        Assert.Equal(file, e.File);
        Assert.Equal(key, e.Field);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
    }
}
