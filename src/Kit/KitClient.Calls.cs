// The fourteen calls, grouped by service as the plain services group them. Each takes the plain call's
// arguments, an optional token (null: the client's current one) and a cancellation token, and returns the
// response its hub's listeners receive.
using Engine;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Vanteo;

public sealed partial class KitClient
{
    /// <summary>The token service: make a token, ask whether it lives, end it, sign a user in on it.</summary>
    public sealed class TokenCalls : IKitTokenCalls
    {
        private readonly KitClient kit;

        internal TokenCalls(KitClient kit) => this.kit = kit;

        /// <summary>Makes a token for the application (<paramref name="uuid"/> null: the client's <see cref="RestAPI.Uuid"/>); OK keeps it as the current token.</summary>
        public Task<Token_CreateTokenEvent.Response> CreateTokenAsync(string? uuid = null, CancellationToken cancellationToken = default) =>
            kit.Run<Token_CreateTokenEvent.Response>(Kind.TokenItself, (_, sink) => Service(RestAPI.tokenService).CreateToken(uuid ?? RestAPI.Uuid, sink),
                static r => new Outcome(ApiService.ResultOf(r.eventStatus), r.code), string.Empty, cancellationToken);

        /// <summary>OK with status "alive", or ERROR with status "dead" (the current token is then forgotten).</summary>
        public Task<Token_GetStatusEvent.Response> GetStatusAsync(string? token = null, CancellationToken cancellationToken = default) =>
            kit.Run<Token_GetStatusEvent.Response>(Kind.TokenRead, static (t, sink) => Service(RestAPI.tokenService).GetStatus(t, sink),
                static r => new Outcome(ApiService.ResultOf(r.eventStatus), r.code), token, cancellationToken);

        /// <summary>OK with status "killed", or ERROR with status "noaction" when the token was not alive.</summary>
        public Task<Token_KillTokenEvent.Response> KillTokenAsync(string? token = null, CancellationToken cancellationToken = default) =>
            kit.Run<Token_KillTokenEvent.Response>(Kind.TokenItself, static (t, sink) => Service(RestAPI.tokenService).KillToken(t, sink),
                static r => new Outcome(ApiService.ResultOf(r.eventStatus), r.code), token, cancellationToken);

        /// <summary>Signs a user in on the token: OK, or ERROR with status "fail" (wrong name or password, or a dead token).</summary>
        public Task<Token_LoginEvent.Response> LoginAsync(Credentials credentials, string? token = null, CancellationToken cancellationToken = default) =>
            kit.Run<Token_LoginEvent.Response>(Kind.SignIn, (t, sink) => Service(RestAPI.tokenService).Login(credentials, t, sink),
                static r => new Outcome(ApiService.ResultOf(r.eventStatus), r.code), token, cancellationToken);
    }

    /// <summary>The application-config service.</summary>
    public sealed class AppConfigCalls : IKitAppConfigCalls
    {
        private readonly KitClient kit;

        internal AppConfigCalls(KitClient kit) => this.kit = kit;

        /// <summary>The portal's configuration for the application and the player; OK also sets the session ticket.</summary>
        public Task<AppConfig_GetAppConfigEvent.Response> GetAppConfigAsync(string? token = null, CancellationToken cancellationToken = default) =>
            kit.Run<AppConfig_GetAppConfigEvent.Response>(Kind.Read, static (t, sink) => Service(RestAPI.appConfigService).GetAppConfig(t, sink),
                static r => new Outcome(ApiService.ResultOf(r.eventStatus), r.code), token, cancellationToken);
    }

    /// <summary>The server-status service.</summary>
    public sealed class ServerStatusCalls : IKitServerStatusCalls
    {
        private readonly KitClient kit;

        internal ServerStatusCalls(KitClient kit) => this.kit = kit;

        /// <summary>Whether the portal works, and its time (<c>milliseconds</c> since 1970 UTC, <c>dateTime</c> in local time).</summary>
        public Task<ServerStatus_GetServerStatusEvent.Response> GetServerStatusAsync(string? token = null, CancellationToken cancellationToken = default) =>
            kit.Run<ServerStatus_GetServerStatusEvent.Response>(Kind.Read, static (t, sink) => Service(RestAPI.serverStatusService).GetServerStatus(t, sink),
                static r => new Outcome(ApiService.ResultOf(r.eventStatus), r.code), token, cancellationToken);
    }

    /// <summary>The save-slot service of the signed-in user.</summary>
    public sealed class AppStateCalls : IKitAppStateCalls
    {
        private readonly KitClient kit;

        internal AppStateCalls(KitClient kit) => this.kit = kit;

        /// <summary>The occupied slots with their metadata.</summary>
        public Task<AppState_GetAppStatesEvent.Response> GetAppStatesAsync(string? token = null, CancellationToken cancellationToken = default) =>
            kit.Run<AppState_GetAppStatesEvent.Response>(Kind.Read, static (t, sink) => Service(RestAPI.appStateService).GetAppStates(t, sink),
                static r => new Outcome(ApiService.ResultOf(r.eventStatus), r.code), token, cancellationToken);

        /// <summary>
        /// Saves named state texts into a slot (the records are copied when the call is made). With offline saves
        /// on, a save that ends in NETWORK_ERROR (or HTTP 5xx, 408, 429) waits on disk and is sent when the portal
        /// answers again.
        /// </summary>
        public Task<AppState_SaveAppStateEvent.Response> SaveAppStateAsync(int slotNumber, string metaData, IReadOnlyList<StateData> stateData,
            string? token = null, CancellationToken cancellationToken = default)
        {
            ArgumentNullException.ThrowIfNull(stateData);
            var records = new List<StateData>(stateData.Count);
            foreach (var s in stateData)
                records.Add(new StateData { name = s.name, state = s.state });
            if (kit.OfflineSaves is { } queue)
            {
                // The queue's awaits resume in the world's frames, wherever the caller awaits from.
                using var inWorld = GameSynchronizationContext.EnterCurrent();
                return queue.SaveState(slotNumber, metaData, records, token, cancellationToken);
            }
            return SaveStateNow(slotNumber, metaData, records, token, cancellationToken);
        }

        /// <summary>Loads one named state text back from a slot (decoded).</summary>
        public Task<AppState_LoadAppStateEvent.Response> LoadAppStateAsync(int slotNumber, string resourceName, string? token = null,
            CancellationToken cancellationToken = default) =>
            kit.Run<AppState_LoadAppStateEvent.Response>(Kind.Read, (t, sink) => Service(RestAPI.appStateService).LoadAppState(slotNumber, resourceName, t, sink),
                static r => new Outcome(ApiService.ResultOf(r.eventStatus), r.code), token, cancellationToken);

        /// <summary>Empties a slot.</summary>
        public Task<AppState_RemoveAppStateEvent.Response> RemoveAppStateAsync(int slotNumber, string? token = null, CancellationToken cancellationToken = default) =>
            kit.Run<AppState_RemoveAppStateEvent.Response>(Kind.Write, (t, sink) => Service(RestAPI.appStateService).RemoveAppState(slotNumber, t, sink),
                static r => new Outcome(ApiService.ResultOf(r.eventStatus), r.code), token, cancellationToken);

        internal Task<AppState_SaveAppStateEvent.Response> SaveStateNow(int slotNumber, string metaData, List<StateData> records, string? token,
            CancellationToken cancellationToken) =>
            kit.Run<AppState_SaveAppStateEvent.Response>(Kind.Write, (t, sink) => Service(RestAPI.appStateService).SaveAppState(slotNumber, metaData, records, t, sink),
                static r => new Outcome(ApiService.ResultOf(r.eventStatus), r.code), token, cancellationToken, tellQueue: kit.OfflineSaves == null);
    }

    /// <summary>The ranking service.</summary>
    public sealed class RankingCalls : IKitRankingCalls
    {
        private readonly KitClient kit;

        internal RankingCalls(KitClient kit) => this.kit = kit;

        /// <summary>The ranking's status word (the call delivers no entries).</summary>
        public Task<Ranking_GetRankingEvent.Response> GetRankingAsync(string? token = null, CancellationToken cancellationToken = default) =>
            kit.Run<Ranking_GetRankingEvent.Response>(Kind.Read, static (t, sink) => Service(RestAPI.rankingService).GetRanking(t, sink),
                static r => new Outcome(ApiService.ResultOf(r.eventStatus), r.code), token, cancellationToken);

        /// <summary>
        /// Submits a score for a slot; OK carries the user's credit. With offline saves on, a score that ends in
        /// NETWORK_ERROR (or HTTP 5xx, 408, 429) waits on disk and is sent when the portal answers again.
        /// </summary>
        public Task<Ranking_SaveRankEvent.Response> SaveRankAsync(int slotNumber, int score, string? token = null, CancellationToken cancellationToken = default)
        {
            if (kit.OfflineSaves is { } queue)
            {
                // The queue's awaits resume in the world's frames, wherever the caller awaits from.
                using var inWorld = GameSynchronizationContext.EnterCurrent();
                return queue.SaveRank(slotNumber, score, token, cancellationToken);
            }
            return SaveRankNow(slotNumber, score, token, cancellationToken);
        }

        internal Task<Ranking_SaveRankEvent.Response> SaveRankNow(int slotNumber, int score, string? token, CancellationToken cancellationToken) =>
            kit.Run<Ranking_SaveRankEvent.Response>(Kind.Write, (t, sink) => Service(RestAPI.rankingService).SaveRank(slotNumber, score, t, sink),
                static r => new Outcome(ApiService.ResultOf(r.eventStatus), r.code), token, cancellationToken, tellQueue: kit.OfflineSaves == null);
    }

    /// <summary>The counter service.</summary>
    public sealed class MetricCalls : IKitMetricCalls
    {
        private readonly KitClient kit;

        internal MetricCalls(KitClient kit) => this.kit = kit;

        /// <summary>A named counter's value.</summary>
        public Task<Metric_GetCounterEvent.Response> GetCounterAsync(string key, string? token = null, CancellationToken cancellationToken = default) =>
            kit.Run<Metric_GetCounterEvent.Response>(Kind.Read, (t, sink) => Service(RestAPI.metricService).GetCounter(key, t, sink),
                static r => new Outcome(ApiService.ResultOf(r.eventStatus), r.code), token, cancellationToken);

        /// <summary>Adds to a named counter, signed with the session ticket (call GetAppConfig first).</summary>
        public Task<Metric_IncrementCounterEvent.Response> IncrementCounterAsync(string key, int increment, string? token = null,
            CancellationToken cancellationToken = default) =>
            kit.Run<Metric_IncrementCounterEvent.Response>(Kind.Write, (t, sink) => Service(RestAPI.metricService).IncrementCounter(key, increment, t, sink),
                static r => new Outcome(ApiService.ResultOf(r.eventStatus), r.code), token, cancellationToken);
    }
}
