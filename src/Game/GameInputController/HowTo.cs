// A short animated explanation of the controls, in a touch or a keyboard variant, for one of two kinds
// of level scene. It plays a state of the animator on its own object; the state's clip ends with an event
// that calls HowToFinished, which turns the game controller on and removes the how-to.
using Engine;

namespace GameInputController;

public sealed class HowTo : Component
{
    public enum Scene
    {
        Disabled = 0,
        Overland = 1,
        Water = 2,
    }

    /// <summary>The kind of level scene the how-to is made for.</summary>
    public Scene scene = Scene.Disabled;

    /// <summary>Plays the touch (<paramref name="mobile"/>) or the keyboard variant for the scene kind.</summary>
    public void PlayScene(bool mobile)
    {
        if (scene == Scene.Disabled)
        {
            HowToFinished();
            return;
        }
        string? state = (scene, mobile) switch
        {
            (Scene.Overland, true) => "TouchOverland",
            (Scene.Overland, false) => "KeyboardOverland",
            (Scene.Water, true) => "TouchWater",
            (Scene.Water, false) => "KeyboardWater",
            _ => null,
        };
        var animator = GetComponent<Animator>();
        if (state == null || animator?.controller == null || animator.controller.StateIndex(state) < 0)
        {
            // Without its animation the how-to could never end, and the player could never play.
            Log.Error($"HowTo '{SceneObject.Path}' cannot play \"{state ?? scene.ToString()}\" (no Animator with that state); the controls are turned on at once.");
            HowToFinished();
            return;
        }
        animator.Play(state);
    }

    public void HowToFinished()
    {
        var controller = World.FindFirst<GameController>();
        if (controller != null)
            controller.active = true;
        World.Destroy(SceneObject);
    }
}
