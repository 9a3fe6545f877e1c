// The next and back buttons of the test scenes: they step through the build order.
using Engine;

namespace Game;

public sealed class TestButton : Component
{
    public void ButtonNextHandler_Inspector() => Go(+1);

    public void ButtonBackHandler_Inspector() => Go(-1);

    private void Go(int step)
    {
        var scenes = World.Scenes;
        int index = scenes.ActiveScene.BuildIndex + step;
        // Past either end of the build list there is nowhere to go; the press is ignored.
        if (index < 0 || index >= scenes.BuildList.Count)
        {
            Log.Warning($"There is no scene at build index {index}.");
            return;
        }
        scenes.LoadScene(index);
    }
}
