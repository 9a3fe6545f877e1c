// Keeps the per-callback lists of components that the frame loop walks. Only components whose type
// overrides a callback are listed for it, so empty callbacks cost nothing per frame.
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine;

internal sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, Overrides> overridesByType = new();

    private readonly List<Component> startQueue = new();
    private readonly List<Component> updates = new();
    private readonly List<Component> fixedUpdates = new();
    private readonly List<Component> lateUpdates = new();
    private bool anyDead;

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
        if (c.State == LifecycleState.Created && !c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
    }

    public void OnDestroyed(Component c)
    {
        if (c.registeredForFrames)
            anyDead = true;
    }

    /// <summary>Runs OnStart for components queued before this phase began; later ones wait a frame.</summary>
    public void RunStarts(World world)
    {
        int count = startQueue.Count;
        if (count == 0)
            return;
        for (int i = 0; i < count; i++)
        {
            var c = startQueue[i];
            c.startQueued = false;
            if (c.IsDestroyed || c.State != LifecycleState.Created || !c.IsActiveAndEnabled)
                continue;
            c.MarkStarted();
            Register(c);
            world.Guard(c, static x => x.OnStart());
        }
        startQueue.RemoveRange(0, count);
    }

    public void RunUpdates(World world) => Run<UpdateCall>(world, updates);

    public void RunFixedUpdates(World world) => Run<FixedUpdateCall>(world, fixedUpdates);

    public void RunLateUpdates(World world) => Run<LateUpdateCall>(world, lateUpdates);

    /// <summary>Drops destroyed components from the lists; done once a frame, after destruction.</summary>
    public void Compact()
    {
        if (!anyDead)
            return;
        anyDead = false;
        updates.RemoveAll(static c => c.State == LifecycleState.Destroyed);
        fixedUpdates.RemoveAll(static c => c.State == LifecycleState.Destroyed);
        lateUpdates.RemoveAll(static c => c.State == LifecycleState.Destroyed);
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
    private static void Run<TCall>(World world, List<Component> list)
        where TCall : struct, ICallback
    {
        // Lists only grow in RunStarts, never during this walk, so the walk may read the list's own array.
        var items = CollectionsMarshal.AsSpan(list);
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

    private static void Walk<TCall>(ReadOnlySpan<Component> items, ref int i)
        where TCall : struct, ICallback
    {
        for (; i < items.Length; i++)
        {
            var c = items[i];
            if (c.IsActiveAndEnabled && !c.destroying)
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
        c.registeredForFrames = o != Overrides.None;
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
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
    }
}
