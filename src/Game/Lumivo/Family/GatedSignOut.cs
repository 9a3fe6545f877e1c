// While the parental gate is on, signing the account out waits behind it as the register button does: the
// menu's big "Sign out" is two taps from a child, and it forgets the stored password.
using Engine;
using Vanteo.Settings;

namespace Lumivo.Family;

public sealed class GatedSignOut(World world) : IGrownUpCheck
{
    /// <summary>Installs the check in the world's services when the gate is on.</summary>
    public static void Install(World world)
    {
        if (FamilyAppOptions.Of(world).ParentalGate && world.Services.Get<IGrownUpCheck>() == null)
            world.Services.Set<IGrownUpCheck>(new GatedSignOut(world));
    }

    public void Ask(Action proceed) => ParentalGate.Ask(world, proceed);
}
