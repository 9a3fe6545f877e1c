// Scene changes behind the scene's fade: sits on the object of the scene's Transition. A button asks for
// a scene by build index; the screen fades to black and the scene loads once the fade has ended. A scene
// that was entered this way can fade out from black when it starts.
using Engine;
using Vanteo;

namespace Game;

public sealed class SceneFade : Component
{
    /// <summary>Fade out from black when the scene starts.</summary>
    public bool fadeOutOnStart = true;

    private Transition? transition;
    private int pending = -1;

    protected override void OnCreate() => transition = GetComponent<Transition>();

    protected override void OnStart()
    {
        if (fadeOutOnStart)
            transition?.Fade(Transition.Type.FADE_OUT, false);
    }

    /// <summary>Bound to buttons. A press while a change is under way is ignored.</summary>
    public void LoadScene(int buildIndex)
    {
        if (pending >= 0)
            return;
        pending = buildIndex;
        if (transition == null)
        {
            World.Scenes.LoadScene(buildIndex);
            return;
        }
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, FadeInComplete);
        transition.Fade(Transition.Type.FADE_IN, false);
    }

    private void FadeInComplete(TransitionEvent.Response response)
    {
        TransitionEvent.RemoveEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, FadeInComplete);
        World.Scenes.LoadScene(pending);
    }
}
