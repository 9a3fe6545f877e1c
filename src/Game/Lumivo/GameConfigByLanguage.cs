// Gives the director the game configuration of the content language, when the scene is built, before
// the game begins. Configurations live at a path per language (game/cs/GameConfig.json ...).
using System.Globalization;
using Engine;
using Engine.Content;

namespace Lumivo;

public sealed class GameConfigByLanguage : Component
{
    public Game? game;

    /// <summary>Content path of a language's configuration; {0} is the language code.</summary>
    public string configPathPattern = "game/{0}/GameConfig.json";

    /// <summary>The languages the content has.</summary>
    public List<string> languages = new() { "cs", "en" };

    /// <summary>Spoken when neither the setting nor the system's language is available.</summary>
    public string fallbackLanguage = ContentLanguage.Fallback;

    /// <summary>The language chosen at creation.</summary>
    public string Language { get; private set; } = string.Empty;

    protected override void OnCreate()
    {
        // The parents' choice (parents' area) comes first; without one, the app's setting decides.
        Language = Family.FamilyLanguage.Choose(World, languages, fallbackLanguage);
        var path = string.Format(CultureInfo.InvariantCulture, configPathPattern, Language);
        var config = World.Assets.Load<GameConfigSO>(path);
        if (game != null)
            game.gameConfig = config;
        Log.Info($"Game language: {Language} ({path})");
    }
}
