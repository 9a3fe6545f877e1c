// The one seam between the app and the local portal it can run inside itself. The portal is its own
// assembly (src/EmbeddedPortal), which the app never compiles against: it is loaded by name when the
// program was built with it (its file beside the program). The developers' build carries it; a build with
// EmbeddedPortal=false, as the published family build is unless asked, has neither the portal nor its web
// stack, and the kit talks to the hosts its settings name.
using System.Reflection;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Configuration;

namespace Lumivo.App.Portal;

internal interface IEmbeddedPortal : IAsyncDisposable
{
    /// <summary>Where it listens ("127.0.0.1:port"), known before it has started.</summary>
    string Host { get; }

    /// <summary>Ends with the portal's certificate to trust once it listens; faults when it could not start.</summary>
    Task<X509Certificate2Collection> Started { get; }

    /// <summary>Starts it in the background; the frame loop never waits for it.</summary>
    void Start();
}

internal static class EmbeddedPortal
{
    /// <summary>The portal's assembly, looked for beside the program.</summary>
    public const string AssemblyName = "Lumivo.EmbeddedPortal";

    private const string EntryType = "Lumivo.PortalInApp.PortalEntry";

    /// <summary>
    /// Whether this build carries the portal: its assembly is one the program was built with (a copy left in
    /// the folder by an earlier build with the portal, without the web stack it needs, does not count).
    /// </summary>
    public static bool InThisBuild { get; } =
        (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") as string ?? string.Empty)
            .Split(Path.PathSeparator).Any(p => Path.GetFileName(p) == AssemblyName + ".dll" && File.Exists(p));

    /// <summary>The portal set up from the app's settings (not started yet), or null when this build has none.</summary>
    /// <exception cref="InvalidOperationException">EmbeddedPortal:Port is not a port number.</exception>
    public static IEmbeddedPortal? Create(IConfiguration config)
    {
        if (!InThisBuild)
        {
            Engine.Log.Warning("This build has no embedded portal; the kit uses the configured hosts.");
            return null;
        }
        var entry = Assembly.Load(new AssemblyName(AssemblyName)).GetType(EntryType, throwOnError: true)!;
        var create = entry.GetMethod("Create", BindingFlags.Public | BindingFlags.Static, [typeof(IConfiguration)])
            ?? throw new MissingMethodException(EntryType, "Create");
        var (host, start, started, stop) = create.CreateDelegate<Func<IConfiguration, (string, Action, Task<X509Certificate2Collection>, Func<ValueTask>)>>()(config);
        return new Loaded(host, start, started, stop);
    }

    private sealed class Loaded(string host, Action start, Task<X509Certificate2Collection> started, Func<ValueTask> stop) : IEmbeddedPortal
    {
        public string Host => host;

        public Task<X509Certificate2Collection> Started => started;

        public void Start() => start();

        public ValueTask DisposeAsync() => stop();
    }
}
