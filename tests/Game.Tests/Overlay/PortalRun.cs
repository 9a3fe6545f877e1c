// One local portal for every overlay test of the run, seeded with the application of the home scene and a
// demo account, and one HTTP transport that trusts its certificate. Every log line of the run is kept:
// when the collection ends, no line may hold the demo password or a token the tests came across.
using System.Collections.Concurrent;
using System.Globalization;
using Engine;
using Engine.Http;
using PortalServer;

namespace Game.Tests.Overlay;

[CollectionDefinition(Name)]
public sealed class PortalCollection : ICollectionFixture<PortalRun>
{
    public const string Name = "Overlay portal";
}

public sealed class PortalRun : IAsyncLifetime
{
    /// <summary>The application identifier authored in content/scenes/Home.json.</summary>
    public const string HomeUuid = "6f1c2a4e-8b3d-4e5f-9a7b-1c2d3e4f5a6b";
    public const string User = "demo";
    public const int SignatureConstant = 271828;

    private readonly CaptureLogSink everything = new();
    private readonly ConcurrentBag<string> secrets = new();

    /// <summary>The demo account's password, made for this run (Czech letters included).</summary>
    public string Password { get; } = "Žluťoučký-" + Guid.NewGuid().ToString("N")[..10];

    public LocalPortal Portal { get; private set; } = null!;

    public HttpTransport Transport { get; private set; } = null!;

    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("overlay-portal-").FullName;

    public async Task InitializeAsync()
    {
        Log.AddSink(everything);
        var options = new LocalPortalOptions
        {
            DataDirectory = DataDirectory,
            Configuration = new Microsoft.Extensions.Configuration.ConfigurationBuilder().Build(),
        };
        options.Settings["Portal:DemoApplication:Uuid"] = HomeUuid;
        options.Settings["Portal:DemoApplication:SignatureConstant"] = SignatureConstant.ToString(CultureInfo.InvariantCulture);
        options.Settings["Portal:DemoUser:Name"] = User;
        options.Settings["Portal:DemoUser:Password"] = Password;
        options.Settings["Portal:PasswordIterations"] = "10000";
        Portal = await LocalPortal.StartAsync(options);
        Transport = new HttpTransport(new HttpTransportOptions { TrustedCertificatePath = Portal.CertificatePath });
        Secret(Password);
    }

    public void Secret(string? value)
    {
        if (!string.IsNullOrEmpty(value) && value.Length >= 3)
            secrets.Add(value);
    }

    public List<string> Leaks()
    {
        var known = secrets.ToArray();
        return everything.Lines.Select(l => l.Message).Where(m => known.Any(s => m.Contains(s, StringComparison.Ordinal))).ToList();
    }

    public async Task DisposeAsync()
    {
        Transport.Dispose();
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
