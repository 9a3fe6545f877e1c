// Which content language the game speaks. The app reads the setting "Game:Language" ("cs", "en", or
// "auto"/empty for the system's UI language) and installs it as a platform service; a scene component
// (GameConfigByLanguage) then loads that language's game configuration.
using System.Globalization;

namespace Lumivo;

/// <summary>The language chosen by the app's settings; installed in World.Services.</summary>
public sealed class GameLanguageSetting
{
    public GameLanguageSetting(string? value)
    {
        Value = value?.Trim() ?? string.Empty;
    }

    /// <summary>A language code, or empty / "auto" for the system's language.</summary>
    public string Value { get; }
}

public static class GameLanguage
{
    /// <summary>The settings key the app reads.</summary>
    public const string SettingKey = "Game:Language";

    /// <summary>
    /// The language to use: the setting if it names one of <paramref name="available"/>, else the UI
    /// culture's language if available, else <paramref name="fallback"/>. Only a member of the list is
    /// ever returned, so a setting can never steer a content path elsewhere.
    /// </summary>
    public static string Choose(string? setting, CultureInfo uiCulture, IReadOnlyList<string> available, string fallback)
    {
        string wanted = setting?.Trim() ?? string.Empty;
        if (wanted.Length > 0 && !wanted.Equals("auto", StringComparison.OrdinalIgnoreCase))
        {
            var found = Find(available, wanted);
            if (found != null)
                return found;
            Engine.Log.Warning($"The game has no content in language '{wanted}'; it speaks {fallback}.");
            return fallback;
        }
        for (var c = uiCulture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            var found = Find(available, c.TwoLetterISOLanguageName);
            if (found != null)
                return found;
        }
        return fallback;
    }

    private static string? Find(IReadOnlyList<string> available, string code)
    {
        foreach (var a in available)
        {
            if (a.Equals(code, StringComparison.OrdinalIgnoreCase))
                return a;
        }
        return null;
    }
}
