// State that belongs to a world but is reached through a static API (the random generator, the listener's
// volume, a kit's or game's singletons). Each world holds one T, made at first use; a thread running no world
// keeps one of its own, which the next world to ask for a T on that thread takes over, so a value set before
// a world exists (a test seeding the generator, then making its host) is the one that world starts with.
namespace Engine;

/// <summary>The current world's <typeparamref name="T"/>, or this thread's while it runs no world.</summary>
public static class WorldLocal<T>
    where T : class, new()
{
    [ThreadStatic]
    private static T? detached;

    internal static readonly int Slot = WorldSlots.Next();

    /// <summary>The state of the world running on this thread (made at first use), or else this thread's own.</summary>
    public static T Current
    {
        get
        {
            var world = World.CurrentOrNull;
            return world != null ? Of(world) : detached ??= new T();
        }
    }

    /// <summary>The state a given world holds (made at first use).</summary>
    public static T Of(World world)
    {
        var slots = world.StateSlots;
        if ((uint)Slot < (uint)slots.Length && slots[Slot] is T found)
            return found;
        var made = detached ?? new T();
        detached = null;
        world.SetStateSlot(Slot, made);
        return made;
    }
}

internal static class WorldSlots
{
    private static int count;

    public static int Next() => Interlocked.Increment(ref count) - 1;
}
