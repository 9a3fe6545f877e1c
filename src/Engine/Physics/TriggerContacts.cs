// Trigger overlaps, found here rather than by the library: its sensor contacts test their overlap with a
// fresh pair of vertex arrays on every step while two shapes' boxes overlap, so a level whose balls fly
// past the hat allocated on every frame. Trigger shapes stay sensors (queries and the swept test see them
// as such) but take part in none of the library's contacts; before each step (where the library tests its
// contacts) every trigger shape asks the broad phase for the shapes whose boxes meet its own and tests
// each pair as the library would: at least one dynamic body, the layers both ways, the radii included, and
// a pair whose bodies all sleep (or are static) keeps what it had. The TriggerTracker turns what touches
// into enter/stay/exit calls after the step.
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Engine.Physics;

internal sealed class TriggerContacts
{
    private readonly AWorld space;
    private readonly ColliderBuilder colliders;
    private readonly BodySync bodies;
    private readonly TriggerTracker tracker = new();
    private readonly List<Fixture> sensors = new();
    private readonly BroadPhaseQueryCallback candidateCallback;
    private Fixture? queryFixture;
    private int queryChild;

    public TriggerContacts(AWorld space, ColliderBuilder colliders, BodySync bodies)
    {
        this.space = space;
        this.colliders = colliders;
        this.bodies = bodies;
        candidateCallback = OnCandidate;
    }

    /// <summary>Touching trigger pairs after the last step.</summary>
    public int PairCount => tracker.Count;

    public void Dispatch(World world) => tracker.Dispatch(world);

    /// <summary>The library's world was cleared: no shape, no pair is left.</summary>
    public void Clear()
    {
        sensors.Clear();
        tracker.Clear();
    }

    public void SensorAdded(Fixture f) => sensors.Add(f);

    public void SensorRemoved(Fixture f) => sensors.Remove(f);

    /// <summary>Finds what every trigger touches now, where the library's step begins.</summary>
    public void Find()
    {
        tracker.BeginStep();
        if (sensors.Count == 0)
            return;
        var broadPhase = space.ContactManager.BroadPhase;
        for (int i = 0; i < sensors.Count; i++)
        {
            var f = sensors[i];
            var body = f.Body;
            if (body == null || !body.Enabled)
                continue;
            queryFixture = f;
            for (int child = 0; child < f.ProxyCount; child++)
            {
                queryChild = child;
                // The broad phase's box: the fixture's own copy keeps the box it was made with.
                broadPhase.GetFatAABB(f.Proxies[child].ProxyId, out var aabb);
                if (body.BodyType == BodyType.Dynamic)
                    broadPhase.Query(candidateCallback, ref aabb);
                else
                    QueryBodies(ref aabb);
            }
        }
        queryFixture = null;
    }

    /// <summary>
    /// A trigger that does not move itself meets only the shapes of dynamic bodies, which are all
    /// rigidbodies': their boxes are looked at directly, cheaper than a walk of the broad phase's tree.
    /// </summary>
    private void QueryBodies(ref AABB aabb)
    {
        var broadPhase = space.ContactManager.BroadPhase;
        var entries = bodies.Entries;
        int count = bodies.Count;
        for (int i = 0; i < count; i++)
        {
            var b = entries[i].Body;
            if (b.BodyType != BodyType.Dynamic || !b.Enabled)
                continue;
            var fixtures = b.FixtureList;
            for (int k = 0; k < fixtures.Count; k++)
            {
                var g = fixtures[k];
                for (int child = 0; child < g.ProxyCount; child++)
                {
                    broadPhase.GetFatAABB(g.Proxies[child].ProxyId, out var box);
                    if (AABB.TestOverlap(ref box, ref aabb))
                        Candidate(g, child);
                }
            }
        }
    }

    private bool OnCandidate(int proxyId)
    {
        var proxy = space.ContactManager.BroadPhase.GetProxy(proxyId);
        Candidate(proxy.Fixture, proxy.ChildIndex);
        return true;
    }

    private void Candidate(Fixture g, int childB)
    {
        var f = queryFixture!;
        var a = f.Body;
        var b = g.Body;
        if (a == b || (a.BodyType != BodyType.Dynamic && b.BodyType != BodyType.Dynamic))
            return;
        if (f.Tag is not Collider2D ca || g.Tag is not Collider2D cb)
            return;
        // Two triggers meet from both sides: the pair is taken once, from its first collider.
        if (g.IsSensor && cb.id < ca.id)
            return;
        if (!colliders.FiltersMeet(f, g))
            return;
        // As the library's contacts, one between sleeping or static bodies only is not tested again.
        bool active = (a.Awake && a.BodyType != BodyType.Static) || (b.Awake && b.BodyType != BodyType.Static);
        if (!active)
        {
            tracker.Keep(ca, cb);
            return;
        }
        a.GetTransform(out var xfA);
        b.GetTransform(out var xfB);
        if (ShapeOverlap.Test(f.Shape, queryChild, xfA, g.Shape, childB, xfB))
            tracker.Touch(ca, cb);
    }
}
