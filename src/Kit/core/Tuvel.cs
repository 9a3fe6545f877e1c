// The kit singleton: one per run, created with the home scene and kept across scene loads. Its object
// carries the API client, the services and the kit's hubs.
using Engine;
using Vanteo.Network;

namespace Vanteo;

public sealed class Tuvel : Component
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
    public static Tuvel? instance;

    /// <summary>The API client on the singleton's object.</summary>
    public static RestAPI? restApi;

    public TargetPlatform platformEditor;

    public NetworkServicesStatus networkServicesEditor;

    /// <summary>The game's version; every analytics event carries it.</summary>
    public string gameVersion = "1.0.0";

    /// <summary>The platform the build targets (a build setting, not a detection).</summary>
    public static TargetPlatform Platform { get; private set; } = TargetPlatform.WEBGL;

    /// <summary>Whether the kit's services may call the web API.</summary>
    public static NetworkServicesStatus NetworkServices { get; private set; } = NetworkServicesStatus.DISABLED;
}
