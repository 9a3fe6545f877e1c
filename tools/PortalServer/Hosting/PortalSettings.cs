// The server's settings, read from the "Portal" section of the .NET configuration (embedded
// appsettings.json, then environment variables such as Portal__DemoUser__Password, then the command
// line). Secrets (the demo password and the signature constant) have no value in code: a missing one
// stops the start with a message that names the key, never the value.
using System.Globalization;
using Microsoft.Extensions.Configuration;
using PortalServer.Storage;

namespace PortalServer.Hosting;

/// <summary>The demo application that the server seeds (and keeps in step with the settings) on start.</summary>
internal sealed record DemoApplicationSettings(
    Guid Uuid,
    string Name,
    string Version,
    bool SaveStateEnabled,
    bool SaveScoreEnabled,
    int SaveStateMaxSlots,
    string AppUrnPath,
    int SignatureConstant)
{
    public ApplicationLimits Limits { get; init; } = ApplicationLimits.Default;
}

/// <summary>The demo account that the server seeds on start.</summary>
internal sealed record DemoUserSettings(string Name, string Password, string Gender)
{
    // Keeps the password out of any accidental ToString in logs or exception texts.
    public override string ToString() => $"DemoUserSettings {{ Name = {Name} }}";
}

/// <summary>
/// The configured words are mapped to these kinds in ReadDatabase, so a new kind needs its own arm
/// in the switch there.
/// </summary>
internal enum StoreKind
{
    Sqlite,
    PostgreSql,
}

/// <summary>Which store keeps the data; the connection string (PostgreSQL's) may hold a password.</summary>
internal sealed record DatabaseSettings(StoreKind Kind, string ConnectionString)
{
    /// <summary>
    /// The ToString that a record gets by itself prints every property, ConnectionString included;
    /// this one prints the kind alone.
    /// </summary>
    public override string ToString() => $"DatabaseSettings {{ Kind = {Kind} }}";
}

/// <summary>
/// How failed sign-ins slow the next ones down: per account and address pair (firmly), per account (softly,
/// never locked) and per client address, the last two only for pairs that have not signed in within
/// <paramref name="KnownFor"/>.
/// </summary>
internal sealed record SignInThrottleSettings(bool Enabled, ThrottleLimits Account, ThrottleLimits Address, TimeSpan RefusalPause,
    ThrottleLimits Pair, TimeSpan KnownFor);

/// <summary>Requests per client address (0 turns a limit off).</summary>
internal sealed record RateLimitSettings(
    bool Enabled,
    int RequestsPerSecond,
    int RequestBurst,
    int CreateTokenPerMinute,
    int SignInPerMinute,
    int SignUpPerHour,
    int LiveTokensPerAddress);

/// <summary>
/// How the server meets the network: connections served at once (beyond them new ones are closed at once),
/// the proxies whose X-Forwarded-For names the client, and how often refusals are summed up in the log.
/// </summary>
internal sealed record HostingSettings(int MaxConnections, IReadOnlyList<System.Net.IPNetwork> TrustedProxies, TimeSpan RefusalLogInterval)
{
    /// <summary>Where to listen; empty: 127.0.0.1 on the port the caller gives.</summary>
    public IReadOnlyList<ListenUrl> Urls { get; init; } = [];

    public TlsSettings Tls { get; init; } = new("", "");

    /// <summary>Where Prometheus reads the metrics (plain HTTP); null: no metrics listener.</summary>
    public ListenUrl? Metrics { get; init; }
}

/// <summary>The operator's certificate and key (PEM files); both empty: the data folder's self-signed one.</summary>
internal sealed record TlsSettings(string CertificateFile, string KeyFile);

internal sealed record PortalSettings(
    int Port,
    string DataDirectory,
    TimeSpan TokenLifetime,
    string UrnServiceUrl,
    int PasswordIterations,
    DemoApplicationSettings? DemoApplication,
    DemoUserSettings? DemoUser,
    DatabaseSettings Database,
    SignInThrottleSettings SignInThrottle,
    RateLimitSettings RateLimits,
    TimeSpan? TokenMaxLifetime,
    HostingSettings Hosting)
{
    public const string Section = "Portal";

    /// <summary>How often dead tokens, forgotten failed sign-ins and old known addresses are swept out of the store.</summary>
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>The ledger of deleted accounts; empty: the data folder's.</summary>
    public string DeletionLedger { get; init; } = "";

    public string ResolveDeletionLedger(string dataDirectory) =>
        DeletionLedger.Length > 0 ? Path.GetFullPath(DeletionLedger) : Path.Combine(dataDirectory, PortalServer.Hosting.DeletionLedger.FileName);
    public const int DefaultPort = 8443;

    public static PortalSettings Read(IConfiguration configuration)
    {
        var portal = configuration.GetSection(Section);
        var app = portal.GetSection("DemoApplication");
        var user = portal.GetSection("DemoUser");

        var minutes = Int(portal, "TokenLifetimeMinutes", 60);
        if (minutes <= 0)
            throw Invalid(portal, "TokenLifetimeMinutes", "must be positive");

        var iterations = Int(portal, "PasswordIterations", PasswordHasher.DefaultIterations);
        if (iterations < PasswordHasher.MinimumIterations)
            throw Invalid(portal, "PasswordIterations", $"must be at least {PasswordHasher.MinimumIterations}");

        var port = Int(portal, "Port", DefaultPort);
        if (port is < 0 or > 65535)
            throw Invalid(portal, "Port", "must be between 0 and 65535");

        // Each is made only when asked for: the embedded portal asks by default, "serve" does not.
        var demoApp = Bool(app, "Enabled", true) ? ReadDemoApplication(app) : null;
        var demoUser = Bool(user, "Enabled", true)
            ? new DemoUserSettings(Required(user, "Name"), Required(user, "Password"), Text(user, "Gender", ""))
            : null;

        return new PortalSettings(port, Text(portal, "DataDirectory", ""), TimeSpan.FromMinutes(minutes), Text(portal, "UrnServiceUrl", ""),
            iterations, demoApp, demoUser, ReadDatabase(portal), ReadThrottle(portal.GetSection("SignInThrottle")),
            ReadRateLimits(portal.GetSection("RateLimits")),
            NonNegative(portal, "TokenMaxLifetimeMinutes", 720) is var most and > 0 ? TimeSpan.FromMinutes(most) : null,
            ReadHosting(portal))
        {
            DeletionLedger = Text(portal, "DeletionLedger", ""),
            SweepInterval = TimeSpan.FromSeconds(Positive(portal.GetSection("Retention"), "SweepSeconds", 60)),
        };
    }

    private static DemoApplicationSettings ReadDemoApplication(IConfigurationSection app)
    {
        var uuidText = Required(app, "Uuid");
        if (!Uuids.TryParse(uuidText, out var uuid))
            throw Invalid(app, "Uuid", "is not a UUID");

        var slots = Int(app, "SaveStateMaxSlots", 5);
        if (slots < 0)
            throw Invalid(app, "SaveStateMaxSlots", "must not be negative");

        return new DemoApplicationSettings(
            uuid,
            Text(app, "Name", "Lumivo"),
            Text(app, "Version", "1.0"),
            Bool(app, "SaveStateEnabled", true),
            Bool(app, "SaveScoreEnabled", true),
            slots,
            Text(app, "AppUrnPath", ""),
            RequiredInt(app, "SignatureConstant"))
        {
            Limits = ReadLimits(app),
        };
    }

    private static HostingSettings ReadHosting(IConfigurationSection portal)
    {
        var connections = Int(portal, "MaxConnections", 0);
        if (connections < 0)
            throw Invalid(portal, "MaxConnections", "must not be negative");
        var proxies = new List<System.Net.IPNetwork>();
        foreach (var item in Text(portal, "TrustedProxies", "").Split([',', ' '], StringSplitOptions.RemoveEmptyEntries))
        {
            if (System.Net.IPNetwork.TryParse(item, out var network))
                proxies.Add(network);
            else if (System.Net.IPAddress.TryParse(item, out var address))
                proxies.Add(new System.Net.IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            else
                throw Invalid(portal, "TrustedProxies", $"holds {item}, which is neither an address nor a network such as 10.0.0.0/8");
        }
        var certificate = Text(portal, "CertificateFile", "");
        var key = Text(portal, "KeyFile", "");
        if ((certificate.Length == 0) != (key.Length == 0))
            throw new InvalidOperationException(
                $"The settings {portal.Path}:CertificateFile and {portal.Path}:KeyFile go together: give both, or neither for a self-signed certificate.");
        return new HostingSettings(connections > 0 ? connections : ConnectionLimit.Default(), proxies,
            TimeSpan.FromSeconds(Positive(portal, "RefusalLogSeconds", 60)))
        {
            Urls = ListenUrl.Parse(Text(portal, "Urls", ""), portal.Path + ":Urls"),
            Tls = new TlsSettings(certificate, key),
            Metrics = Bool(portal.GetSection("Metrics"), "Enabled", false) ? ReadMetrics(portal.GetSection("Metrics")) : null,
        };
    }

    private static ListenUrl ReadMetrics(IConfigurationSection metrics)
    {
        var urls = ListenUrl.Parse(Text(metrics, "Url", "http://127.0.0.1:9464"), metrics.Path + ":Url", "http://");
        return urls.Count == 1 ? urls[0]
            : throw Invalid(metrics, "Url", "must be one address, such as http://127.0.0.1:9464");
    }

    private static DatabaseSettings ReadDatabase(IConfigurationSection portal)
    {
        var kind = Text(portal, "Database", "sqlite").Trim().ToLowerInvariant() switch
        {
            "" or "sqlite" => StoreKind.Sqlite,
            "postgresql" or "postgres" => StoreKind.PostgreSql,
            _ => throw Invalid(portal, "Database", "must be sqlite or postgresql"),
        };
        var connection = Text(portal, "ConnectionString", "");
        if (kind == StoreKind.PostgreSql && connection.Length == 0)
            throw new InvalidOperationException($"The setting {portal.Path}:ConnectionString is missing (Portal:Database is postgresql).");
        return new DatabaseSettings(kind, connection);
    }

    private static SignInThrottleSettings ReadThrottle(IConfigurationSection section)
    {
        var firstDelay = TimeSpan.FromSeconds(NonNegative(section, "FirstDelaySeconds", 1));
        var maxDelay = TimeSpan.FromSeconds(NonNegative(section, "MaxDelaySeconds", 60));
        var lockTime = TimeSpan.FromMinutes(Positive(section, "LockMinutes", 15));
        ThrottleLimits Limits(string scope, int free, int lockAfter)
        {
            var freeFailures = NonNegative(section, scope + "FreeFailures", free);
            var lockLimit = Positive(section, scope + "LockAfter", lockAfter);
            if (lockLimit <= freeFailures)
                throw Invalid(section, scope + "LockAfter", $"must be larger than {scope}FreeFailures");
            return new ThrottleLimits(freeFailures, lockLimit, firstDelay, maxDelay, lockTime);
        }
        // The account alone is never locked: a stranger could keep its owner out.
        var account = new ThrottleLimits(NonNegative(section, "AccountFreeFailures", 5), 0, firstDelay, maxDelay, lockTime);
        return new SignInThrottleSettings(Bool(section, "Enabled", true), account, Limits("Address", 100, 300),
            TimeSpan.FromMilliseconds(NonNegative(section, "RefusalPauseMilliseconds", 1000)), Limits("Pair", 5, 10),
            TimeSpan.FromDays(Positive(section, "KnownAddressDays", 90)));
    }

    private static ApplicationLimits ReadLimits(IConfigurationSection app)
    {
        var d = ApplicationLimits.Default;
        return new ApplicationLimits(
            Positive(app, "RankSlots", d.RankSlots),
            NonNegative(app, "MaxScore", d.MaxScore),
            Positive(app, "MaxIncrement", d.MaxIncrement),
            Bool(app, "IncrementNeedsUser", d.IncrementNeedsUser),
            NonNegative(app, "CounterKeysPerUser", d.CounterKeysPerUser),
            TimeSpan.FromSeconds(NonNegative(app, "IncrementRepeatSeconds", (int)d.IncrementRepeatWindow.TotalSeconds)));
    }

    private static RateLimitSettings ReadRateLimits(IConfigurationSection section) => new(
        Bool(section, "Enabled", true),
        NonNegative(section, "RequestsPerSecond", 200),
        NonNegative(section, "RequestBurst", 1000),
        NonNegative(section, "CreateTokenPerMinute", 300),
        NonNegative(section, "SignInPerMinute", 120),
        NonNegative(section, "SignUpPerHour", 20),
        NonNegative(section, "LiveTokensPerAddress", 500));

    private static int NonNegative(IConfigurationSection section, string key, int fallback)
    {
        var value = Int(section, key, fallback);
        return value >= 0 ? value : throw Invalid(section, key, "must not be negative");
    }

    private static int Positive(IConfigurationSection section, string key, int fallback)
    {
        var value = Int(section, key, fallback);
        return value > 0 ? value : throw Invalid(section, key, "must be positive");
    }

    /// <summary>The data folder: the one given, else the configured one, else a per-user folder.</summary>
    public string ResolveDataDirectory(string? given)
    {
        var chosen = !string.IsNullOrEmpty(given) ? given
            : DataDirectory.Length > 0 ? DataDirectory
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.Create), "Lumivo", "PortalServer");
        return Path.GetFullPath(chosen);
    }

    private static string Text(IConfigurationSection section, string key, string fallback) =>
        section[key] ?? fallback;

    private static string Required(IConfigurationSection section, string key)
    {
        var value = section[key];
        if (string.IsNullOrEmpty(value))
            throw new InvalidOperationException($"The setting {section.Path}:{key} is missing.");
        return value;
    }

    private static int RequiredInt(IConfigurationSection section, string key)
    {
        var text = Required(section, key);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw Invalid(section, key, "is not a signed 32-bit number");
        return value;
    }

    private static int Int(IConfigurationSection section, string key, int fallback)
    {
        var text = section[key];
        if (string.IsNullOrEmpty(text))
            return fallback;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw Invalid(section, key, "is not a signed 32-bit number");
        return value;
    }

    private static bool Bool(IConfigurationSection section, string key, bool fallback)
    {
        var text = section[key];
        if (string.IsNullOrEmpty(text))
            return fallback;
        if (!bool.TryParse(text, out var value))
            throw Invalid(section, key, "is not true or false");
        return value;
    }

    private static InvalidOperationException Invalid(IConfigurationSection section, string key, string what) =>
        new($"The setting {section.Path}:{key} {what}.");
}
