// The one way the engine keeps its live members (components in the frame's callback lists and start queue,
// animators, audio sources, renderers, colliders, cameras, canvases): a list in registration order where a
// member that leaves is replaced by a hole, found in O(1) by the index the member keeps. Members may leave
// while the list is walked (the walk skips holes, and a walk that reads Length once leaves members added
// during it for the next pass); the owner compacts the list between passes, which renumbers the members
// that stay. A member kept in several registries keeps one index per registry: its slot says which.
namespace Engine;

internal interface IRegistryMember
{
    /// <summary>The member's place in its registry; -1 while not registered.</summary>
    int RegistryIndex { get; set; }
}

/// <summary>Where a member keeps its index in one kind of registry; -1 while not registered there.</summary>
internal interface IRegistrySlot<in T>
{
    static abstract int Get(T item);

    static abstract void Set(T item, int index);
}

/// <summary>The slot of a member kept in one registry only.</summary>
internal readonly struct MemberSlot<T> : IRegistrySlot<T>
    where T : IRegistryMember
{
    public static int Get(T item) => item.RegistryIndex;

    public static void Set(T item, int index) => item.RegistryIndex = index;
}

internal sealed class Registry<T> : Registry<T, MemberSlot<T>>
    where T : class, IRegistryMember
{
}

internal class Registry<T, TSlot>
    where T : class
    where TSlot : struct, IRegistrySlot<T>
{
    // A bare array, not a List: the frame's walks read a slot straight from it (no version or size checks).
    private T?[] items = new T?[16];
    private int length;
    private int holes;

    /// <summary>Members registered now.</summary>
    public int Count => length - holes;

    /// <summary>Slots to walk, holes included: walk 0 to Length and skip nulls.</summary>
    public int Length => length;

    public T? this[int i] => items[i];

    /// <summary>The slots to walk, holes included, read straight from the array; valid until the next Add.</summary>
    public ReadOnlySpan<T?> Slots => items.AsSpan(0, length);

    public bool Contains(T item)
    {
        int i = TSlot.Get(item);
        return i >= 0 && i < length && ReferenceEquals(items[i], item);
    }

    /// <summary>Appends a member; one already registered keeps its place.</summary>
    public void Add(T item)
    {
        if (TSlot.Get(item) >= 0)
            return;
        if (length == items.Length)
            Array.Resize(ref items, items.Length * 2);
        TSlot.Set(item, length);
        items[length++] = item;
    }

    public void Remove(T item)
    {
        if (!Contains(item))
            return;
        items[TSlot.Get(item)] = null;
        TSlot.Set(item, -1);
        holes++;
    }

    /// <summary>Closes the holes, keeping the order; call when no walk is under way.</summary>
    public void Compact()
    {
        if (holes == 0)
            return;
        int w = 0;
        for (int r = 0; r < length; r++)
        {
            var item = items[r];
            if (item == null)
                continue;
            TSlot.Set(item, w);
            items[w++] = item;
        }
        Array.Clear(items, w, length - w);
        length = w;
        holes = 0;
    }

    /// <summary>Compacts, then sorts stably in place (insertion sort: allocation-free, linear when nearly sorted).</summary>
    public void SortStable<TComparer>(TComparer comparer)
        where TComparer : struct, IComparer<T>
    {
        Compact();
        for (int i = 1; i < length; i++)
        {
            var item = items[i]!;
            int j = i - 1;
            while (j >= 0 && comparer.Compare(items[j]!, item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
        for (int i = 0; i < length; i++)
            TSlot.Set(items[i]!, i);
    }

    public void Clear()
    {
        for (int i = 0; i < length; i++)
        {
            if (items[i] is { } item)
                TSlot.Set(item, -1);
        }
        Array.Clear(items, 0, length);
        length = 0;
        holes = 0;
    }
}
