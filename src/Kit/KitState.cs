// What the kit keeps for one world behind its static API (the singletons, the API client's token service and
// user state, the platform and network switches): held by the world (see Engine.WorldLocal), so two worlds in
// one process, such as parallel tests, never see each other's sign-in.
using Engine;
using Vanteo.Network;
using Vanteo.Network.Data;

namespace Vanteo;

internal sealed class KitState
{
    public static KitState Current => WorldLocal<KitState>.Current;

    public Tuvel? Instance;
    public RestAPI? RestApi;
    public Settings.Settings? Settings;
    public Tuvel.TargetPlatform Platform = Tuvel.TargetPlatform.WEBGL;
    public Tuvel.NetworkServicesStatus NetworkServices = Tuvel.NetworkServicesStatus.DISABLED;

    public Vanteo.Network.Token? TokenService;
    public AppConfig? AppConfigService;
    public ServerStatus? ServerStatusService;
    public AppState? AppStateService;
    public Ranking? RankingService;
    public Metric? MetricService;

    public Credentials Credentials = new();
    public int SessionTicket;

    // Kept when no client component exists yet, so nothing written is lost.
    public string DetachedToken = string.Empty;
    public RestAPI.TargetServer ServerMobile = RestAPI.TargetServer.PRODUCTION;
    public RestAPI.TargetServer ServerWebGL = RestAPI.TargetServer.PRODUCTION;
    public bool UserLogged;
}
