// The local portal as a library: start it inside any process (the game app, tests), talk to it over
// HTTPS on 127.0.0.1, stop it. The command line's "serve" runs the same thing.
//
//   await using var portal = await LocalPortal.StartAsync(new LocalPortalOptions { DataDirectory = dir });
//   // client URL template: "https://" + portal.Host + "/rest/{0}/amfJson"; trust portal.CertificatePath
using System.Net;
using System.Reflection;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using PortalServer.Api;
using PortalServer.Hosting;
using PortalServer.Storage;

namespace PortalServer;

/// <summary>How to start a <see cref="LocalPortal"/>.</summary>
public sealed class LocalPortalOptions
{
    /// <summary>TCP port on 127.0.0.1; 0 (the default) picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>
    /// Folder of the database and the certificate; made when missing. Null takes the setting
    /// Portal:DataDirectory, and when that is empty too, a per-user folder.
    /// </summary>
    public string? DataDirectory { get; set; }

    /// <summary>
    /// The settings to read (section "Portal"). Null takes the server's own appsettings.json (built into
    /// the assembly) overlaid with the environment variables that start with "Portal__".
    /// </summary>
    public IConfiguration? Configuration { get; set; }

    /// <summary>Single values laid over <see cref="Configuration"/>, keyed like "Portal:DemoUser:Password".</summary>
    public IDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);

    /// <summary>The server's clock: token lives, the server time it reports, certificate dates.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Where the server logs. Null logs nowhere.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}

/// <summary>A running local portal web API server.</summary>
public sealed class LocalPortal : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly PortalStore _store;
    private readonly ServerCertificate _serverCertificate;
    private readonly ILoggerFactory _loggerFactory;
    private readonly PortalSettings _settings;
    private readonly TimeProvider _time;
    private int _stopped;

    private readonly RequestLimits _limits;
    private readonly Upkeep _upkeep;
    private readonly RefusalLog _refusals;

    private LocalPortal(WebApplication app, PortalStore store, ServerCertificate serverCertificate,
        ILoggerFactory loggerFactory, PortalSettings settings, TimeProvider time, string dataDirectory, int port,
        RequestLimits limits, Upkeep upkeep, RefusalLog refusals, IReadOnlyList<string> listeners)
    {
        _limits = limits;
        _upkeep = upkeep;
        _refusals = refusals;
        Listeners = listeners;
        _app = app;
        _store = store;
        _serverCertificate = serverCertificate;
        _loggerFactory = loggerFactory;
        _settings = settings;
        _time = time;
        DataDirectory = dataDirectory;
        Port = port;
        Certificate = X509CertificateLoader.LoadCertificate(serverCertificate.Leaf.RawData);
        CertificatePath = serverCertificate.Path;
        Host = ClientHost(new Uri(listeners.First(l => l.StartsWith("https://", StringComparison.Ordinal))));
        MetricsAddress = listeners.FirstOrDefault(l => l.StartsWith("http://", StringComparison.Ordinal)) is { } metrics
            ? new Uri(new Uri(metrics), PortalMetrics.ScrapePath)
            : null;
    }

    /// <summary>
    /// Host and port of the first listener as a client puts them after "https://", for instance
    /// "127.0.0.1:54321" (a listener on every address is reached on loopback).
    /// </summary>
    public string Host { get; }

    /// <summary>Where Prometheus reads the metrics, for instance "http://127.0.0.1:9464/metrics"; null when off.</summary>
    public Uri? MetricsAddress { get; }

    private static string ClientHost(Uri listener) => listener.Host switch
    {
        "0.0.0.0" => $"127.0.0.1:{listener.Port}",
        "[::]" => $"[::1]:{listener.Port}",
        _ => listener.Authority,
    };

    public int Port { get; }

    /// <summary>"https://127.0.0.1:{port}/".</summary>
    public Uri BaseAddress => new($"https://{Host}/");

    /// <summary>The client's URL template: "https://127.0.0.1:{port}/rest/{0}/amfJson".</summary>
    public string UrlTemplate => $"https://{Host}{PortalEndpoint.Route.Replace("{service}", "{0}", StringComparison.Ordinal)}";

    /// <summary>The PEM file of the server's certificate: the operator's, or the self-signed one for clients to trust.</summary>
    public string CertificatePath { get; }

    /// <summary>The server's certificate, without its private key.</summary>
    public X509Certificate2 Certificate { get; }

    public string DataDirectory { get; }

    /// <summary>Every address the server listens on, as "https://127.0.0.1:54321"; it listens nowhere else.</summary>
    public IReadOnlyList<string> Listeners { get; }

    /// <summary>
    /// The demo application's identifier (lower case, without braces), from Portal:DemoApplication:Uuid;
    /// empty when Portal:DemoApplication:Enabled is false.
    /// </summary>
    public string DemoApplicationUuid => _settings.DemoApplication is { } app ? Uuids.Canonical(app.Uuid) : "";

    /// <summary>The demo account's name; empty when Portal:DemoUser:Enabled is false.</summary>
    public string DemoUserName => _settings.DemoUser?.Name ?? "";

    /// <summary>The address of one service, for instance <c>ServiceUri("Token")</c>.</summary>
    public Uri ServiceUri(string service) => new(string.Format(System.Globalization.CultureInfo.InvariantCulture, UrlTemplate, service));

    /// <summary>
    /// Adds an account; false when the name is taken. A name or password that a new account may not have
    /// (see the sign-up page's rules) throws <see cref="ArgumentException"/>.
    /// </summary>
    public async Task<bool> AddUserAsync(string name, string password, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(password);
        if (UserNames.Check(name) is not NameProblem.None and var nameProblem)
            throw new ArgumentException(UserNames.Describe(nameProblem), nameof(name));
        if (PasswordRules.Check(name, password) is not PasswordProblem.None and var passwordProblem)
            throw new ArgumentException(PasswordRules.Describe(passwordProblem), nameof(password));
        return await AddUser(_store, _settings, _time, name, password, ct);
    }

    private static async Task<bool> AddUser(PortalStore store, PortalSettings settings, TimeProvider time, string name, string password,
        CancellationToken ct, DateTimeOffset? guardianConfirmed = null)
    {
        var hash = await Task.Run(() => PasswordHasher.Hash(password, settings.PasswordIterations), ct);
        return await store.AddUserAsync(name, "", hash, time.GetUtcNow(), ct, guardianConfirmed);
    }

    public static async Task<LocalPortal> StartAsync(LocalPortalOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(options), "The port must be between 0 and 65535.");

        var configuration = BuildConfiguration(options);
        var settings = PortalSettings.Read(configuration);
        var dataDirectory = PrivateFiles.PrepareFolder(settings.ResolveDataDirectory(options.DataDirectory));
        var time = options.TimeProvider;

        var loggerFactory = LoggerFactory.Create(logging =>
        {
            logging.AddConfiguration(configuration.GetSection("Logging"));
            options.ConfigureLogging?.Invoke(logging);
        });
        PortalStore? store = null;
        ServerCertificate? certificate = null;
        WebApplication? app = null;
        RequestLimits? limits = null;
        Upkeep? upkeep = null;
        RefusalLog? refusals = null;
        try
        {
            var log = loggerFactory.CreateLogger("PortalServer");
            refusals = new RefusalLog(log, settings.Hosting.RefusalLogInterval);
            certificate = ServerCertificate.Load(settings.Hosting.Tls, dataDirectory, time, log);
            store = await StoreOpener.OpenAsync(settings, dataDirectory, log, ct);
            await PortalData.SeedAsync(store, settings, time, log, ct);
            var reapplied = await store.ApplyDeletionsAsync(DeletionLedger.Read(settings.ResolveDeletionLedger(dataDirectory)), ct);
            if (reapplied > 0)
                log.LogWarning("Removed {Accounts} account(s) again that the ledger of deleted accounts records as deleted (a restored backup).", reapplied);
            var formSecret = await store.SecretAsync(SignUpPage.SecretName, 32, ct);

            var openStore = store;
            limits = new RequestLimits(settings.RateLimits);
            var metricsStore = store;
            var liveTokens = new CachedCount(async () =>
            {
                try
                {
                    return await metricsStore.CountLiveTokensAsync(time.GetUtcNow());
                }
                catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
                {
                    PortalMetrics.DatabaseErrors.Add(1);
                    throw;
                }
            });
            app = BuildApp(settings.Hosting, loggerFactory, certificate, options.Port, limits, log, refusals, liveTokens,
                new PortalEndpoint(new PortalCalls(store, settings, time, log), limits, log),
                new SignUpPage(formSecret, time, (name, password, confirmed, token) => AddUser(openStore, settings, time, name, password, token, confirmed)),
                new HealthCheck(store));
            await app.StartAsync(ct);
            upkeep = new Upkeep(store, settings, time, log);

            var listeners = Listening(app);
            var port = new Uri(listeners.First(l => l.StartsWith("https://", StringComparison.Ordinal))).Port;
            log.LogInformation("Portal listening on {Listeners} (at most {Connections} connections at once) with data in {DataDirectory} ({Store} {Location}).",
                string.Join(", ", listeners), settings.Hosting.MaxConnections, dataDirectory, store.Kind, store.Location);
            return new LocalPortal(app, store, certificate, loggerFactory, settings, time, dataDirectory, port, limits, upkeep,
                refusals, listeners);
        }
        catch
        {
            if (upkeep is not null)
                await upkeep.DisposeAsync();
            if (app is not null)
                await app.DisposeAsync();
            if (refusals is not null)
                await refusals.DisposeAsync();
            limits?.Dispose();
            store?.Dispose();
            certificate?.Dispose();
            loggerFactory.Dispose();
            throw;
        }
    }

    /// <summary>Stops listening, lets calls in flight finish (within the grace time) and releases the data folder.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        try
        {
            await _upkeep.DisposeAsync();
            await _app.StopAsync(ct);
        }
        finally
        {
            await _app.DisposeAsync();
            await _refusals.DisposeAsync();
            _limits.Dispose();
            _store.Dispose();
            _serverCertificate.Dispose();
            Certificate.Dispose();
            _loggerFactory.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    internal static IConfiguration BuildConfiguration(LocalPortalOptions options)
    {
        var builder = new ConfigurationBuilder();
        if (options.Configuration is null)
            AddDefaultSources(builder, embedded: true);
        else
            builder.AddConfiguration(options.Configuration);
        if (options.Settings.Count > 0)
            builder.AddInMemoryCollection(options.Settings);
        return builder.Build();
    }

    private const string EnvironmentPrefix = "Portal__";

    /// <summary>
    /// The built-in appsettings.json, then the environment variables of the server's own section (for
    /// instance Portal__DemoUser__Password); no other variable is read, so none can open a listener or
    /// change a setting by accident. Only the embedded portal makes the demo application and account
    /// unless a setting asks for them.
    /// </summary>
    internal static void AddDefaultSources(IConfigurationBuilder builder, bool embedded)
    {
        var stream = typeof(LocalPortal).Assembly.GetManifestResourceStream("PortalServer.appsettings.json")
            ?? throw new InvalidOperationException("The server's built-in appsettings.json is missing.");
        builder.AddJsonStream(stream);
        var demo = embedded ? "true" : "false";
        builder.AddInMemoryCollection(new Dictionary<string, string?>
        {
            [PortalSettingKeys.DemoApplicationEnabled] = demo,
            [PortalSettingKeys.DemoUserEnabled] = demo,
            [PortalSettingKeys.MetricsEnabled] = embedded ? "false" : "true",
        });
        var own = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (System.Collections.DictionaryEntry variable in Environment.GetEnvironmentVariables())
        {
            if (variable.Key is string name && name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                own[name.Replace("__", ConfigurationPath.KeyDelimiter, StringComparison.Ordinal)] = variable.Value as string;
        }
        builder.AddInMemoryCollection(own);
    }

    /// <summary>Row counts of the tables that traffic makes grow, for measuring how the store holds up.</summary>
    internal Task<StoreCounts> CountRowsAsync() => _store.CountAsync();

    /// <summary>Runs the periodic clean-up now (dead tokens, forgotten failed sign-ins).</summary>
    internal Task<int> PurgeAsync() => _upkeep.RunAsync(CancellationToken.None);

    private static WebApplication BuildApp(HostingSettings hosting, ILoggerFactory loggerFactory,
        ServerCertificate certificate, int port, RequestLimits limits, ILogger log, RefusalLog refusals, CachedCount liveTokens, PortalEndpoint endpoint,
        SignUpPage signUp, HealthCheck health)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(LocalPortal).Assembly.GetName().Name,
            ContentRootPath = Path.GetDirectoryName(typeof(LocalPortal).Assembly.Location) is { Length: > 0 } dir
                ? dir
                : AppContext.BaseDirectory,
        });
        // The host reads nothing of its own from the configuration or the environment (no URLs, no Kestrel
        // endpoints): the server listens where its own settings say and nowhere else.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(loggerFactory);
        // The host must not take over Ctrl+C or SIGTERM of a process that embeds it; "serve" handles them itself.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        limits.AddTo(builder.Services);
        if (hosting.Metrics is not null)
            PortalMetrics.AddTo(builder.Services, liveTokens);
        var connections = new ConnectionLimit(hosting.MaxConnections, refusals);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = PortalEndpoint.MaxBodyBytes;
            void Secure(ListenOptions listen)
            {
                connections.AddTo(listen);
                listen.UseHttps(new HttpsConnectionAdapterOptions
                {
                    ServerCertificate = certificate.Leaf,
                    ServerCertificateChain = certificate.Chain.Count > 0 ? certificate.Chain : null,
                    SslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
                });
            }
            if (hosting.Urls.Count == 0)
                kestrel.Listen(IPAddress.Loopback, port, Secure);
            if (hosting.Metrics is { } metrics)
            {
                if (metrics.Kind == ListenHost.Any)
                    kestrel.ListenAnyIP(metrics.Port, PortalMetrics.MarkListener);
                else if (metrics.Kind == ListenHost.Localhost)
                    kestrel.ListenLocalhost(metrics.Port, PortalMetrics.MarkListener);
                else
                    kestrel.Listen(metrics.Address!, metrics.Port, PortalMetrics.MarkListener);
            }
            foreach (var url in hosting.Urls)
            {
                switch (url.Kind)
                {
                    case ListenHost.Any:
                        kestrel.ListenAnyIP(url.Port, Secure);
                        break;
                    case ListenHost.Localhost:
                        kestrel.ListenLocalhost(url.Port, Secure);
                        break;
                    default:
                        kestrel.Listen(url.Address!, url.Port, Secure);
                        break;
                }
            }
        });
        if (hosting.TrustedProxies.Count > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                o.ForwardLimit = null; // walks back through every trusted proxy to the first address it does not trust
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (var network in hosting.TrustedProxies)
                    o.KnownIPNetworks.Add(network);
            });
        }

        var app = builder.Build();
        if (hosting.Metrics is not null)
            PortalMetrics.Use(app);
        if (hosting.TrustedProxies.Count > 0)
            app.UseForwardedHeaders();
        RequestLog.Use(app, log, refusals);
        RequestLimits.Use(app);
        app.MapPost(PortalEndpoint.Route, (HttpContext context, string service) => endpoint.HandleAsync(context, service));
        signUp.Map(app);
        health.Map(app);
        return app;
    }

    private static string[] Listening(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        return addresses is { Count: > 0 } ? [.. addresses]
            : throw new InvalidOperationException("The server started without an address.");
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
