// A developer's harness for the kit's web API: every operation traces its call, registers a handler on the
// call's hub and starts the call; the handler traces the answer and takes itself off the hub again. The
// trace goes to the log at info level, prefixed "RestAPIExamples: ". No line carries a token, a password,
// a session ticket or the configuration text (which holds both of the former).
using System.Globalization;
using System.Text;
using Engine;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Game;

/// <summary>
/// Drives the kit's web services by hand and reports through the log alone: no method returns a
/// result, and nothing from an answer is kept here. Each operation has its own event class, so
/// answers of different operations reach different handlers. The class stores no token; callers
/// pass one to every operation except CreateToken, which sends RestAPI.Uuid instead. Handlers turn
/// their response into text with Format, and all output goes through Trace, whose prefix TraceView
/// uses to pick the lines it shows.
/// </summary>
public sealed class RestAPIExamples
{
    /// <summary>
    /// Gates only the log lines: with false, the calls would still be sent and the handlers still
    /// registered and removed.
    /// </summary>
    private readonly bool verbose = true;

    public void CreateToken()
    {
        Trace("Token: CreateToken");
        // The handler is registered before the call starts, so that even an answer raised before
        // CreateToken returns would find it. The other operations keep the same order.
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, CreateTokenHandler);
        // With no token service the call is skipped and its argument is not evaluated, so
        // RestAPI.Uuid is not read; the log then shows the call's trace without an answer from it.
        RestAPI.tokenService?.CreateToken(RestAPI.Uuid);
    }

    public void GetStatus(string token)
    {
        Trace("Token: GetStatus");
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, GetStatusHandler);
        RestAPI.tokenService?.GetStatus(token);
    }

    public void KillToken(string token)
    {
        Trace("Token: KillToken");
        Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, KillTokenHandler);
        RestAPI.tokenService?.KillToken(token);
    }

    public void Login(Credentials credentials, string token)
    {
        // Only the user name goes into the trace. Null credentials leave the name empty here
        // instead of throwing.
        Trace($"Token: Login user: {credentials?.user}");
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, LoginHandler);
        // The "!" only quiets the compiler's null check; null credentials are handed to the
        // service as they are.
        RestAPI.tokenService?.Login(credentials!, token);
    }

    public void GetAppConfig(string token)
    {
        Trace("AppConfig: GetAppConfig");
        AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, GetAppConfigHandler);
        RestAPI.appConfigService?.GetAppConfig(token);
    }

    public void GetServerStatus(string token)
    {
        Trace("ServerStatus: GetServerStatus");
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, GetServerStatusHandler);
        RestAPI.serverStatusService?.GetServerStatus(token);
    }

    public void GetAppStates(string token)
    {
        Trace("AppState: GetAppStates");
        AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, GetAppStatesHandler);
        RestAPI.appStateService?.GetAppStates(token);
    }

    public void LoadAppState(int slotNumber, string stateName, string token)
    {
        Trace("AppState: LoadAppState");
        AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, LoadAppStateHandler);
        RestAPI.appStateService?.LoadAppState(slotNumber, stateName, token);
    }

    public void SaveAppState(int slotNumber, string metaData, string stateName, string state, string token)
    {
        Trace("AppState: SaveAppState");
        AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, SaveAppStateHandler);
        // The state's name travels inside StateData together with its text, while the slot number
        // and the metadata are separate arguments of the service call.
        var stateData = new StateData { name = stateName, state = state };
        RestAPI.appStateService?.SaveAppState(slotNumber, metaData, stateData, token);
    }

    public void RemoveAppState(int slotNumber, string token)
    {
        Trace("AppState: RemoveAppState");
        AppState_RemoveAppStateEvent.AddEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, RemoveAppStateHandler);
        RestAPI.appStateService?.RemoveAppState(slotNumber, token);
    }

    public void SaveRank(int slotNumber, int score, string token)
    {
        Trace("Ranking: SaveRank");
        Ranking_SaveRankEvent.AddEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, SaveRankHandler);
        RestAPI.rankingService?.SaveRank(slotNumber, score, token);
    }

    public void GetCounter(string key, string token)
    {
        Trace("Metric: GetCounter");
        Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, GetCounterHandler);
        RestAPI.metricService?.GetCounter(key, token);
    }

    /// <summary>
    /// The answer's trace has a status but no count, so seeing the resulting value takes a
    /// GetCounter call with the same key.
    /// </summary>
    public void IncrementCounter(string key, int increment, string token)
    {
        Trace("Metric: IncrementCounter");
        Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, IncrementCounterHandler);
        RestAPI.metricService?.IncrementCounter(key, increment, token);
    }

    private void CreateTokenHandler(Token_CreateTokenEvent.Response r)
    {
        Trace(Format("Token: CreateTokenHandler eventStatus: {0}, code: {1}, error: {2}", r.eventStatus, r.code, r.error));
        // Delegates are equal when target and method are equal, so naming the method again on this
        // same instance matches the one registered in CreateToken. A lambda written out in both
        // places would not match.
        Token_CreateTokenEvent.RemoveEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, CreateTokenHandler);
    }

    private void GetStatusHandler(Token_GetStatusEvent.Response r)
    {
        Trace(Format("Token: GetStatusHandler eventStatus: {0}, code: {1}, error: {2}", r.eventStatus, r.code, r.error));
        Token_GetStatusEvent.RemoveEventListener(Token_GetStatusEvent.Type.GET_STATUS, GetStatusHandler);
    }

    private void KillTokenHandler(Token_KillTokenEvent.Response r)
    {
        Trace(Format("Token: KillTokenHendler eventStatus: {0}, code: {1}, error: {2}", r.eventStatus, r.code, r.error));
        Token_KillTokenEvent.RemoveEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, KillTokenHandler);
    }

    private void LoginHandler(Token_LoginEvent.Response r)
    {
        Trace(Format("Token: LoginHandler eventStatus: {0}, status: {1}, code: {2}, error: {3}", r.eventStatus, r.status, r.code, r.error));
        Token_LoginEvent.RemoveEventListener(Token_LoginEvent.Type.LOGIN, LoginHandler);
    }

    private void GetAppConfigHandler(AppConfig_GetAppConfigEvent.Response r)
    {
        // Of the configuration, only the login flag and the player name are traced. Keep the full
        // text out when adding fields, because it carries secrets.
        Trace(Format("AppConfig: GetAppConfigHandler eventStatus: {0}, playerLogged: {1}, playerName: {2}, code: {3}, error: {4}",
            r.eventStatus, r.playerLogged, r.playerName, r.code, r.error));
        AppConfig_GetAppConfigEvent.RemoveEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, GetAppConfigHandler);
    }

    private void GetServerStatusHandler(ServerStatus_GetServerStatusEvent.Response r)
    {
        Trace(Format("ServerStatus: GetServerStatusHandler eventStatus: {0}, milliseconds: {1}, dateTime: {2}, code: {3}, error: {4}",
            r.eventStatus, r.milliseconds, r.dateTime, r.code, r.error));
        ServerStatus_GetServerStatusEvent.RemoveEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, GetServerStatusHandler);
    }

    private void GetAppStatesHandler(AppState_GetAppStatesEvent.Response r)
    {
        // Placeholder numbers follow the argument order, not the reading order: the slots are
        // argument 1 but are printed last, so that their many lines come after the code and the
        // error.
        Trace(Format("AppState: GetAppStatesHandler eventStatus: {0}, code: {2}, error: {3}, slots: \n{1}", r.eventStatus, ParseSlots(r.slots), r.code, r.error));
        AppState_GetAppStatesEvent.RemoveEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, GetAppStatesHandler);
    }

    private void LoadAppStateHandler(AppState_LoadAppStateEvent.Response r)
    {
        // The loaded state is written in full and placed last, so a long or multi-line state does
        // not push the code and error out of sight.
        Trace(Format("AppState: LoadAppStateHandler eventStatus: {0}, code: {2}, error: {3}, state: \n{1}", r.eventStatus, r.state, r.code, r.error));
        AppState_LoadAppStateEvent.RemoveEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, LoadAppStateHandler);
    }

    private void SaveAppStateHandler(AppState_SaveAppStateEvent.Response r)
    {
        Trace(Format("AppState: SaveAppStateHandler eventStatus: {0}, status: {1}, code: {2}, error: {3}", r.eventStatus, r.status, r.code, r.error));
        AppState_SaveAppStateEvent.RemoveEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, SaveAppStateHandler);
    }

    private void RemoveAppStateHandler(AppState_RemoveAppStateEvent.Response r)
    {
        Trace(Format("AppState: RemoveAppStateHandler eventStatus: {0}, status: {1}, code: {2}, error: {3}", r.eventStatus, r.status, r.code, r.error));
        AppState_RemoveAppStateEvent.RemoveEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, RemoveAppStateHandler);
    }

    private void SaveRankHandler(Ranking_SaveRankEvent.Response r)
    {
        Trace(Format("Ranking: SaveRankHandler eventStatus: {0}, code: {1}, error: {2}", r.eventStatus, r.code, r.error));
        Ranking_SaveRankEvent.RemoveEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, SaveRankHandler);
    }

    private void GetCounterHandler(Metric_GetCounterEvent.Response r)
    {
        // Key and count are arguments 3 and 4 but are printed before the code and the error, which
        // are 1 and 2; a new value has to be added with its matching number.
        Trace(Format("Metric: GetCounterHandler eventStatus: {0}, key{3}, count {4},code: {1}, error: {2}", r.eventStatus, r.code, r.error, r.key, r.count));
        Metric_GetCounterEvent.RemoveEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, GetCounterHandler);
    }

    private void IncrementCounterHandler(Metric_IncrementCounterEvent.Response r)
    {
        Trace(Format("Metric: IncrementCounterHandler eventStatus: {0}, code: {1}, error: {2}, status:{3}", r.eventStatus, r.code, r.error, r.status));
        Metric_IncrementCounterEvent.RemoveEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, IncrementCounterHandler);
    }

    private void Trace(string message)
    {
        // The prefix must stay equal to TraceView's default prefix, including the trailing space:
        // the view selects info lines by it and cuts it off before showing them.
        if (verbose)
            Log.Info("RestAPIExamples: " + message);
    }

    /// <summary>One text of the slots: "SlotNumber: {0}\nMetadata: {1}\n" per slot, in list order.</summary>
    private static string ParseSlots(List<SlotMetadata>? slots)
    {
        // A null list and an empty one give the same empty text. Slots 1 and 2 with metadata "a"
        // and "b" give four lines, each ended by a line break, the last one included.
        if (slots == null)
            return string.Empty;
        var text = new StringBuilder();
        foreach (var slot in slots)
            text.Append(CultureInfo.InvariantCulture, $"SlotNumber: {slot.slotNumber}\nMetadata: {slot.metadata}\n");
        return text.ToString();
    }

    /// <summary>Fills a trace: result classes by name, numbers in decimal, flags as true or false, times as ISO 8601, nothing for no value.</summary>
    private static string Format(string format, params object?[] values)
    {
        var texts = new object[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            // The order of the cases matters: DateTime is also IFormattable, so it must be matched
            // first to get the fixed pattern. Five past seven, 9 seconds and 30 ms ends in
            // "07:05:09.030", with no time zone written. bool is not IFormattable and would
            // otherwise print as "True". An enum takes the IFormattable case and prints its name.
            texts[i] = values[i] switch
            {
                null => string.Empty,
                bool flag => flag ? "true" : "false",
                DateTime time => time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture),
                IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
                var other => other.ToString() ?? string.Empty,
            };
        }
        // The values are already text here and are inserted as they are, so braces inside an error
        // or a saved state are not read as placeholders. A placeholder number without a matching
        // value throws a FormatException.
        return string.Format(CultureInfo.InvariantCulture, format, texts);
    }
}
