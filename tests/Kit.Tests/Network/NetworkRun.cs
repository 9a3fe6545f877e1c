// One local portal, one fault server and one HTTP transport for every network test of the run, with the
// shared portal fixture's scan of every log line for secrets.
using System.Globalization;
using Engine.Http;
using Engine.Platform.Http;
using PortalServer;

namespace Kit.Tests.Network;

[CollectionDefinition(Name)]
public sealed class NetworkCollection : ICollectionFixture<NetworkRun>
{
    public const string Name = "Network";
}

public sealed class NetworkRun() : TestPortal("kit-portal-", AppUuid, User, Password, SignatureConstant)
{
    public const string AppUuid = "3d9c41a7-52be-4f86-a0e1-7c6b2e9d4f10";
    public const string User = "kid";
    public const string Password = "Tajné heslo 42";
    public const int SignatureConstant = 918273645;
    public const int Slots = 5;

    public FaultServer Faults { get; private set; } = null!;

    protected override void Configure(LocalPortalOptions options) =>
        options.Settings[PortalSettingKeys.DemoApplicationSaveStateMaxSlots] = Slots.ToString(CultureInfo.InvariantCulture);

    protected override async Task StartMoreAsync(HttpTransportOptions transportOptions)
    {
        // The one transport trusts both servers.
        Faults = await FaultServer.StartAsync();
        transportOptions.TrustedCertificates.Add(Faults.Certificate);
    }

    protected override async Task StopMoreAsync() => await Faults.DisposeAsync();
}
