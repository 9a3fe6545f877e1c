// One local portal, one fault server and one HTTP transport for every network test of the run, and a scan
// of every log line the run wrote: when the collection ends, no line may hold a password, token, session
// ticket or the signature constant that the tests saw.
using System.Collections.Concurrent;
using System.Globalization;
using Engine;
using Engine.Http;
using PortalServer;

namespace Kit.Tests.Network;

[CollectionDefinition(Name)]
public sealed class NetworkCollection : ICollectionFixture<NetworkRun>
{
    public const string Name = "Network";
}

public sealed class NetworkRun : IAsyncLifetime
{
    public const string AppUuid = "3d9c41a7-52be-4f86-a0e1-7c6b2e9d4f10";
    public const string User = "kid";
    public const string Password = "Tajné heslo 42";
    public const int SignatureConstant = 918273645;
    public const int Slots = 5;

    private readonly CaptureLogSink everything = new();
    private readonly ConcurrentBag<string> secrets = new();

    public LocalPortal Portal { get; private set; } = null!;

    public FaultServer Faults { get; private set; } = null!;

    public HttpTransport Transport { get; private set; } = null!;

    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("kit-portal-").FullName;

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
        options.Settings[PortalSettingKeys.DemoApplicationUuid] = AppUuid;
        options.Settings[PortalSettingKeys.DemoApplicationSaveStateMaxSlots] = Slots.ToString(CultureInfo.InvariantCulture);
        options.Settings[PortalSettingKeys.DemoApplicationSignatureConstant] = SignatureConstant.ToString(CultureInfo.InvariantCulture);
        options.Settings[PortalSettingKeys.DemoUserName] = User;
        options.Settings[PortalSettingKeys.DemoUserPassword] = Password;
        options.Settings[PortalSettingKeys.PasswordIterations] = "10000";
        Portal = await LocalPortal.StartAsync(options);
        Faults = await FaultServer.StartAsync();

        // One transport for both servers, as the app has one for the whole run.
        var transportOptions = new HttpTransportOptions { TrustedCertificatePath = Portal.CertificatePath };
        transportOptions.TrustedCertificates.Add(Faults.Certificate);
        Transport = new HttpTransport(transportOptions);

        Secret(Password);
        Secret(SignatureConstant.ToString(CultureInfo.InvariantCulture));
    }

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
        await Faults.DisposeAsync();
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
