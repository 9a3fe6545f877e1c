// The kit's awaitable calls as interfaces, so a game can hand its code either the real client or the
// in-memory FakeKitClient (its tests then run with no portal). The groups mirror the plain services.
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Vanteo;

/// <summary>The fourteen portal calls as tasks, grouped by service: implemented by <see cref="KitClient"/> and <see cref="Testing.FakeKitClient"/>.</summary>
public interface IKitClient
{
    /// <summary>CreateToken, GetStatus, KillToken, Login.</summary>
    IKitTokenCalls Token { get; }

    /// <summary>GetAppConfig.</summary>
    IKitAppConfigCalls AppConfig { get; }

    /// <summary>GetServerStatus.</summary>
    IKitServerStatusCalls ServerStatus { get; }

    /// <summary>GetAppStates, SaveAppState, LoadAppState, RemoveAppState.</summary>
    IKitAppStateCalls AppState { get; }

    /// <summary>GetRanking, SaveRank.</summary>
    IKitRankingCalls Ranking { get; }

    /// <summary>GetCounter, IncrementCounter.</summary>
    IKitMetricCalls Metric { get; }
}

/// <summary>The token service: make a token, ask whether it lives, end it, sign a user in on it.</summary>
public interface IKitTokenCalls
{
    /// <summary>Makes a token for the application (<paramref name="uuid"/> null: the client's own); OK keeps it as the current token.</summary>
    Task<Token_CreateTokenEvent.Response> CreateTokenAsync(string? uuid = null, CancellationToken cancellationToken = default);

    /// <summary>OK with status "alive", or ERROR with status "dead" (the current token is then forgotten).</summary>
    Task<Token_GetStatusEvent.Response> GetStatusAsync(string? token = null, CancellationToken cancellationToken = default);

    /// <summary>OK with status "killed", or ERROR with status "noaction" when the token was not alive.</summary>
    Task<Token_KillTokenEvent.Response> KillTokenAsync(string? token = null, CancellationToken cancellationToken = default);

    /// <summary>Signs a user in on the token: OK, or ERROR with status "fail" (wrong name or password, or a dead token).</summary>
    Task<Token_LoginEvent.Response> LoginAsync(Credentials credentials, string? token = null, CancellationToken cancellationToken = default);
}

/// <summary>The application-config service.</summary>
public interface IKitAppConfigCalls
{
    /// <summary>The portal's configuration for the application and the player; OK also sets the session ticket.</summary>
    Task<AppConfig_GetAppConfigEvent.Response> GetAppConfigAsync(string? token = null, CancellationToken cancellationToken = default);
}

/// <summary>The server-status service.</summary>
public interface IKitServerStatusCalls
{
    /// <summary>Whether the portal works, and its time (<c>milliseconds</c> since 1970 UTC, <c>dateTime</c> in local time).</summary>
    Task<ServerStatus_GetServerStatusEvent.Response> GetServerStatusAsync(string? token = null, CancellationToken cancellationToken = default);
}

/// <summary>The save-slot service of the signed-in user.</summary>
public interface IKitAppStateCalls
{
    /// <summary>The occupied slots with their metadata.</summary>
    Task<AppState_GetAppStatesEvent.Response> GetAppStatesAsync(string? token = null, CancellationToken cancellationToken = default);

    /// <summary>Saves named state texts into a slot (the records are copied when the call is made).</summary>
    Task<AppState_SaveAppStateEvent.Response> SaveAppStateAsync(int slotNumber, string metaData, IReadOnlyList<StateData> stateData,
        string? token = null, CancellationToken cancellationToken = default);

    /// <summary>Loads one named state text back from a slot; ERROR when the slot holds no state of that name.</summary>
    Task<AppState_LoadAppStateEvent.Response> LoadAppStateAsync(int slotNumber, string resourceName, string? token = null,
        CancellationToken cancellationToken = default);

    /// <summary>Empties a slot; ERROR when it was empty.</summary>
    Task<AppState_RemoveAppStateEvent.Response> RemoveAppStateAsync(int slotNumber, string? token = null, CancellationToken cancellationToken = default);
}

/// <summary>The ranking service.</summary>
public interface IKitRankingCalls
{
    /// <summary>The ranking's status word (the call delivers no entries).</summary>
    Task<Ranking_GetRankingEvent.Response> GetRankingAsync(string? token = null, CancellationToken cancellationToken = default);

    /// <summary>Submits a score for a slot; OK carries the user's credit (the sum of the user's best scores).</summary>
    Task<Ranking_SaveRankEvent.Response> SaveRankAsync(int slotNumber, int score, string? token = null, CancellationToken cancellationToken = default);
}

/// <summary>The counter service.</summary>
public interface IKitMetricCalls
{
    /// <summary>A named counter's value.</summary>
    Task<Metric_GetCounterEvent.Response> GetCounterAsync(string key, string? token = null, CancellationToken cancellationToken = default);

    /// <summary>Adds to a named counter, signed with the session ticket (call GetAppConfig first).</summary>
    Task<Metric_IncrementCounterEvent.Response> IncrementCounterAsync(string key, int increment, string? token = null,
        CancellationToken cancellationToken = default);
}
