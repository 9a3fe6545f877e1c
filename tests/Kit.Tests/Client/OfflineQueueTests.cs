// The offline queue against the local portal behind a faulty line (the proxy): saves made while it drops
// calls wait on disk, collapse per slot and go in order once it answers again, through 500s; and a client
// killed with SIGKILL while sending loses nothing and sends nothing twice that the portal acknowledged.
using System.Diagnostics;
using Kit.Tests.Network;
using Vanteo;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Kit.Tests.Client;

/// <summary>
/// Follows saves from a failed call into the queue's file and out again to the portal. Each test
/// signs in over a working line, tells the proxy to fail, saves, then steps frames until the queue
/// is empty. The proxy's Acknowledged list shows what the portal really took, which is how lost,
/// repeated or overwritten saves are found. Clients made by Client() share one folder, as do the
/// child processes started by Child, so the queue's file and its lock file are the state they
/// compete for.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class OfflineQueueTests : IAsyncLifetime
{
    private readonly NetworkRun run;
    /// <summary>
    /// xUnit makes a new instance for each test, so no queue file is carried from one test into the
    /// next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kit-queue-").FullName;
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs; the constructor
    /// cannot await.
    /// </summary>
    private Proxy proxy = null!;

    public OfflineQueueTests(NetworkRun run)
    {
        this.run = run;
    }

    public async Task InitializeAsync() => proxy = await Proxy.Start(run);

    public async Task DisposeAsync()
    {
        // The proxy is stopped before the folder goes, since its CertificatePath was handed to
        // children that may have used both.
        await proxy.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Saves_made_offline_wait_on_disk_and_go_in_order_once_each_when_the_portal_answers_again()
    {
        var user = Drive.NewUser(run);
        using var kit = World();
        var client = Client();
        // Signing in has to come before the faults, as it needs answers from the portal.
        SignIn(kit, client, user);
        var delivered = new List<string>();
        client.OfflineSaves!.Delivered += e => delivered.Add($"{e.Kind} {e.SlotNumber}");

        // Far more drops than the test can use up, so the line stays dead until the next call of
        // Fail.
        proxy.Fail("drop", times: 1000);
        Assert.Equal(AppState_SaveAppStateEvent.Status.NETWORK_ERROR, Save(kit, client, 1, "first"));
        Assert.Equal(Ranking_SaveRankEvent.Status.NETWORK_ERROR, Drive.Await(kit, client.Ranking.SaveRankAsync(2, 40)).eventStatus);
        Assert.Equal(AppState_SaveAppStateEvent.Status.NETWORK_ERROR, Save(kit, client, 3, "third"));
        Assert.Equal(AppState_SaveAppStateEvent.Status.NETWORK_ERROR, Save(kit, client, 1, "first, newer"));

        var queue = client.OfflineSaves;
        // The second save of slot 1 takes the place of the first and joins at the end, so the
        // order goes from state 1, rank 2, state 3 to rank 2, state 3, state 1.
        Assert.Equal(new[] { "rank 2", "state 3", "state 1" }, queue.Entries.Select(e => $"{e.Kind} {e.SlotNumber}"));
        var onDisk = File.ReadAllText(queue.FilePath);
        Assert.Contains("first, newer", onDisk);
        // The file lies on the player's disk, so neither the password nor the session token may be
        // in it.
        Assert.DoesNotContain(NetworkRun.Password, onDisk);
        Assert.DoesNotContain(RestAPI.Token, onDisk);
        // A leftover temporary file would mean that a write of the queue was not finished.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        // The portal comes back through two server faults; the probe keeps trying.
        proxy.Fail("500", times: 2);
        // Nobody calls the client here: its own probe has to find the portal again, and must go on
        // after both 500s.
        kit.StepUntil(() => queue.Count == 0, 30);

        Assert.Equal(new[] { "rank 2", "state 3", "state 1" }, delivered);
        var acknowledged = proxy.Acknowledged.ToArray();
        // Four saves were made, but the older one of slot 1 was replaced while waiting, so the
        // portal takes three.
        Assert.Equal(3, acknowledged.Length);
        Assert.Equal(acknowledged.Length, acknowledged.Distinct().Count());
        Assert.DoesNotContain(acknowledged, a => a.Contains("\"first\"", StringComparison.Ordinal));
        Assert.Equal("first, newer", Load(kit, client, 1));
        Assert.Equal("third", Load(kit, client, 3));
        // The emptied queue keeps its file, with no saves in it, so a later start does not find
        // delivered ones.
        using (var emptied = System.Text.Json.JsonDocument.Parse(File.ReadAllText(queue.FilePath)))
            Assert.Equal(0, emptied.RootElement.GetProperty("saves").GetArrayLength());
    }

    [Fact]
    public void Opening_the_queue_removes_the_temporary_file_of_an_ended_writer_and_keeps_a_live_ones()
    {
        var path = Path.Combine(folder, OfflineQueue.FileName);
        // A valid empty queue, so that only the temporary files beside it can make a difference.
        File.WriteAllText(path, "[]");
        // A temporary file is told apart by the process that wrote it: a running one may still be
        // writing and must keep its file, while that of an ended one can never be finished.
        using var live = Support.Writers.StartLive();
        var ended = Support.Writers.LeaveTemporary(path, Support.Writers.Ended(), new string('x', 4096));
        var writing = Support.Writers.LeaveTemporary(path, live.Id);

        var queue = Client().OfflineSaves!;

        Assert.False(File.Exists(ended), "the temporary file of an ended writer was left behind");
        Assert.True(File.Exists(writing));
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void A_state_saved_while_its_slot_waits_replaces_the_waiting_one_when_it_gets_through()
    {
        var user = Drive.NewUser(run);
        using var kit = World();
        var client = Client();
        SignIn(kit, client, user);
        // Only the first save is dropped; the next call finds the line working.
        proxy.Fail("drop", times: 1);
        Assert.Equal(AppState_SaveAppStateEvent.Status.NETWORK_ERROR, Save(kit, client, 2, "old"));
        Assert.Equal(1, client.OfflineSaves!.Count);

        // The line is back before the probe: the newer state reaches the portal itself and the old one is dropped.
        Assert.Equal(AppState_SaveAppStateEvent.Status.OK, Save(kit, client, 2, "new"));
        kit.StepUntil(() => client.OfflineSaves.Count == 0);
        // Steps on after the queue is empty, so that a late sending of "old" would still be caught
        // by the checks below.
        kit.StepFor(0.3);
        Assert.Equal("new", Load(kit, client, 2));
        Assert.DoesNotContain(proxy.Acknowledged, a => a.Contains("\"old\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_waiting_save_the_portal_refuses_with_a_live_token_is_dropped_and_the_rest_still_go()
    {
        var user = Drive.NewUser(run);
        using var kit = World();
        var client = Client();
        SignIn(kit, client, user);
        var delivered = new List<string>();
        client.OfflineSaves!.Delivered += e => delivered.Add($"{e.Kind} {e.SlotNumber}");
        proxy.Fail("drop", times: 2);
        // The slot number is beyond those the portal has, but the call is dropped before the
        // portal can say so. The save therefore waits, and is refused only when it is sent again.
        Save(kit, client, NetworkRun.Slots + 4, "no such slot");
        Save(kit, client, 1, "kept");
        Assert.Equal(2, client.OfflineSaves.Count);

        kit.StepUntil(() => client.OfflineSaves.Count == 0);

        // A refused save raises no Delivered event, and it must not hold up the one behind it.
        Assert.Equal(new[] { "state 1" }, delivered);
        Assert.Equal("kept", Load(kit, client, 1));
        Assert.Contains(kit.Host.Log.Lines, l => l.Message.Contains("refused a waiting state save", StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_killed_while_sending_loses_nothing_and_sends_nothing_twice_that_was_acknowledged()
    {
        var user = Drive.NewUser(run);
        // This world ends with four saves still waiting, so that the child processes start from
        // the file alone.
        using (var kit = World())
        {
            var client = Client();
            SignIn(kit, client, user);
            proxy.Fail("drop", times: 1000);
            Save(kit, client, 1, "one");
            // A rank save for the same slot number as "one" waits beside it: the two kinds do not
            // replace each other.
            Drive.Await(kit, client.Ranking.SaveRankAsync(1, 900_000));
            Save(kit, client, 2, "two");
            Save(kit, client, 3, "three");
            Assert.Equal(4, client.OfflineSaves!.Count);
        }
        // Ends the dropping, so the children meet a working line.
        proxy.Fail("none", times: 0);
        // The ended world let go of the queue's lock (its last steps' awaits never come back).
        using (new FileStream(Path.Combine(folder, OfflineQueue.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
        }

        // The second save the portal acknowledges is never answered: the client is killed first.
        Process? child = null;
        int seen = 0;
        // Runs when the portal has taken a save but before the answer goes back. Waiting for the
        // child's exit here makes sure it never sees that answer. Interlocked is used because the
        // callback may run on the proxy's own threads.
        proxy.AfterAcknowledged = _ =>
        {
            if (Interlocked.Increment(ref seen) == 2)
            {
                child!.Kill();
                child.WaitForExit();
            }
            return Task.CompletedTask;
        };
        // The out argument writes to the captured variable as soon as the process is started, long
        // before Child returns, so the callback can already kill it.
        var first = Child(user, out child);
        // The kill must really have struck in the middle: a normal end or an emptied queue would
        // make the rest of the test meaningless.
        Assert.NotEqual(0, first.ExitCode);
        Assert.DoesNotContain("queue empty", first.Output);
        proxy.AfterAcknowledged = null;

        // A second run takes up the same folder. It must send what is left without repeating the
        // save whose answer was lost.
        var second = Child(user, out _);
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains("queue empty", second.Output);

        var acknowledged = proxy.Acknowledged.ToArray();
        // Four entries show that nothing was lost, and four distinct ones that nothing was sent
        // twice.
        Assert.Equal(4, acknowledged.Length);
        Assert.Equal(4, acknowledged.Distinct().Count());
        using var check = World();
        // This client has no offline queue, so what it loads comes from the portal and it cannot
        // send anything left in the folder.
        var reader = new KitClient();
        SignIn(check, reader, user);
        Assert.Equal(("one", "two", "three"), (Load(check, reader, 1), Load(check, reader, 2), Load(check, reader, 3)));
    }

    [Fact]
    public void Two_clients_on_one_folder_never_send_a_delivered_save_again()
    {
        var user = Drive.NewUser(run);
        using var kit = World();
        var first = Client();
        SignIn(kit, first, user);
        proxy.Fail("drop", times: 1);
        Assert.Equal(AppState_SaveAppStateEvent.Status.NETWORK_ERROR, Save(kit, first, 3, "old"));

        // A second component makes its own client on the same folder while the save waits.
        var second = Client();
        // The second client has read "old" from the file, so from here on both know of the same
        // waiting save.
        Assert.Equal(1, second.OfflineSaves!.Count);
        // The first client delivers "old" and then saves "new". If the second trusted what it read
        // earlier, it would send "old" once more and overwrite "new".
        Script(kit, () => first.OfflineSaves!.FlushAsync());
        Assert.Equal(AppState_SaveAppStateEvent.Status.OK, Save(kit, first, 3, "new"));

        // The second client's next answered call must not send "old" again.
        Assert.Equal(ServerStatus_GetServerStatusEvent.Status.OK, Drive.Await(kit, second.ServerStatus.GetServerStatusAsync()).eventStatus);
        // Three probe intervals of 0.5 s, time enough for a wrong second sending to happen.
        kit.StepFor(1.5);

        Assert.Equal("new", Load(kit, second, 3));
        // Exactly once: the flush delivered it, and nobody sent it again.
        Assert.Single(proxy.Acknowledged, a => a.Contains("\"old\"", StringComparison.Ordinal));
        Assert.Equal((0, 0), (first.OfflineSaves!.Count, second.OfflineSaves.Count));
    }

    /// <summary>
    /// With false the child hears that its save succeeded; with true it is killed before that, so
    /// it cannot do anything after the answer to mark the older save as outdated.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_newer_save_from_another_process_is_never_overwritten_by_an_older_waiting_one(bool killedBeforeTheAnswer)
    {
        var user = Drive.NewUser(run);
        using var kit = World();
        var client = Client();
        SignIn(kit, client, user);
        proxy.Fail("drop", times: 1);
        Assert.Equal(AppState_SaveAppStateEvent.Status.NETWORK_ERROR, Save(kit, client, 3, "old"));
        Assert.Equal(1, client.OfflineSaves!.Count);

        // A second copy of the game saves the slot anew; it may be killed after the portal took it, before the answer.
        Process? child = null;
        if (killedBeforeTheAnswer)
        {
            // Reacts to the save holding "new" only, so the child is not killed over any other
            // one.
            proxy.AfterAcknowledged = save =>
            {
                if (save.Contains("\"new\"", StringComparison.Ordinal))
                {
                    child!.Kill();
                    child.WaitForExit();
                }
                return Task.CompletedTask;
            };
        }
        // The child works on the same folder as this process, where "old" is still waiting.
        var other = Child(user, out child, "save", "3", "new");
        proxy.AfterAcknowledged = null;
        if (killedBeforeTheAnswer)
            Assert.DoesNotContain("saved", other.Output);
        else
            Assert.True(other.ExitCode == 0 && other.Output.Contains("saved OK"), other.Output);

        // This process's next answered call starts its queue.
        Assert.Equal(ServerStatus_GetServerStatusEvent.Status.OK, Drive.Await(kit, client.ServerStatus.GetServerStatusAsync()).eventStatus);
        kit.StepUntil(() => client.OfflineSaves.Count == 0, 10);
        // The queue is already empty here; the extra time would bring out an "old" sent late.
        kit.StepFor(1.5);

        Assert.Equal("new", Load(kit, client, 3));
        Assert.DoesNotContain(proxy.Acknowledged, a => a.Contains("\"old\"", StringComparison.Ordinal));
        // One sending is enough even if the child was killed: the save the portal took must not be
        // repeated by this process.
        Assert.Single(proxy.Acknowledged, a => a.Contains("\"new\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_waits_without_stalling_the_frames_while_another_process_holds_the_queue()
    {
        var user = Drive.NewUser(run);
        using var kit = World();
        var client = Client();
        SignIn(kit, client, user);
        Task<AppState_SaveAppStateEvent.Response> save;
        // FileShare.None keeps every other opening of the lock file out, just as a second process
        // holding the queue would.
        using (new FileStream(Path.Combine(folder, OfflineQueue.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // Only started, not driven to its end, since it cannot finish while the lock is held.
            save = client.AppState.SaveAppStateAsync(4, "meta 4", new[] { new StateData { name = "progress", state = "held" } });
            long frames = kit.World.Clock.FrameCount;
            kit.StepFor(1);
            // More than ten frames in one second show that waiting for the lock does not block the
            // thread that steps them.
            Assert.True(kit.World.Clock.FrameCount > frames + 10, "the frames went on");
            Assert.False(save.IsCompleted);
            // The save must not go out before the lock is had; sent earlier, it could cross with
            // what the holder is sending.
            Assert.DoesNotContain(proxy.Received, r => r.Body.Contains("\"held\"", StringComparison.Ordinal));
        }

        // Leaving the using block released the lock, and the same call now goes through without
        // being made again.
        Assert.Equal(AppState_SaveAppStateEvent.Status.OK, Drive.Await(kit, save).eventStatus);
        Assert.Equal("held", Load(kit, client, 4));
    }

    /// <summary>
    /// Server faults, a timeout (408) and too many requests (429) can pass, so the save waits. 400
    /// and 413 judge the request itself, and the same save would fail again.
    /// </summary>
    [Theory]
    [InlineData("503", true)]
    [InlineData("500", true)]
    [InlineData("408", true)]
    [InlineData("429", true)]
    [InlineData("400", false)]
    [InlineData("413", false)]
    public void A_save_met_by_a_server_fault_waits_and_one_the_portal_calls_wrong_does_not(string status, bool waits)
    {
        var user = Drive.NewUser(run);
        using var kit = World();
        var client = Client();
        SignIn(kit, client, user);

        // Two faults, one for the state save and one for the rank save that follows.
        proxy.Fail(status, times: 2);
        Assert.Equal(AppState_SaveAppStateEvent.Status.HTTP_ERROR, Save(kit, client, 5, "state"));
        Assert.Equal(Ranking_SaveRankEvent.Status.HTTP_ERROR, Drive.Await(kit, client.Ranking.SaveRankAsync(5, 70)).eventStatus);
        Assert.Equal(waits ? 2 : 0, client.OfflineSaves!.Count);

        // For 400 and 413 the queue is empty from the start, so this returns at once and the
        // second of stepping after it shows that nothing is sent later.
        kit.StepUntil(() => client.OfflineSaves.Count == 0, 10);
        kit.StepFor(1);
        // A save that was not kept leaves the slot of this new user empty, so loading it gives
        // null.
        Assert.Equal(waits ? "state" : null, Load(kit, client, 5));
        Assert.Equal(waits ? 2 : 0, proxy.Acknowledged.Count);
    }

    private static void Script(KitWorld kit, Func<Task> script) => Drive.Script(kit, script);

    /// <summary>
    /// Runs the queue's child program to its end and returns its exit code with all it wrote. The
    /// process is handed out when it starts, so a callback can kill it while this method is still
    /// waiting. Extra arguments, such as "save", "3", "new", follow the fixed ones.
    /// </summary>
    private (int ExitCode, string Output) Child(string user, out Process process, params string[] more)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kit.QueueChild.dll"));
        foreach (var a in new[] { folder, proxy.Host, proxy.CertificatePath, user, NetworkRun.AppUuid }.Concat(more))
            start.ArgumentList.Add(a);
        // The password goes through the environment, so it does not stand in the command line,
        // which is visible in process lists.
        start.Environment["QUEUE_CHILD_PASSWORD"] = NetworkRun.Password;
        process = Process.Start(start)!;
        // Both streams are read from the start: a child that filled a pipe nobody reads would stop
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A child that hangs is killed after 60 s and fails the test, so the run does not hang
        // with it.
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            Assert.Fail("the child did not end within a minute");
        }
        process.WaitForExit();
#pragma warning disable RS0030 // the process has exited: its output is complete
        return (process.ExitCode, output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult());
#pragma warning restore RS0030
    }

    /// <summary>
    /// Each call makes a new client on the test's one folder, so two calls give two clients sharing
    /// a queue. The probe interval of 0.5 s is what the tests' stepping times are measured against.
    /// </summary>
    private KitClient Client() => new(new KitClientOptions
    {
        OfflineSaves = true,
        OfflineSaveFolder = folder,
        OfflineProbeInterval = TimeSpan.FromSeconds(0.5),
    });

    private KitWorld World() => proxy.World();

    private void SignIn(KitWorld kit, KitClient client, string user) => Drive.SignIn(kit, client, user);

    /// <summary>
    /// Saves one state named "progress" and returns the call's own status. That status is the
    /// failed one even when the save was put in the queue, so tests look at the queue's count as
    /// well.
    /// </summary>
    private static AppState_SaveAppStateEvent.Status Save(KitWorld kit, KitClient client, int slot, string state) =>
        Drive.Await(kit, client.AppState.SaveAppStateAsync(slot, "meta " + slot, new[] { new StateData { name = "progress", state = state } })).eventStatus;

    /// <summary>
    /// Reads back the name that Save writes; null means the portal gave no state for the slot.
    /// </summary>
    private static string? Load(KitWorld kit, KitClient client, int slot) => Drive.Await(kit, client.AppState.LoadAppStateAsync(slot, "progress")).state;
}
