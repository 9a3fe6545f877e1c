// The fourteen calls of the six services. Each takes a request's data object and gives the answer's
// data object. Status words:
//   - every call but the token service's answers "status" "OK" on success and "ERROR" on failure,
//     with a "message" for people beside an "ERROR" (clients read only the status word);
//   - getStatus: "tokenStatus" "alive" or "dead"; killToken: "killed" or "noaction";
//   - login: "status" "OK" or "fail" (a dead token, an unknown user or a wrong password all give "fail");
//   - createToken: "flashvars" with the token on success; on failure no "flashvars" and status "ERROR";
//   - incrementCounter: "code" "INCREMENTED", "TOKEN_DEAD", "NOT_SIGNED_IN", "BAD_KEY", "BAD_SIGNATURE",
//     "OUT_OF_RANGE", "REPEATED" or "TOO_MANY_KEYS".
// Every call but createToken needs a live token; each use of a token extends its life by the token
// lifetime. The save slots and ranking belong to the user signed in on the token, in its application.
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using PortalServer.Hosting;
using PortalServer.Storage;

namespace PortalServer.Api;

/// <summary>
/// Answers the portal's calls: each method reads its arguments from the request's data, works on
/// the store and builds a JSON answer. The endpoint finds a method through Services, by service and
/// then target name, and awaits it as a PortalCall. Calls that need just a live token go through
/// UseToken; those that act for a player go through Player, which adds the checks of user and
/// application. A client therefore calls createToken first, and login on that token before it
/// saves, loads or ranks. Expected refusals come back as answer objects, while exceptions pass up
/// to the endpoint.
/// </summary>
internal delegate Task<JsonObject> PortalCall(RequestData data, Caller caller, CancellationToken ct);

internal sealed class PortalCalls
{
    public const string Ok = "OK";
    public const string Error = "ERROR";
    /// <summary>
    /// Counted in UTF-16 units. The text of BadCounterKey repeats this number, so the two must
    /// change together.
    /// </summary>
    public const int MaxCounterKeyLength = 200;
    public const int RankingSize = 10;

    // Password hashing is the one costly thing a call does: only a few run at once, so that sign-ins
    // (real or not) queue behind each other instead of taking every core from the other calls.
    private readonly SemaphoreSlim _hashGate = new(Math.Max(1, Environment.ProcessorCount / 4));

    private readonly PortalStore _store;
    private readonly PortalSettings _settings;
    /// <summary>
    /// Token ends, throttle times and save times are reckoned from this clock, but the delay in
    /// PauseRefusalAsync runs on the system clock, so a substituted clock does not shorten it.
    /// </summary>
    private readonly TimeProvider _time;
    private readonly ILogger _log;

    public PortalCalls(PortalStore store, PortalSettings settings, TimeProvider time, ILogger log)
    {
        _store = store;
        _settings = settings;
        _time = time;
        _log = log;
        // These strings are the names clients send, and a call missing here cannot be reached. The
        // endpoint also compares targets with the literals "createToken" and "login" to apply its
        // address limits, so renaming either here alone would leave that call without its limit.
        Services = new Dictionary<string, IReadOnlyDictionary<string, PortalCall>>(StringComparer.Ordinal)
        {
            ["Token"] = Calls(("createToken", CreateToken), ("getStatus", GetStatus), ("killToken", KillToken), ("login", Login)),
            ["AppConfig"] = Calls(("getAppConfig", GetAppConfig)),
            ["ServerStatus"] = Calls(("getServerStatus", GetServerStatus)),
            ["AppState"] = Calls(("getAppStates", GetAppStates), ("saveAppState", SaveAppState),
                ("loadAppState", LoadAppState), ("removeAppState", RemoveAppState)),
            ["Ranking"] = Calls(("getRanking", GetRanking), ("saveRank", SaveRank)),
            ["Metric"] = Calls(("getCounter", GetCounter), ("incrementCounter", IncrementCounter)),
        };
    }

    /// <summary>Service name, then target name, to the call; both compared exactly.</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, PortalCall>> Services { get; }

    /// <summary>
    /// ToDictionary throws on a repeated target, so a name entered twice within one service fails
    /// at construction instead of hiding a call.
    /// </summary>
    private static Dictionary<string, PortalCall> Calls(params (string Target, PortalCall Call)[] calls) =>
        calls.ToDictionary(c => c.Target, c => c.Call, StringComparer.Ordinal);

    // ---- Token ----

    private async Task<JsonObject> CreateToken(RequestData data, Caller caller, CancellationToken ct)
    {
        var uuidText = data.Text("appUuid");
        var app = Uuids.TryParse(uuidText, out var uuid) ? await _store.FindApplicationAsync(uuid, ct) : null;
        if (app is null)
            return Failure("Application with given UUID not found.");

        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var now = _time.GetUtcNow();
        var cap = _settings.RateLimits.Enabled ? _settings.RateLimits.LiveTokensPerAddress : 0;
        var lifetime = _settings.TokenMaxLifetime is { } max && max < _settings.TokenLifetime ? max : _settings.TokenLifetime;
        if (!await _store.CreateTokenAsync(app.Id, HashToken(token), NewSessionTicket(), caller.Address, cap, now,
                now + lifetime, ct))
        {
            _log.LogWarning("Token refused for application {Application}: {Address} holds {Cap} live tokens.", app.Name,
                caller.Address, cap);
            return Failure("Too many live tokens from this address; end some or let them expire.");
        }
        _log.LogInformation("Token created for application {Application}.", app.Name);
        return new JsonObject
        {
            ["status"] = Ok,
            ["flashvars"] = new JsonObject
            {
                ["token"] = token,
                ["sessionCreated"] = now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            },
        };
    }

    private async Task<JsonObject> GetStatus(RequestData data, Caller caller, CancellationToken ct)
    {
        // Asking is itself a use: UseToken extends a live token, so a client that polls its status
        // keeps the token alive.
        var session = await UseToken(data.Text("token"), ct);
        return new JsonObject { ["tokenStatus"] = session is null ? "dead" : "alive" };
    }

    private async Task<JsonObject> KillToken(RequestData data, Caller caller, CancellationToken ct)
    {
        var token = data.Text("token");
        // Goes straight to the store and not through UseToken, since a token about to end needs no
        // longer life. An empty token is not looked up, and gives "noaction" just as a token the
        // store did not kill.
        var killed = token.Length > 0 && await _store.KillTokenAsync(HashToken(token), _time.GetUtcNow(), ct);
        if (killed)
            _log.LogInformation("Token killed.");
        return new JsonObject { ["tokenStatus"] = killed ? "killed" : "noaction" };
    }

    private async Task<JsonObject> Login(RequestData data, Caller caller, CancellationToken ct)
    {
        var token = data.Text("token");
        var name = data.Text("login");
        var password = data.Text("password");

        var session = await UseToken(token, ct);
        if (session is null)
            return LoginFailure("The token is dead.");

        // The throttle decides before any hashing is spent on the try. No account has a NUL in its name,
        // and PostgreSQL's text cannot carry one to be compared.
        var throttle = _settings.SignInThrottle;
        var key = name.Contains('\0', StringComparison.Ordinal) ? "" : UserNames.Key(name);
        var address = Scope("address", caller.Address, throttle.Address, holdsPlaces: false, cleared: false);
        ThrottleScope? pair = null;
        ThrottleScope[] scopes = [address];
        if (throttle.Enabled)
        {
            if (key.Length > 0)
            {
                var account = Scope("account", key, throttle.Account, holdsPlaces: true, cleared: false);
                account = account with { Account = account.Key };
                pair = Scope("pair", key + "\0" + caller.Address, throttle.Pair, holdsPlaces: true, cleared: true) with { Account = account.Key };
                // A device that signed in to this account before answers to its own count alone: what
                // strangers do to the account or to a shared address does not keep it out.
                scopes = await _store.SignedInBeforeAsync(pair.Key, _time.GetUtcNow() - throttle.KnownFor, ct)
                    ? [pair]
                    : [pair, account, address];
            }
            var wait = await _store.BeginSignInAsync(scopes, _time.GetUtcNow(), ct);
            if (wait > TimeSpan.Zero)
            {
                if (session.UserId is not null)
                    await _store.BindUserAsync(HashToken(token), null, _time.GetUtcNow(), ct);
                PortalMetrics.ThrottledSignIns.Add(1);
                await PauseRefusalAsync(wait, ct);
                var seconds = (int)Math.Ceiling(wait.TotalSeconds);
                _log.LogWarning("Sign-in refused unchecked in application {Application}: too many failed sign-ins "
                    + "for the account or from {Address}; the next is checked in {Seconds} s.", session.Application.Name,
                    caller.Address, seconds);
                return LoginFailure(seconds == 1
                    ? "Too many failed sign-ins. Try again in a second."
                    : $"Too many failed sign-ins. Try again in {seconds} seconds.");
            }
        }

        // Only a try the hash found wrong counts as a failure; a success, or a try cut off, only gives its places back.
        var outcome = SignInOutcome.Abandoned;
        UserRecord? user = null;
        bool valid;
        try
        {
            user = key.Length > 0 ? await _store.FindUserAsync(name, ct) : null;
            await _hashGate.WaitAsync(ct);
            try
            {
                valid = user is not null
                    ? PasswordHasher.Verify(password, user.Password)
                    : PasswordHasher.VerifyDecoy(password, _settings.PasswordIterations);
                if (valid && user!.Password.Iterations < _settings.PasswordIterations)
                    await UpgradeHashAsync(user, password, ct);
            }
            finally
            {
                _hashGate.Release();
            }
            outcome = valid ? SignInOutcome.Succeeded : SignInOutcome.Failed;
        }
        finally
        {
            if (throttle.Enabled)
                await _store.EndSignInAsync(scopes, outcome, pair, _time.GetUtcNow(), CancellationToken.None);
        }

        // A failed sign-in also signs out whoever was signed in on the token, as the client does.
        if (!await _store.BindUserAsync(HashToken(token), valid ? user!.Id : null, _time.GetUtcNow(), ct))
            return LoginFailure("The token is dead.");
        if (!valid)
        {
            _log.LogInformation("Sign-in refused in application {Application}.", session.Application.Name);
            return LoginFailure("Wrong user name or password.");
        }
        _log.LogInformation("User {User} signed in to application {Application}.", user!.Name, session.Application.Name);
        return new JsonObject { ["status"] = Ok };

        static JsonObject LoginFailure(string message) => new() { ["status"] = "fail", ["message"] = message };
    }

    // ---- AppConfig ----

    private async Task<JsonObject> GetAppConfig(RequestData data, Caller caller, CancellationToken ct)
    {
        var token = data.Text("token");
        var session = await UseToken(token, ct);
        if (session is null)
            return Failure(DeadToken);

        // A token with nobody signed in and a user id that finds no record both give null, and so
        // the same anonymous player below: empty nick and gender, "false" and id 0.
        var user = session.UserId is { } id ? await _store.FindUserAsync(id, ct) : null;
        var app = session.Application;
        // The session ticket sent here is what a client needs to sign incrementCounter. The
        // player's "logged" is a string, not a JSON boolean. The stored id is a long but goes out
        // as an int, capped at the top: 3000000000 is sent as 2147483647, so ids beyond that limit
        // are not distinct in this answer.
        return new JsonObject
        {
            ["status"] = Ok,
            ["integrativeContainer"] = new JsonObject { ["urnServiceUrl"] = _settings.UrnServiceUrl },
            ["flashvars"] = new JsonObject { ["token"] = token, ["sessionTicket"] = session.SessionTicket },
            ["unity"] = new JsonObject { ["appUrnPath"] = app.AppUrnPath },
            ["application"] = new JsonObject
            {
                ["name"] = app.Name,
                ["version"] = app.Version,
                ["saveStateEnabled"] = app.SaveStateEnabled,
                ["saveScoreEnabled"] = app.SaveScoreEnabled,
                ["saveStateMaxSlots"] = app.SaveStateMaxSlots,
            },
            ["player"] = new JsonObject
            {
                ["nick"] = user?.Name ?? "",
                ["gender"] = user?.Gender ?? "",
                ["logged"] = user is null ? "false" : "true",
                ["id"] = user is null ? 0 : (int)Math.Min(user.Id, int.MaxValue),
            },
        };
    }

    // ---- ServerStatus ----

    private async Task<JsonObject> GetServerStatus(RequestData data, Caller caller, CancellationToken ct)
    {
        // The session itself is not needed, only that there is one; the use still extends the
        // token.
        if (await UseToken(data.Text("token"), ct) is null)
            return Failure(DeadToken);
        return new JsonObject { ["status"] = Ok, ["now"] = _time.GetUtcNow().ToUnixTimeMilliseconds() };
    }

    // ---- AppState ----

    private async Task<JsonObject> GetAppStates(RequestData data, Caller caller, CancellationToken ct)
    {
        // Player fills exactly one of the two results, so failure is set whenever player is null.
        // The "!" here and in the other calls that use Player rests on that.
        var (player, failure) = await Player(data, saving: true, ct);
        if (player is null)
            return failure!;
        var slots = await _store.ListSlotsAsync(player.Application.Id, player.UserId, ct);
        var list = new JsonArray();
        // Lists number and metadata only; the states themselves are fetched one by one with
        // loadAppState. A player without saves gets an empty array, not a failure.
        foreach (var slot in slots)
            list.Add(new JsonObject { ["slotNumber"] = slot.SlotNumber, ["metadata"] = slot.Metadata });
        return new JsonObject { ["status"] = Ok, ["slots"] = list };
    }

    private async Task<JsonObject> SaveAppState(RequestData data, Caller caller, CancellationToken ct)
    {
        // The arguments are read before the token is used, so a missing or wrongly typed one ends
        // the request as malformed, whatever the token's state, and does not extend the token.
        var slotNumber = data.Int32("slotNumber");
        var metadata = data.Text("metaData");
        var states = new List<StateResource>();
        foreach (var item in data.Objects("data"))
            states.Add(new StateResource(item.Text("name"), item.Text("state")));

        var (player, failure) = await Player(data, saving: true, ct);
        if (player is null)
            return failure!;
        if (SlotOutOfRange(player, slotNumber) is { } outOfRange)
            return outOfRange;
        // All names are checked before the store is called, so a refused save leaves the slot as
        // it was.
        if (states.Any(s => s.Name.Length == 0))
            return Failure("Every state needs a name.");
        if (states.Any(s => s.Name.Contains('\0', StringComparison.Ordinal)))
            return Failure("A state's name must not contain NUL.");
        // Compared ordinally, so "A" and "a" may stand in one save. A save with no states passes
        // all three name checks (0 distinct names equal 0 states) and reaches the store.
        if (states.Select(s => s.Name).Distinct(StringComparer.Ordinal).Count() != states.Count)
            return Failure("The names of the states in one save must differ.");

        await _store.SaveSlotAsync(player.Application.Id, player.UserId, slotNumber, metadata, states, _time.GetUtcNow(), ct);
        return new JsonObject { ["status"] = Ok };
    }

    private async Task<JsonObject> LoadAppState(RequestData data, Caller caller, CancellationToken ct)
    {
        var slotNumber = data.Int32("slotNumber");
        var name = data.Text("resourceName");
        var (player, failure) = await Player(data, saving: true, ct);
        if (player is null)
            return failure!;
        if (SlotOutOfRange(player, slotNumber) is { } outOfRange)
            return outOfRange;

        // SaveAppState refuses names with a NUL, so none can be found; the query is skipped and
        // the answer is the ordinary "no state of that name".
        var state = name.Contains('\0', StringComparison.Ordinal)
            ? null
            : await _store.LoadStateAsync(player.Application.Id, player.UserId, slotNumber, name, ct);
        if (state is null)
            return Failure($"Slot {slotNumber} holds no state of that name.");
        // Saving takes the state as plain text, but loading returns the Base64 of its UTF-8 bytes:
        // a state saved as "ab" comes back as "YWI=". Clients must decode it before saving it
        // again.
        return new JsonObject { ["status"] = Ok, ["state"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(state)) };
    }

    private async Task<JsonObject> RemoveAppState(RequestData data, Caller caller, CancellationToken ct)
    {
        var slotNumber = data.Int32("slotNumber");
        var (player, failure) = await Player(data, saving: true, ct);
        if (player is null)
            return failure!;
        if (SlotOutOfRange(player, slotNumber) is { } outOfRange)
            return outOfRange;
        // False means there was nothing to remove, so a second removal of the same slot is
        // answered with an error.
        if (!await _store.RemoveSlotAsync(player.Application.Id, player.UserId, slotNumber, ct))
            return Failure($"Slot {slotNumber} is empty.");
        return new JsonObject { ["status"] = Ok };
    }

    // ---- Ranking ----

    private async Task<JsonObject> GetRanking(RequestData data, Caller caller, CancellationToken ct)
    {
        var session = await UseToken(data.Text("token"), ct);
        if (session is null)
            return Failure(DeadToken);
        var entries = await _store.TopRanksAsync(session.Application.Id, RankingSize, session.Application.Limits, ct);
        // Login names are the half of a sign-in that a guesser needs; a token nobody signed in on gets none.
        var names = session.UserId is not null;
        var ranking = new JsonArray();
        for (var i = 0; i < entries.Count; i++)
        {
            ranking.Add(new JsonObject
            {
                ["position"] = i + 1,
                ["nick"] = names ? entries[i].Nick : "",
                ["slotNumber"] = entries[i].SlotNumber,
                ["score"] = entries[i].Score,
            });
        }
        return new JsonObject { ["status"] = Ok, ["ranking"] = ranking };
    }

    private async Task<JsonObject> SaveRank(RequestData data, Caller caller, CancellationToken ct)
    {
        // time, finished, answer and level are fixed values of the client's and carry nothing; they are not read.
        var slotNumber = data.Int32("slotNumber");
        var score = data.Int32("score");
        var (player, failure) = await Player(data, saving: false, ct);
        if (player is null)
            return failure!;
        var limits = player.Application.Limits;
        if (!limits.RankSlotInRange(slotNumber))
            return Failure($"The rank slot must be between 1 and {limits.RankSlots}.");
        if (score > limits.MaxScore)
            return Failure($"A score must not be over {limits.MaxScore}.");
        var credit = await _store.SaveRankAsync(player.Application.Id, player.UserId, slotNumber, score, limits, _time.GetUtcNow(), ct);
        return new JsonObject { ["status"] = Ok, ["credit"] = credit };
    }

    // ---- Metric ----

    private async Task<JsonObject> GetCounter(RequestData data, Caller caller, CancellationToken ct)
    {
        var key = data.Text("key");
        var session = await UseToken(data.Text("token"), ct);
        if (session is null)
            return Failure(DeadToken);
        // Follows the token check, so a dead token is reported even when the key is bad as well.
        if (!ValidCounterKey(key))
            return Failure(BadCounterKey);
        var count = await _store.GetCounterAsync(session.Application.Id, key, ct);
        return new JsonObject { ["status"] = Ok, ["key"] = key, ["count"] = count };
    }

    private async Task<JsonObject> IncrementCounter(RequestData data, Caller caller, CancellationToken ct)
    {
        var key = data.Text("key");
        var increment = data.Int32("increment");
        var signature = data.Int32("signature");
        var token = data.Text("token");
        var session = await UseToken(token, ct);
        if (session is null)
            return CounterFailure("TOKEN_DEAD", DeadToken);
        var app = session.Application;
        var limits = app.Limits;
        if (limits.IncrementNeedsUser && session.UserId is null)
            return CounterFailure("NOT_SIGNED_IN", "No user is signed in on this token.");
        if (!ValidCounterKey(key))
            return CounterFailure("BAD_KEY", BadCounterKey);
        if (signature != ExpectedSignature(session.SessionTicket, session.Application.SignatureConstant, increment))
        {
            _log.LogWarning("Counter increment with a wrong signature refused in application {Application}.",
                session.Application.Name);
            return CounterFailure("BAD_SIGNATURE", "The signature does not match.");
        }
        if (!limits.IncrementInRange(increment))
            return CounterFailure("OUT_OF_RANGE", $"An increment must be 1 to {limits.MaxIncrement}.");

        // The signature is the same for every increment of one amount on one token, so a copy of a request
        // cannot be told from a repeat by the game: the same increment is taken once per window.
        var now = _time.GetUtcNow();
        var window = limits.IncrementRepeatWindow;
        var mark = window > TimeSpan.Zero ? IncrementMark(token, key, increment) : null;
        var (outcome, count) = await _store.IncrementCounterAsync(app.Id, key, increment, session.UserId ?? 0,
            limits.CounterKeysPerUser, mark, now, now + window, ct);
        switch (outcome)
        {
            case IncrementOutcome.Repeated:
                _log.LogWarning("Counter increment repeated within {Seconds} s refused in application {Application}.",
                    (int)window.TotalSeconds, app.Name);
                return CounterFailure("REPEATED", $"The same increment was counted less than {(int)window.TotalSeconds} s ago.");
            case IncrementOutcome.TooManyKeys:
                _log.LogWarning("New counter key refused in application {Application}: its user has made {Cap} keys.",
                    app.Name, limits.CounterKeysPerUser);
                return CounterFailure("TOO_MANY_KEYS", $"A user may make at most {limits.CounterKeysPerUser} counters.");
            case IncrementOutcome.OutOfRange:
                return CounterFailure("OUT_OF_RANGE", "The count would leave the range 0 to 2147483647.");
        }
        return new JsonObject { ["status"] = Ok, ["code"] = "INCREMENTED", ["count"] = count };

        static JsonObject CounterFailure(string code, string message) =>
            new() { ["status"] = Error, ["code"] = code, ["message"] = message };
    }

    /// <summary>One increment as the repeat check knows it: its token, key and amount, hashed.</summary>
    private static byte[] IncrementMark(string token, string key, int increment) =>
        SHA256.HashData(Encoding.UTF8.GetBytes(
            string.Create(CultureInfo.InvariantCulture, $"{token}\0{increment}\0{key}")));

    /// <summary>An increment's signature: (session ticket XOR signature constant) + increment, wrapping in 32 bits.</summary>
    public static int ExpectedSignature(int sessionTicket, int signatureConstant, int increment) =>
        unchecked((sessionTicket ^ signatureConstant) + increment);

    // ---- shared ----

    private const string DeadToken = "The token is dead.";
    private const string BadCounterKey = "A counter's key must be 1 to 200 characters long, without NUL.";

    /// <summary>
    /// Lengths 1 and 200 pass, 0 and 201 do not. NUL is barred because PostgreSQL's text cannot
    /// hold it.
    /// </summary>
    private static bool ValidCounterKey(string key) =>
        key.Length is > 0 and <= MaxCounterKeyLength && !key.Contains('\0', StringComparison.Ordinal);

    /// <summary>
    /// Holding one means that the checks in Player have passed: the token was live, a user is
    /// signed in and the application allows the kind of saving asked for. Hence UserId is not
    /// nullable here, unlike the session's.
    /// </summary>
    private sealed record PlayerSession(ApplicationRecord Application, long UserId);

    /// <summary>The application and signed-in user of the request's token, or the answer that refuses the call.</summary>
    private async Task<(PlayerSession? Player, JsonObject? Failure)> Player(RequestData data, bool saving, CancellationToken ct)
    {
        // The order of the checks decides which refusal a client sees: token, then user, then the
        // application's setting. The token's life is already extended when one of the later two
        // refuses.
        var session = await UseToken(data.Text("token"), ct);
        if (session is null)
            return (null, Failure(DeadToken));
        if (session.UserId is not { } userId)
            return (null, Failure("No user is signed in on this token."));
        if (saving && !session.Application.SaveStateEnabled)
            return (null, Failure("This application does not save states."));
        if (!saving && !session.Application.SaveScoreEnabled)
            return (null, Failure("This application does not save scores."));
        return (new PlayerSession(session.Application, userId), null);
    }

    /// <summary>Save slots are numbered from 1 to the application's slot count.</summary>
    private static JsonObject? SlotOutOfRange(PlayerSession player, int slotNumber)
    {
        // With 3 slots, 1 to 3 pass while 0 and 4 are refused. With 0 slots no number can pass,
        // which is why that case has its own message instead of "between 1 and 0".
        var max = player.Application.SaveStateMaxSlots;
        if (slotNumber >= 1 && slotNumber <= max)
            return null;
        return Failure(max == 0
            ? "This application has no save slots."
            : $"The slot number must be between 1 and {max}.");
    }

    private async Task<TokenSession?> UseToken(string token, CancellationToken ct)
    {
        if (token.Length == 0)
            return null;
        var now = _time.GetUtcNow();
        // A use moves the token's end by at least a sixtieth of its lifetime (a minute of an hour), or not at all.
        return await _store.UseTokenAsync(HashToken(token), now, now + _settings.TokenLifetime, _settings.TokenLifetime / 60,
            _settings.TokenMaxLifetime, ct);
    }

    /// <summary>
    /// A refused sign-in is answered only after a pause (at most the wait it was told of): it costs the
    /// server nothing while it waits, and a guesser that sends its next try on the answer sends far fewer.
    /// </summary>
    public async Task PauseRefusalAsync(TimeSpan wait, CancellationToken ct)
    {
        // Takes the shorter of the configured pause and the wait: a pause of 2 s with a wait of
        // 0.5 s gives 0.5 s. The endpoint passes TimeSpan.MaxValue to get the full configured
        // pause, and a configured pause of zero turns the delay off.
        var pause = _settings.SignInThrottle.RefusalPause < wait ? _settings.SignInThrottle.RefusalPause : wait;
        if (pause > TimeSpan.Zero)
            await Task.Delay(pause, TimeProvider.System, ct);
    }

    /// <summary>The key of an account's own throttle scope, which its pairs and known addresses name as their account.</summary>
    internal static byte[] AccountScope(string nameKey) => SHA256.HashData(Encoding.UTF8.GetBytes("account\0" + nameKey));

    private static ThrottleScope Scope(string kind, string key, ThrottleLimits limits, bool holdsPlaces, bool cleared) =>
        new(SHA256.HashData(Encoding.UTF8.GetBytes(kind + "\0" + key)), limits, holdsPlaces, cleared);

    /// <summary>
    /// The password was right and its hash has fewer iterations than the setting asks now: it is hashed
    /// again with the setting's, unless it was changed in the meantime.
    /// </summary>
    private async Task UpgradeHashAsync(UserRecord user, string password, CancellationToken ct)
    {
        var stronger = PasswordHasher.Hash(password, _settings.PasswordIterations);
        if (await _store.UpgradePasswordAsync(user.Id, user.Password, stronger, ct))
        {
            _log.LogInformation("The password hash of user {User} was raised from {Old} to {New} iterations.", user.Name,
                user.Password.Iterations, stronger.Iterations);
        }
    }

    private static JsonObject Failure(string message) => new() { ["status"] = Error, ["message"] = message };

    /// <summary>
    /// Every token passed to the store goes through here, for creating, using, binding and killing
    /// alike. A change to the hash would leave the tokens already stored impossible to find. The
    /// text is hashed as sent, so a token in upper-case hex does not match.
    /// </summary>
    private static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    // Never 0, the client's ticket before it has read its configuration, so a signature made too early is refused.
    private static int NewSessionTicket()
    {
        // The four random bytes may give any int, negative ones included; only 0 is drawn again.
        int ticket;
        do
            ticket = BitConverter.ToInt32(RandomNumberGenerator.GetBytes(4));
        while (ticket == 0);
        return ticket;
    }
}
