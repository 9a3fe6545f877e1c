// The local portal (tools/PortalServer) inside the app, on 127.0.0.1. Its port is fixed before it starts
// (a free one is picked for port 0), so the kit knows the host at once; the kit's transfers wait for the
// start and then trust the portal's own certificate. The app finds Create by name and sees only
// framework types, so it links nothing of this assembly.
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine;
using Microsoft.Extensions.Configuration;
using PortalServer;
using Vanteo;

namespace Lumivo.PortalInApp;

public static class PortalEntry
{
    /// <summary>
    /// The portal set up from the app's settings, not started: where it listens ("127.0.0.1:port"), the start
    /// (in the background; the frame loop never waits for it), the task that ends with the certificate to trust
    /// once it listens (faulted when it could not start), and its stop.
    /// </summary>
    /// <exception cref="FormatException">EmbeddedPortal:Port is not a port number.</exception>
    public static (string Host, Action Start, Task<X509Certificate2Collection> Started, Func<ValueTask> Stop) Create(IConfiguration config)
    {
        var starter = new Starter(Options(config));
        return (starter.Host, starter.Start, starter.Started, starter.StopAsync);
    }

    private static LocalPortalOptions Options(IConfiguration config)
    {
        var options = new LocalPortalOptions();
        var section = new ConfigReader(key => config[key], "EmbeddedPortal");
        if (section.OptionalInt("Port") is int port)
        {
            if (port is < 0 or > 65535)
                throw section.OutOfRange("Port", "a port number from 0 to 65535");
            options.Port = port;
        }
        if (options.Port == 0)
            options.Port = FreePort();
        if (section.Optional("DataDirectory") is { } folder)
            options.DataDirectory = Path.GetFullPath(folder);
        foreach (var (key, value) in config.GetSection("Portal").AsEnumerable())
        {
            if (value != null)
                options.Settings[key] = value;
        }
        // The portal's demo application signs counters with the kit's constant, so the two always agree.
        var signature = config[PortalConnection.SignatureConstantKey];
        if (!string.IsNullOrWhiteSpace(signature) && !options.Settings.ContainsKey("Portal:DemoApplication:SignatureConstant"))
            options.Settings["Portal:DemoApplication:SignatureConstant"] = signature;
        return options;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private sealed class Starter(LocalPortalOptions options)
    {
        private readonly TaskCompletionSource<X509Certificate2Collection> started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private Task<LocalPortal?>? running;

        public string Host => $"127.0.0.1:{options.Port}";

        public Task<X509Certificate2Collection> Started => started.Task;

        public void Start() => running ??= Task.Run(StartAsync);

        private async Task<LocalPortal?> StartAsync()
        {
            try
            {
                var portal = await LocalPortal.StartAsync(options).ConfigureAwait(false);
                Log.Info($"Embedded portal on https://{portal.Host}/");
                started.SetResult([X509CertificateLoader.LoadCertificate(portal.Certificate.RawData)]);
                return portal;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or CryptographicException)
            {
                Log.Error($"The embedded portal could not start ({e.Message}); sign-in and the other portal calls fail this run.");
                started.SetException(e);
                return null;
            }
        }

        public async ValueTask StopAsync()
        {
            if (running == null)
                return;
            if (await running.ConfigureAwait(false) is { } portal)
                await portal.StopAsync().ConfigureAwait(false);
        }
    }
}
