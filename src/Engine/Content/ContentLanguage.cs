// The content language of a run: the setting as given ("cs", "en", or "auto"/empty for the system's UI
// language) and the rule that turns it into one of the languages the content has. The host installs the
// setting in World.Services; the text tables and the game's configuration both choose by this rule.
using System.Globalization;

namespace Engine.Content;

/// <summary>The language setting of the run; installed in World.Services (a game may install a subclass).</summary>
public class LanguageChoice
{
    public LanguageChoice(string? value)
    {
        Value = value?.Trim() ?? string.Empty;
    }

    /// <summary>A language code, or empty / "auto" for the system's language.</summary>
    public string Value { get; }
}

public static class ContentLanguage
{
    /// <summary>
    /// Spoken when neither the setting nor the system's language is available (a German system, the invariant
    /// culture of a server): Czech, the language the kit's texts were first written in.
    /// </summary>
    public const string Fallback = "cs";

    /// <summary>The setting installed in the world, or empty (auto) when there is none.</summary>
    public static string SettingOf(World world) => world.Services.Find<LanguageChoice>()?.Value ?? string.Empty;

    /// <summary>
    /// The language to use: the setting if it names one of <paramref name="available"/>, else the UI
    /// culture's language if available, else <paramref name="fallback"/>. Only a member of the list is
    /// ever returned (or the fallback), so a setting can never steer a content path elsewhere.
    /// </summary>
    public static string Choose(string? setting, CultureInfo uiCulture, IReadOnlyList<string> available, string fallback)
    {
        string wanted = setting?.Trim() ?? string.Empty;
        if (wanted.Length > 0 && !wanted.Equals("auto", StringComparison.OrdinalIgnoreCase))
        {
            var found = Find(available, wanted);
            if (found != null)
                return found;
            Log.Warning($"The content has no language '{wanted}'; it speaks {fallback}.");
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
