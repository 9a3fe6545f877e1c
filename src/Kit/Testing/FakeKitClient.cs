// The kit's calls against a FakePortal in memory, for a game's tests: no scene, no transport, no frames.
// Each call completes at once with the response the real client would give for the same portal state
// (OK or ERROR, the portal's status word), so code written against IKitClient runs unchanged on either.
// Like the real client it keeps a current token (used when a call's token is null) and the session ticket
// of the last GetAppConfig, which IncrementCounter needs.
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Vanteo.Testing;

/// <summary>
/// An in-memory stand-in for <see cref="KitClient"/>: <c>IKitClient kit = new FakeKitClient(new FakePortal().AddUser("kid", "secret"))</c>.
/// Every task is already complete (or cancelled, for a cancelled token) when it is returned.
/// </summary>
public sealed class FakeKitClient : IKitClient, IKitTokenCalls, IKitAppConfigCalls, IKitServerStatusCalls, IKitAppStateCalls,
    IKitRankingCalls, IKitMetricCalls
{
    /// <summary>
    /// Goes into the code of every response, refusals too, because a refusal is still an answer
    /// here. Callers tell the two apart by eventStatus and status; NETWORK_ERROR and HTTP_ERROR are
    /// not produced by this class.
    /// </summary>
    private const long Answered = 200;
    /// <summary>
    /// Null until a GetAppConfigAsync succeeds, and null again after every uncancelled
    /// CreateTokenAsync. GetStatusAsync, KillTokenAsync and a refused GetAppConfigAsync leave it as
    /// it was.
    /// </summary>
    private int? ticket;

    /// <summary>
    /// Called without a portal, each client gets one of its own; hand one in to set up its users
    /// and state before the first call.
    /// </summary>
    public FakeKitClient(FakePortal? portal = null) => Portal = portal ?? new FakePortal();

    public FakePortal Portal { get; }

    /// <summary>The token calls use when theirs is null; set by CreateToken (empty when it failed), cleared by a dead GetStatus or a KillToken.</summary>
    public string CurrentToken { get; set; } = string.Empty;

    /// <summary>The user signed in on the current token, or null.</summary>
    public string? SignedInUser => Portal.Use(CurrentToken)?.User;

    /// <summary>
    /// The call groups are all this same object, so there is one current token and one ticket,
    /// whichever property a call goes through.
    /// </summary>
    public IKitTokenCalls Token => this;

    public IKitAppConfigCalls AppConfig => this;

    public IKitServerStatusCalls ServerStatus => this;

    public IKitAppStateCalls AppState => this;

    public IKitRankingCalls Ranking => this;

    public IKitMetricCalls Metric => this;

    /// <summary>
    /// A null uuid means the portal's own ApplicationUuid, so a test names one only to try another
    /// application. A null token from the portal is its refusal.
    /// </summary>
    public Task<Token_CreateTokenEvent.Response> CreateTokenAsync(string? uuid = null, CancellationToken cancellationToken = default) =>
        Answer(cancellationToken, () =>
        {
            var token = Portal.CreateToken(uuid ?? Portal.ApplicationUuid);
            // A refusal replaces the previous token as well, so later calls without a token do not
            // quietly go on with the earlier session.
            CurrentToken = token ?? string.Empty;
            // The old ticket was read for an earlier session. Dropping it means GetAppConfigAsync
            // must succeed again before IncrementCounterAsync can.
            ticket = null;
            if (token == null)
            {
                return new Token_CreateTokenEvent.Response
                {
                    eventStatus = Token_CreateTokenEvent.Status.ERROR,
                    status = "Application with given UUID not found!",
                    code = Answered,
                };
            }
            return new Token_CreateTokenEvent.Response
            {
                eventStatus = Token_CreateTokenEvent.Status.OK,
                status = string.Empty,
                token = token,
                sessionCreated = FakePortal.Stamp(Portal.Clock()),
                code = Answered,
            };
        });

    public Task<Token_GetStatusEvent.Response> GetStatusAsync(string? token = null, CancellationToken cancellationToken = default) =>
        Answer(cancellationToken, () =>
        {
            // Only null falls back to the current token; an empty string passed in is used as it
            // is.
            var t = token ?? CurrentToken;
            // Any session the portal returns counts as alive, whether or not a user is signed in
            // on it.
            if (Portal.Use(t) != null)
                return new Token_GetStatusEvent.Response { eventStatus = Token_GetStatusEvent.Status.OK, status = "alive", code = Answered };
            // Asking about some other dead token must not lose the current one: with "A" current,
            // a dead answer for "B" leaves "A" in place.
            if (t == CurrentToken)
                CurrentToken = string.Empty;
            return new Token_GetStatusEvent.Response { eventStatus = Token_GetStatusEvent.Status.ERROR, status = "dead", code = Answered };
        });

    public Task<Token_KillTokenEvent.Response> KillTokenAsync(string? token = null, CancellationToken cancellationToken = default) =>
        Answer(cancellationToken, () =>
        {
            var t = token ?? CurrentToken;
            // An empty token never reaches Portal.Kill. After a kill of the current token, a
            // second call without a token therefore sees length 0 and answers "noaction".
            bool killed = t.Length > 0 && Portal.Kill(t);
            // Done whether or not the portal killed anything: once its kill was asked for, the
            // current token is not used again by default.
            if (t == CurrentToken)
                CurrentToken = string.Empty;
            return killed
                ? new Token_KillTokenEvent.Response { eventStatus = Token_KillTokenEvent.Status.OK, status = "killed", code = Answered }
                : new Token_KillTokenEvent.Response { eventStatus = Token_KillTokenEvent.Status.ERROR, status = "noaction", code = Answered };
        });

    public Task<Token_LoginEvent.Response> LoginAsync(Credentials credentials, string? token = null, CancellationToken cancellationToken = default)
    {
        // Thrown straight to the caller, not through the task, and even when the cancellation
        // token is already cancelled, since the check comes before Answer.
        ArgumentNullException.ThrowIfNull(credentials);
        return Answer(cancellationToken, () =>
        {
            // A token without a session and credentials the portal turns down both give "fail", so
            // the response does not tell them apart. This client keeps no copy of the user;
            // SignedInUser and Player ask the portal each time.
            var session = Portal.Use(token ?? CurrentToken);
            bool ok = session != null && Portal.Login(session, credentials.user, credentials.password);
            return ok
                ? new Token_LoginEvent.Response { eventStatus = Token_LoginEvent.Status.OK, status = "OK", code = Answered }
                : new Token_LoginEvent.Response { eventStatus = Token_LoginEvent.Status.ERROR, status = "fail", code = Answered };
        });
    }

    public Task<AppConfig_GetAppConfigEvent.Response> GetAppConfigAsync(string? token = null, CancellationToken cancellationToken = default) =>
        Answer(cancellationToken, () =>
        {
            var t = token ?? CurrentToken;
            // A live session is enough, signed in or not; playerLogged and playerName below then
            // tell which it is.
            if (Portal.Use(t) is not { } session)
                return new AppConfig_GetAppConfigEvent.Response { eventStatus = AppConfig_GetAppConfigEvent.Status.ERROR, status = "ERROR", code = Answered };
            // Remembered even when t is not the current token. After reading the config of "B"
            // while "A" is current, an increment without a token compares B's ticket with A's
            // session.
            ticket = session.Ticket;
            return new AppConfig_GetAppConfigEvent.Response
            {
                eventStatus = AppConfig_GetAppConfigEvent.Status.OK,
                status = "OK",
                config = Portal.ConfigText(t, session),
                urnServiceUrl = string.Empty,
                appUrnPath = string.Empty,
                token = t,
                sessionTicket = session.Ticket,
                applicationName = Portal.ApplicationName,
                applicationVersion = Portal.ApplicationVersion,
                saveStateEnabled = true,
                saveScoreEnabled = true,
                saveStateMaxSlots = Portal.SaveStateMaxSlots,
                playerName = session.User ?? string.Empty,
                playerGender = string.Empty,
                playerLogged = session.User != null,
                playerId = Portal.PlayerId(session.User),
                code = Answered,
            };
        });

    public Task<ServerStatus_GetServerStatusEvent.Response> GetServerStatusAsync(string? token = null, CancellationToken cancellationToken = default) =>
        Answer(cancellationToken, () =>
        {
            if (Portal.Use(token ?? CurrentToken) == null)
                return new ServerStatus_GetServerStatusEvent.Response { eventStatus = ServerStatus_GetServerStatusEvent.Status.ERROR, status = "ERROR", code = Answered };
            // Both time fields come from this one reading, cut to whole milliseconds, so they name
            // the same instant: a clock at 12:00:00.1239 gives .123 in each. dateTime is in the
            // machine's local time zone.
            long ms = Portal.Clock().ToUnixTimeMilliseconds();
            return new ServerStatus_GetServerStatusEvent.Response
            {
                eventStatus = ServerStatus_GetServerStatusEvent.Status.OK,
                status = "OK",
                milliseconds = ms,
                dateTime = DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToLocalTime(),
                code = Answered,
            };
        });

    public Task<AppState_GetAppStatesEvent.Response> GetAppStatesAsync(string? token = null, CancellationToken cancellationToken = default) =>
        Answer(cancellationToken, () =>
        {
            // Saved states belong to a user, so a live token with nobody signed in is refused just
            // like a dead one.
            if (Player(token) is not { } user)
                return new AppState_GetAppStatesEvent.Response { eventStatus = AppState_GetAppStatesEvent.Status.ERROR, status = "ERROR", code = Answered };
            // The list is built now and does not follow later saves. It carries slot numbers and
            // metadata only; a state's text comes from LoadAppStateAsync.
            return new AppState_GetAppStatesEvent.Response
            {
                eventStatus = AppState_GetAppStatesEvent.Status.OK,
                status = "OK",
                slots = Portal.Slots(user).Select(s => new SlotMetadata { slotNumber = s.Slot, metadata = s.Metadata }).ToList(),
                code = Answered,
            };
        });

    public Task<AppState_SaveAppStateEvent.Response> SaveAppStateAsync(int slotNumber, string metaData, IReadOnlyList<StateData> stateData,
        string? token = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(stateData);
        // Copied before the checks. A null name becomes empty and is refused below, whereas a null
        // state is stored as empty text.
        var records = stateData.Select(s => (Name: s.name ?? string.Empty, State: s.state ?? string.Empty)).ToList();
        return Answer(cancellationToken, () =>
        {
            var refused = new AppState_SaveAppStateEvent.Response { eventStatus = AppState_SaveAppStateEvent.Status.ERROR, status = "ERROR", code = Answered };
            // SlotRefusal returns null for a slot that may be used; anything else is its
            // objection.
            if (Player(token) is not { } user || Portal.SlotRefusal(slotNumber) != null)
                return refused;
            // Names must be non-empty, free of NUL and unique by ordinal comparison: "a" and "A"
            // may go together, but "a" twice gives 1 distinct name for 2 records and is refused.
            // Without this, ToDictionary below would throw on the duplicate. An empty list passes.
            if (records.Any(r => r.Name.Length == 0 || r.Name.Contains('\0', StringComparison.Ordinal))
                || records.Select(r => r.Name).Distinct(StringComparer.Ordinal).Count() != records.Count)
            {
                return refused;
            }
            // Reached only after every check, so a refused save changes nothing in the slot.
            Portal.Save(user, slotNumber, metaData ?? string.Empty, records.ToDictionary(r => r.Name, r => r.State, StringComparer.Ordinal));
            return new AppState_SaveAppStateEvent.Response { eventStatus = AppState_SaveAppStateEvent.Status.OK, status = "OK", code = Answered };
        });
    }

    public Task<AppState_LoadAppStateEvent.Response> LoadAppStateAsync(int slotNumber, string resourceName, string? token = null,
        CancellationToken cancellationToken = default) =>
        Answer(cancellationToken, () =>
        {
            // Null covers every refusal: no signed-in user, an unusable slot, or nothing loaded by
            // the portal. A state that is empty text is not null and counts as OK.
            var state = Player(token) is { } user && Portal.SlotRefusal(slotNumber) == null ? Portal.Load(user, slotNumber, resourceName ?? string.Empty) : null;
            return state == null
                ? new AppState_LoadAppStateEvent.Response { eventStatus = AppState_LoadAppStateEvent.Status.ERROR, status = "ERROR", code = Answered }
                : new AppState_LoadAppStateEvent.Response { eventStatus = AppState_LoadAppStateEvent.Status.OK, status = "OK", state = state, code = Answered };
        });

    public Task<AppState_RemoveAppStateEvent.Response> RemoveAppStateAsync(int slotNumber, string? token = null, CancellationToken cancellationToken = default) =>
        Answer(cancellationToken, () =>
        {
            // The conditions run left to right, so Remove is called only for a signed-in user and
            // a usable slot; its own false becomes ERROR too.
            bool removed = Player(token) is { } user && Portal.SlotRefusal(slotNumber) == null && Portal.Remove(user, slotNumber);
            return removed
                ? new AppState_RemoveAppStateEvent.Response { eventStatus = AppState_RemoveAppStateEvent.Status.OK, status = "OK", code = Answered }
                : new AppState_RemoveAppStateEvent.Response { eventStatus = AppState_RemoveAppStateEvent.Status.ERROR, status = "ERROR", code = Answered };
        });

    /// <summary>
    /// Needs a live session but no signed-in user. The OK response sets only the status fields and
    /// code, not scores stored by SaveRankAsync.
    /// </summary>
    public Task<Ranking_GetRankingEvent.Response> GetRankingAsync(string? token = null, CancellationToken cancellationToken = default) =>
        Answer(cancellationToken, () => Portal.Use(token ?? CurrentToken) == null
            ? new Ranking_GetRankingEvent.Response { eventStatus = Ranking_GetRankingEvent.Status.ERROR, status = "ERROR", code = Answered }
            : new Ranking_GetRankingEvent.Response { eventStatus = Ranking_GetRankingEvent.Status.OK, status = "OK", code = Answered });

    public Task<Ranking_SaveRankEvent.Response> SaveRankAsync(int slotNumber, int score, string? token = null, CancellationToken cancellationToken = default) =>
        Answer(cancellationToken, () =>
        {
            // Both limits are inclusive: with RankSlots at 3, slots 1 to 3 pass and 0 and 4 are
            // refused. The score is checked against an upper limit only.
            if (Player(token) is not { } user || slotNumber < 1 || slotNumber > Portal.RankSlots || score > Portal.MaxScore)
                return new Ranking_SaveRankEvent.Response { eventStatus = Ranking_SaveRankEvent.Status.ERROR, status = "ERROR", code = Answered };
            return new Ranking_SaveRankEvent.Response
            {
                eventStatus = Ranking_SaveRankEvent.Status.OK,
                status = "OK",
                credit = Portal.SaveRank(user, slotNumber, score),
                code = Answered,
            };
        });

    public Task<Metric_GetCounterEvent.Response> GetCounterAsync(string key, string? token = null, CancellationToken cancellationToken = default) =>
        Answer(cancellationToken, () =>
        {
            // Reading needs only a live session, unlike incrementing, which needs a signed-in
            // user. The count is looked up by key alone, not per player.
            if (Portal.Use(token ?? CurrentToken) == null || !ValidKey(key))
                return new Metric_GetCounterEvent.Response { eventStatus = Metric_GetCounterEvent.Status.ERROR, status = "ERROR", code = Answered };
            return new Metric_GetCounterEvent.Response { eventStatus = Metric_GetCounterEvent.Status.OK, status = "OK", key = key, count = Portal.Counter(key), code = Answered };
        });

    public Task<Metric_IncrementCounterEvent.Response> IncrementCounterAsync(string key, int increment, string? token = null,
        CancellationToken cancellationToken = default) =>
        Answer(cancellationToken, () =>
        {
            var t = token ?? CurrentToken;
            // The User test comes first because it also rules out a null session before its Ticket
            // is read. Portal.Increment comes last, so a call that fails an earlier test counts
            // nothing; a null from it is a refusal as well. An increment of 1 and one of exactly
            // MaxIncrement both pass.
            var session = Portal.Use(t);
            // The real client signs with the ticket of its last GetAppConfig; without one the portal refuses the signature.
            bool ok = session?.User != null && ValidKey(key) && ticket == session.Ticket && increment >= 1 && increment <= Portal.MaxIncrement
                && Portal.Increment(t, key, increment) != null;
            return ok
                ? new Metric_IncrementCounterEvent.Response { eventStatus = Metric_IncrementCounterEvent.Status.OK, status = "OK", code = Answered }
                : new Metric_IncrementCounterEvent.Response { eventStatus = Metric_IncrementCounterEvent.Status.ERROR, status = "ERROR", code = Answered };
        });

    /// <summary>
    /// Null both for a token without a session and for a session nobody has signed in on; callers
    /// refuse the two alike.
    /// </summary>
    private string? Player(string? token) => Portal.Use(token ?? CurrentToken)?.User;

    /// <summary>
    /// Accepts 1 to 200 characters without NUL, so a key of 201 is refused. The pattern also fails
    /// for null, which keeps Contains from being called on it.
    /// </summary>
    private static bool ValidKey(string? key) => key is { Length: > 0 and <= 200 } && !key.Contains('\0', StringComparison.Ordinal);

    /// <summary>
    /// Cancellation is looked at once, before the delegate runs, so a cancelled call changes
    /// neither the portal nor the current token. Otherwise the delegate runs here on the caller's
    /// thread, and an exception from it reaches the caller directly, not through the task.
    /// </summary>
    private static Task<T> Answer<T>(CancellationToken cancellation, Func<T> answer) =>
        cancellation.IsCancellationRequested ? Task.FromCanceled<T>(cancellation) : Task.FromResult(answer());
}
