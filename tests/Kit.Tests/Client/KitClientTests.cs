// The awaitable calls against the local portal and the fault server: each returns the response its hub's
// listeners got, on the main thread; cancelling drops the call; reads are retried on transport failures
// and writes never are.
using Kit.Tests.Network;
using Microsoft.AspNetCore.Http;
using Vanteo;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Kit.Tests.Client;

/// <summary>
/// Runs KitClient's awaitable calls in a stepped KitWorld. Nothing completes by itself: a test
/// starts a call, then steps frames, directly or through Drive, until its task ends. The event hubs
/// are static, so listeners are added without naming a client and hear whatever call is answered.
/// Tests about faults put a Proxy between client and portal, which holds, drops or fails calls and
/// counts what was sent. They block on the proxy's start and stop because these run outside the
/// frames.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class KitClientTests : IDisposable
{
    private readonly NetworkRun run;
    private readonly KitWorld kit;

    public KitClientTests(NetworkRun run)
    {
        this.run = run;
        // xUnit makes a new instance of the class for each test, so each one begins with its own
        // world, which Dispose ends.
        kit = new KitWorld(run).Home();
    }

    public void Dispose() => kit.Dispose();

    [Fact]
    public void Every_call_returns_the_response_its_hub_listeners_got_on_the_main_thread()
    {
        var user = Drive.NewUser(run);
        var client = new KitClient();
        int main = Environment.CurrentManagedThreadId;
        var heard = new List<object>();
        Listen(heard);

        var results = new List<(string Call, object Response, int Thread)>();
        // Awaits the call and notes the thread its continuation resumed on, which is what a game's
        // own code after an await would see. The response is kept as the same object, for the
        // reference comparison at the end.
        async Task<T> Note<T>(string call, Task<T> task)
            where T : class
        {
            var r = await task;
            results.Add((call, r, Environment.CurrentManagedThreadId));
            return r;
        }

        // The order of the calls matters: the token comes first, the login needs it, the slot must
        // be saved before it is listed, loaded and removed, and KillToken is last because it ends
        // the token the others use.
        Drive.Script(kit, async () =>
        {
            var created = await Note("CreateToken", client.Token.CreateTokenAsync());
            Assert.Equal(Token_CreateTokenEvent.Status.OK, created.eventStatus);
            run.Secret(created.token);
            Assert.Equal("alive", (await Note("GetStatus", client.Token.GetStatusAsync())).status);
            Assert.Equal(Token_LoginEvent.Status.OK,
                (await Note("Login", client.Token.LoginAsync(new Credentials { user = user, password = NetworkRun.Password }))).eventStatus);
            var config = await Note("GetAppConfig", client.AppConfig.GetAppConfigAsync());
            Assert.Equal(user, config.playerName);
            var time = await Note("GetServerStatus", client.ServerStatus.GetServerStatusAsync());
            // The portal's clock may differ from this machine's, so five minutes either way are
            // allowed.
            Assert.InRange(time.milliseconds, DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddMinutes(5).ToUnixTimeMilliseconds());
            Assert.Equal(AppState_SaveAppStateEvent.Status.OK,
                (await Note("SaveAppState", client.AppState.SaveAppStateAsync(2, "level 3", new[] { new StateData { name = "progress", state = "ž 42" } }))).eventStatus);
            // The user is new, so slot 2, saved just above, must be the only one listed.
            Assert.Equal(2, Assert.Single((await Note("GetAppStates", client.AppState.GetAppStatesAsync())).slots!).slotNumber);
            // The state holds a letter outside ASCII, so a wrong encoding on the way out or back
            // would show here.
            Assert.Equal("ž 42", (await Note("LoadAppState", client.AppState.LoadAppStateAsync(2, "progress"))).state);
            Assert.Equal(AppState_RemoveAppStateEvent.Status.OK, (await Note("RemoveAppState", client.AppState.RemoveAppStateAsync(2))).eventStatus);
            Assert.Equal(150, (await Note("SaveRank", client.Ranking.SaveRankAsync(1, 150))).credit);
            Assert.Equal(Ranking_GetRankingEvent.Status.OK, (await Note("GetRanking", client.Ranking.GetRankingAsync())).eventStatus);
            // The counter may already hold a value, so the check is on the difference: the count
            // read before plus 3.
            long before = (await Note("GetCounter", client.Metric.GetCounterAsync("stars"))).count;
            Assert.Equal(Metric_IncrementCounterEvent.Status.OK, (await Note("IncrementCounter", client.Metric.IncrementCounterAsync("stars", 3))).eventStatus);
            // This call does not go through Note, so it is heard by the hub but missing from
            // results. That is why the counts below are 14 and 15.
            Assert.Equal(before + 3, (await client.Metric.GetCounterAsync("stars")).count);
            Assert.Equal("killed", (await Note("KillToken", client.Token.KillTokenAsync())).status);
        });

        // Distinct names make sure that all 14 different calls were noted and none took another's
        // place.
        Assert.Equal(14, results.Select(r => r.Call).Distinct().Count());
        Assert.All(results, r => Assert.Equal(main, r.Thread));
        // The hubs heard every answer, the extra GetCounter too, and each awaited response is the one they got.
        Assert.Equal(15, heard.Count);
        // Compared by reference, since an equal copy would not prove that the awaiting code and
        // the listeners share one response.
        Assert.All(results, r => Assert.Contains(heard, h => ReferenceEquals(h, r.Response)));
    }

    [Fact]
    public void A_cancelled_call_ends_cancelled_on_the_main_thread_and_no_listener_hears_it()
    {
        using var cancel = new CancellationTokenSource();
#pragma warning disable RS0030 // the proxy's start and stop and a cancel from another thread, outside the frames
        var proxy = Proxy.Start(run).GetAwaiter().GetResult();
#pragma warning restore RS0030
        try
        {
            using var slowKit = proxy.World();
            // While Hold is set the answer does not come back, so the call is surely still under
            // way when it is cancelled.
            proxy.Hold = true;
            var heard = new List<object>();
            Listen(heard);
            var client = new KitClient();
            int main = Environment.CurrentManagedThreadId;
            int? endedOn = null;
            var task = client.ServerStatus.GetServerStatusAsync("some token", cancel.Token);
            // ExecuteSynchronously runs the continuation on the thread that ends the task, so
            // endedOn tells where the task ended. Without it the continuation could be queued to
            // another thread and the number would say nothing.
            var watched = task.ContinueWith(_ => endedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
            slowKit.StepFor(0.1);
            Assert.False(task.IsCompleted);

            // Cancelled from another thread: the task still ends on the main thread, at the next frame.
#pragma warning disable RS0030 // the proxy's start and stop and a cancel from another thread, outside the frames
            Task.Run(cancel.Cancel).GetAwaiter().GetResult();
#pragma warning restore RS0030
            // No frame has been stepped since the cancel, so the task must still be open; ending
            // it at once would run the game's continuations on the cancelling thread.
            Assert.False(task.IsCompleted);
            slowKit.StepUntil(() => task.IsCompleted);
            Assert.True(task.IsCanceled);
            Assert.Equal(main, endedOn);
            // Lets the held answer go and steps on for a while, so that an answer arriving after
            // the cancel would have its chance to reach a listener.
            proxy.Hold = false;
            slowKit.StepFor(0.2);
            Assert.Empty(heard);
            // With a token that is already cancelled the task comes back cancelled at once, with
            // no frame stepped.
            Assert.True(client.ServerStatus.GetServerStatusAsync(cancellationToken: cancel.Token).IsCanceled);
        }
        finally
        {
#pragma warning disable RS0030 // the proxy's start and stop and a cancel from another thread, outside the frames
            proxy.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
    }

    [Fact]
    public void A_call_refused_before_sending_fails_rather_than_waiting_for_ever()
    {
        // With the network disabled the call is refused on the spot. No answer would ever end the
        // task, so the refusal itself must, and it is checked without stepping a frame.
        using var off = new KitWorld(run, network: "DISABLED").Home();
        var task = new KitClient().ServerStatus.GetServerStatusAsync("t");
        Assert.True(task.IsFaulted);
        Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
    }

    /// <summary>
    /// "drop" breaks the connection and "500" answers with a server fault; they end in different
    /// statuses, NETWORK_ERROR and HTTP_ERROR, but must be retried alike.
    /// </summary>
    [Theory]
    [InlineData("drop")]
    [InlineData("500")]
    public void Reads_are_tried_again_after_transport_failures_and_writes_are_not(string fault)
    {
#pragma warning disable RS0030 // the proxy's start and stop and a cancel from another thread, outside the frames
        var proxy = Proxy.Start(run).GetAwaiter().GetResult();
#pragma warning restore RS0030
        try
        {
            using var faulty = proxy.World();
            // ReadRetries counts the tries after the first, so 3 allows four in all. The short
            // delays keep the test quick, and the fixed seed makes the jitter the same on each
            // run.
            var client = new KitClient(new KitClientOptions
            {
                ReadRetries = 3,
                ReadRetryFirstDelay = TimeSpan.FromSeconds(0.2),
                ReadRetryMaxDelay = TimeSpan.FromSeconds(1),
                JitterSeed = 7,
            });
            // The token is created before any fault is set, so that only the calls under test meet
            // one.
            var token = Drive.Await(faulty, client.Token.CreateTokenAsync()).token!;
            run.Secret(token);
            var heard = new List<ServerStatus_GetServerStatusEvent.Response>();
            ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, heard.Add);

            // Two failures are fewer than the three retries allowed: tries one and two fail, the
            // third gets through, and Sent gives 3.
            proxy.Fail(fault, times: 2);
            var status = Drive.Await(faulty, client.ServerStatus.GetServerStatusAsync());
            Assert.Equal(ServerStatus_GetServerStatusEvent.Status.OK, status.eventStatus);
            Assert.Equal(3, proxy.Sent("ServerStatus"));
            // Listeners hear the call's outcome, not each failed try.
            Assert.Same(status, Assert.Single(heard));

            // Two faults are set though one call is made: if the kill were retried, the second try
            // would fail as well and be counted by Sent.
            proxy.Fail(fault, times: 2);
            var kill = Drive.Await(faulty, client.Token.KillTokenAsync());
            Assert.NotEqual(Token_KillTokenEvent.Status.OK, kill.eventStatus);
            Assert.Equal(1, proxy.Sent("Token", "killToken"));

            // A failure that outlasts the retries ends with the last failure: four tries in all.
            proxy.Fail(fault, times: 10);
            var failed = Drive.Await(faulty, client.ServerStatus.GetServerStatusAsync());
            Assert.Equal(fault == "drop" ? ServerStatus_GetServerStatusEvent.Status.NETWORK_ERROR : ServerStatus_GetServerStatusEvent.Status.HTTP_ERROR, failed.eventStatus);
            // Sent counts from the proxy's start, so the three tries of the first call are still
            // in the number.
            Assert.Equal(3 + 4, proxy.Sent("ServerStatus"));
            // Seven tries gave two events, one for each call, in the order the calls ended.
            Assert.Equal(new[] { status, failed }, heard);
        }
        finally
        {
#pragma warning disable RS0030 // the proxy's start and stop and a cancel from another thread, outside the frames
            proxy.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
    }

    /// <summary>
    /// The cases against a cap of 8 s: "2" is within it, so the second try comes after at least 2
    /// s; "0" asks for nothing, so only the client's own back-off counts; "60" is past it, so the
    /// call ends after one try with the HTTP error.
    /// </summary>
    [Theory]
    [InlineData("503", "2", 2, 2.0)]
    [InlineData("429", "0", 2, 0.0)]
    [InlineData("503", "60", 1, 0.0)]
    public void A_retried_read_waits_at_least_what_the_answers_retry_after_asks_and_gives_up_when_it_asks_past_the_cap(
        string status, string retryAfter, int tries, double atLeast)
    {
#pragma warning disable RS0030 // the proxy's start and stop, outside the frames
        var proxy = Proxy.Start(run).GetAwaiter().GetResult();
#pragma warning restore RS0030
        try
        {
            using var faulty = proxy.World();
            // The first delay of 0.05 s is far below the 2 s asked for, so a wait of 2 s can only
            // come from the answer's Retry-After.
            var client = new KitClient(new KitClientOptions
            {
                ReadRetries = 3,
                ReadRetryFirstDelay = TimeSpan.FromSeconds(0.05),
                ReadRetryMaxDelay = TimeSpan.FromSeconds(8),
                JitterSeed = 7,
            });
            run.Secret(Drive.Await(faulty, client.Token.CreateTokenAsync()).token!);
            var heard = new List<ServerStatus_GetServerStatusEvent.Response>();
            ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, heard.Add);

            proxy.Fail(status, times: 1, retryAfter);
            // Time is taken from the world's clock, which moves with the stepped frames, and only
            // after the token call, so that call is not counted.
            double start = faulty.World.Clock.UnscaledTime;
            var answer = Drive.Await(faulty, client.ServerStatus.GetServerStatusAsync());
            double took = faulty.World.Clock.UnscaledTime - start;

            Assert.Equal(tries, proxy.Sent("ServerStatus"));
            // Also when a wait lies between the tries, listeners hear only the response that the
            // caller gets.
            Assert.Same(answer, Assert.Single(heard));
            Assert.Equal(tries == 1 ? ServerStatus_GetServerStatusEvent.Status.HTTP_ERROR : ServerStatus_GetServerStatusEvent.Status.OK, answer.eventStatus);
            // The retry waits what the answer asks, or its own back-off (at most 0.05 s) when that is longer.
            Assert.InRange(took, atLeast, atLeast + 0.5);
        }
        finally
        {
#pragma warning disable RS0030 // the proxy's start and stop, outside the frames
            proxy.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
    }

    [Fact]
    public void Retry_waits_double_up_to_the_cap_with_jitter_in_their_upper_half()
    {
        // RetryDelay is asked directly, so this test needs no portal and no frames.
        var client = new KitClient(new KitClientOptions
        {
            ReadRetryFirstDelay = TimeSpan.FromSeconds(0.5),
            ReadRetryMaxDelay = TimeSpan.FromSeconds(3),
            JitterSeed = 1,
        });
        // The longest wait for each attempt: 0.5 s doubled each time and cut at 3 s. Attempt 3
        // would be 0.5 × 8 = 4 s and so becomes 3.
        double[] caps = { 0.5, 1, 2, 3, 3, 3 };
        var waits = new List<double>();
        for (int attempt = 0; attempt < caps.Length; attempt++)
        {
            double wait = client.RetryDelay(attempt).TotalSeconds;
            // Jitter may shorten a wait to half its longest value and no further: attempt 2 must
            // wait between 1 and 2 s.
            Assert.InRange(wait, caps[attempt] / 2, caps[attempt]);
            waits.Add(wait);
        }
        Assert.True(waits.Distinct().Count() > 3, "the waits carry jitter");
    }

    /// <summary>
    /// Adds one list to the hubs of all 14 calls, so the order and number of answers can be checked
    /// across hubs. A List of object can take them all because its Add accepts any response class.
    /// Call it before the first request, since an earlier answer would be missed.
    /// </summary>
    private static void Listen(List<object> heard)
    {
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, heard.Add);
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, heard.Add);
        Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, heard.Add);
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, heard.Add);
        AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, heard.Add);
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, heard.Add);
        AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, heard.Add);
        AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, heard.Add);
        AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, heard.Add);
        AppState_RemoveAppStateEvent.AddEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, heard.Add);
        Ranking_GetRankingEvent.AddEventListener(Ranking_GetRankingEvent.Type.GET_RANKING, heard.Add);
        Ranking_SaveRankEvent.AddEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, heard.Add);
        Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, heard.Add);
        Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, heard.Add);
    }
}
