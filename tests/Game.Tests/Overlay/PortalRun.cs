// One local portal for every overlay test of the run, seeded with the application of the home scene and a
// demo account, through the shared portal fixture (one transport, every log line scanned for secrets).

namespace Game.Tests.Overlay;

[CollectionDefinition(Name)]
public sealed class PortalCollection : ICollectionFixture<PortalRun>
{
    public const string Name = "Overlay portal";
}

// The password is made for each run (Czech letters included), so no run can pass on an earlier run's state.
public sealed class PortalRun() : TestPortal("overlay-portal-", HomeUuid, User, "Žluťoučký-" + Guid.NewGuid().ToString("N")[..10], SignatureConstant)
{
    /// <summary>The application identifier authored in content/scenes/Home.json.</summary>
    public const string HomeUuid = "6f1c2a4e-8b3d-4e5f-9a7b-1c2d3e4f5a6b";
    public const string User = "demo";
    public const int SignatureConstant = 271828;

    public string Password => DemoPassword;
}
