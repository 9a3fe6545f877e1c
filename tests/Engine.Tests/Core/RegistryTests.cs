/*
 * Checks Registry, a list whose members carry their own index in it, so the tests can read a place
 * from the member as well as from the list. Removing leaves a hole that keeps the other indexes
 * valid during a walk; compacting or sorting closes the holes and renumbers the members. One test
 * uses members that hold a single index, the other gives each of two registries its own index
 * field through a slot type.
 */
namespace Engine.Tests.Core;

public sealed class RegistryTests
{
    private sealed class Member(string name) : IRegistryMember
    {
        public string Name { get; } = name;

        /// <summary>
        /// Written by the registry; -1 means the member is not in it, so a new member starts there.
        /// </summary>
        public int RegistryIndex { get; set; } = -1;
    }

    [Fact]
    public void Members_leave_during_a_walk_keep_their_order_and_are_renumbered_by_compaction()
    {
        var registry = new Registry<Member>();
        var members = new[] { new Member("a"), new Member("b"), new Member("c"), new Member("d") };
        foreach (var m in members)
            registry.Add(m);
        // Adding a member already present changes nothing: the count stays 4.
        registry.Add(members[0]);
        Assert.Equal(4, registry.Count);

        var walked = new List<string>();
        // Walks up to Length, which still counts holes, not Count; after a removal Count is 3, and
        // a walk bounded by it would miss d at index 3.
        for (int i = 0; i < registry.Length; i++)
        {
            if (registry[i] is not { } m)
                continue;
            walked.Add(m.Name);
            if (m.Name == "a")
            {
                // Removes c, which lies ahead of the walk: slot 2 turns null while b and d keep
                // indexes 1 and 3. Removing it again has no effect.
                registry.Remove(members[2]);
                registry.Remove(members[2]);
            }
        }
        Assert.Equal(new[] { "a", "b", "d" }, walked);
        Assert.Equal(3, registry.Count);
        Assert.Equal(-1, members[2].RegistryIndex);

        // Closes the hole at 2, so d moves from index 3 to 2 and Length drops from 4 to 3.
        registry.Compact();
        Assert.Equal(3, registry.Length);
        Assert.Equal(new[] { 0, 1, -1, 2 }, members.Select(m => m.RegistryIndex));
        // A member that returns goes to the end, at index 3, not back to its old place.
        registry.Add(members[2]);
        Assert.Equal("c", registry[3]!.Name);

        registry.Clear();
        Assert.All(members, m => Assert.Equal(-1, m.RegistryIndex));
    }

    private sealed class Twice(string name, int order)
    {
        public string Name { get; } = name;

        public int Order { get; set; } = order;

        public int First { get; set; } = -1;

        public int Second { get; set; } = -1;
    }

    /// <summary>
    /// Tells a registry which field of the item holds its index; with the same slot type, two
    /// registries would overwrite each other's places.
    /// </summary>
    private readonly struct FirstSlot : IRegistrySlot<Twice>
    {
        public static int Get(Twice t) => t.First;

        public static void Set(Twice t, int index) => t.First = index;
    }

    private readonly struct SecondSlot : IRegistrySlot<Twice>
    {
        public static int Get(Twice t) => t.Second;

        public static void Set(Twice t, int index) => t.Second = index;
    }

    private readonly struct ByOrder : IComparer<Twice>
    {
        /// <summary>
        /// Compares Order alone, so equal items tie and the stable sort leaves them as they were.
        /// </summary>
        public int Compare(Twice? x, Twice? y) => x!.Order.CompareTo(y!.Order);
    }

    [Fact]
    public void A_member_of_two_registries_keeps_a_place_in_each_and_a_stable_sort_renumbers_them()
    {
        var first = new Registry<Twice, FirstSlot>();
        var second = new Registry<Twice, SecondSlot>();
        var items = new[] { new Twice("a", 2), new Twice("b", 1), new Twice("c", 2), new Twice("d", 1) };
        foreach (var t in items)
            first.Add(t);
        second.Add(items[3]);
        second.Add(items[0]);

        // Sets only First back to -1; a keeps index 1 in the second registry, where it was added
        // after d.
        first.Remove(items[0]);
        Assert.False(first.Contains(items[0]));
        Assert.True(second.Contains(items[0]));
        Assert.Equal(1, items[0].Second);

        // Sorting closes the hole first; equal orders keep their registration order.
        first.SortStable(default(ByOrder));
        Assert.Equal(3, first.Length);
        Assert.Equal(new[] { "b", "d", "c" }, Enumerable.Range(0, first.Length).Select(i => first[i]!.Name));
        // Listed by item, a to d: the sorted order b, d, c gives b 0, d 1 and c 2, and a stays out
        // at -1. Sorting the first registry leaves the second's indexes alone.
        Assert.Equal(new[] { -1, 0, 2, 1 }, items.Select(t => t.First));
        Assert.Equal(new[] { 1, -1, -1, 0 }, items.Select(t => t.Second));
    }
}
