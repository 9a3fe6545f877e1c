// Keeps the per-callback lists of components that the frame loop walks, and the queue of components waiting
// for OnStart, each a Registry. Only components whose type overrides a callback are listed for it, so empty
// callbacks cost nothing per frame. A started component stays listed while disabled (it keeps its place in
// the order) and leaves when destroyed; the lists close their holes once a frame, after destruction.
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

internal sealed class Lifecycle
{
    /// <summary>
    /// Shared by every instance, so the reflection in Detect is normally paid once per component
    /// type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Overrides> overridesByType = new();

    private readonly Registry<Component, StartSlot> startQueue = new();
    private readonly Registry<Component, UpdateSlot> updates = new();
    private readonly Registry<Component, FixedUpdateSlot> fixedUpdates = new();
    private readonly Registry<Component, LateUpdateSlot> lateUpdates = new();

    [Flags]
    private enum Overrides
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
    }

    public void OnEnabled(Component c)
    {
        if (c.State == LifecycleState.Created)
            startQueue.Add(c);
    }

    public void OnDestroyed(Component c)
    {
        startQueue.Remove(c);
        updates.Remove(c);
        fixedUpdates.Remove(c);
        lateUpdates.Remove(c);
    }

    /// <summary>Runs OnStart for components queued before this phase began; later ones wait a frame.</summary>
    public void RunStarts(World world)
    {
        int count = startQueue.Length;
        if (count == 0)
            return;
        for (int i = 0; i < count; i++)
        {
            var c = startQueue[i];
            if (c == null)
                continue;
            startQueue.Remove(c);
            if (c.IsDestroyed || c.State != LifecycleState.Created || !c.IsActiveAndEnabled)
                continue;
            c.MarkStarted();
            Register(c);
            world.Guard(c, static x => x.OnStart());
        }
        startQueue.Compact();
    }

    public void RunUpdates(World world) => Run<UpdateCall, UpdateSlot>(world, updates);

    public void RunFixedUpdates(World world) => Run<FixedUpdateCall, FixedUpdateSlot>(world, fixedUpdates);

    public void RunLateUpdates(World world) => Run<LateUpdateCall, LateUpdateSlot>(world, lateUpdates);

    /// <summary>Closes the holes destroyed components left; done once a frame, after destruction.</summary>
    public void Compact()
    {
        updates.Compact();
        fixedUpdates.Compact();
        lateUpdates.Compact();
    }

    public void Clear()
    {
        startQueue.Clear();
        updates.Clear();
        fixedUpdates.Clear();
        lateUpdates.Clear();
    }

    // One walk per callback, specialised through a struct so each calls its method directly; the guard sits
    // around the whole walk rather than each call, and a fault resumes the walk after the faulting component.
    private static void Run<TCall, TSlot>(World world, Registry<Component, TSlot> list)
        where TCall : struct, ICallback
        where TSlot : struct, IRegistrySlot<Component>
    {
        // Lists only grow in RunStarts, never during this walk; a component destroyed now leaves a hole.
        var items = list.Slots;
        int i = 0;
        if (!world.CatchExceptions)
        {
            Walk<TCall>(items, ref i);
            return;
        }
        while (i < items.Length)
        {
            try
            {
                Walk<TCall>(items, ref i);
            }
            catch (Exception e)
            {
                world.ReportException(e, items[i]);
                i++;
            }
        }
    }

    private static void Walk<TCall>(ReadOnlySpan<Component?> items, ref int i)
        where TCall : struct, ICallback
    {
        for (; i < items.Length; i++)
        {
            var c = items[i];
            if (c != null && c.IsActiveAndEnabled && !c.destroying)
                default(TCall).Call(c);
        }
    }

    private interface ICallback
    {
        void Call(Component c);
    }

    private readonly struct UpdateCall : ICallback
    {
        public void Call(Component c) => c.OnUpdate();
    }

    private readonly struct FixedUpdateCall : ICallback
    {
        public void Call(Component c) => c.OnFixedUpdate();
    }

    private readonly struct LateUpdateCall : ICallback
    {
        public void Call(Component c) => c.OnLateUpdate();
    }

    private void Register(Component c)
    {
        var o = overridesByType.GetOrAdd(c.GetType(), Detect);
        if ((o & Overrides.Update) != 0)
            updates.Add(c);
        if ((o & Overrides.FixedUpdate) != 0)
            fixedUpdates.Add(c);
        if ((o & Overrides.LateUpdate) != 0)
            lateUpdates.Add(c);
    }

    private static Overrides Detect(Type type)
    {
        var o = Overrides.None;
        if (Has(type, nameof(Component.OnUpdate)))
            o |= Overrides.Update;
        if (Has(type, nameof(Component.OnFixedUpdate)))
            o |= Overrides.FixedUpdate;
        if (Has(type, nameof(Component.OnLateUpdate)))
            o |= Overrides.LateUpdate;
        return o;

        static bool Has(Type t, string name)
        {
            // The base definition must belong to Component, which rules out a method that merely
            // hides the callback with new; the declaring type must differ from Component, which
            // rules out an inherited, unoverridden one.
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
    }

    private readonly struct StartSlot : IRegistrySlot<Component>
    {
        public static int Get(Component c) => c.startIndex;

        public static void Set(Component c, int index) => c.startIndex = index;
    }

    private readonly struct UpdateSlot : IRegistrySlot<Component>
    {
        public static int Get(Component c) => c.updateIndex;

        public static void Set(Component c, int index) => c.updateIndex = index;
    }

    private readonly struct FixedUpdateSlot : IRegistrySlot<Component>
    {
        public static int Get(Component c) => c.fixedUpdateIndex;

        public static void Set(Component c, int index) => c.fixedUpdateIndex = index;
    }

    private readonly struct LateUpdateSlot : IRegistrySlot<Component>
    {
        public static int Get(Component c) => c.lateUpdateIndex;

        public static void Set(Component c, int index) => c.lateUpdateIndex = index;
    }
}
