// The content language in use: the parents' choice when they made one, otherwise the app's setting
// Game:Language (or the system's language), as GameLanguage.Choose decides.
using System.Globalization;
using Engine;
using Engine.Content;

namespace Lumivo.Family;

public static class FamilyLanguage
{
    /// <summary>The languages the content has.</summary>
    public static readonly IReadOnlyList<string> Available = new[] { "cs", "en" };

    public const string Fallback = ContentLanguage.Fallback;

    public static string Current(World world) => Choose(world, Available, Fallback);

    /// <summary>
    /// Makes the parents' choice the world's language: the language setting that the text tables follow,
    /// the table itself, and every text on screen that was put there by key, so the change shows at once.
    /// </summary>
    public static void Apply(World world)
    {
        var chosen = FamilyOptions.Of(world).Language;
        if (chosen.Length == 0)
            return;
        world.Services.Set(new LanguageChoice(chosen));
        world.Services.Set(TextTable.Load(world.Assets.Root, Current(world)));
        foreach (var text in world.FindAll<Engine.UI.LocalisedText>(includeInactive: true))
            text.Apply();
    }

    public static string Choose(World world, IReadOnlyList<string> available, string fallback)
    {
        var chosen = FamilyOptions.Of(world).Language;
        foreach (var a in available)
        {
            if (a.Equals(chosen, StringComparison.OrdinalIgnoreCase))
                return a;
        }
        return ContentLanguage.Choose(ContentLanguage.SettingOf(world), CultureInfo.CurrentUICulture, available, fallback);
    }
}
