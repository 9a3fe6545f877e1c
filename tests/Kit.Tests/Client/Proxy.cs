// A fault server that passes calls on to the local portal, for the behaviours that need a real portal behind
// a faulty line: it can drop connections, answer 500, hold answers back, and it records which calls reached
// the portal and which saves the portal acknowledged.
using System.Collections.Concurrent;
using System.Text;
using Engine.Http;
using Engine.Platform.Http;
using Kit.Tests.Network;
using Microsoft.AspNetCore.Http;

namespace Kit.Tests.Client;

internal sealed class Proxy : IAsyncDisposable
{
    private static readonly string[] services = { "Token", "AppConfig", "ServerStatus", "AppState", "Ranking", "Metric" };
    private static readonly HttpHeader[] json = { new("Content-Type", "application/json") };

    private readonly NetworkRun run;
    private readonly FaultServer server;
    private string fault = "none";
    private string? faultRetryAfter;
    private int faultsLeft;

    private Proxy(NetworkRun run, FaultServer server)
    {
        this.run = run;
        this.server = server;
        var options = new HttpTransportOptions();
        options.TrustedCertificates.Add(server.Certificate);
        Transport = new HttpTransport(options);
    }

    /// <summary>A transport for the kit that trusts this proxy.</summary>
    public HttpTransport Transport { get; }

    public string Host => server.Host;

    /// <summary>PEM file of the proxy's certificate.</summary>
    public string CertificatePath => server.CertificatePath;

    /// <summary>While set, answers wait (the portal is not asked until it is cleared).</summary>
    public volatile bool Hold;

    /// <summary>Every call that reached the proxy: service, target, request body.</summary>
    public ConcurrentQueue<(string Service, string Target, string Body)> Received { get; } = new();

    /// <summary>The saves (saveAppState, saveRank) the portal answered OK, with their request bodies less the token.</summary>
    public ConcurrentQueue<string> Acknowledged { get; } = new();

    /// <summary>Called after the portal acknowledged a save and before its answer goes back (a test may kill its client here).</summary>
    public Func<string, Task>? AfterAcknowledged { get; set; }

    /// <summary>
    /// The next <paramref name="times"/> calls fail: "drop" closes the connection unanswered, a status code
    /// ("500", "503", "429"...) answers it, with <paramref name="retryAfter"/> as its Retry-After header when given.
    /// </summary>
    public void Fail(string kind, int times, string? retryAfter = null)
    {
        fault = kind;
        faultRetryAfter = retryAfter;
        Volatile.Write(ref faultsLeft, times);
    }

    /// <summary>Calls of a service (and target) that reached the proxy.</summary>
    public int Sent(string service, string? target = null) => Received.Count(r => r.Service == service && (target == null || r.Target == target));

    /// <summary>A started kit world whose test server is this proxy (and whose production server is the run's portal).</summary>
    public KitWorld World() => new KitWorld(run, server: "TEST", transport: Transport).Pointing(run.Portal.Host, Host).Home();

    public static async Task<Proxy> Start(NetworkRun run)
    {
        var proxy = new Proxy(run, await FaultServer.StartAsync("CN=proxy"));
        foreach (var service in services)
            proxy.server.OnService(service, ctx => proxy.Handle(service, ctx));
        return proxy;
    }

    public async ValueTask DisposeAsync()
    {
        Hold = false;
        Transport.Dispose();
        await server.DisposeAsync();
    }

    private async Task Handle(string service, HttpContext context)
    {
        var body = FaultServer.BodyOf(context);
        var target = Between(body, "\"targetURI\":\"", "\"");
        Received.Enqueue((service, target, body));
        while (Hold)
            await Task.Delay(5);
        if (Interlocked.Decrement(ref faultsLeft) >= 0)
        {
            if (fault == "drop")
            {
                context.Abort();
                return;
            }
            if (faultRetryAfter is { } wait)
                context.Response.Headers.RetryAfter = wait;
            await FaultServer.Answer(context, int.Parse(fault, System.Globalization.CultureInfo.InvariantCulture), "server fault");
            return;
        }

        using var transfer = run.Transport.Post(run.Portal.ServiceUri(service).ToString(), Encoding.UTF8.GetBytes(body), json);
        while (!transfer.IsDone)
            await Task.Delay(1);
        var answer = transfer.Text ?? string.Empty;
        if (target is "saveAppState" or "saveRank" && answer.Contains("\"status\":\"OK\"", StringComparison.Ordinal))
        {
            var save = WithoutToken(body);
            Acknowledged.Enqueue(save);
            if (AfterAcknowledged is { } hook)
                await hook(save);
        }
        await FaultServer.Answer(context, (int)transfer.StatusCode, answer);
    }

    private static string Between(string text, string start, string end)
    {
        int i = text.IndexOf(start, StringComparison.Ordinal);
        if (i < 0)
            return string.Empty;
        i += start.Length;
        int j = text.IndexOf(end, i, StringComparison.Ordinal);
        return j < 0 ? string.Empty : text[i..j];
    }

    private static string WithoutToken(string body)
    {
        var token = Between(body, "\"token\":\"", "\"");
        return token.Length == 0 ? body : body.Replace(token, "-", StringComparison.Ordinal);
    }
}
