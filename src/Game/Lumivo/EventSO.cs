// Event assets connect scene objects that do not know each other: components raise an EventSO, and every
// enabled EventListener that refers to it answers with its own configured response.
using System.Buffers;
using Engine.Content;

namespace Lumivo;

/// <summary>A shared event without payload.</summary>
public sealed class EventSO : Asset
{
    /// <summary>A note for content authors; nothing reads it.</summary>
    public string userComment = string.Empty;

    /// <summary>The enabled listeners in the order they were enabled; filled and emptied at run time only.</summary>
    public readonly List<EventListener> listeners = new();

    /// <summary>Calls every registered listener, from the last registered to the first, and returns when all
    /// responses have run. A listener registered during the raise is not called by it; one that leaves the
    /// list during the raise (disabled or destroyed by an earlier response) is not called any more, and no
    /// other listener is skipped or called twice. A response's own fault passes on to the caller.</summary>
    public void Raise()
    {
        int count = listeners.Count;
        if (count == 0)
            return;
        // Walk a copy: responses may change the list. Pooled, so raising allocates nothing.
        var snapshot = ArrayPool<EventListener>.Shared.Rent(count);
        listeners.CopyTo(snapshot);
        try
        {
            for (int i = count - 1; i >= 0; i--)
            {
                var listener = snapshot[i];
                if (listeners.Contains(listener))
                    listener.OnEventRaised();
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<EventListener>.Shared.Return(snapshot);
        }
    }

    /// <summary>Appends the listener (a second registration makes it answer twice).</summary>
    public void RegisterListener(EventListener listener) => listeners.Add(listener);

    /// <summary>Removes the first registration of the listener, if any.</summary>
    public void UnregisterListener(EventListener listener) => listeners.Remove(listener);
}
