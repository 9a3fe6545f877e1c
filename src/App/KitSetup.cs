// The platform services and the portal kit's settings of the app, installed before the first scene:
// preferences, the protected credential store, analytics and the browser (DesktopServices), the HTTP
// transport, the kit's settings and the developer options. With EmbeddedPortal:Enabled the local portal
// runs inside the app on 127.0.0.1 and the kit talks to it and trusts its certificate, so a fresh checkout
// can sign in with the demo account.
//
// Settings read here:
//   Analytics:EventLog            true: events go to the local event log; false: nowhere
//   EmbeddedPortal:Enabled        start the local portal in the app
//   EmbeddedPortal:Port           its port on 127.0.0.1 (0 picks a free one)
//   EmbeddedPortal:DataDirectory  its database and certificate folder (empty: a per-user folder)
//   Portal:*                      passed on to the embedded portal (for instance Portal:DemoUser:Password)
//   Kit:*                         the kit's settings (Vanteo.KitSettings); the hosts and the certificate are
//                                 the embedded portal's while it runs
//   Developer:ApiDemo             show the home scene's button to the API demo harness
using System.Globalization;
using System.Security.Cryptography;
using Engine;
using Engine.Http;
using Game;
using Microsoft.Extensions.Configuration;
using PortalServer;
using Vanteo;

namespace Lumivo.App;

internal sealed class KitSetup : IDisposable
{
    private readonly HttpTransport transport;
    private readonly LocalPortal? portal;

    private KitSetup(HttpTransport transport, LocalPortal? portal)
    {
        this.transport = transport;
        this.portal = portal;
    }

    /// <summary>
    /// Installs everything in the world's services. It runs on the main thread, which owns the window's GL
    /// context, so the portal's start is waited for here rather than awaited (an await would move the rest
    /// of the program, the frame loop included, to another thread).
    /// </summary>
    public static KitSetup Install(IConfiguration config, World world)
    {
        var services = world.Services;
        DesktopServices.Install(services, "Lumivo", Flag(config, "Analytics:EventLog", true));
        services.Set(new DeveloperOptions { ApiDemo = Flag(config, "Developer:ApiDemo", false) });

        var overrides = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        LocalPortal? portal = null;
        if (Flag(config, "EmbeddedPortal:Enabled", false))
        {
            portal = StartPortal(config);
            if (portal != null)
            {
                overrides[KitSettings.ProductionHostKey] = portal.Host;
                overrides[KitSettings.TestHostKey] = portal.Host;
                overrides[KitSettings.TrustedCertificateKey] = portal.CertificatePath;
                // The development site address names this machine: send the register button to the embedded
                // portal's own sign-up page, whatever port it got. A real site address is left alone.
                if (IsLocalSite(config[KitSettings.PortalWebSiteKey]))
                    overrides[KitSettings.PortalWebSiteKey] = $"https://{portal.Host}/";
            }
        }
        var settings = KitSettings.Read(key => overrides.TryGetValue(key, out var value) ? value : config[key]);
        services.Set(settings);

        var transport = new HttpTransport(TransportOptions(settings));
        services.Set<IHttpTransport>(transport);
        return new KitSetup(transport, portal);
    }

    public void Dispose()
    {
        transport.Dispose();
        portal?.StopAsync().GetAwaiter().GetResult();
    }

    private static LocalPortal? StartPortal(IConfiguration config)
    {
        var options = new LocalPortalOptions();
        var port = config["EmbeddedPortal:Port"];
        if (!string.IsNullOrWhiteSpace(port))
        {
            if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number > 65535)
                throw new FormatException("The setting EmbeddedPortal:Port must be a port number from 0 to 65535.");
            options.Port = number;
        }
        var folder = config["EmbeddedPortal:DataDirectory"];
        if (!string.IsNullOrWhiteSpace(folder))
            options.DataDirectory = Path.GetFullPath(folder);
        foreach (var (key, value) in config.GetSection("Portal").AsEnumerable())
        {
            if (value != null)
                options.Settings[key] = value;
        }
        // The portal's demo application signs counters with the kit's constant, so the two always agree.
        var signature = config[KitSettings.SignatureConstantKey];
        if (!string.IsNullOrWhiteSpace(signature) && !options.Settings.ContainsKey("Portal:DemoApplication:SignatureConstant"))
            options.Settings["Portal:DemoApplication:SignatureConstant"] = signature;
        try
        {
            var portal = LocalPortal.StartAsync(options).GetAwaiter().GetResult();
            Log.Info($"Embedded portal on https://{portal.Host}/");
            return portal;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Error($"The embedded portal could not start ({e.Message}); the kit uses the configured hosts.");
            return null;
        }
    }

    private static bool IsLocalSite(string? address) =>
        string.IsNullOrWhiteSpace(address)
        || (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsLoopback);

    private static HttpTransportOptions TransportOptions(KitSettings settings)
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

    private static bool Flag(IConfiguration config, string key, bool fallback)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text))
            return fallback;
        if (bool.TryParse(text.Trim(), out bool value))
            return value;
        Log.Warning($"The setting {key} is neither true nor false; it stays {(fallback ? "true" : "false")}.");
        return fallback;
    }
}
