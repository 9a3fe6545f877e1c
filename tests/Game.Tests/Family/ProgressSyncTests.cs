// The progress book kept in the portal's save slot too, against the local portal: merged both ways after
// every level, a failed sync tried again at the next level without a word to the child, nothing while
// signed out.
using System.Text;
using Game.Tests.Overlay;
using Lumivo.Family;
using Vanteo;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Game.Tests.Family;

/// <summary>
/// Runs ProgressSync inside a headless home world against a running portal. A test signs in or
/// stays signed out, makes a ProgressKeeper and a ProgressSync on it, and plays levels with
/// PlayLevel. It then steps the world until the sync's counter, a transport call or a log line
/// shows the outcome. The result is read back with a separate KitClient through PortalBook, so the
/// sync's own view is not taken as proof. Slots outlive a test, so the signed-in tests empty theirs
/// before and after.
/// </summary>
[Collection(PortalCollection.Name)]
public sealed class ProgressSyncTests(PortalRun run)
{
    /// <summary>
    /// Two signed-in tests use this same slot, so each has to clear it before it counts anything;
    /// PortalBook reads it unless told otherwise.
    /// </summary>
    private const int Slot = 5;

    /// <summary>
    /// Plays one level straight on the keeper, without balls or a hat. Each entry of wrong is
    /// reported as one refused letter, in order, and an empty list means a level without a mistake.
    /// Nothing here calls the sync: the level's end reaches it through the keeper.
    /// </summary>
    private static void PlayLevel(HomeWorld home, ProgressKeeper keeper, string letter, params string[] wrong)
    {
        keeper.LevelBegan("cs", letter, home.World.Clock.Time);
        foreach (var w in wrong)
            keeper.WrongBall(w);
        // Both times come from the world's clock, so frames must pass between them or the level
        // would last no time at all.
        home.Host.Step(30);
        keeper.RightBall(home.World.Clock.Time);
    }

    /// <summary>
    /// Steps the world until the task is done and only then reads Result, so the read cannot block.
    /// A failed task throws here, wrapped in an AggregateException.
    /// </summary>
    private static T Await<T>(HomeWorld home, Task<T> task)
    {
        home.StepUntil(() => task.IsCompleted);
#pragma warning disable RS0030 // the task has completed: the result is read, not waited for
        return task.Result;
#pragma warning restore RS0030
    }

    /// <summary>
    /// Loads the slot with a client of its own and parses the text back into a book. A status other
    /// than OK fails the test here, before any count is compared.
    /// </summary>
    private static ProgressBook PortalBook(HomeWorld home, int slot = Slot)
    {
        var load = Await(home, new KitClient().AppState.LoadAppStateAsync(slot, ProgressSync.ResourceName));
        Assert.Equal(AppState_LoadAppStateEvent.Status.OK, load.eventStatus);
        return ProgressBook.FromJson(Encoding.UTF8.GetBytes(load.state!));
    }

    [Fact]
    public void Two_devices_end_with_the_sum_of_both_and_a_second_sync_changes_nothing()
    {
        using var home = new HomeWorld(run).Stored(PortalRun.User, run.Password).Home();
        Assert.True(Vanteo.Network.RestAPI.UserLogged);
        var kit = new KitClient();
        // Clears what an earlier run may have left; a leftover book would be merged in and spoil
        // the sums below.
        Await(home, kit.AppState.RemoveAppStateAsync(Slot));
        try
        {
            // Another device played two levels of B and saved them in the portal.
            var other = new ProgressBook("tablet");
            other.Record("cs", "B", new[] { "D" }, 4000, 1, 1);
            other.Record("cs", "B", Array.Empty<string>(), 3000, 2, 1);
            // Stored under the resource name that PortalBook also loads, as the book's JSON in
            // UTF-8 text.
            var saved = Await(home, kit.AppState.SaveAppStateAsync(Slot, ProgressSync.Metadata, new[] { new StateData { name = ProgressSync.ResourceName, state = Encoding.UTF8.GetString(other.ToJson()) } }));
            Assert.Equal(AppState_SaveAppStateEvent.Status.OK, saved.eventStatus);

            var keeper = new ProgressKeeper(null);
            // Made before the level is played, so that Completed counts from zero and the first
            // level brings it to 1.
            var sync = new ProgressSync(keeper, Slot);
            PlayLevel(home, keeper, "B");
            home.StepUntil(() => sync.Completed == 1);

            // Two levels from the tablet and one played here make 3; the single confusion with D
            // came only from the tablet.
            Assert.Equal(3, keeper.Book.Totals("cs", "B").Levels);
            Assert.Equal(1, keeper.Book.Totals("cs", "B").Confusions["D"]);
            var inPortal = PortalBook(home);
            // Comparing the whole JSON shows that the merged book went back up in full, not just
            // the totals checked above.
            Assert.Equal(Encoding.UTF8.GetString(keeper.Book.ToJson()), Encoding.UTF8.GetString(inPortal.ToJson()));

            PlayLevel(home, keeper, "A", "H");
            home.StepUntil(() => sync.Completed == 2);
            var again = PortalBook(home);
            // One level of A and three of B make 4. If the second sync had added the portal's
            // levels to the book again, the sum would be higher.
            Assert.Equal(4, again.Totals("cs", "A").Levels + again.Totals("cs", "B").Levels);
            Assert.Equal(2, again.Devices.Count);
            Assert.False(sync.Pending);
            // Taking the portal's book in once more changes nothing.
            Assert.False(keeper.Merge(again));
            Assert.DoesNotContain(home.Lines, l => l.Contains("cannot be read", StringComparison.Ordinal));
        }
        finally
        {
            // The world is disposed only when the method ends, after this block, so it can still
            // be stepped to finish the removal.
            Await(home, kit.AppState.RemoveAppStateAsync(Slot));
        }
    }

    [Fact]
    public void A_failed_sync_is_tried_again_at_the_next_level_and_never_shown()
    {
        using var home = new HomeWorld(run).Stored(PortalRun.User, run.Password).Home();
        var kit = new KitClient();
        Await(home, kit.AppState.RemoveAppStateAsync(Slot));
        try
        {
            var keeper = new ProgressKeeper(null);
            var sync = new ProgressSync(keeper, Slot);
            // Counted before the fault is set, inactive canvases included, so that a message
            // window made for the failure would show up as a difference.
            int canvases = home.World.FindAll<Engine.UI.Canvas>(includeInactive: true).Count;
            home.Transport.Faults["loadAppState"] = Fault.NoAnswer;
            PlayLevel(home, keeper, "M", "W");
            home.StepUntil(() => home.Transport.Calls.Contains("loadAppState"));
            // The call being sent is not yet the failure being handled; the extra time lets the
            // sync react before its state is read.
            home.StepFor(0.2);
            Assert.True(sync.Pending);
            Assert.Equal(0, sync.Completed);
            Assert.Equal(canvases, home.World.FindAll<Engine.UI.Canvas>(includeInactive: true).Count);
            Assert.DoesNotContain(home.Host.Log.Lines, l => l.Level >= Engine.LogLevel.Warning && l.Message.Contains("progress", StringComparison.OrdinalIgnoreCase));

            home.Transport.Faults.Remove("loadAppState");
            PlayLevel(home, keeper, "M");
            // The failed attempt was not counted, so the first success gives 1. That one sync
            // carries both levels of M, which is why the portal then holds 2.
            home.StepUntil(() => sync.Completed == 1);
            Assert.False(sync.Pending);
            Assert.Equal(2, PortalBook(home).Totals("cs", "M").Levels);
        }
        finally
        {
            Await(home, kit.AppState.RemoveAppStateAsync(Slot));
        }
    }

    [Fact]
    public void Signed_out_the_progress_stays_on_the_device()
    {
        // Without Stored there are no credentials to sign in with, which the next line confirms.
        using var home = new HomeWorld(run).Home();
        Assert.False(Vanteo.Network.RestAPI.UserLogged);
        var keeper = new ProgressKeeper(null);
        var sync = new ProgressSync(keeper, Slot);
        PlayLevel(home, keeper, "A");
        home.StepFor(0.2);
        Assert.DoesNotContain("loadAppState", home.Transport.Calls);
        Assert.DoesNotContain("saveAppState", home.Transport.Calls);
        Assert.Equal(1, keeper.Book.Own.levels);
        // The level counts in the device's own book and still waits to be sent, though no load or
        // save was called.
        Assert.True(sync.Pending);
    }

    [Fact]
    public void Each_child_keeps_its_own_slot_and_a_slot_holding_another_childs_book_is_left_alone()
    {
        using var home = new HomeWorld(run).Stored(PortalRun.User, run.Password).Home();
        var kit = new KitClient();
        const int first = 3;
        // The second child's slot is derived from the first one's, so both are cleared before use.
        int second = ChildProfiles.Slot(first, 2);
        Await(home, kit.AppState.RemoveAppStateAsync(first));
        Await(home, kit.AppState.RemoveAppStateAsync(second));
        var folder = Path.Combine(Path.GetTempPath(), "lumivo-sync-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var book = Path.Combine(folder, "progress.json");
            var eva = new ProgressKeeper(new ProgressStore(book, 1));
            // Tom's store gets its own file path and profile 2; the profile is what later tells
            // his book from a stranger's.
            var tom = new ProgressKeeper(new ProgressStore(ChildProfiles.BookPath(book, 2), 2));
            var evaSync = new ProgressSync(eva, first);
            var tomSync = new ProgressSync(tom, second);
            PlayLevel(home, eva, "A");
            home.StepUntil(() => evaSync.Completed == 1);
            PlayLevel(home, tom, "B");
            home.StepUntil(() => tomSync.Completed == 1);
            var evas = PortalBook(home, first);
            var toms = PortalBook(home, second);
            // The tuples hold profile, levels of A and levels of B: Eva's slot gives (1, 1, 0) and
            // Tom's (2, 0, 1), so neither level crossed over.
            Assert.Equal((1, 1, 0), (evas.Profile, evas.Totals("cs", "A").Levels, evas.Totals("cs", "B").Levels));
            Assert.Equal((2, 0, 1), (toms.Profile, toms.Totals("cs", "A").Levels, toms.Totals("cs", "B").Levels));

            // A book of a third child in Tom's slot (set by hand): neither merged into his nor replaced.
            var stranger = new ProgressBook("elsewhere") { Profile = 3 };
            stranger.Record("cs", "Z", Array.Empty<string>(), 1000, 1, 1);
            var strangerJson = Encoding.UTF8.GetString(stranger.ToJson());
            Await(home, kit.AppState.SaveAppStateAsync(second, ProgressSync.Metadata, new[] { new StateData { name = ProgressSync.ResourceName, state = strangerJson } }));
            PlayLevel(home, tom, "B");
            // Completed is no use as a signal here, since this sync must not succeed; the warning
            // that names profile 3 shows that the foreign book was noticed.
            home.StepUntil(() => home.Host.Log.Lines.Any(l => l.Level == Engine.LogLevel.Warning && l.Message.Contains("profile 3", StringComparison.Ordinal)));
            Assert.True(tomSync.Pending);
            Assert.Equal(0, tom.Book.Totals("cs", "Z").Levels);
            Assert.Equal(strangerJson, Encoding.UTF8.GetString(PortalBook(home, second).ToJson()));
        }
        finally
        {
            Await(home, kit.AppState.RemoveAppStateAsync(first));
            Await(home, kit.AppState.RemoveAppStateAsync(second));
            Directory.Delete(folder, recursive: true);
        }
    }
}
