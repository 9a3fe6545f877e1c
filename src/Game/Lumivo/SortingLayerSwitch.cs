// Moves every sprite of an object tree onto another sorting layer, unmasked: bound in content, for instance
// to send a retired ball behind the stage's floor and the hat so that it never falls across a summoning.
using Engine;
using Engine.Rendering;

namespace Lumivo;

public sealed class SortingLayerSwitch : Component
{
    private readonly List<SpriteRenderer> renderers = new();

    public void MoveTo(string sortingLayerName)
    {
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            r.sortingLayerName = sortingLayerName;
            r.maskInteraction = SpriteMaskInteraction.None;
        }
        renderers.Clear();
    }
}
