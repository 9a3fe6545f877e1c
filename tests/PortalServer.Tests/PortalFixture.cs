// One running portal per test class, on a free port with a fresh data folder, a clock the tests move
// and every log line kept for inspection; its data in SQLite (SqlitePortal) or in a database of its own
// on the test run's PostgreSQL server (PostgresPortal). The API's test classes are abstract and run once
// on each store.
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace PortalServer.Tests;

internal sealed class ManualClock : TimeProvider
{
    private long _ticks = new DateTimeOffset(2026, 3, 14, 9, 26, 53, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

internal sealed class CapturedLogs : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

public abstract class PortalFixture : IAsyncLifetime
{
    public const string DemoUuid = "0b7e3f52-61a4-4c0d-8e29-5f3a9d7c1b46";
    public const string DemoUser = "kid";
    public const string DemoPassword = "Tajné heslo 42";
    public const int SignatureConstant = 918273645;
    public const int Slots = 5;

    internal ManualClock Clock { get; } = new();
    internal CapturedLogs Logs { get; } = new();
    internal LocalPortal Portal { get; private set; } = null!;
    internal PortalClient Client { get; private set; } = null!;
    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("portal-tests-").FullName;

    private TestDatabase? _database;

    /// <summary>The PostgreSQL database of this fixture; null for SQLite.</summary>
    internal TestDatabase? Database => _database;

    protected abstract bool OnPostgres { get; }

    /// <summary>Settings of a fixture's own, laid over the common ones.</summary>
    protected virtual void Configure(IDictionary<string, string?> settings)
    {
    }

    internal static LocalPortalOptions Options(string dataDirectory, TimeProvider? clock = null, ILoggerProvider? logs = null,
        TestDatabase? database = null)
    {
        var options = new LocalPortalOptions
        {
            DataDirectory = dataDirectory,
            Configuration = new Microsoft.Extensions.Configuration.ConfigurationBuilder().Build(),
            TimeProvider = clock ?? TimeProvider.System,
            ConfigureLogging = logs is null ? null : b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(logs),
        };
        options.Settings[PortalSettingKeys.TokenLifetimeMinutes] = "30";
        options.Settings[PortalSettingKeys.DemoApplicationUuid] = DemoUuid;
        options.Settings[PortalSettingKeys.DemoApplicationSaveStateMaxSlots] = Slots.ToString(System.Globalization.CultureInfo.InvariantCulture);
        options.Settings[PortalSettingKeys.DemoApplicationSignatureConstant] = SignatureConstant.ToString(System.Globalization.CultureInfo.InvariantCulture);
        options.Settings[PortalSettingKeys.DemoUserName] = DemoUser;
        options.Settings[PortalSettingKeys.DemoUserPassword] = DemoPassword;
        database?.Apply(options);
        return options;
    }

    public async Task InitializeAsync()
    {
        if (OnPostgres)
            _database = await TestDatabase.CreateAsync();
        var options = Options(DataDirectory, Clock, Logs, _database);
        Configure(options.Settings);
        Portal = await LocalPortal.StartAsync(options);
        Client = new PortalClient(Portal);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Portal.DisposeAsync();
        Directory.Delete(DataDirectory, recursive: true);
        if (_database is not null)
            await _database.DisposeAsync();
    }

    /// <summary>A new token with a new account of its own signed in on it, for tests that must not share data.</summary>
    internal async Task<string> NewPlayer()
    {
        var name = "player-" + Guid.NewGuid().ToString("N")[..12];
        Assert.True(await Portal.AddUserAsync(name, "pw of " + name));
        var token = await Client.NewToken();
        Assert.Equal("OK", (await Client.Login(token, name, "pw of " + name)).Word());
        return token;
    }

    /// <summary>A new token with the demo account signed in on it, and its session ticket.</summary>
    internal async Task<(string Token, int Ticket)> SignedIn()
    {
        var token = await Client.NewToken();
        Assert.Equal("OK", (await Client.Login(token, DemoUser, DemoPassword)).Word());
        var config = await Client.GetAppConfig(token);
        return (token, config.Data.GetProperty("flashvars").GetProperty("sessionTicket").GetInt32());
    }
}

public sealed class SqlitePortal : PortalFixture
{
    protected override bool OnPostgres => false;
}

public sealed class PostgresPortal : PortalFixture
{
    protected override bool OnPostgres => true;
}

/// <summary>A portal with small limits and quick hashing, for the tests of the limits themselves.</summary>
public abstract class LimitedPortal : PortalFixture
{
    public const int CreateTokenPerMinute = 20;
    public const int LiveTokensPerAddress = 6;
    public const int SignUpPerHour = 3;
    public const int SignInPerMinute = 4;

    protected override void Configure(IDictionary<string, string?> settings)
    {
        settings[PortalSettingKeys.PasswordIterations] = "10000";
        settings[PortalSettingKeys.RateLimitsCreateTokenPerMinute] = CreateTokenPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture);
        settings[PortalSettingKeys.RateLimitsLiveTokensPerAddress] = LiveTokensPerAddress.ToString(System.Globalization.CultureInfo.InvariantCulture);
        settings[PortalSettingKeys.RateLimitsSignUpPerHour] = SignUpPerHour.ToString(System.Globalization.CultureInfo.InvariantCulture);
        settings[PortalSettingKeys.RateLimitsSignInPerMinute] = SignInPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

public sealed class LimitedSqlitePortal : LimitedPortal
{
    protected override bool OnPostgres => false;
}

public sealed class LimitedPostgresPortal : LimitedPortal
{
    protected override bool OnPostgres => true;
}
