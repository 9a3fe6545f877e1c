// Installs the family side's services in a world, as the app does at start: its settings, the children's
// profiles, the current child's progress keeper with its book in the user's data folder and its portal
// sync, and, while the parental gate is on, the gated browser launcher in front of the system's one and the
// gate before signing out. Choosing another child (SelectProfile) puts that child's book, sync slot,
// options and language in their place.
using Engine;
using Engine.Content;

namespace Lumivo.Family;

public static class FamilyServices
{
    /// <summary>The first profile's book file, which the others' are named beside.</summary>
    private sealed record FirstBook(string Path);

    /// <summary>The app's own language setting, which a child without a chosen language plays in.</summary>
    private sealed record AppLanguage(LanguageChoice? Setting);

    public static void Install(World world, FamilyAppOptions settings, string? progressFile)
    {
        world.Services.Set(settings);
        world.Services.Set(new AppLanguage(world.Services.Get<LanguageChoice>()));
        var profiles = ChildProfiles.Of(world);
        if (progressFile != null)
        {
            world.Services.Set(new FirstBook(progressFile));
            InstallBook(world, settings, profiles.Current);
        }
        GatedBrowserLauncher.Install(world);
        GatedSignOut.Install(world);
        FamilyLanguage.Apply(world);
    }

    /// <summary>Makes <paramref name="number"/> the child who plays now: its book, slot, options and language.</summary>
    public static bool SelectProfile(World world, int number)
    {
        var profiles = ChildProfiles.Of(world);
        bool same = profiles.Current == number && ProgressKeeper.Of(world) != null;
        if (!profiles.SetCurrent(number))
            return false;
        // The same child again keeps the keeper it has: a sync under way merges into the book in use.
        if (same)
            return true;
        var settings = FamilyAppOptions.Of(world);
        if (world.Services.Get<FirstBook>() != null)
            InstallBook(world, settings, number);
        var options = FamilyOptions.Of(world);
        options.UseProfile(number);
        if (options.Language.Length == 0)
        {
            // This child has no language of its own: the app's setting applies again.
            var app = world.Services.Get<AppLanguage>()?.Setting;
            if (app != null)
                world.Services.Set(app);
            world.Services.Set(TextTable.Load(world.Assets.Root, FamilyLanguage.Current(world)));
            foreach (var text in world.FindAll<Engine.UI.LocalisedText>(includeInactive: true))
                text.Apply();
        }
        else
        {
            FamilyLanguage.Apply(world);
        }
        Log.Info($"Child profile {number} plays now");
        return true;
    }

    /// <summary>
    /// Removes a profile: its options, and its book on this computer. The book's copy in the portal slot stays
    /// (the parents' area says so); the slot's number is never given to another child.
    /// </summary>
    public static bool RemoveProfile(World world, int number)
    {
        var profiles = ChildProfiles.Of(world);
        bool wasCurrent = profiles.Current == number;
        if (!profiles.Remove(number))
            return false;
        if (world.Services.Get<FirstBook>() is { } first)
            new ProgressStore(ChildProfiles.BookPath(first.Path, number), number).Delete();
        if (wasCurrent)
        {
            // Remove already moved the current child: bring its book and options in.
            int now = profiles.Current;
            if (world.Services.Get<FirstBook>() != null)
                InstallBook(world, FamilyAppOptions.Of(world), now);
            FamilyOptions.Of(world).UseProfile(now);
            FamilyLanguage.Apply(world);
        }
        Log.Info($"Child profile {number} removed");
        return true;
    }

    private static void InstallBook(World world, FamilyAppOptions settings, int number)
    {
        var first = world.Services.Get<FirstBook>()!;
        var keeper = new ProgressKeeper(new ProgressStore(ChildProfiles.BookPath(first.Path, number), number));
        world.Services.Get<ProgressSync>()?.Detach();
        world.Services.Set(keeper);
        world.Services.Set(new ProgressSync(keeper, ChildProfiles.Slot(settings.ProgressSlot, number)));
    }
}
