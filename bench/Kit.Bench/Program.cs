// GetServerStatus through the kit against the same POST made with a bare HttpClient, both to the local
// portal over HTTPS on loopback in the same run. The portal runs as its own process ("PortalServer serve",
// as deployed, started from this bench's output and found ready through /health); where taskset exists the
// bench's threads and the portal's run on separate halves of the CPUs, so neither takes the other's cores
// (--no-pin shares them). For 1 and 64 calls in flight it reports calls per second and median latency; for
// the kit also the bytes allocated per call on the main thread and in the bench's process.
//
// The kit runs in a headless world whose frames either run back to back (a loop without vsync: a frame
// that finds nothing to do waits on the world's work signal, which an ending transfer sets, and never
// longer than a 60 Hz frame) or are paced at 60 per second (a game at 60 Hz); a call can only report at
// the start of a frame. Every ratio is the median of per-round ratios (each round's kit figure over the same
// round's bare figure; a paced round's over the bare client's median), printed with their spread and the
// machine's load.
//
// Kit latency at 64 in flight pairs the i-th start with the i-th report (the kit's reports carry no call
// identity); the bare client's and the awaitable calls' (KitClient) are measured per call.
//
// The awaitable calls run the same request task and hubs as the hub path, plus a task per call; their rounds
// alternate with the hub path's, and the kit's own main-thread cost of both is compared without the network.
// Last, frames stepped with a KitClient alive and no call in flight show what it costs while idle.
//
//   dotnet run -c Release --project bench/Kit.Bench [-- calls] [--no-pin]
using System.Diagnostics;
using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Bench.Common;
using Engine;
using Engine.Hosting;
using Engine.Http;
using Engine.Platform.Http;
using PortalServer;
using PortalServer.Tests;
using Vanteo;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

const string AppUuid = "3d9c41a7-52be-4f86-a0e1-7c6b2e9d4f10";
BenchReport.Start();
int calls = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) is { } given ? int.Parse(given, CultureInfo.InvariantCulture) : 12000;

var split = args.Contains("--no-pin") ? null : CpuSplit.Plan();
if (split is not null && !split.PinThisProcess())
    split = null;
Console.WriteLine(split is null
    ? "bench and portal share the CPUs (no taskset, one CPU, or --no-pin)"
    : $"bench on CPUs {split.BenchList}, portal on CPUs {split.OtherList} (taskset)");

var data = Directory.CreateTempSubdirectory("kit-bench-").FullName;
var settings = new Dictionary<string, string?>
{
    [PortalSettingKeys.DemoApplicationEnabled] = "true",
    [PortalSettingKeys.DemoApplicationUuid] = AppUuid,
    [PortalSettingKeys.DemoApplicationSignatureConstant] = "1",
    [PortalSettingKeys.DemoUserEnabled] = "true",
    [PortalSettingKeys.DemoUserName] = "bench",
    [PortalSettingKeys.DemoUserPassword] = "bench-password",
    [PortalSettingKeys.PasswordIterations] = "10000",
    // One client making calls back to back: the server's per-address request limit is not what this measures.
    [PortalSettingKeys.RateLimitsRequestsPerSecond] = "0",
    ["Logging:LogLevel:Default"] = "Warning",
};
await using var portal = await ServerProcess.StartAsync(data, settings, cpuList: split?.OtherList);
var portalHost = portal.BaseAddress.Authority;
var url = new Uri(portal.BaseAddress, "rest/ServerStatus/amfJson").ToString();

// The bare client: one HttpClient, the same trust rule, the same bytes.
using var trustedRoot = X509CertificateLoader.LoadCertificate(portal.Certificate.RawData);
using var bare = new HttpClient(new SocketsHttpHandler
{
    UseCookies = false,
    AllowAutoRedirect = false,
    SslOptions = new SslClientAuthenticationOptions
    {
        RemoteCertificateValidationCallback = (_, cert, _, errors) =>
            errors == SslPolicyErrors.None || (cert != null && errors == SslPolicyErrors.RemoteCertificateChainErrors && cert.GetCertHash().AsSpan().SequenceEqual(trustedRoot.GetCertHash())),
    },
});
using (var health = await bare.GetAsync(new Uri(portal.BaseAddress, "health")))
{
    if (!health.IsSuccessStatusCode)
        throw new InvalidOperationException($"the portal is not healthy: {(int)health.StatusCode} {await health.Content.ReadAsStringAsync()}");
}
var token = await CreateToken(bare, new Uri(portal.BaseAddress, "rest/Token/amfJson").ToString());
var body = Encoding.UTF8.GetBytes(ServerStatus_GetServerStatus.Request(token));

// The kit: a world with the kit object in its home scene, as a game has it.
var root = Directory.CreateTempSubdirectory("kit-bench-content-").FullName;
Directory.CreateDirectory(Path.Combine(root, "scenes"));
File.WriteAllText(Path.Combine(root, "project.json"), """{ "buildList": ["scenes/Start.json", "scenes/Home.json"] }""");
File.WriteAllText(Path.Combine(root, "scenes", "Start.json"), """{ "objects": [] }""");
File.WriteAllText(Path.Combine(root, "scenes", "Home.json"), $$"""
    { "objects": [ { "name": "Tuvel", "components": [
        { "type": "Vanteo.Tuvel", "platformEditor": "MOBILE", "networkServicesEditor": "ENABLED" },
        { "type": "Vanteo.Network.RestAPI", "uuidEditor": "{{AppUuid}}" } ] } ] }
    """);
using var host = new HeadlessHost(root) { FrameDelta = 1f / 60f };
var transportOptions = new HttpTransportOptions();
transportOptions.TrustedCertificates.Add(X509CertificateLoader.LoadCertificate(portal.Certificate.RawData));
using var transport = new HttpTransport(transportOptions);
host.World.Services.Set<IHttpTransport>(transport);
host.World.Services.Set(new PortalConnection { ProductionHost = portalHost, TestHost = portalHost });
host.LoadScene(1);
var service = RestAPI.serverStatusService ?? throw new InvalidOperationException("the kit did not start its services");
var client = new KitClient();
host.Log.Clear();

Console.WriteLine($"GetServerStatus, {calls} calls per run, local portal process on {portalHost}, {Environment.ProcessorCount} cores");
Console.WriteLine();
Console.WriteLine("in flight  client                 calls/s   median ms   B/call main thread   B/call process");

// Warm both paths up: connections, JIT, the server's caches.
await Bare(bare, url, body, 64, 2000);
Kit(host, service, token, 64, 2000, paced: false);
KitAwait(host, client, token, 64, 2000, paced: false);

// Many short rounds rather than a few long ones: the two runs a ratio pairs are seconds apart, not a minute.
const int Rounds = 9;
foreach (int inFlight in new[] { 1, 64 })
{
    int n = inFlight == 1 ? Math.Min(calls, 1200) : calls;
    var rounds = new Dictionary<string, List<Result>>
    {
        ["bare HttpClient"] = new(), ["kit, frames back to back"] = new(), ["awaitable, back to back"] = new(),
    };
    // Rounds alternate the order so that drift of the server (its database, the machine's load) hits all alike.
    for (int round = 0; round < Rounds; round++)
    {
        for (int k = 0; k < 3; k++)
        {
            switch ((round + k) % 3)
            {
                case 2:
                    rounds["awaitable, back to back"].Add(KitAwait(host, client, token, inFlight, n, paced: false));
                    break;
                case 0:
                    rounds["bare HttpClient"].Add(await Bare(bare, url, body, inFlight, n));
                    break;
                default:
                    rounds["kit, frames back to back"].Add(Kit(host, service, token, inFlight, n, paced: false));
                    break;
            }
        }
    }
    // Paced rounds are bound by the frame rate, not the network: three each, their ratios over the bare median.
    const int PacedRounds = 3;
    int pacedCalls = (inFlight == 1 ? 300 : Math.Min(n, 6000)) / PacedRounds;
    rounds["kit, 60 frames/s"] = new();
    rounds["awaitable, 60 frames/s"] = new();
    for (int round = 0; round < PacedRounds; round++)
    {
        rounds["kit, 60 frames/s"].Add(Kit(host, service, token, inFlight, pacedCalls, paced: true));
        rounds["awaitable, 60 frames/s"].Add(KitAwait(host, client, token, inFlight, pacedCalls, paced: true));
    }

    var summary = rounds.ToDictionary(r => r.Key, r => Summarise(r.Value));
    foreach (var (name, r) in summary)
    {
        string main = double.IsNaN(r.MainBytesPerCall) ? "" : r.MainBytesPerCall.ToString("0", CultureInfo.InvariantCulture);
        string process = double.IsNaN(r.ProcessBytesPerCall) ? "" : r.ProcessBytesPerCall.ToString("0", CultureInfo.InvariantCulture);
        Console.WriteLine($"{inFlight,9}  {name,-24} {r.CallsPerSecond,8:0}   {r.MedianMs,9:0.000}   {main,18}   {process,14}");
    }
    var b = summary["bare HttpClient"];
    var kb = summary["kit, frames back to back"];
    var kp = summary["kit, 60 frames/s"];
    List<double> PerRound(string over, string under) => rounds[over].Zip(rounds[under], (x, y) => x.CallsPerSecond / y.CallsPerSecond).ToList();
    List<double> OverBare(string over) => rounds[over].Select(x => x.CallsPerSecond / b.CallsPerSecond).ToList();
    var kitBack = PerRound("kit, frames back to back", "bare HttpClient");
    var kitPaced = OverBare("kit, 60 frames/s");
    Console.WriteLine($"{"",9}  kit / bare calls per second: {Spread.Of(kitBack).Median:0.00} back to back {BenchReport.Beside(kitBack)}");
    Console.WriteLine($"{"",9}                               {Spread.Of(kitPaced).Median:0.00} at 60 frames/s {BenchReport.Beside(kitPaced)}");
    Console.WriteLine($"{"",9}  added median latency: {kb.MedianMs - b.MedianMs:0.000} ms back to back (mean frame {kb.MeanFrameMs:0.000} ms), {kp.MedianMs - b.MedianMs:0.000} ms at 60 frames/s (frame 16.667 ms)");
    var ab = summary["awaitable, back to back"];
    var ap = summary["awaitable, 60 frames/s"];
    var awaitBack = PerRound("awaitable, back to back", "bare HttpClient");
    var awaitPaced = OverBare("awaitable, 60 frames/s");
    var awaitHub = PerRound("awaitable, back to back", "kit, frames back to back");
    Console.WriteLine($"{"",9}  awaitable / bare calls per second: {Spread.Of(awaitBack).Median:0.00} back to back {BenchReport.Beside(awaitBack)}");
    Console.WriteLine($"{"",9}                                     {Spread.Of(awaitPaced).Median:0.00} at 60 frames/s {BenchReport.Beside(awaitPaced)}");
    Console.WriteLine($"{"",9}  awaitable / hub calls per second: {Spread.Of(awaitHub).Median:0.00} back to back {BenchReport.Beside(awaitHub)}");
    Console.WriteLine($"{"",9}  awaitable added median latency: {ab.MedianMs - b.MedianMs:0.000} ms back to back, {ap.MedianMs - b.MedianMs:0.000} ms at 60 frames/s");
}
// The kit's own cost on the main thread, without the network: a transport that answers at once.
{
    var answer = """{"version":3,"headers":[],"bodies":[{"data":[{"status":"OK","now":1700000000000}]}]}""";
    host.World.Services.Set<IHttpTransport>(new InstantTransport(answer));
    var hubCost = new List<double>();
    var awaitCost = new List<double>();
    double hubBytes = 0, awaitBytes = 0;
    for (int round = 0; round < 2 + (2 * Rounds); round++)
    {
        // Two warm-up rounds, then alternating which path goes first.
        bool hubFirst = round % 2 == 0;
        for (int k = 0; k < 2; k++)
        {
            bool hub = (k == 0) == hubFirst;
            var r = hub ? Kit(host, service, token, 64, 64 * 1000, paced: false) : KitAwait(host, client, token, 64, 64 * 1000, paced: false);
            if (round < 2)
                continue;
            (hub ? hubCost : awaitCost).Add(1e6 / r.CallsPerSecond);
            if (hub)
                hubBytes = r.MainBytesPerCall;
            else
                awaitBytes = r.MainBytesPerCall;
        }
    }
    double hubUs = hubCost.Order().ElementAt(hubCost.Count / 2);
    double awaitUs = awaitCost.Order().ElementAt(awaitCost.Count / 2);
    var costRatios = awaitCost.Zip(hubCost, (a, h) => a / h).ToList();
    Console.WriteLine();
    Console.WriteLine("kit without the network (a transport that answers at once), 64 in flight, main-thread time and bytes per call:");
    Console.WriteLine($"  hub path        {hubUs,7:0.0} us   {hubBytes,6:0} B");
    Console.WriteLine($"  awaitable path  {awaitUs,7:0.0} us   {awaitBytes,6:0} B   cost ratio awaitable / hub: {Spread.Of(costRatios).Median:0.00} {BenchReport.Beside(costRatios)}");
    host.World.Services.Set<IHttpTransport>(transport);
}

// Idle: a KitClient with every option on and nothing in flight adds nothing to a frame.
{
    var idleFolder = Directory.CreateTempSubdirectory("kit-bench-queue-").FullName;
    World.Current = host.World;
    var idle = new KitClient(new KitClientOptions { HealSession = true, ReadRetries = 3, OfflineSaves = true, OfflineSaveFolder = idleFolder });
    host.Step(600);
    const int Frames = 20000;
    long before = GC.GetAllocatedBytesForCurrentThread();
    host.Step(Frames);
    long idleBytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine();
    Console.WriteLine($"idle frames with a KitClient (healing, retries, offline saves on; {idle.OfflineSaves!.Count} waiting): {idleBytes / (double)Frames:0.00} B allocated per frame over {Frames} frames");
    Directory.Delete(idleFolder, recursive: true);
}

if (host.Log.Lines.Any(l => l.Level != LogLevel.Info))
    Console.WriteLine("log: " + string.Join(" | ", host.Log.Lines.Select(l => l.Message).Distinct().Take(5)));

Directory.Delete(root, recursive: true);
BenchReport.Finish();
return;

static async Task<string> CreateToken(HttpClient client, string tokenUrl)
{
    using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(Token_CreateToken.Request(AppUuid)));
    content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
    using var response = await client.PostAsync(tokenUrl, content);
    var answer = Token_CreateToken.DataOf(Token_CreateToken.Response(await response.Content.ReadAsStringAsync()));
    return answer?.flashvars.token ?? throw new InvalidOperationException("the portal gave no token");
}

static async Task<Result> Bare(HttpClient client, string url, byte[] body, int inFlight, int total)
{
    var latencies = new double[total];
    int next = -1;
    long bytes0 = GC.GetTotalAllocatedBytes(true);
    var clock = Stopwatch.StartNew();
    var workers = new Task[inFlight];
    for (int w = 0; w < inFlight; w++)
    {
        workers[w] = Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < total)
            {
                long start = Stopwatch.GetTimestamp();
                using var content = new ByteArrayContent(body);
                content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
                using var response = await client.PostAsync(url, content);
                var text = await response.Content.ReadAsStringAsync();
                if ((int)response.StatusCode >= 400 || !text.Contains("\"OK\"", StringComparison.Ordinal))
                    throw new InvalidOperationException("unexpected answer: " + text);
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        });
    }
    await Task.WhenAll(workers);
    clock.Stop();
    long bytes = GC.GetTotalAllocatedBytes(true) - bytes0;

    Array.Sort(latencies);
    return new Result(total / clock.Elapsed.TotalSeconds, latencies[total / 2], double.NaN, bytes / (double)total, double.NaN);
}

static Result Kit(HeadlessHost host, ServerStatus service, string token, int inFlight, int total, bool paced)
{
    // The awaits between runs may have moved this program to another thread: the world (and its hubs) are found per thread.
    World.Current = host.World;
    var starts = new long[total];
    var ends = new long[total];
    int started = 0, reported = 0, failed = 0;
    void OnStatus(ServerStatus_GetServerStatusEvent.Response r)
    {
        ends[reported++] = Stopwatch.GetTimestamp();
        if (r.eventStatus != ServerStatus_GetServerStatusEvent.Status.OK)
            failed++;
        if (started < total)
        {
            starts[started++] = Stopwatch.GetTimestamp();
            service.GetServerStatus(token);
        }
    }

    ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, OnStatus);
    long mainBytes0 = GC.GetAllocatedBytesForCurrentThread();
    long bytes0 = GC.GetTotalAllocatedBytes(true);
    var clock = Stopwatch.StartNew();
    long frames = 0;
    for (; started < Math.Min(inFlight, total); started++)
    {
        starts[started] = Stopwatch.GetTimestamp();
        service.GetServerStatus(token);
    }
    while (reported < total)
    {
        host.Step();
        EndFrame(host, clock, ++frames, paced);
    }
    clock.Stop();
    long mainBytes = GC.GetAllocatedBytesForCurrentThread() - mainBytes0;
    long bytes = GC.GetTotalAllocatedBytes(true) - bytes0;
    ServerStatus_GetServerStatusEvent.RemoveEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, OnStatus);
    if (failed > 0)
        throw new InvalidOperationException($"{failed} kit calls did not report OK");

    var latencies = new double[total];
    for (int i = 0; i < total; i++)
        latencies[i] = Stopwatch.GetElapsedTime(starts[i], ends[i]).TotalMilliseconds;
    Array.Sort(latencies);
    return new Result(total / clock.Elapsed.TotalSeconds, latencies[total / 2], mainBytes / (double)total, bytes / (double)total,
        clock.Elapsed.TotalMilliseconds / frames);
}

static Result KitAwait(HeadlessHost host, KitClient client, string token, int inFlight, int total, bool paced)
{
    World.Current = host.World;
    var latencies = new double[total];
    int started = 0, reported = 0, failed = 0;
    async Task Worker()
    {
        while (started < total)
        {
            int i = started++;
            long start = Stopwatch.GetTimestamp();
            var r = await client.ServerStatus.GetServerStatusAsync(token);
            latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            reported++;
            if (r.eventStatus != ServerStatus_GetServerStatusEvent.Status.OK)
                failed++;
        }
    }

    long mainBytes0 = GC.GetAllocatedBytesForCurrentThread();
    long bytes0 = GC.GetTotalAllocatedBytes(true);
    var clock = Stopwatch.StartNew();
    long frames = 0;
    var workers = new Task[Math.Min(inFlight, total)];
    // Started as a component would start them: their awaits come back in the world's frames.
    using (host.World.SynchronizationContext.Enter())
    {
        for (int w = 0; w < workers.Length; w++)
            workers[w] = Worker();
    }
    while (reported < total && !workers.All(w => w.IsCompleted))
    {
        host.Step();
        EndFrame(host, clock, ++frames, paced);
    }
    clock.Stop();
    long mainBytes = GC.GetAllocatedBytesForCurrentThread() - mainBytes0;
    long bytes = GC.GetTotalAllocatedBytes(true) - bytes0;
    if (failed > 0 || workers.Any(w => !w.IsCompletedSuccessfully))
        throw new InvalidOperationException($"{failed} awaitable calls did not report OK", workers.FirstOrDefault(w => w.IsFaulted)?.Exception);
    Array.Sort(latencies);
    return new Result(total / clock.Elapsed.TotalSeconds, latencies[total / 2], mainBytes / (double)total, bytes / (double)total,
        clock.Elapsed.TotalMilliseconds / frames);
}

// Back to back, the next frame starts as soon as there is work for it: at once when an answer came during
// this frame, else when the next one ends (the world's work signal), and at the latest after a 60 Hz frame;
// no core is spun meanwhile. Paced, a frame ends on its sixtieth of a second since the run began.
static void EndFrame(HeadlessHost host, Stopwatch clock, long frames, bool paced)
{
    if (!paced)
    {
        host.WaitForWork(TimeSpan.FromSeconds(1.0 / 60.0));
        return;
    }
    var wait = TimeSpan.FromSeconds(1.0 / 60.0) * frames - clock.Elapsed;
    if (wait > TimeSpan.Zero)
#pragma warning disable RS0030 // the bench paces its own frames at 60 per second
        Thread.Sleep(wait);
#pragma warning restore RS0030
}

static Result Summarise(List<Result> rounds)
{
    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    return new Result(Median(rounds.Select(r => r.CallsPerSecond)), Median(rounds.Select(r => r.MedianMs)),
        Median(rounds.Select(r => r.MainBytesPerCall)), Median(rounds.Select(r => r.ProcessBytesPerCall)), Median(rounds.Select(r => r.MeanFrameMs)));
}

internal sealed class InstantTransport(string answer) : IHttpTransport
{
    public HttpTransfer Post(string url, byte[] body, IReadOnlyList<HttpHeader> headers)
    {
        var transfer = new HttpTransfer(url);
        transfer.CompleteWithAnswer(200, answer);
        return transfer;
    }
}

internal readonly record struct Result(double CallsPerSecond, double MedianMs, double MainBytesPerCall, double ProcessBytesPerCall, double MeanFrameMs);
