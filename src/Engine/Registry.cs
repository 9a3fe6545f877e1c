// The one way a system keeps its live components (animators, audio sources, renderers, colliders): a list
// in registration order where a member that leaves is replaced by a hole, found in O(1) by the index the
// member keeps. Members may leave while the list is walked (the walk skips holes); the owner compacts the
// list once its pass is done, which renumbers the members that stay.
namespace Engine;

internal interface IRegistryMember
{
    /// <summary>The member's place in its registry; -1 while not registered.</summary>
    int RegistryIndex { get; set; }
}

internal sealed class Registry<T>
    where T : class, IRegistryMember
{
    private readonly List<T?> items = new();
    private int holes;

    /// <summary>Members registered now.</summary>
    public int Count => items.Count - holes;

    /// <summary>Slots to walk, holes included: walk 0 to Length and skip nulls.</summary>
    public int Length => items.Count;

    public T? this[int i] => items[i];

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0)
            return;
        item.RegistryIndex = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.RegistryIndex;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], item))
            return;
        items[i] = null;
        item.RegistryIndex = -1;
        holes++;
    }

    /// <summary>Closes the holes, keeping the order; call when no walk is under way.</summary>
    public void Compact()
    {
        if (holes == 0)
            return;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var item = items[r];
            if (item == null)
                continue;
            item.RegistryIndex = w;
            items[w++] = item;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is { } item)
                item.RegistryIndex = -1;
        }
        items.Clear();
        holes = 0;
    }
}
