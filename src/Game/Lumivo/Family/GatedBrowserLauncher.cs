// The browser launcher the app installs while the parental gate is on: every address waits behind the
// gate, and only a grown-up's right answer hands it to the system's browser. Whoever asks (the account
// overlay's register button, any web link) cannot tell the difference and needs no change.
using Engine;

namespace Lumivo.Family;

public sealed class GatedBrowserLauncher : IBrowserLauncher
{
    private readonly World world;
    private readonly IBrowserLauncher inner;

    public GatedBrowserLauncher(World world, IBrowserLauncher inner)
    {
        this.world = world;
        this.inner = inner;
    }

    /// <summary>Installs the gated launcher in front of the world's launcher, when the gate is on and there is one.</summary>
    public static void Install(World world)
    {
        var current = world.Services.Get<IBrowserLauncher>();
        if (current == null || current is GatedBrowserLauncher || !FamilyAppOptions.Of(world).ParentalGate)
            return;
        world.Services.Set<IBrowserLauncher>(new GatedBrowserLauncher(world, current));
    }

    /// <summary>Shows the gate; after the right answer the system's launcher gets the address (and checks it). True: the request was taken.</summary>
    public bool Open(string url)
    {
        ParentalGate.Ask(world, () => inner.Open(url));
        return true;
    }
}
