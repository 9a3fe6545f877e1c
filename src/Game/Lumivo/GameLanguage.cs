// Which content language the game speaks. The app reads the setting "Game:Language" ("cs", "en", or
// "auto"/empty for the system's UI language) and installs it as a platform service; a scene component
// (GameConfigByLanguage) then loads that language's game configuration, and the text tables
// (Engine.Content.TextTable) follow the same setting by the same rule.
using System.Globalization;
using Engine.Content;

namespace Lumivo;

/// <summary>The language chosen by the app's settings; installed in World.Services.</summary>
public sealed class GameLanguageChoice(string? value) : LanguageChoice(value);

public static class GameLanguage
{
    /// <inheritdoc cref="ContentLanguage.Choose"/>
    public static string Choose(string? setting, CultureInfo uiCulture, IReadOnlyList<string> available, string fallback) =>
        ContentLanguage.Choose(setting, uiCulture, available, fallback);
}
