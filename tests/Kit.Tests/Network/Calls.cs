// The fourteen calls as rows of a table, so one test can run a fault through all of them and read the
// common part of what each hub reports.
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Kit.Tests.Network;

/// <summary>The common fields of a service hub's response.</summary>
internal sealed record Reported(string EventStatus, string? Status, long Code, string? Error);

/// <summary>
/// One row of the table. Run performs the whole call in the given world and returns the common
/// fields, so a test can loop over rows without knowing the response type of any hub.
/// </summary>
internal sealed record CallCase(string Name, string Service, Func<KitWorld, Reported> Run)
{
    /// <summary>
    /// Replaces the text a record generates, which would list all its members including the
    /// delegate, so that a row shows up as its call name.
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>
/// Holds the table of calls, the token they send and the lookups by name. A theory takes its data
/// from Names, gets the row back through Named and then invokes Run, which hands the hub's response
/// to Of.
/// </summary>
internal static class Calls
{
    /// <summary>
    /// Also searched for in the log by the answer fuzz test, so it must stay distinctive: a short
    /// or common word would match harmless log lines and be reported as a leak.
    /// </summary>
    public const string Token = "tok-3f7a9c2e";

    /// <summary>
    /// Each row gives KitWorld.Call two actions, one that adds the supplied listener to the hub and
    /// one that starts the request, then passes the response to Of. Listener, event type and
    /// request must belong to the same call, or the row would wait on the wrong hub. The services
    /// are read from RestAPI when Run is invoked, so the table can be built before any world
    /// exists. CreateToken sends RestAPI.Uuid, where the other rows send Token. Names must be
    /// unique for Named to work.
    /// </summary>
    public static readonly CallCase[] All =
    {
        new("CreateToken", "Token", k => Of(k.Call<Token_CreateTokenEvent.Response>(l => Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, l),
            () => RestAPI.tokenService!.CreateToken(RestAPI.Uuid)), r => (r.eventStatus.ToString(), r.status, r.code, r.error))),
        new("GetStatus", "Token", k => Of(k.Call<Token_GetStatusEvent.Response>(l => Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, l),
            () => RestAPI.tokenService!.GetStatus(Token)), r => (r.eventStatus.ToString(), r.status, r.code, r.error))),
        new("KillToken", "Token", k => Of(k.Call<Token_KillTokenEvent.Response>(l => Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, l),
            () => RestAPI.tokenService!.KillToken(Token)), r => (r.eventStatus.ToString(), r.status, r.code, r.error))),
        new("Login", "Token", k => Of(k.Call<Token_LoginEvent.Response>(l => Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, l),
            () => RestAPI.tokenService!.Login(new Credentials { user = NetworkRun.User, password = NetworkRun.Password }, Token)), r => (r.eventStatus.ToString(), r.status, r.code, r.error))),
        new("GetAppConfig", "AppConfig", k => Of(k.Call<AppConfig_GetAppConfigEvent.Response>(l => AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, l),
            () => RestAPI.appConfigService!.GetAppConfig(Token)), r => (r.eventStatus.ToString(), r.status, r.code, r.error))),
        new("GetServerStatus", "ServerStatus", k => Of(k.Call<ServerStatus_GetServerStatusEvent.Response>(l => ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, l),
            () => RestAPI.serverStatusService!.GetServerStatus(Token)), r => (r.eventStatus.ToString(), r.status, r.code, r.error))),
        new("GetAppStates", "AppState", k => Of(k.Call<AppState_GetAppStatesEvent.Response>(l => AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, l),
            () => RestAPI.appStateService!.GetAppStates(Token)), r => (r.eventStatus.ToString(), r.status, r.code, r.error))),
        new("SaveAppState", "AppState", k => Of(k.Call<AppState_SaveAppStateEvent.Response>(l => AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, l),
            () => RestAPI.appStateService!.SaveAppState(1, "m", new StateData { name = "n", state = "s" }, Token)), r => (r.eventStatus.ToString(), r.status, r.code, r.error))),
        new("LoadAppState", "AppState", k => Of(k.Call<AppState_LoadAppStateEvent.Response>(l => AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, l),
            () => RestAPI.appStateService!.LoadAppState(1, "n", Token)), r => (r.eventStatus.ToString(), r.status, r.code, r.error))),
        new("RemoveAppState", "AppState", k => Of(k.Call<AppState_RemoveAppStateEvent.Response>(l => AppState_RemoveAppStateEvent.AddEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, l),
            () => RestAPI.appStateService!.RemoveAppState(1, Token)), r => (r.eventStatus.ToString(), r.status, r.code, r.error))),
        new("GetRanking", "Ranking", k => Of(k.Call<Ranking_GetRankingEvent.Response>(l => Ranking_GetRankingEvent.AddEventListener(Ranking_GetRankingEvent.Type.GET_RANKING, l),
            () => RestAPI.rankingService!.GetRanking(Token)), r => (r.eventStatus.ToString(), r.status, r.code, r.error))),
        new("SaveRank", "Ranking", k => Of(k.Call<Ranking_SaveRankEvent.Response>(l => Ranking_SaveRankEvent.AddEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, l),
            () => RestAPI.rankingService!.SaveRank(2, 150, Token)), r => (r.eventStatus.ToString(), r.status, r.code, r.error))),
        new("GetCounter", "Metric", k => Of(k.Call<Metric_GetCounterEvent.Response>(l => Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, l),
            () => RestAPI.metricService!.GetCounter("balls", Token)), r => (r.eventStatus.ToString(), r.status, r.code, r.error))),
        new("IncrementCounter", "Metric", k => Of(k.Call<Metric_IncrementCounterEvent.Response>(l => Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, l),
            () => RestAPI.metricService!.IncrementCounter("balls", 1, Token)), r => (r.eventStatus.ToString(), r.status, r.code, r.error))),
    };

    /// <summary>
    /// Hands out names instead of rows because xUnit can serialise strings, which lets each call be
    /// listed and run as a separate test case. They come in table order, and a row added to All is
    /// picked up without a change here.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var c in All)
            data.Add(c.Name);
        return data;
    }

    /// <summary>
    /// The match is exact, including letter case. Single throws when no row or more than one row
    /// has the name, so a misspelt or duplicated name stops the test at once instead of running the
    /// wrong call.
    /// </summary>
    public static CallCase Named(string name) => All.Single(c => c.Name == name);

    /// <summary>
    /// The response types share field names but T has no constraint that exposes them, so each row
    /// supplies a lambda that reads them. The tuple must keep the order event status, status, code,
    /// error: the strings are matched by position only, and swapping two of them could go unnoticed
    /// by the compiler.
    /// </summary>
    private static Reported Of<T>(T response, Func<T, (string, string?, long, string?)> read)
    {
        var (e, s, c, err) = read(response);
        return new Reported(e, s, c, err);
    }
}
