// The kit against a scripted server: no answer, error statuses, answers that cannot be read, answers with
// keys missing or added, slow answers and calls that end in another order than they began.
using System.Net;
using System.Net.Sockets;
using Engine;
using Vanteo;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Kit.Tests.Network;

[Collection(NetworkCollection.Name)]
public sealed class FaultTests : IDisposable
{
    private readonly NetworkRun run;
    private readonly KitWorld kit;

    public FaultTests(NetworkRun run)
    {
        this.run = run;
        // Server TEST sends the kit's calls to run.Faults. The token is set after Home() so that
        // each test starts from a known value and can tell whether an answer replaced it.
        kit = new KitWorld(run, server: "TEST").Home();
        RestAPI.Token = Calls.Token;
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// A script stays on the server until the same path is scripted again, so a test must set each
    /// path it depends on.
    /// </summary>
    private FaultServer Faults => run.Faults;

    public static TheoryData<string> AllCalls => Calls.Names();

    /// <summary>
    /// Gives each call two rows, one per status, so a new entry in Calls.All is covered without
    /// touching the tests.
    /// </summary>
    public static TheoryData<string, int> AllCallsWithErrorStatus()
    {
        var data = new TheoryData<string, int>();
        foreach (var c in Calls.All)
        {
            data.Add(c.Name, 404);
            data.Add(c.Name, 500);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCalls))]
    public void With_nobody_listening_every_call_reports_a_network_error(string name)
    {
        // Replacing the service after Home() works because the host is looked up when a call is
        // made. ClosedPort gives a port where a connection is refused at once.
        kit.World.Services.Set(new PortalConnection { TestHost = $"127.0.0.1:{ClosedPort()}", SignatureConstant = 1 });

        var reported = Calls.Named(name).Run(kit);

        Assert.Equal("NETWORK_ERROR", reported.EventStatus);
        // KillToken has its own text for this failure and the comparison is exact, so the two
        // strings must stay apart.
        Assert.Equal(name == "KillToken" ? "Netrown error" : "Network error", reported.Status);
        Assert.Equal(0, reported.Code);
        Assert.Contains("refused", reported.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [MemberData(nameof(AllCallsWithErrorStatus))]
    public void An_error_status_is_an_http_error_whose_body_is_not_read(string name, int status)
    {
        var call = Calls.Named(name);
        // The body would pass as a good answer and carries the token t. If it were read in spite
        // of the status, the call would report OK or RestAPI.Token would change, which the last
        // assertion checks.
        Faults.OnService(call.Service, status, FaultServer.Envelope("""{"status":"OK","tokenStatus":"alive","flashvars":{"token":"t"}}"""));

        var reported = call.Run(kit);

        Assert.Equal(("HTTP_ERROR", "Http error", (long)status), (reported.EventStatus, reported.Status, reported.Code));
        Assert.StartsWith($"HTTP/1.1 {status}", reported.Error, StringComparison.Ordinal);
        Assert.Equal(Calls.Token, RestAPI.Token);
    }

    [Theory]
    [MemberData(nameof(AllCalls))]
    public void An_answer_that_is_not_json_is_reported_as_invalid_and_warned_about(string name)
    {
        var call = Calls.Named(name);
        Faults.OnService(call.Service, 200, "<html>Service unavailable</html>", "text/html");

        var reported = call.Run(kit);

        Assert.Equal(("ERROR", "Invalid response", 200L), (reported.EventStatus, reported.Status, reported.Code));
        // The transfer itself succeeded, hence code 200 and no transport error; just the content
        // failed.
        Assert.Null(reported.Error);
        Assert.Single(kit.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith(name + ": the answer cannot be read", StringComparison.Ordinal));
        Assert.Equal(Calls.Token, RestAPI.Token);
    }

    /// <summary>
    /// The rows fail at different depths: no object at the root, bodies or data missing or empty,
    /// JSON cut short, values of the wrong kind, and half surrogate pairs in a value or a key. Two
    /// are about range: now as 99999999999999999 fits a long but lies far past the year 9999, which
    /// ends at about 253402300800000 milliseconds, and count as 2147483648 is one more than an int
    /// holds.
    /// </summary>
    [Theory]
    [InlineData("GetServerStatus", "[1, 2]")]
    [InlineData("GetServerStatus", """{"version":3,"headers":[]}""")]
    [InlineData("GetServerStatus", """{"version":3,"headers":[],"bodies":[]}""")]
    [InlineData("GetServerStatus", """{"version":3,"headers":[],"bodies":[{"data":[]}]}""")]
    [InlineData("GetServerStatus", """{"version":3,"headers":[],"bodies":[{"data":[{"status":"OK","now":"soon"}]}]}""")]
    [InlineData("GetServerStatus", """{"version":3,"headers":[],"bodies":[{"data":[{"status":"OK","now":99999999999999999}]}]}""")]
    [InlineData("GetServerStatus", """{"version":3,"headers":[],"bodies":[{"data":[{"status":"OK"}""")]
    [InlineData("LoadAppState", """{"version":3,"headers":[],"bodies":[{"data":[{"status":"OK","state":"not base64!"}]}]}""")]
    [InlineData("GetAppConfig", """{"version":3,"headers":[],"bodies":[{"data":[{"status":"OK","player":{"logged":"maybe"}}]}]}""")]
    [InlineData("GetAppConfig", """{"version":3,"headers":[],"bodies":[{"data":[{"status":"OK","player":{"logged":""}}]}]}""")]
    [InlineData("GetCounter", """{"version":3,"headers":[],"bodies":[{"data":[{"status":"OK","count":2147483648}]}]}""")]
    [InlineData("GetAppStates", """{"version":3,"headers":[],"bodies":[{"data":[{"status":"\ud800"}]}]}""")]
    [InlineData("Login", """{"version":3,"headers":[],"bodies":[{"data":[{"status":"OK\udc00"}]}]}""")]
    [InlineData("GetServerStatus", """{"version":3,"headers":[],"bodies\ud800":[{"data":[{"status":"OK"}]}]}""")]
    public void An_answer_that_passes_the_transport_but_cannot_be_used_ends_the_call_as_invalid(string name, string body)
    {
        var call = Calls.Named(name);
        Faults.OnService(call.Service, 200, body);
        // No row carries a ticket, so an answer used in part would show as 4321 falling to a
        // default.
        int ticket = RestAPI.SessionTicket = 4321;

        var reported = call.Run(kit);

        Assert.Equal(("ERROR", "Invalid response", 200L), (reported.EventStatus, reported.Status, reported.Code));
        Assert.Single(kit.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith(name + ": the answer cannot be read", StringComparison.Ordinal));
        Assert.Equal(ticket, RestAPI.SessionTicket);
    }

    /// <summary>
    /// Each row plants a marker where a parser is likely to quote it: a bare word, text where a
    /// number belongs, a number too big for a long, and junk before the JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"version":3,"headers":[],"bodies":[{"data":[{"status":nullBodyword_42}]}]}""")]
    [InlineData("""{"version":3,"headers":[],"bodies":[{"data":[{"status":"OK","now":"nullBodyword_42"}]}]}""")]
    [InlineData("""{"version":3,"headers":[],"bodies":[{"data":[{"status":"OK","now":9999999999999999999999942}]}]}""")]
    [InlineData("""nullBodyword_42 {"version":3}""")]
    public void The_warning_about_an_unreadable_answer_names_the_place_and_kind_never_the_body(string body)
    {
        Faults.OnService("ServerStatus", 200, body);

        var reported = Calls.Named("GetServerStatus").Run(kit);

        Assert.Equal("Invalid response", reported.Status);
        var warning = Assert.Single(kit.Host.Log.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.StartsWith("GetServerStatus: the answer cannot be read", warning, StringComparison.Ordinal);
        // Bodyword is the middle of the marker, so a message that quotes only what follows the
        // leading null is caught too; 99999 does the same for part of the long number.
        Assert.DoesNotContain("Bodyword", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("99999", warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("network")]
    [InlineData("http")]
    [InlineData("unreadable")]
    public void A_sign_in_that_gets_no_usable_answer_signs_the_user_out_while_token_calls_keep_the_token(string fault)
    {
        // Login and the three token calls all go to the Token service, so one script covers them.
        // The network case needs no script because nothing is reached.
        switch (fault)
        {
            case "network":
                kit.World.Services.Set(new PortalConnection { TestHost = $"127.0.0.1:{ClosedPort()}" });
                break;
            case "http":
                Faults.OnService("Token", 500, "{}");
                break;
            default:
                Faults.OnService("Token", 200, "not json");
                break;
        }
        RestAPI.UserLogged = true;
        RestAPI.Credentials = new Credentials { user = "someone", password = "secret-word" };

        // These run before Login because Login wipes the state they are meant to leave alone.
        foreach (var name in new[] { "CreateToken", "GetStatus", "KillToken" })
        {
            Assert.NotEqual("OK", Calls.Named(name).Run(kit).EventStatus);
            Assert.Equal(Calls.Token, RestAPI.Token);
            Assert.True(RestAPI.UserLogged);
        }
        // A failed Login clears the flag and both credentials but leaves the token in place.
        Assert.NotEqual("OK", Calls.Named("Login").Run(kit).EventStatus);
        Assert.False(RestAPI.UserLogged);
        Assert.Equal((string.Empty, string.Empty), (RestAPI.Credentials.user, RestAPI.Credentials.password));
        Assert.Equal(Calls.Token, RestAPI.Token);
    }

    [Fact]
    public void Token_answers_with_keys_missing_or_added_follow_the_failure_words_exactly()
    {
        // A missing flashvars object makes the call a failure even with status OK, and
        // RestAPI.Token is emptied. An unreadable answer, by contrast, leaves the token as it was.
        Faults.OnService("Token", 200, FaultServer.Envelope("""{"status":"OK","extra":[1,{"x":null}]}"""));
        var noFlashvars = CreateToken();
        Assert.Equal((Token_CreateTokenEvent.Status.ERROR, "Application with given UUID not found!", 200L), (noFlashvars.eventStatus, noFlashvars.status, noFlashvars.code));
        Assert.Equal(string.Empty, RestAPI.Token);

        Faults.OnService("Token", 200, FaultServer.Envelope("""{"flashvars":{"sessionCreated":"now"}}"""));
        Assert.Equal(Token_CreateTokenEvent.Status.ERROR, CreateToken().eventStatus);

        RestAPI.Token = "before";
        // The key's presence decides, not its value: an empty token is a success and is stored.
        // The missing status is reported as empty text.
        Faults.OnService("Token", 200, FaultServer.Envelope("""{"flashvars":{"token":"","sessionCreated":"2026-01-01"}}"""));
        var emptyToken = CreateToken();
        Assert.Equal((Token_CreateTokenEvent.Status.OK, string.Empty, string.Empty, "2026-01-01"), (emptyToken.eventStatus, emptyToken.status, emptyToken.token, emptyToken.sessionCreated));
        Assert.Equal(string.Empty, RestAPI.Token);

        RestAPI.Token = Calls.Token;
        // Only exact failure words count, so Dead, NoAction and a Login status of FAIL all pass as
        // OK.
        Faults.OnService("Token", 200, FaultServer.Envelope("""{"tokenStatus":"Dead"}"""));
        Assert.Equal(("OK", "Dead"), (Calls.Named("GetStatus").Run(kit).EventStatus, Calls.Named("GetStatus").Run(kit).Status));
        Faults.OnService("Token", 200, FaultServer.Envelope("""{"tokenStatus":"NoAction"}"""));
        Assert.Equal("OK", Calls.Named("KillToken").Run(kit).EventStatus);
        Faults.OnService("Token", 200, FaultServer.Envelope("""{"status":"FAIL"}"""));
        Assert.Equal("OK", Calls.Named("Login").Run(kit).EventStatus);
        Assert.True(RestAPI.UserLogged);
        Assert.Equal(Calls.Token, RestAPI.Token);
    }

    [Fact]
    public void Service_answers_with_keys_missing_or_added_keep_initial_values()
    {
        // Lower-case error is not the failure word ERROR, so the call is OK. Ticket 77 is stored,
        // the unknown surprise key is skipped and the missing player leaves its fields at their
        // first values: empty text, false and 0. The missing application name stays null.
        Faults.OnService("AppConfig", 200, FaultServer.Envelope("""{"status":"error","flashvars":{"sessionTicket":77},"surprise":{"deep":[true]}}"""));
        var config = kit.Call<AppConfig_GetAppConfigEvent.Response>(l => AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, l),
            () => RestAPI.appConfigService!.GetAppConfig(Calls.Token));
        Assert.Equal((AppConfig_GetAppConfigEvent.Status.OK, "error", 77), (config.eventStatus, config.status, config.sessionTicket));
        Assert.Equal((string.Empty, string.Empty, false, 0), (config.playerName, config.playerGender, config.playerLogged, config.playerId));
        Assert.Null(config.applicationName);
        Assert.Equal(77, RestAPI.SessionTicket);

        Faults.OnService("AppConfig", 200, FaultServer.Envelope("""{"status":"OK","player":{"nick":"Eliška","logged":"  TRUE "}}"""));
        var logged = kit.Call<AppConfig_GetAppConfigEvent.Response>(l => AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, l),
            () => RestAPI.appConfigService!.GetAppConfig(Calls.Token));
        Assert.Equal(("Eliška", true), (logged.playerName, logged.playerLogged));

        // Without now, milliseconds stays 0, which is the Unix epoch. The comparison is in UTC so
        // that the machine's time zone has no say.
        Faults.OnService("ServerStatus", 200, FaultServer.Envelope("""{"status":"OK","uptime":5}"""));
        var status = kit.Call<ServerStatus_GetServerStatusEvent.Response>(l => ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, l),
            () => RestAPI.serverStatusService!.GetServerStatus(Calls.Token));
        Assert.Equal((ServerStatus_GetServerStatusEvent.Status.OK, 0L), (status.eventStatus, status.milliseconds));
        Assert.Equal(DateTime.UnixEpoch, status.dateTime.ToUniversalTime());

        // A missing list arrives as an empty one, so listeners can loop over slots without a null
        // check.
        Faults.OnService("AppState", 200, FaultServer.Envelope("""{"status":"OK"}"""));
        var noSlots = kit.Call<AppState_GetAppStatesEvent.Response>(l => AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, l),
            () => RestAPI.appStateService!.GetAppStates(Calls.Token));
        Assert.Equal(AppState_GetAppStatesEvent.Status.OK, noSlots.eventStatus);
        Assert.Empty(noSlots.slots!);

        // Slots keep the order of the answer, 3 before 1; they are not sorted by number.
        Faults.OnService("AppState", 200, FaultServer.Envelope("""{"status":"listed","slots":[{"slotNumber":3,"metadata":"c","size":9},{"slotNumber":1,"metadata":"a"}]}"""));
        var slots = kit.Call<AppState_GetAppStatesEvent.Response>(l => AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, l),
            () => RestAPI.appStateService!.GetAppStates(Calls.Token));
        Assert.Equal(new (int, string?)[] { (3, "c"), (1, "a") }, slots.slots!.Select(s => (s.slotNumber, s.metadata)));
        Assert.Equal("listed", slots.status);

        // Empty and missing are told apart: an empty state gives empty text, a missing one gives
        // null.
        Faults.OnService("AppState", 200, FaultServer.Envelope("""{"status":"OK","state":""}"""));
        Assert.Equal(string.Empty, Load().state);
        Faults.OnService("AppState", 200, FaultServer.Envelope("""{"status":"OK"}"""));
        Assert.Null(Load().state);

        // ERROR drops the rest of the answer, so credit is 0 and not 10. The word kept, used next,
        // passes as OK with the credit sent.
        Faults.OnService("Ranking", 200, FaultServer.Envelope("""{"status":"ERROR","credit":10}"""));
        Assert.Equal((Ranking_SaveRankEvent.Status.ERROR, 0), (SaveRank().eventStatus, SaveRank().credit));
        Faults.OnService("Ranking", 200, FaultServer.Envelope("""{"status":"kept","credit":10}"""));
        Assert.Equal((Ranking_SaveRankEvent.Status.OK, "kept", 10), (SaveRank().eventStatus, SaveRank().status, SaveRank().credit));
        Faults.OnService("Ranking", 200, FaultServer.Envelope("""{"status":"kept"}"""));
        Assert.Equal(0, SaveRank().credit);

        // The key comes from the answer, other, not from the question, asked; a missing count
        // gives 0.
        Faults.OnService("Metric", 200, FaultServer.Envelope("""{"status":"OK","key":"other"}"""));
        var counter = kit.Call<Metric_GetCounterEvent.Response>(l => Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, l),
            () => RestAPI.metricService!.GetCounter("asked", Calls.Token));
        Assert.Equal((Metric_GetCounterEvent.Status.OK, "other", 0), (counter.eventStatus, counter.key, counter.count));

        // BAD_KEY goes to the log, while the reported code stays the HTTP status 200.
        Faults.OnService("Metric", 200, FaultServer.Envelope("""{"status":"ERROR","code":"BAD_KEY","key":"k","count":7}"""));
        var refused = Calls.Named("IncrementCounter").Run(kit);
        Assert.Equal(("ERROR", "ERROR", 200L), (refused.EventStatus, refused.Status, refused.Code));
        Assert.Equal(1, kit.Host.Log.Count("BAD_KEY"));
        // On failure key and count are not filled in, though the answer has k and 7.
        var failed = kit.Call<Metric_GetCounterEvent.Response>(l => Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, l),
            () => RestAPI.metricService!.GetCounter("asked", Calls.Token));
        Assert.Equal((Metric_GetCounterEvent.Status.ERROR, "ERROR", null, 0, 200L), (failed.eventStatus, failed.status, failed.key, failed.count, failed.code));
    }

    [Fact]
    public void A_slow_answer_keeps_the_frames_running_and_survives_a_scene_change()
    {
        Faults.OnService("ServerStatus", async ctx =>
        {
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            await FaultServer.Answer(ctx, 200, FaultServer.Envelope("""{"status":"OK","now":1000000000000}"""));
        });
        var got = new List<ServerStatus_GetServerStatusEvent.Response>();
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, got.Add);
        RestAPI.serverStatusService!.GetServerStatus(Calls.Token);
        long startFrame = kit.World.Clock.FrameCount;

        // 0.3 seconds out of 1.5 lets the request leave first, so the scene changes while the
        // answer is pending.
        kit.StepFor(0.3);
        kit.World.Scenes.LoadScene(2);
        kit.StepUntil(() => got.Count > 0);

        Assert.Equal("Game", kit.World.Scenes.ActiveScene.Name);
        // If the client waited on the frame thread, hardly any frames would pass while the server
        // sleeps.
        Assert.True(kit.World.Clock.FrameCount - startFrame > 10, "frames stalled while the answer was on its way");
        var answer = Assert.Single(got);
        // 1,000,000,000,000 milliseconds is 1,000,000,000 seconds, or 11574 days and 6400 seconds
        // after the Unix epoch, and 6400 seconds is 1:46:40.
        Assert.Equal((1_000_000_000_000L, new DateTime(2001, 9, 9, 1, 46, 40, DateTimeKind.Utc)), (answer.milliseconds, answer.dateTime.ToUniversalTime()));
        kit.StepFor(0.1);
        Assert.Single(got);
    }

    [Fact]
    public void Calls_report_in_the_order_their_transfers_end_each_with_its_own_record()
    {
        // RunContinuationsAsynchronously keeps SetResult from running the server's handler on the
        // test's own thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Faults.OnService("Metric", async ctx =>
        {
            var key = FaultServer.BodyOf(ctx).Contains("\"slow\"", StringComparison.Ordinal) ? "slow" : "fast";
            if (key == "slow")
                await gate.Task;
            await FaultServer.Answer(ctx, 200, FaultServer.Envelope($$"""{"status":"OK","key":"{{key}}","count":1}"""));
        });
        var got = new List<Metric_GetCounterEvent.Response>();
        Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, got.Add);

        RestAPI.metricService!.GetCounter("slow", Calls.Token);
        RestAPI.metricService.GetCounter("fast", Calls.Token);
        // With slow held at the gate only fast can finish, so the first report does not depend on
        // timing.
        kit.StepUntil(() => got.Count >= 1);
        Assert.Single(got);
        gate.SetResult();
        kit.StepUntil(() => got.Count == 2);

        Assert.Equal(new[] { "fast", "slow" }, got.Select(r => r.key));
        Assert.NotSame(got[0], got[1]);
    }

    [Fact]
    public void Many_calls_in_flight_each_report_once()
    {
        Faults.OnService("ServerStatus", 200, FaultServer.Envelope("""{"status":"OK","now":5}"""));
        var got = new List<ServerStatus_GetServerStatusEvent.Response>();
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, got.Add);

        // No frame is stepped inside the loop, so the calls overlap instead of following one
        // another.
        for (int i = 0; i < 40; i++)
            RestAPI.serverStatusService!.GetServerStatus(Calls.Token);
        kit.StepUntil(() => got.Count == 40);
        // StepUntil stops as soon as forty are in; the extra frames let a surplus report appear.
        kit.StepFor(0.1);

        Assert.Equal(40, got.Count);
        // The answers carry the same data, so forty distinct entries mean forty separate objects.
        Assert.Equal(40, got.Distinct().Count());
        Assert.All(got, r => Assert.Equal(5, r.milliseconds));
    }

    /// <summary>
    /// Each use sends a new request, and the answer also changes RestAPI.Token, so the order of
    /// calls and assertions matters.
    /// </summary>
    private Token_CreateTokenEvent.Response CreateToken() =>
        kit.Call<Token_CreateTokenEvent.Response>(l => Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, l),
            () => RestAPI.tokenService!.CreateToken(RestAPI.Uuid));

    private AppState_LoadAppStateEvent.Response Load() =>
        kit.Call<AppState_LoadAppStateEvent.Response>(l => AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, l),
            () => RestAPI.appStateService!.LoadAppState(1, "n", Calls.Token));

    /// <summary>
    /// Sends a call on each use, so reading two or three members in one assertion makes as many
    /// calls, all given the same scripted answer.
    /// </summary>
    private Ranking_SaveRankEvent.Response SaveRank() =>
        kit.Call<Ranking_SaveRankEvent.Response>(l => Ranking_SaveRankEvent.AddEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, l),
            () => RestAPI.rankingService!.SaveRank(2, 150, Calls.Token));

    /// <summary>
    /// Port 0 lets the system pick a free port. The number is read before using closes the
    /// listener, and with nothing listening there a connection is refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
