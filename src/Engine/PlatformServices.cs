// The platform services a world uses (HTTP, preferences, credential store, analytics, browser...).
// Each is an interface with a real implementation that the host installs; tests may install fakes.
namespace Engine;

public enum RuntimePlatform
{
    Desktop = 0,
    WebPage = 1,
    Android = 2,
    IPhone = 3,

    /// <summary>The authoring editor; not a shipped build.</summary>
    Editor = 4,
}

public sealed class PlatformServices
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>What the build runs on; desktop for the app, simulated by tests.</summary>
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    public bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    public void Set<T>(T service)
        where T : class => services[typeof(T)] = service;

    public T? Get<T>()
        where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service installed as <typeparamref name="T"/>, else the first one installed under a type derived from it.</summary>
    public T? Find<T>()
        where T : class
    {
        var exact = Get<T>();
        if (exact != null)
            return exact;
        foreach (var service in services.Values)
        {
            if (service is T found)
                return found;
        }
        return null;
    }

    public T Require<T>()
        where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is installed in this world.");
}
