/*
 * Checks that GameLanguage.Choose matches a setting regardless of case and surrounding spaces, and
 * asks the system culture only when the setting is empty, null or "auto".
 */
using System.Globalization;
using Lumivo;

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
        // An unknown setting such as "de" goes straight to the fallback "en", even on a Czech
        // system.
        Assert.Equal(expected, GameLanguage.Choose(setting, CultureInfo.GetCultureInfo(culture), Available, "en"));
    }
}
