// One local portal for a test collection: a fresh data folder, a demo application and account, one HTTP
// transport that trusts the portal's certificate (as the app has one transport for the whole run), and
// every log line of the run kept. When the collection ends, no line may hold a secret the tests came
// across: the demo password, the signature constant, or a token or ticket a test registers.
using System.Collections.Concurrent;
using System.Globalization;
using Engine;
using Engine.Http;
using Engine.Platform.Http;
using PortalServer;

namespace Support;

public abstract class TestPortal : IAsyncLifetime
{
    private readonly CaptureLogSink everything = new();
    private readonly ConcurrentBag<string> secrets = new();
    private readonly string uuid;
    private readonly string user;
    private readonly string password;
    private readonly int signatureConstant;

    protected TestPortal(string folderPrefix, string uuid, string user, string password, int signatureConstant)
    {
        DataDirectory = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        this.uuid = uuid;
        this.user = user;
        this.password = password;
        this.signatureConstant = signatureConstant;
    }

    public LocalPortal Portal { get; private set; } = null!;

    /// <summary>The demo account's password.</summary>
    public string DemoPassword => password;

    public HttpTransport Transport { get; private set; } = null!;

    public string DataDirectory { get; }

    /// <summary>Every log line of the run so far.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => everything.Lines;

    public async Task InitializeAsync()
    {
        Log.AddSink(everything);
        var options = new LocalPortalOptions
        {
            DataDirectory = DataDirectory,
            Configuration = new Microsoft.Extensions.Configuration.ConfigurationBuilder().Build(),
        };
        options.Settings[PortalSettingKeys.DemoApplicationUuid] = uuid;
        options.Settings[PortalSettingKeys.DemoApplicationSignatureConstant] = signatureConstant.ToString(CultureInfo.InvariantCulture);
        options.Settings[PortalSettingKeys.DemoUserName] = user;
        options.Settings[PortalSettingKeys.DemoUserPassword] = password;
        // Few iterations: hashing stays the server's own, the suite stays quick.
        options.Settings[PortalSettingKeys.PasswordIterations] = "10000";
        Configure(options);
        Portal = await LocalPortal.StartAsync(options);

        var transportOptions = new HttpTransportOptions { TrustedCertificatePath = Portal.CertificatePath };
        await StartMoreAsync(transportOptions);
        Transport = new HttpTransport(transportOptions);

        Secret(password);
        Secret(signatureConstant.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Further portal settings of a collection.</summary>
    protected virtual void Configure(LocalPortalOptions options)
    {
    }

    /// <summary>Starts further servers of a collection; the shared transport is made after, with these options.</summary>
    protected virtual Task StartMoreAsync(HttpTransportOptions transportOptions) => Task.CompletedTask;

    protected virtual Task StopMoreAsync() => Task.CompletedTask;

    /// <summary>A value no log line may hold (a token, ticket or password a test came across).</summary>
    public void Secret(string? value)
    {
        if (!string.IsNullOrEmpty(value) && value.Length >= 3)
            secrets.Add(value);
    }

    /// <summary>Lines of the run so far that hold a secret the tests came across.</summary>
    public List<string> Leaks()
    {
        var known = secrets.ToArray();
        return everything.Lines.Select(l => l.Message).Where(m => known.Any(s => m.Contains(s, StringComparison.Ordinal))).ToList();
    }

    public async Task DisposeAsync()
    {
        Transport.Dispose();
        await StopMoreAsync();
        await Portal.DisposeAsync();
        Log.RemoveSink(everything);
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        var leaks = Leaks();
        if (leaks.Count > 0)
            throw new InvalidOperationException("Secrets reached the log:\n" + string.Join("\n", leaks));
    }
}
