// The kit singleton: one per run, created with the home scene (build index 1) and kept across scene
// loads. Its object carries the API client, the services and the kit's hubs. It also holds the game's side
// of the bridge to the hosting web container (IWebContainer, installed by a web build).
//
// Creation: report HOME_OPEN (every entry into the home scene counts, the duplicate's too), register as the
// singleton or remove the duplicate's object, copy the scene's platform and network switch, then start the
// API client (InitRestAPI) and, in a web page, take the container's token, server and user (InitWebGL).
// Those two live with the API client's state in the network part of the kit.
using Engine;
using Vanteo.Events;
using Vanteo.Network;

namespace Vanteo;

/// <summary>The kit singleton, created with the home scene (build index 1) and kept across loads; it starts the API client.</summary>
public sealed partial class Tuvel : Component
{
    public enum TargetPlatform
    {
        WEBGL = 0,
        MOBILE = 1,
    }

    public enum NetworkServicesStatus
    {
        DISABLED = 0,
        ENABLED = 1,
    }

    /// <summary>Version of the kit template.</summary>
    public static readonly string templateVersion = "4.1.5";

    /// <summary>The registered singleton.</summary>
    public static Tuvel? instance
    {
        get => KitState.Current.Instance;
        set => KitState.Current.Instance = value;
    }

    /// <summary>The API client on the singleton's object.</summary>
    public static RestAPI? restApi
    {
        get => KitState.Current.RestApi;
        set => KitState.Current.RestApi = value;
    }

    private static readonly bool verbose = false;

    public TargetPlatform platformEditor;

    public NetworkServicesStatus networkServicesEditor;

    /// <summary>The game's version; every analytics event carries it.</summary>
    public string gameVersion = "1.0.0";

    /// <summary>The platform the build targets (a build setting, not a detection).</summary>
    public static TargetPlatform Platform
    {
        get => KitState.Current.Platform;
        private set => KitState.Current.Platform = value;
    }

    /// <summary>Whether the kit's services may call the web API.</summary>
    public static NetworkServicesStatus NetworkServices
    {
        get => KitState.Current.NetworkServices;
        private set => KitState.Current.NetworkServices = value;
    }

    /// <summary>The container's token text in a web page; the empty text elsewhere.</summary>
    public static string GetToken()
    {
        if (InWebPage)
            return Container.GetToken();
        Trace("Game -> container -> game: GetToken");
        return string.Empty;
    }

    /// <summary>The container's server word ("TEST" or "PRODUCTION") in a web page; the empty text elsewhere.</summary>
    public static string GetTargetServer()
    {
        if (InWebPage)
            return Container.GetTargetServer();
        Trace("Game -> container -> game: GetTargetServer");
        return string.Empty;
    }

    /// <summary>The container's configuration text in a web page; the empty text elsewhere.</summary>
    public static string GetAppConfig()
    {
        if (InWebPage)
            return Container.GetAppConfig();
        Trace("Game -> container -> game: GetAppConfig");
        return string.Empty;
    }

    /// <summary>Asks the container to show its contest form; outside a web page the form counts as closed at once.</summary>
    public static void ShowContestForm(int score)
    {
        if (InWebPage)
        {
            Container.ShowContestForm(score);
            return;
        }
        Trace($"Game -> container: ShowContestForm({score})");
        ReportContestFormClosed();
    }

    internal static bool InWebPage => World.Current.Services.Platform == RuntimePlatform.WebPage;

    internal static IWebContainer Container => World.Current.Services.Require<IWebContainer>();

    internal static void Trace(string message)
    {
        if (verbose)
            Log.Info(message);
    }

    protected override void OnCreate()
    {
        if (World.Scenes.ActiveScene.BuildIndex != 1)
            return;
        Tracker.Track(Tracker.Action.HOME_OPEN);
        if (!DetectSingleton())
            return;
        Platform = platformEditor;
        NetworkServices = networkServicesEditor;
        InitRestAPI();
        InitWebGL();
    }

    /// <summary>Starts the API client on this object, or disables it when network services are off.</summary>
    partial void InitRestAPI();

    /// <summary>In a web page, takes the container's token, server word and user into the API client.</summary>
    partial void InitWebGL();

    private bool DetectSingleton()
    {
        if (instance is { IsDestroyed: false })
        {
            World.Destroy(SceneObject);
            return false;
        }
        instance = this;
        SceneObject.DontDestroyOnLoad();
        return true;
    }

    /// <summary>The container reports that its contest form was closed.</summary>
    private void ContestFormClosed()
    {
        Trace("Container -> game: ContestFormClosed");
        ReportContestFormClosed();
    }

    private static void ReportContestFormClosed() =>
        IntegrativeContainerEvent.InvokeEvent(
            IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED,
            new IntegrativeContainerEvent.Response { status = IntegrativeContainerEvent.Status.OK });
}
