// Keeps the progress book in the portal too while the child's portal account is signed in: after every
// recorded level it loads the book saved in the portal's save slot (the setting Family:ProgressSlot),
// merges it into the local one (ProgressBook.Merge: nothing is overwritten, two devices end with the sum
// of both) and saves the merged book back. A failed sync is tried again after the next level; it is only
// logged, never shown. Each child profile has its own slot and sync. Signed out, or without the portal, nothing happens and the book stays local.
using System.Text;
using Engine;
using Vanteo;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Lumivo.Family;

public sealed class ProgressSync
{
    /// <summary>The name of the book's state in the slot.</summary>
    public const string ResourceName = "progress";

    public const string Metadata = "Lumivo progress";

    private readonly ProgressKeeper keeper;
    private readonly int slot;
    private KitClient? kit;
    private bool running;
    private bool again;

    public ProgressSync(ProgressKeeper keeper, int slot)
    {
        this.keeper = keeper;
        this.slot = slot;
        keeper.Recorded += Poke;
    }

    /// <summary>True while the last sync has not reached the portal (it is tried after the next level).</summary>
    public bool Pending { get; private set; } = true;

    /// <summary>How many syncs ended with the merged book saved in the portal.</summary>
    public int Completed { get; private set; }

    public static ProgressSync? Of(World world) => world.Services.Get<ProgressSync>();

    /// <summary>The portal save slot this sync keeps the book in.</summary>
    public int Slot => slot;

    /// <summary>Stops following the keeper (another child's book took its place).</summary>
    public void Detach() => keeper.Recorded -= Poke;

    /// <summary>Syncs now when a portal account is signed in; a sync already running takes this one along.</summary>
    public void Poke()
    {
        if (!RestAPI.UserLogged || RestAPI.appStateService == null)
            return;
        if (running)
        {
            again = true;
            return;
        }
        // The sync's awaits resume in the world's frames, whoever poked it.
        using var inWorld = GameSynchronizationContext.EnterCurrent();
        _ = Run();
    }

    private async Task Run()
    {
        running = true;
        try
        {
            do
            {
                again = false;
                Pending = !await SyncOnce();
            }
            while (again && !Pending);
        }
        finally
        {
            running = false;
        }
    }

    private async Task<bool> SyncOnce()
    {
        try
        {
            kit ??= new KitClient();
            var load = await kit.AppState.LoadAppStateAsync(slot, ResourceName);
            if (load.eventStatus == AppState_LoadAppStateEvent.Status.OK && !string.IsNullOrEmpty(load.state))
            {
                ProgressBook theirs;
                try
                {
                    theirs = ProgressBook.FromJson(Encoding.UTF8.GetBytes(load.state));
                }
                catch (ProgressFormatException e)
                {
                    // Not ours to replace: a newer version may have written it. It stays, and so does ours.
                    Log.Warning($"The progress in the portal's slot {slot} cannot be read ({e.Message}); it is left as it is and the progress stays on this device.");
                    return false;
                }
                if (theirs.Profile != keeper.Profile)
                {
                    // Another child's book (a slot set by hand, a copied book): merging would mix two children.
                    Log.Warning($"The progress in the portal's slot {slot} is kept for profile {theirs.Profile}, not {keeper.Profile}; it is left as it is and the progress stays on this device.");
                    return false;
                }
                keeper.Merge(theirs);
            }
            else if (load.eventStatus is AppState_LoadAppStateEvent.Status.NETWORK_ERROR or AppState_LoadAppStateEvent.Status.HTTP_ERROR)
            {
                Log.Info($"The progress could not be fetched from the portal ({load.eventStatus}); it is tried again after the next level.");
                return false;
            }
            // ERROR: the slot holds no progress yet (or refuses it; the save below tells).
            var json = Encoding.UTF8.GetString(keeper.Book.ToJson());
            var save = await kit.AppState.SaveAppStateAsync(slot, Metadata, new[] { new StateData { name = ResourceName, state = json } });
            if (save.eventStatus != AppState_SaveAppStateEvent.Status.OK)
            {
                Log.Info($"The progress could not be saved in the portal ({save.eventStatus} {save.status}); it is tried again after the next level.");
                return false;
            }
            Completed++;
            Log.Info($"Progress kept in the portal's slot {slot}");
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException)
        {
            Log.Info($"The progress could not be synced with the portal ({e.Message}); it is tried again after the next level.");
            return false;
        }
    }
}
