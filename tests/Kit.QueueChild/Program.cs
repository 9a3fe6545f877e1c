// Usage: Kit.QueueChild <queue folder> <portal host:port> <certificate PEM> <user> <application uuid> [save <slot> <state>]
// with the password in QUEUE_CHILD_PASSWORD. Prints "signed in", then "delivered <kind> <slot>" for each save
// the queue delivers, and "queue empty" before exiting 0; exits 1 when it cannot sign in or time runs out.
// With "save", it signs in through a client without the queue (so nothing is sent before), then saves the
// state (metadata "meta <slot>", record "progress") through the queue's client and prints "saved <status>".
using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Http;
using Engine.Platform.Http;
using Vanteo;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

var (folder, portal, certificate, user, uuid) = (args[0], args[1], args[2], args[3], args[4]);
var content = Directory.CreateTempSubdirectory("queue-child-").FullName;
try
{
    Directory.CreateDirectory(Path.Combine(content, "scenes"));
    File.WriteAllText(Path.Combine(content, "project.json"), """{ "buildList": ["scenes/Start.json", "scenes/Home.json"] }""");
    File.WriteAllText(Path.Combine(content, "scenes", "Start.json"), """{ "objects": [] }""");
    File.WriteAllText(Path.Combine(content, "scenes", "Home.json"), $$"""
        { "objects": [ { "name": "Tuvel", "components": [
            { "type": "Vanteo.Tuvel", "platformEditor": "MOBILE", "networkServicesEditor": "ENABLED" },
            { "type": "Vanteo.Network.RestAPI", "uuidEditor": "{{uuid}}" } ] } ] }
        """);
    var options = new HttpTransportOptions();
    options.TrustedCertificates.Add(System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem(File.ReadAllText(certificate)));
    using var transport = new HttpTransport(options);
    using var host = new HeadlessHost(content);
    host.World.Services.Set<IHttpTransport>(transport);
    host.World.Services.Set(new PortalConnection { ProductionHost = portal, TestHost = portal });
    host.LoadScene(1);

    var kit = new KitClient(new KitClientOptions { OfflineSaves = true, OfflineSaveFolder = folder, OfflineProbeInterval = TimeSpan.FromSeconds(0.5) });
    kit.OfflineSaves!.Delivered += e => Console.WriteLine($"delivered {e.Kind} {e.SlotNumber}");
    // Its awaits come back in the world's frames, as a game's do.
    Task<bool> signIn;
    var password = Environment.GetEnvironmentVariable("QUEUE_CHILD_PASSWORD") ?? string.Empty;
    using (host.World.SynchronizationContext.Enter())
    {
        signIn = args.Length >= 8 && args[5] == "save"
            ? SignInAndSave(kit, user, password, int.Parse(args[6], System.Globalization.CultureInfo.InvariantCulture), args[7])
            : SignIn(kit, user, password);
    }
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed < TimeSpan.FromSeconds(30))
    {
        host.Step();
        if (signIn.IsCompleted && !signIn.Result)
            return 1;
        if (signIn.IsCompleted && kit.OfflineSaves.Count == 0)
        {
            Console.WriteLine("queue empty");
            return 0;
        }
        Thread.Sleep(2);
    }
    return 1;
}
finally
{
    Directory.Delete(content, recursive: true);
}

static async Task<bool> SignIn(KitClient kit, string user, string password)
{
    if ((await kit.Token.CreateTokenAsync()).eventStatus != Token_CreateTokenEvent.Status.OK)
        return false;
    var login = await kit.Token.LoginAsync(new Credentials { user = user, password = password });
    Console.WriteLine(login.eventStatus == Token_LoginEvent.Status.OK ? "signed in" : "sign-in refused");
    return login.eventStatus == Token_LoginEvent.Status.OK;
}

static async Task<bool> SignInAndSave(KitClient kit, string user, string password, int slot, string state)
{
    if (!await SignIn(new KitClient(), user, password))
        return false;
    var saved = await kit.AppState.SaveAppStateAsync(slot, "meta " + slot, new[] { new StateData { name = "progress", state = state } });
    Console.WriteLine($"saved {saved.eventStatus}");
    return true;
}
