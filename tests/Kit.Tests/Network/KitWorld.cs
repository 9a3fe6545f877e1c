// A headless world with the kit set up as a game has it: a start-up scene, the home scene with the kit
// object (Tuvel and RestAPI authored as in content), and a game scene. The world's HTTP transport and kit
// settings point production at the local portal and test at the fault server.
using Engine;
using Engine.Hosting;
using Engine.Http;
using Vanteo;
using Vanteo.Network;

namespace Kit.Tests.Network;

internal sealed class KitWorld : IDisposable
{
    private readonly string root;

    public KitWorld(NetworkRun run, string uuid = NetworkRun.AppUuid, string network = "ENABLED", string platform = "MOBILE",
        string server = "PRODUCTION", IHttpTransport? transport = null, int? signatureConstant = NetworkRun.SignatureConstant,
        RuntimePlatform runtime = RuntimePlatform.Desktop, IWebContainer? container = null, string homeObjectsFirst = "")
    {
        Run = run;
        root = Path.Combine(Path.GetTempPath(), "kit-world-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "project.json"), """
            { "buildList": ["scenes/Startup.json", "scenes/Home.json", "scenes/Game.json"] }
            """);
        File.WriteAllText(Path.Combine(root, "scenes", "Startup.json"), """
            { "objects": [ { "name": "Startup", "components": [ { "type": "Vanteo.TuvelStartup" } ] } ] }
            """);
        File.WriteAllText(Path.Combine(root, "scenes", "Home.json"), $$"""
            { "objects": [ {{homeObjectsFirst}} { "name": "Tuvel", "components": [
                { "type": "Vanteo.Tuvel", "platformEditor": "{{platform}}", "networkServicesEditor": "{{network}}", "gameVersion": "2.3.4" },
                { "type": "Vanteo.Network.RestAPI", "serverMobileEditor": "{{server}}", "uuidEditor": "{{uuid}}" } ] } ] }
            """);
        File.WriteAllText(Path.Combine(root, "scenes", "Game.json"), """{ "objects": [ { "name": "Board" } ] }""");

        Tuvel.ResetForTests();
        RestAPI.ResetForTests();
        Host = new HeadlessHost(root);
        Host.World.Services.Platform = runtime;
        Host.World.Services.Set(transport ?? run.Transport);
        if (container != null)
            Host.World.Services.Set(container);
        Host.World.Services.Set(new PortalConnection
        {
            ProductionHost = run.Portal.Host,
            TestHost = run.Faults.Host,
            SignatureConstant = signatureConstant,
        });
    }

    public NetworkRun Run { get; }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    /// <summary>Points the kit's production and test servers elsewhere (a portal of the test's own, a proxy), keeping the run's signature constant.</summary>
    public KitWorld Pointing(string productionHost, string? testHost = null)
    {
        World.Services.Set(new PortalConnection { ProductionHost = productionHost, TestHost = testHost, SignatureConstant = NetworkRun.SignatureConstant });
        return this;
    }

    /// <summary>Loads the home scene, which starts the kit.</summary>
    public KitWorld Home()
    {
        Host.LoadScene(1);
        return this;
    }

    /// <summary>Registers a listener, starts a call and steps frames until the listener has been called once.</summary>
    public TResponse Call<TResponse>(Action<Action<TResponse>> listen, Action start, double seconds = 30)
        where TResponse : class
    {
        var got = new List<TResponse>();
        listen(got.Add);
        start();
        StepUntil(() => got.Count > 0, seconds);
        Assert.True(got.Count == 1, $"the listener was called {got.Count} times");
        return got[0];
    }

    /// <summary>Steps frames until the condition holds, waiting for real I/O between frames.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 30) => Host.StepUntil(condition, seconds);

    /// <summary>Steps frames for a while of real time (to show that nothing more arrives).</summary>
    public void StepFor(double seconds) => Host.StepFor(seconds);

    public void Dispose()
    {
        Host.Dispose();
        Tuvel.ResetForTests();
        RestAPI.ResetForTests();
        Directory.Delete(root, recursive: true);
    }
}
