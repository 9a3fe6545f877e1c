/*
 * Checks that a registry can lose members while it is being walked by index, and that compaction
 * then closes the gaps.
 */
namespace Engine.Tests.Core;

public sealed class RegistryTests
{
    private sealed class Member(string name) : IRegistryMember
    {
        public string Name { get; } = name;

        /// <summary>
        /// Starts at -1, the value that also marks a removed member.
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
        registry.Add(members[0]);
        Assert.Equal(4, registry.Count);

        var walked = new List<string>();
        // Bounded by Length, not Count: removing "c" leaves an empty slot, so Count drops to 3
        // while "d" still sits at index 3.
        for (int i = 0; i < registry.Length; i++)
        {
            if (registry[i] is not { } m)
                continue;
            walked.Add(m.Name);
            if (m.Name == "a")
            {
                registry.Remove(members[2]);
                registry.Remove(members[2]);
            }
        }
        Assert.Equal(new[] { "a", "b", "d" }, walked);
        Assert.Equal(3, registry.Count);
        Assert.Equal(-1, members[2].RegistryIndex);

        registry.Compact();
        Assert.Equal(3, registry.Length);
        // "d" moves from 3 to 2; "c" stays out at -1.
        Assert.Equal(new[] { 0, 1, -1, 2 }, members.Select(m => m.RegistryIndex));
        registry.Add(members[2]);
        Assert.Equal("c", registry[3]!.Name);

        registry.Clear();
        Assert.All(members, m => Assert.Equal(-1, m.RegistryIndex));
    }
}
