// The API client: shared client state, the services' URL and the start-up report. It sits on the kit
// singleton's object and hosts the client hubs. Most state is static so services and the settings overlay
// read it without a reference (each world holds its own, see KitState); Uuid and Token live on the client
// component the kit singleton names.
//
// Url: "https://{host}/rest/{0}/amfJson" on the mobile platform, "//{host}/rest/{0}/amfJson" (scheme-relative,
// resolved by the web page) inside the container; {host} is the production or test host of PortalConnection.
using System.Globalization;
using Engine;
using Vanteo.Network.Data;
using Vanteo.Network.Events;
using Vanteo.Tools;

namespace Vanteo.Network;

/// <summary>The API client on the kit object: the client's token, credentials and session ticket, the service URL, and the six services it attaches.</summary>
public sealed partial class RestAPI : Component
{
    public enum TargetServer
    {
        PRODUCTION = 0,
        TEST = 1,
    }

    public const string UrlPath = "/rest/{0}/amfJson";

    public static Vanteo.Network.Token? tokenService
    {
        get => KitState.Current.TokenService;
        set => KitState.Current.TokenService = value;
    }

    public static AppConfig? appConfigService
    {
        get => KitState.Current.AppConfigService;
        set => KitState.Current.AppConfigService = value;
    }

    public static ServerStatus? serverStatusService
    {
        get => KitState.Current.ServerStatusService;
        set => KitState.Current.ServerStatusService = value;
    }

    public static AppState? appStateService
    {
        get => KitState.Current.AppStateService;
        set => KitState.Current.AppStateService = value;
    }

    public static Ranking? rankingService
    {
        get => KitState.Current.RankingService;
        set => KitState.Current.RankingService = value;
    }

    public static Metric? metricService
    {
        get => KitState.Current.MetricService;
        set => KitState.Current.MetricService = value;
    }

    /// <summary>Server used on the mobile platform; copied into <see cref="ServerMobile"/> by Init.</summary>
    public TargetServer serverMobileEditor;

    /// <summary>The application's identifier at the portal (a UUID).</summary>
    public string uuidEditor = string.Empty;

    /// <summary>Storage of the current token, read and written through <see cref="Token"/>.</summary>
    public string tokenEditor = string.Empty;

    /// <summary>Copy of the signed-in user's name, for inspection.</summary>
    public string userEditor = string.Empty;

    public static TargetServer ServerMobile
    {
        get => KitState.Current.ServerMobile;
        set => KitState.Current.ServerMobile = value;
    }

    public static TargetServer ServerWebGL
    {
        get => KitState.Current.ServerWebGL;
        set => KitState.Current.ServerWebGL = value;
    }

    public static bool UserLogged
    {
        get => KitState.Current.UserLogged;
        set => KitState.Current.UserLogged = value;
    }

    /// <summary>The signed-in user's credentials; the setter also copies the user name into userEditor.</summary>
    public static Credentials Credentials
    {
        get => KitState.Current.Credentials;
        set
        {
            var credentials = KitState.Current.Credentials = value ?? new Credentials();
            Log.AddSecret(credentials.password);
            if (Tuvel.restApi is { } client)
                client.userEditor = credentials.user;
        }
    }

    public static int SessionTicket
    {
        get => KitState.Current.SessionTicket;
        set
        {
            KitState.Current.SessionTicket = value;
            if (value != 0)
                Log.AddSecret(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The application's identifier, read from the client component.</summary>
    public static string Uuid => Tuvel.restApi?.uuidEditor ?? string.Empty;

    /// <summary>The current token, kept on the client component.</summary>
    public static string Token
    {
        get => Tuvel.restApi is { } client ? client.tokenEditor : KitState.Current.DetachedToken;
        set
        {
            value ??= string.Empty;
            Log.AddSecret(value);
            if (Tuvel.restApi is { } client)
                client.tokenEditor = value;
            else
                KitState.Current.DetachedToken = value;
        }
    }

    /// <summary>The URL template for the current platform and server; the empty text when neither gives one.</summary>
    public static string Url
    {
        get
        {
            string scheme;
            TargetServer server;
            switch (Tuvel.Platform)
            {
                case Tuvel.TargetPlatform.MOBILE:
                    scheme = "https:";
                    server = ServerMobile;
                    break;
                case Tuvel.TargetPlatform.WEBGL:
                    scheme = string.Empty;
                    server = ServerWebGL;
                    break;
                default:
                    return string.Empty;
            }
            var settings = PortalConnection.Current;
            string? host = server switch
            {
                TargetServer.PRODUCTION => settings?.ProductionHost,
                TargetServer.TEST => settings?.TestHost,
                _ => null,
            };
            if (host == null)
                return string.Empty;
            return scheme + "//" + host + UrlPath;
        }
    }

    /// <summary>Sets the client up and reports INIT: OK with the six services attached, ERROR when the identifier is not a UUID.</summary>
    public void Init()
    {
        Tuvel.restApi = this;
        ServerMobile = serverMobileEditor;
        RestAPIEvent.Status result;
        if (Validator.IsUuid(uuidEditor))
        {
            AddServices();
            result = RestAPIEvent.Status.OK;
        }
        else
        {
            Log.Warning("UUID is not valid!");
            result = RestAPIEvent.Status.ERROR;
        }
        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, new RestAPIEvent.Response { eventStatus = result });
    }

    /// <summary>Attaches the six services to the client's object, in a fixed order.</summary>
    public void AddServices()
    {
        tokenService = AddComponent<Vanteo.Network.Token>();
        appConfigService = AddComponent<AppConfig>();
        serverStatusService = AddComponent<ServerStatus>();
        appStateService = AddComponent<AppState>();
        rankingService = AddComponent<Ranking>();
        metricService = AddComponent<Metric>();
    }

    /// <summary>A service's URL: the template with its name in place of {0}.</summary>
    internal static string ServiceUrl(string serviceName) => Url.Replace("{0}", serviceName, StringComparison.Ordinal);

    /// <summary>Forgets the run's client state (tests run many worlds in one process).</summary>
    internal static void ResetForTests()
    {
        tokenService = null;
        appConfigService = null;
        serverStatusService = null;
        appStateService = null;
        rankingService = null;
        metricService = null;
        ServerMobile = TargetServer.PRODUCTION;
        ServerWebGL = TargetServer.PRODUCTION;
        var state = KitState.Current;
        state.Credentials = new Credentials();
        UserLogged = false;
        state.SessionTicket = 0;
        state.DetachedToken = string.Empty;
    }
}
