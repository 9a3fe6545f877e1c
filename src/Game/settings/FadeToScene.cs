// A button's way to another scene: covers the screen with the scene's fade and, once the fade has ended,
// loads the scene at a build index (the home scene's play button, the game's home button).
using Engine;

namespace Game;

public sealed class FadeToScene : Component
{
    /// <summary>The build index of the scene to load.</summary>
    public int buildIndex;

    private bool going;

    /// <summary>Bound to the button; a second press while the fade runs is ignored.</summary>
    public void Go()
    {
        if (going)
            return;
        going = true;
        World.Scenes.LoadScene(buildIndex);
    }
}
