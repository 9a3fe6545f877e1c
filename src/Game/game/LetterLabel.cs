// A letter's face: the glyph with blinking eyes. It rides on a ball (and is shown alone during a
// summoning); it gives its eye animations a random phase and moves its sprites between sorting layers
// when the ball enters or leaves the hat.
using Engine;
using Engine.Rendering;

namespace Lumivo;

public sealed class LetterLabel : Component
{
    private readonly List<SpriteRenderer> renderers = new();
    private readonly List<Animator> animators = new();

    /// <summary>Every sprite renderer on an active object of the label.</summary>
    public IReadOnlyList<SpriteRenderer> AllRenderers
    {
        get
        {
            renderers.Clear();
            SceneObject.GetComponentsInChildren(renderers);
            return renderers;
        }
    }

    /// <summary>One random phase shared by all the label's animators, so labels blink at different times.</summary>
    public void RandomizeEyeAnimationTime()
    {
        float r = GameRandom.Value;
        animators.Clear();
        SceneObject.GetComponentsInChildren(animators);
        foreach (var a in animators)
            a.RestartCurrentState(r);
    }

    public void SetAllChildRendererSortingLayers(string newSortingLayer)
    {
        foreach (var r in AllRenderers)
        {
            r.sortingLayerName = newSortingLayer;
            r.maskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        }
    }
}
