// Lifts every sprite of an object tree in the drawing order and puts it back, so a picked-up ball with
// its label, glare and shadow is drawn above the others as one piece. Bound to a Draggable's begin and
// end responses in content.
using Engine;

namespace Lumivo;

public sealed class RendererOrderLift : Component
{
    /// <summary>Added to the sorting order of every sprite while lifted.</summary>
    public int offset = 100;

    private readonly List<SpriteRenderer> lifted = new();

    public bool IsLifted => lifted.Count > 0;

    public void Lift()
    {
        if (IsLifted)
            return;
        SceneObject.GetComponentsInChildren(lifted, includeInactive: true);
        foreach (var r in lifted)
            r.sortingOrder += offset;
    }

    public void Drop()
    {
        foreach (var r in lifted)
        {
            if (!r.IsDestroyed)
                r.sortingOrder -= offset;
        }
        lifted.Clear();
    }
}
