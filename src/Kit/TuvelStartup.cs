// Sits in the start-up scene (build index 0) and tells the web container that the game has started.
using Engine;

namespace Vanteo;

/// <summary>The start-up scene's script: takes the container's start-up message in a web page and opens the home scene.</summary>
public sealed partial class TuvelStartup : Component
{
    private static readonly bool verbose = false;

    /// <summary>The scene that was active when this component was created.</summary>
    private Scene? scene;

    protected override void OnCreate()
    {
        scene = World.Scenes.ActiveScene;
        AppReady();
    }

    private void AppReady()
    {
        if (scene == null || scene.BuildIndex != 0)
            return;
        if (Tuvel.InWebPage)
            Tuvel.Container.AppReady();
        else
            Trace("Game -> container: AppReady");
    }

    private static void Trace(string message)
    {
        if (verbose)
            Log.Info(message);
    }
}
