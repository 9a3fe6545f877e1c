// Every call of the kit against the local portal over real HTTPS on loopback.
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Kit.Tests.Network;

/// <summary>
/// Runs the kit's token, configuration, server time, save slot, ranking and counter calls against
/// the local portal, checking the events they raise and what they leave in the static RestAPI
/// state. The helpers at the end give kit.Call a listener to register and an action that starts the
/// request, and return the response it hands back. Token, SessionTicket and the login state carry
/// over between calls, so order matters: first a token, then a login or configuration, then the
/// calls that depend on them. A refusal by the portal arrives as an ERROR event, with HTTP code 200
/// wherever a test checks the code.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class PortalCallTests : IDisposable
{
    /// <summary>
    /// Shared with the other classes of the collection, so what the portal stores can outlive one
    /// test. xUnit does not run tests of one collection in parallel, which keeps them from
    /// overwriting each other's static RestAPI state.
    /// </summary>
    private readonly NetworkRun run;
    private readonly KitWorld kit;

    /// <summary>
    /// xUnit constructs the class anew for each test, so a test gets a KitWorld of its own while
    /// the portal stays the same.
    /// </summary>
    public PortalCallTests(NetworkRun run)
    {
        this.run = run;
        kit = new KitWorld(run).Home();
    }

    public void Dispose() => kit.Dispose();

    [Fact]
    public void A_token_is_made_checked_signed_in_on_and_ended_and_the_client_follows_each_answer()
    {
        var created = CreateToken();
        Assert.Equal(Token_CreateTokenEvent.Status.OK, created.eventStatus);
        Assert.Equal(string.Empty, created.status);
        Assert.False(string.IsNullOrEmpty(created.token));
        Assert.False(string.IsNullOrEmpty(created.sessionCreated));
        Assert.Equal(200, created.code);
        Assert.Null(created.error);
        // The client has stored the token itself by the time the call returns; the helpers below
        // that read RestAPI.Token depend on this.
        Assert.Equal(created.token, RestAPI.Token);
        // A local copy is needed because later answers clear RestAPI.Token.
        var token = created.token!;

        var alive = kit.Call<Token_GetStatusEvent.Response>(l => Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, l),
            () => RestAPI.tokenService!.GetStatus(RestAPI.Token));
        Assert.Equal((Token_GetStatusEvent.Status.OK, "alive"), (alive.eventStatus, alive.status));
        Assert.Equal(token, RestAPI.Token);

        var given = new Credentials { user = NetworkRun.User, password = NetworkRun.Password };
        var signedIn = Login(given);
        Assert.Equal((Token_LoginEvent.Status.OK, "OK", 200L), (signedIn.eventStatus, signedIn.status, signedIn.code));
        Assert.True(RestAPI.UserLogged);
        // The client keeps the very object it was given, not a copy, so a later change to that
        // object would show in RestAPI.Credentials.
        Assert.Same(given, RestAPI.Credentials);
        Assert.Equal(NetworkRun.User, Vanteo.Tuvel.restApi!.userEditor);

        // A refused login also undoes the earlier one: the logged flag drops and the stored
        // credentials become empty strings, not null. The token survives, so the KillToken below
        // still has one to send.
        var refused = Login(new Credentials { user = NetworkRun.User, password = "not the password" });
        Assert.Equal((Token_LoginEvent.Status.ERROR, "fail"), (refused.eventStatus, refused.status));
        Assert.False(RestAPI.UserLogged);
        Assert.Equal((string.Empty, string.Empty), (RestAPI.Credentials.user, RestAPI.Credentials.password));
        Assert.Equal(string.Empty, Vanteo.Tuvel.restApi.userEditor);

        var killed = KillToken();
        Assert.Equal((Token_KillTokenEvent.Status.OK, "killed"), (killed.eventStatus, killed.status));
        // A successful kill leaves the ended token in RestAPI.Token; it is the "dead" answer to
        // the next status check that empties it.
        Assert.Equal(token, RestAPI.Token);

        var dead = kit.Call<Token_GetStatusEvent.Response>(l => Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, l),
            () => RestAPI.tokenService!.GetStatus(token));
        // "dead" is an ERROR event although the HTTP exchange succeeded with 200, so the code
        // alone does not tell whether a token is usable.
        Assert.Equal((Token_GetStatusEvent.Status.ERROR, "dead", 200L), (dead.eventStatus, dead.status, dead.code));
        Assert.Equal(string.Empty, RestAPI.Token);

        // The "dead" answer emptied RestAPI.Token and KillToken sends whatever is there, so the
        // ended token is put back to be killed a second time.
        RestAPI.Token = token;
        var again = KillToken();
        Assert.Equal((Token_KillTokenEvent.Status.ERROR, "noaction"), (again.eventStatus, again.status));
        // Unlike "killed", the "noaction" answer makes the client drop its token.
        Assert.Equal(string.Empty, RestAPI.Token);
    }

    [Fact]
    public void An_application_the_portal_does_not_know_gets_no_token()
    {
        // Starts from a non-empty token, so the empty one at the end shows that the failed
        // creation cleared it and not that it was never set.
        RestAPI.Token = "left over";
        // Calls the service directly because the CreateToken helper can only send RestAPI.Uuid.
        var created = kit.Call<Token_CreateTokenEvent.Response>(l => Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, l),
            () => RestAPI.tokenService!.CreateToken("{00000000-0000-0000-0000-000000000000}"));

        Assert.Equal((Token_CreateTokenEvent.Status.ERROR, "Application with given UUID not found!"), (created.eventStatus, created.status));
        Assert.Null(created.token);
        Assert.Equal(string.Empty, RestAPI.Token);
    }

    [Fact]
    public void The_configuration_names_the_player_and_sets_the_session_ticket_but_not_the_token()
    {
        var token = CreateToken().token!;
        Login(new Credentials { user = NetworkRun.User, password = NetworkRun.Password });
        RestAPI.Token = token;

        var config = GetAppConfig(token);

        Assert.Equal((AppConfig_GetAppConfigEvent.Status.OK, "OK", 200L), (config.eventStatus, config.status, config.code));
        // The event carries the configuration as raw JSON text beside the parsed values; the next
        // check ties the parsed ticket to the number in that text.
        Assert.StartsWith("{\"version\":3,", config.config, StringComparison.Ordinal);
        Assert.Contains("\"sessionTicket\":" + config.sessionTicket, config.config, StringComparison.Ordinal);
        Assert.NotEqual(0, config.sessionTicket);
        Assert.Equal(config.sessionTicket, RestAPI.SessionTicket);
        // The ticket signs counter increments, so it is registered as a secret in the decimal form
        // in which a log line would show it.
        run.Secret(config.sessionTicket.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(token, config.token);
        Assert.Equal(token, RestAPI.Token);
        Assert.Equal((NetworkRun.User, true), (config.playerName, config.playerLogged));
        Assert.NotEqual(0, config.playerId);
        // The number comes from the setting that NetworkRun.Configure gives the portal, so it
        // shows that a server setting reaches the client.
        Assert.Equal(NetworkRun.Slots, config.saveStateMaxSlots);
        Assert.True(config.saveStateEnabled);
        Assert.False(string.IsNullOrEmpty(config.applicationName));

        // Remembered before the token is killed, to show that a refused configuration leaves the
        // earlier ticket in place instead of resetting it to 0.
        int ticket = RestAPI.SessionTicket;
        KillToken();
        var refused = GetAppConfig(token);
        Assert.Equal((AppConfig_GetAppConfigEvent.Status.ERROR, "ERROR", 200L), (refused.eventStatus, refused.status, refused.code));
        Assert.Null(refused.config);
        Assert.Equal(ticket, RestAPI.SessionTicket);
    }

    [Fact]
    public void The_server_time_arrives_as_milliseconds_and_as_local_time()
    {
        var token = CreateToken().token!;
        // Read before the call, while the upper limit below is read after it, so a slow call
        // cannot push the server's time out of the window; a minute on either side allows for
        // rounding and clock differences.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        var status = kit.Call<ServerStatus_GetServerStatusEvent.Response>(
            l => ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, l),
            () => RestAPI.serverStatusService!.GetServerStatus(token));

        Assert.Equal((ServerStatus_GetServerStatusEvent.Status.OK, "OK"), (status.eventStatus, status.status));
        Assert.InRange(status.milliseconds, before - 60_000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 60_000);
        Assert.Equal(DateTimeKind.Local, status.dateTime.Kind);
        // Comparing in UTC makes the result independent of the machine's time zone. DateTime
        // equality ignores Kind, which is why Kind has its own check above.
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(status.milliseconds).UtcDateTime, status.dateTime.ToUniversalTime());

        var dead = kit.Call<ServerStatus_GetServerStatusEvent.Response>(
            l => ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, l),
            () => RestAPI.serverStatusService!.GetServerStatus("no such token"));
        Assert.Equal((ServerStatus_GetServerStatusEvent.Status.ERROR, "ERROR"), (dead.eventStatus, dead.status));
        // A refused call leaves both values at their defaults, so a reader must check the event
        // status before using the time.
        Assert.Equal((0L, default(DateTime)), (dead.milliseconds, dead.dateTime));
    }

    [Fact]
    public void Save_slots_are_written_listed_loaded_and_removed()
    {
        var token = CreateToken().token!;
        Login(new Credentials { user = NetworkRun.User, password = NetworkRun.Password });
        // Several of these letters lie outside Latin-1, so the text only comes back equal if the
        // encoding holds in both directions.
        const string text = "Žluťoučký kůň úpěl ďábelské ódy";

        var saved = Save(() => RestAPI.appStateService!.SaveAppState(3, "level 7", new StateData { name = "progress", state = text }, token));
        Assert.Equal((AppState_SaveAppStateEvent.Status.OK, "OK", 200L), (saved.eventStatus, saved.status, saved.code));
        // Three named parts in one slot, passed as an array; the next save passes an empty list,
        // which is accepted and still occupies its slot.
        var three = new[] { new StateData { name = "a", state = "1" }, new StateData { name = "b", state = "2" }, new StateData { name = "c", state = "3" } };
        Assert.Equal(AppState_SaveAppStateEvent.Status.OK, Save(() => RestAPI.appStateService!.SaveAppState(1, "first", three, token)).eventStatus);
        Assert.Equal(AppState_SaveAppStateEvent.Status.OK, Save(() => RestAPI.appStateService!.SaveAppState(2, "empty", new List<StateData>(), token)).eventStatus);

        var listed = List(token);
        Assert.Equal(AppState_GetAppStatesEvent.Status.OK, listed.eventStatus);
        // The slots were written in the order 3, 1, 2 and are sorted here, so the test does not
        // depend on the order in which the portal lists them.
        Assert.Equal(new (int, string?)[] { (1, "first"), (2, "empty"), (3, "level 7") }, listed.slots!.Select(s => (s.slotNumber, s.metadata)).OrderBy(s => s.slotNumber));

        var loaded = Load(3, "progress", token);
        Assert.Equal((AppState_LoadAppStateEvent.Status.OK, "OK", text), (loaded.eventStatus, loaded.status, loaded.state));
        // Asks for the middle of three parts, so a lookup that ignored the name and took the first
        // or last would fail.
        Assert.Equal("2", Load(1, "b", token).state);

        var removed = kit.Call<AppState_RemoveAppStateEvent.Response>(
            l => AppState_RemoveAppStateEvent.AddEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, l),
            () => RestAPI.appStateService!.RemoveAppState(3, token));
        Assert.Equal((AppState_RemoveAppStateEvent.Status.OK, "OK"), (removed.eventStatus, removed.status));

        // Loading from a removed slot is an ERROR with a null state, not an OK with an empty text.
        var missing = Load(3, "progress", token);
        Assert.Equal((AppState_LoadAppStateEvent.Status.ERROR, "ERROR"), (missing.eventStatus, missing.status));
        Assert.Null(missing.state);
        Assert.DoesNotContain(List(token).slots!, s => s.slotNumber == 3);

        // With 5 slots this asks for slot 6, the first number past the limit.
        var outOfRange = Save(() => RestAPI.appStateService!.SaveAppState(NetworkRun.Slots + 1, "x", new StateData { name = "n", state = "s" }, token));
        Assert.Equal((AppState_SaveAppStateEvent.Status.ERROR, "ERROR"), (outOfRange.eventStatus, outOfRange.status));
        var notListed = List("no such token");
        Assert.Equal(AppState_GetAppStatesEvent.Status.ERROR, notListed.eventStatus);
        // A refused listing gives null and not an empty list, so callers must check the status
        // before they enumerate.
        Assert.Null(notListed.slots);
    }

    [Fact]
    public void A_score_earns_credit_and_the_ranking_answers_with_its_status()
    {
        var token = CreateToken().token!;
        // The token is valid but nobody is signed in on it yet, and that alone is enough for the
        // score to be refused.
        var anonymous = SaveRank(1, 40, token);
        Assert.Equal((Ranking_SaveRankEvent.Status.ERROR, "ERROR", 0), (anonymous.eventStatus, anonymous.status, anonymous.credit));

        Login(new Credentials { user = NetworkRun.User, password = NetworkRun.Password });
        var first = SaveRank(4, 150, token);
        Assert.Equal((Ranking_SaveRankEvent.Status.OK, "OK"), (first.eventStatus, first.status));
        // Only a lower bound, since the account may already hold credit. The next score is checked
        // exactly: from a balance of 0 the answers would be 150 and then 160, although the two
        // scores go to different slots.
        Assert.True(first.credit >= 150, $"credit {first.credit}");
        var second = SaveRank(5, 10, token);
        Assert.Equal(first.credit + 10, second.credit);
        // A score over the application's highest is refused, and read as any refusal.
        var forged = SaveRank(1, int.MaxValue, token);
        // The refused answer reports credit 0, which is not the account's balance: that is at
        // least 160 by now.
        Assert.Equal((Ranking_SaveRankEvent.Status.ERROR, "ERROR", 0), (forged.eventStatus, forged.status, forged.credit));

        var ranking = kit.Call<Ranking_GetRankingEvent.Response>(l => Ranking_GetRankingEvent.AddEventListener(Ranking_GetRankingEvent.Type.GET_RANKING, l),
            () => RestAPI.rankingService!.GetRanking(token));
        Assert.Equal((Ranking_GetRankingEvent.Status.OK, "OK", 200L), (ranking.eventStatus, ranking.status, ranking.code));
    }

    [Fact]
    public void A_signed_increment_raises_the_counter_the_portal_keeps()
    {
        var token = CreateToken().token!;
        // A fresh key per run keeps the exact counts below valid on a portal that other tests
        // share; a key never raised before reads as 0.
        var key = "balls-" + Guid.NewGuid().ToString("N");
        Assert.Equal(0, GetCounter(key, token).count);
        // Called for its side effect: it stores the session ticket in RestAPI, and the increments
        // below are signed with it.
        GetAppConfig(token);
        Assert.NotEqual(0, RestAPI.SessionTicket);
        run.Secret(RestAPI.SessionTicket.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Increments need a signed-in user.
        var anonymous = Increment(key, 3, token);
        Assert.Equal((Metric_IncrementCounterEvent.Status.ERROR, "ERROR"), (anonymous.eventStatus, anonymous.status));
        // The event says only "ERROR"; the reason for the refusal has to be read from the log.
        Assert.Equal(1, kit.Host.Log.Count("NOT_SIGNED_IN"));
        Login(new Credentials { user = NetworkRun.User, password = NetworkRun.Password });

        // The refused anonymous 3 does not make this one a repeat. The 4 after it differs and is
        // accepted, but the same 4 sent again straight away is refused, so only 3 + 4 = 7 is
        // counted.
        var raised = Increment(key, 3, token);
        var again = Increment(key, 4, token);
        var repeated = Increment(key, 4, token);

        Assert.Equal((Metric_IncrementCounterEvent.Status.OK, "OK", 200L), (raised.eventStatus, raised.status, raised.code));
        Assert.Equal(Metric_IncrementCounterEvent.Status.OK, again.eventStatus);
        Assert.Equal((Metric_IncrementCounterEvent.Status.ERROR, "ERROR"), (repeated.eventStatus, repeated.status));
        Assert.Equal(1, kit.Host.Log.Count("REPEATED"));
        Assert.Equal(2, kit.Host.Log.Count("INCREMENTED"));
        // One for the anonymous attempt and one for the accepted increment: refused attempts are
        // logged too.
        Assert.Equal(2, kit.Host.Log.Count("IncrementCounter by 3"));
        var counter = GetCounter(key, token);
        Assert.Equal((Metric_GetCounterEvent.Status.OK, "OK", key, 7), (counter.eventStatus, counter.status, counter.key, counter.count));

        // The ticket signs every increment: another one makes the portal refuse it.
        RestAPI.SessionTicket ^= 0x5A5A;
        // An amount not used before, so that the refusal can only come from the changed ticket and
        // not from the check for repeats.
        var forged = Increment(key, 1, token);
        Assert.Equal((Metric_IncrementCounterEvent.Status.ERROR, "ERROR"), (forged.eventStatus, forged.status));
        Assert.Equal(1, kit.Host.Log.Count("BAD_SIGNATURE"));
        Assert.Equal(7, GetCounter(key, token).count);
    }

    /// <summary>
    /// Registers the new token as a secret before handing it out, so tests that create their token
    /// here need not do so themselves.
    /// </summary>
    private Token_CreateTokenEvent.Response CreateToken()
    {
        var created = kit.Call<Token_CreateTokenEvent.Response>(l => Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, l),
            () => RestAPI.tokenService!.CreateToken(RestAPI.Uuid));
        run.Secret(created.token);
        return created;
    }

    /// <summary>
    /// Ends whatever token RestAPI.Token holds when the request starts, so a test that wants a
    /// particular token ended must make sure it is there first.
    /// </summary>
    private Token_KillTokenEvent.Response KillToken() =>
        kit.Call<Token_KillTokenEvent.Response>(l => Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, l),
            () => RestAPI.tokenService!.KillToken(RestAPI.Token));

    /// <summary>
    /// Signs in on the token in RestAPI.Token, so a token must have been created before.
    /// </summary>
    private Token_LoginEvent.Response Login(Credentials credentials) =>
        kit.Call<Token_LoginEvent.Response>(l => Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, l),
            () => RestAPI.tokenService!.Login(credentials, RestAPI.Token));

    /// <summary>
    /// Takes the token as an argument so that a test can also ask with an ended one; on success
    /// RestAPI.SessionTicket changes as well.
    /// </summary>
    private AppConfig_GetAppConfigEvent.Response GetAppConfig(string token) =>
        kit.Call<AppConfig_GetAppConfigEvent.Response>(l => AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, l),
            () => RestAPI.appConfigService!.GetAppConfig(token));

    /// <summary>
    /// Takes the request as an action because SaveAppState is called with a single state as well as
    /// with several; the action must start a save, the one event listened for here.
    /// </summary>
    private AppState_SaveAppStateEvent.Response Save(Action save) =>
        kit.Call<AppState_SaveAppStateEvent.Response>(l => AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, l), save);

    private AppState_GetAppStatesEvent.Response List(string token) =>
        kit.Call<AppState_GetAppStatesEvent.Response>(l => AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, l),
            () => RestAPI.appStateService!.GetAppStates(token));

    private AppState_LoadAppStateEvent.Response Load(int slot, string name, string token) =>
        kit.Call<AppState_LoadAppStateEvent.Response>(l => AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, l),
            () => RestAPI.appStateService!.LoadAppState(slot, name, token));

    private Ranking_SaveRankEvent.Response SaveRank(int slot, int score, string token) =>
        kit.Call<Ranking_SaveRankEvent.Response>(l => Ranking_SaveRankEvent.AddEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, l),
            () => RestAPI.rankingService!.SaveRank(slot, score, token));

    private Metric_GetCounterEvent.Response GetCounter(string key, string token) =>
        kit.Call<Metric_GetCounterEvent.Response>(l => Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, l),
            () => RestAPI.metricService!.GetCounter(key, token));

    /// <summary>
    /// The token is passed in, but the ticket for the signature comes from RestAPI.SessionTicket,
    /// so GetAppConfig has to succeed first.
    /// </summary>
    private Metric_IncrementCounterEvent.Response Increment(string key, int increment, string token) =>
        kit.Call<Metric_IncrementCounterEvent.Response>(l => Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, l),
            () => RestAPI.metricService!.IncrementCounter(key, increment, token));
}
