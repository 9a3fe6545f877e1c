// Counts the touching shapes of each pair of colliders where one is a trigger, step by step, and turns the
// counts into enter/stay/exit calls after each physics step: enter on the step an overlap begins, stay on every later
// step while it lasts, exit on the step it ends (also when a collider is disabled or destroyed; the gone
// side's components get nothing). Pairs keep the order in which they first touched. An enter or stay whose
// collider was disabled or destroyed by an earlier handler of the same dispatch is dropped.
namespace Engine.Physics;

internal sealed class TriggerTracker
{
    // Room for a busy scene from the start, so a step with more overlaps than any before does not grow them.
    private readonly List<Pair> pairs = new(32);
    private readonly Dictionary<long, int> indexByKey = new(32);
    private readonly List<Event> events = new(32);
    private readonly List<Component> receivers = new();

    private enum Kind : byte
    {
        Enter,
        Stay,
        Exit,
    }

    public int Count => pairs.Count;

    /// <summary>A new step: what touched before is remembered (for pairs that are not tested again), and nothing touches yet.</summary>
    public void BeginStep()
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            p.Touched = p.Contacts > 0;
            p.Contacts = 0;
            pairs[i] = p;
        }
    }

    /// <summary>One shape of each collider touches in this step.</summary>
    public void Touch(Collider2D x, Collider2D y)
    {
        Order(ref x, ref y);
        long key = Key(x, y);
        if (indexByKey.TryGetValue(key, out int i))
        {
            var p = pairs[i];
            p.Contacts++;
            pairs[i] = p;
            return;
        }
        indexByKey[key] = pairs.Count;
        pairs.Add(new Pair { A = x, B = y, Key = key, Contacts = 1 });
    }

    /// <summary>The pair was not tested in this step: it touches if it touched in the last one.</summary>
    public void Keep(Collider2D x, Collider2D y)
    {
        Order(ref x, ref y);
        if (!indexByKey.TryGetValue(Key(x, y), out int i))
            return;
        var p = pairs[i];
        if (p.Touched)
            p.Contacts++;
        pairs[i] = p;
    }

    public void Clear()
    {
        pairs.Clear();
        indexByKey.Clear();
        events.Clear();
    }

    public void Dispatch(World world)
    {
        if (pairs.Count == 0)
            return;
        // Settle the pairs first, then call out: handlers may end overlaps (disable colliders) as they run.
        events.Clear();
        int kept = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            bool present = p.Contacts > 0;
            if (present)
                events.Add(new Event(p.Reported ? Kind.Stay : Kind.Enter, p.A, p.B));
            else if (p.Reported)
                events.Add(new Event(Kind.Exit, p.A, p.B));
            if (!present)
            {
                indexByKey.Remove(p.Key);
                continue;
            }
            p.Reported = true;
            pairs[kept] = p;
            indexByKey[p.Key] = kept;
            kept++;
        }
        pairs.RemoveRange(kept, pairs.Count - kept);

        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // An earlier handler may have switched a side off (a hat closing its entrance on a refusal):
            // the overlap it collected before is no longer news, and no exit follows an enter never sent.
            if (e.Kind != Kind.Exit && (Gone(e.A) || Gone(e.B)))
            {
                if (e.Kind == Kind.Enter)
                    Unreport(e.A, e.B);
                continue;
            }
            Deliver(world, e.Kind, e.A, e.B);
            Deliver(world, e.Kind, e.B, e.A);
        }
        events.Clear();
    }

    private static bool Gone(Collider2D c) => !c.IsActiveAndEnabled || c.IsDestroyed || c.SceneObject.IsDestroying;

    private void Unreport(Collider2D a, Collider2D b)
    {
        if (!indexByKey.TryGetValue(Key(a, b), out int i))
            return;
        var p = pairs[i];
        p.Reported = false;
        pairs[i] = p;
    }

    private void Deliver(World world, Kind kind, Collider2D self, Collider2D other)
    {
        Send(world, kind, self.SceneObject, other);
        var rb = self.attached;
        if (rb != null && rb.SceneObject != self.SceneObject)
            Send(world, kind, rb.SceneObject, other);
    }

    private void Send(World world, Kind kind, SceneObject target, Collider2D other)
    {
        if (target.IsDestroyed || target.IsDestroying || !target.ActiveInHierarchy)
            return;
        receivers.Clear();
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
            receivers.Add(components[i]);
        for (int i = 0; i < receivers.Count; i++)
        {
            var c = receivers[i];
            if (!c.IsActiveAndEnabled || c.destroying)
                continue;
            if (!world.CatchExceptions)
            {
                Call(c, kind, other);
                continue;
            }
            try
            {
                Call(c, kind, other);
            }
            catch (Exception ex)
            {
                world.ReportException(ex, c);
            }
        }
        receivers.Clear();
    }

    private static void Call(Component c, Kind kind, Collider2D other)
    {
        switch (kind)
        {
            case Kind.Enter:
                c.OnTriggerEnter(other);
                break;
            case Kind.Stay:
                c.OnTriggerStay(other);
                break;
            default:
                c.OnTriggerExit(other);
                break;
        }
    }

    private static void Order(ref Collider2D x, ref Collider2D y)
    {
        if (x.id > y.id)
            (x, y) = (y, x);
    }

    private static long Key(Collider2D a, Collider2D b) => ((long)a.id << 32) | (uint)b.id;

    private struct Pair
    {
        public Collider2D A;
        public Collider2D B;
        public long Key;
        public int Contacts;
        public bool Touched;
        public bool Reported;
    }

    private readonly record struct Event(Kind Kind, Collider2D A, Collider2D B);
}
