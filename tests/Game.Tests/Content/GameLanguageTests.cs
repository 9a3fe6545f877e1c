/*
 * Checks how the game picks its language, first through GameLanguage.Choose alone, with setting,
 * culture and fallback passed in, then in a headless run of the Game scene. The second test sets
 * the current UI culture, registers the choice "auto" and only then loads the scene, so both are
 * in place when the scene starts. It puts the old culture back even when an assertion fails.
 */
using System.Globalization;
using Engine.Content;
using Engine.Hosting;
using Lumivo;
using Lumivo.Family;

namespace Game.Tests.Content;

public class GameLanguageTests
{
    private static readonly string[] Available = { "cs", "en" };

    [Theory]
    [InlineData("cs", "en-US", "cs")]
    [InlineData("EN", "cs-CZ", "en")]
    [InlineData(" en ", "cs-CZ", "en")]
    [InlineData("", "cs-CZ", "cs")]
    [InlineData(null, "cs", "cs")]
    [InlineData("auto", "en-GB", "en")]
    [InlineData("auto", "de-DE", "en")]
    [InlineData("", "", "en")]
    [InlineData("de", "cs-CZ", "en")]
    [InlineData("../../etc", "cs-CZ", "en")]
    public void Setting_then_system_language_then_fallback(string? setting, string culture, string expected)
    {
        // Only an empty, null or "auto" setting consults the culture: "de" on a cs-CZ system gives
        // "en", the fallback, not "cs".
        Assert.Equal(expected, GameLanguage.Choose(setting, CultureInfo.GetCultureInfo(culture), Available, "en"));
    }

    // With the setting at its default, the system's language decides if the content has it; any other system
    // language (or the invariant culture of a server) gets Czech, the language the kit's texts were written in.
    [Theory]
    [InlineData("cs-CZ", "cs")]
    [InlineData("cs", "cs")]
    [InlineData("en-US", "en")]
    [InlineData("en-GB", "en")]
    [InlineData("en", "en")]
    [InlineData("de-DE", "cs")]
    [InlineData("sk-SK", "cs")]
    [InlineData("fr-CA", "cs")]
    [InlineData("zh-Hans-CN", "cs")]
    [InlineData("", "cs")]
    public void Auto_follows_the_system_language_and_otherwise_speaks_czech(string culture, string expected)
    {
        var before = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var host = new HeadlessHost(ContentRoot.Find());
            host.World.Services.Set(new GameLanguageChoice("auto"));
            host.LoadScene("Game");

            var letters = host.World.FindFirst<GameConfigByLanguage>()!.Language;
            // Compared as one tuple, so the family options, the text table and the letters must
            // all agree on the language.
            Assert.Equal((expected, expected, expected), (FamilyLanguage.Current(host.World), TextTable.Of(host.World).Language, letters));
        }
        finally
        {
            CultureInfo.CurrentUICulture = before;
        }
    }
}
