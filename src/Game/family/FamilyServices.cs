// Installs the family side's services in a world, as the app does at start: its settings, the progress
// keeper with the book in the user's data folder and its portal sync, and, while the parental gate is on, the gated browser
// launcher in front of the system's one and the gate before signing out.
using Engine;

namespace Lumivo.Family;

public static class FamilyServices
{
    public static void Install(World world, FamilySettings settings, string? progressFile)
    {
        world.Services.Set(settings);
        if (progressFile != null)
        {
            var keeper = new ProgressKeeper(new ProgressStore(progressFile));
            world.Services.Set(keeper);
            world.Services.Set(new ProgressSync(keeper, settings.ProgressSlot));
        }
        GatedBrowserLauncher.Install(world);
        GatedSignOut.Install(world);
        FamilyLanguage.Apply(world);
    }
}
