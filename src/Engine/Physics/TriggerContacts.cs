// The library's contact callbacks, which serve only trigger overlaps: they are installed while the world
// holds a trigger shape, so worlds without triggers step without them. Inside the step (the world is
// locked) they only count overlaps in the TriggerTracker; its enter/stay/exit calls go out after the step.
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Engine.Physics;

internal sealed class TriggerContacts
{
    private readonly AWorld space;
    private readonly TriggerTracker tracker = new();
    private readonly BeginContactDelegate beginContact;
    private readonly EndContactDelegate endContact;
    private int sensorFixtures;

    public TriggerContacts(AWorld space)
    {
        this.space = space;
        beginContact = OnBeginContact;
        endContact = OnEndContact;
    }

    /// <summary>Touching trigger pairs after the last step.</summary>
    public int PairCount => tracker.Count;

    public void Dispatch(World world) => tracker.Dispatch(world);

    /// <summary>The library's world was cleared: no shape, no pair is left.</summary>
    public void Clear()
    {
        sensorFixtures = 0;
        tracker.Clear();
    }

    public void SensorAdded()
    {
        if (sensorFixtures++ == 0)
        {
            space.ContactManager.BeginContact = beginContact;
            space.ContactManager.EndContact = endContact;
        }
    }

    public void SensorRemoved()
    {
        if (--sensorFixtures == 0)
        {
            space.ContactManager.BeginContact = null;
            space.ContactManager.EndContact = null;
        }
    }

    private bool OnBeginContact(Contact contact)
    {
        var a = contact.FixtureA;
        var b = contact.FixtureB;
        if ((a.IsSensor || b.IsSensor) && a.Tag is Collider2D ca && b.Tag is Collider2D cb)
            tracker.Begin(ca, cb);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        var a = contact.FixtureA;
        var b = contact.FixtureB;
        if ((a.IsSensor || b.IsSensor) && a.Tag is Collider2D ca && b.Tag is Collider2D cb)
            tracker.End(ca, cb);
    }
}
