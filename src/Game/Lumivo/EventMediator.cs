using Engine;
using Engine.Content;

namespace Lumivo;

/// <summary>An indexed list of configured responses; content fires one of them by its index.</summary>
public sealed class EventMediator : Component
{
    public List<BoundCalls> events = new();

    public void RaiseEvent(int i)
    {
        if (i < 0 || i >= events.Count)
        {
            Log.Error($"Event with index {i} not defined on {SceneObject.Name}");
            return;
        }
        events[i]?.Invoke();
    }
}
