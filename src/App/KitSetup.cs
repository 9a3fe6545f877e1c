// The platform services and the portal kit's settings of the app, installed before the first scene:
// preferences, the protected credential store, analytics and the browser (DesktopServices), the HTTP
// transport, the kit's settings and the developer options. With EmbeddedPortal:Enabled (and a build that
// carries it, see Portal/EmbeddedPortal.cs) the local portal runs inside the app on 127.0.0.1, started
// after the first frame, and the kit talks to it and trusts its certificate, so a fresh checkout can sign
// in with the demo account.
//
// Settings read here (the flags through AppOptions):
//   Analytics:EventLog            true: events go to the local event log; false: nowhere
//   EmbeddedPortal:Enabled        start the local portal in the app
//   EmbeddedPortal:Port           its port on 127.0.0.1 (0 picks a free one)
//   EmbeddedPortal:DataDirectory  its database and certificate folder (empty: a per-user folder)
//   Portal:*                      passed on to the embedded portal (for instance Portal:DemoUser:Password)
//   Kit:*                         the kit's settings (Vanteo.PortalConnection); the hosts and the certificate are
//                                 the embedded portal's while it runs
//   Developer:ApiDemo             show the home scene's button to the API demo harness
using Engine;
using Engine.Platform;
using Engine.Http;
using Engine.Platform.Http;
using Game;
using Lumivo.App.Portal;
using Microsoft.Extensions.Configuration;
using Vanteo;

namespace Lumivo.App;

internal sealed class KitSetup : IDisposable
{
    private readonly HttpTransport transport;

    private KitSetup(HttpTransport transport, IEmbeddedPortal? portal)
    {
        this.transport = transport;
        Portal = portal;
    }

    /// <summary>The embedded portal, set up but not started: <see cref="IEmbeddedPortal.Start"/> after the first frame.</summary>
    public IEmbeddedPortal? Portal { get; }

    /// <summary>
    /// Starts setting the embedded portal up (picking a free port for port 0 takes the sockets' first use)
    /// beside the window when the settings turn it on; <see cref="Install"/> takes it. Null otherwise.
    /// </summary>
    public static Beside<IEmbeddedPortal?>? SetUpPortalBeside(IConfiguration config, AppOptions options) =>
        EmbeddedPortal.InThisBuild && options.EmbeddedPortal.Enabled
            ? new Beside<IEmbeddedPortal?>("Embedded portal set-up", () => EmbeddedPortal.Create(config))
            : null;

    /// <summary>
    /// Installs everything in the world's services. Nothing here waits: the embedded portal is only set up
    /// (its host is known at once), and the kit's transfers wait for its start off the main thread.
    /// </summary>
    public static KitSetup Install(IConfiguration config, AppOptions options, World world, Beside<IEmbeddedPortal?>? portalSetUp = null)
    {
        var services = world.Services;
        DesktopServices.Install(services, "Lumivo", options.Analytics.EventLog);
        services.Set(new DeveloperOptions { ApiDemo = options.Developer.ApiDemo });

        var overrides = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        IEmbeddedPortal? portal = null;
        if (options.EmbeddedPortal.Enabled)
            portal = portalSetUp != null ? portalSetUp.Take() : EmbeddedPortal.Create(config);
        if (portal != null)
        {
            overrides[PortalConnection.ProductionHostKey] = portal.Host;
            overrides[PortalConnection.TestHostKey] = portal.Host;
            // Its own certificate is trusted once it has started; no file is needed for that.
            overrides[PortalConnection.TrustedCertificateKey] = null;
            // The development site address names this machine: send the register button to the embedded
            // portal's own sign-up page, whatever port it got. A real site address is left alone.
            if (IsLocalSite(config[PortalConnection.PortalWebSiteKey]))
                overrides[PortalConnection.PortalWebSiteKey] = $"https://{portal.Host}/";
        }
        var settings = PortalConnection.Read(key => overrides.TryGetValue(key, out var value) ? value : config[key]);
        services.Set(settings);

        var transportOptions = TransportOptions(settings);
        transportOptions.SendAfter = portal?.Started;
        var transport = new HttpTransport(transportOptions);
        services.Set<IHttpTransport>(transport);
        return new KitSetup(transport, portal);
    }

    public void Dispose() => transport.Dispose();

    private static bool IsLocalSite(string? address) =>
        string.IsNullOrWhiteSpace(address)
        || (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsLoopback);

    private static HttpTransportOptions TransportOptions(PortalConnection settings)
    {
        var options = new HttpTransportOptions { Timeout = settings.RequestTimeout };
        if (settings.TrustedCertificate is { } path)
        {
            if (File.Exists(path))
                options.TrustedCertificatePath = path;
            else
                Log.Error($"The certificate to trust, {path}, does not exist; only the system's trust store is used.");
        }
        return options;
    }
}
