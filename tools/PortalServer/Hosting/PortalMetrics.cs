// The server's metrics, read by Prometheus from their own listener (by default http://127.0.0.1:9464/metrics,
// loopback only, never on the API's addresses): the ASP.NET Core instrumentation's request duration
// histogram, and the portal's own counters: calls by call and status word, sign-ins refused by the
// throttle or the rate, database errors, and the live tokens. No label carries a name, an address or a token.
using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace PortalServer.Hosting;

internal static class PortalMetrics
{
    public const string MeterName = "PortalServer";
    public const string ScrapePath = "/metrics";
    private const string MetricsConnection = "portal.metrics";

    private static readonly Meter Meter = new(MeterName);

    public static readonly Counter<long> Calls = Meter.CreateCounter<long>("portal.calls", "{call}",
        "Web API calls answered, by call and status word.");

    public static readonly Counter<long> ThrottledSignIns = Meter.CreateCounter<long>("portal.sign_ins.throttled", "{sign-in}",
        "Sign-ins refused unchecked: too many failures, or too many tries from one address.");

    public static readonly Counter<long> DatabaseErrors = Meter.CreateCounter<long>("portal.database.errors", "{error}",
        "Requests and health checks that the database failed.");

    private static CachedCount? liveTokens;

    static PortalMetrics() =>
        Meter.CreateObservableGauge("portal.tokens.live", () => liveTokens?.Read() ?? 0, "{token}",
            "Tokens alive, as counted at most a second before the scrape or at the one before it.");

    public static void Call(string call, string word) =>
        Calls.Add(1, new KeyValuePair<string, object?>("call", call), new KeyValuePair<string, object?>("word", word));

    /// <summary>Registers the exporter and the instrumentation; <paramref name="countLiveTokens"/> is asked at each scrape.</summary>
    public static void AddTo(IServiceCollection services, CachedCount countLiveTokens)
    {
        liveTokens = countLiveTokens;
        services.AddOpenTelemetry().ConfigureResource(resource => resource.AddService("lumivo-portal")).WithMetrics(metrics => metrics
            .AddAspNetCoreInstrumentation()
            .AddMeter(MeterName)
            .AddPrometheusExporter());
    }

    /// <summary>Marks the connections of the metrics listener, which serve the scrape and nothing else.</summary>
    public static void MarkListener(ListenOptions listen) => listen.Use(next => connection =>
    {
        connection.Items[MetricsConnection] = true;
        return next(connection);
    });

    private static bool OnMetricsListener(HttpContext context) =>
        context.Features.Get<IConnectionItemsFeature>()?.Items.ContainsKey(MetricsConnection) == true;

    /// <summary>Serves the scrape on the metrics listener; there, every other path is 404, and no API path answers.</summary>
    public static void Use(WebApplication app)
    {
        app.UseOpenTelemetryPrometheusScrapingEndpoint(context => OnMetricsListener(context) && context.Request.Path == ScrapePath);
        app.Use((context, next) =>
        {
            if (!OnMetricsListener(context))
                return next(context);
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }
}

/// <summary>
/// A count from the database for a gauge, whose callback may not wait: each read gives the last count and,
/// when that is older than a second, starts counting again for the next read.
/// </summary>
internal sealed class CachedCount(Func<Task<long>> count)
{
    private static readonly TimeSpan FreshFor = TimeSpan.FromSeconds(1);
    private long _value;
    private long _countedAt;
    private int _counting;

    public long Read()
    {
        if (System.Diagnostics.Stopwatch.GetElapsedTime(Interlocked.Read(ref _countedAt)) > FreshFor
            && Interlocked.Exchange(ref _counting, 1) == 0)
            _ = RefreshAsync();
        return Interlocked.Read(ref _value);
    }

    public async Task RefreshAsync()
    {
        try
        {
            Interlocked.Exchange(ref _value, await count());
            Interlocked.Exchange(ref _countedAt, System.Diagnostics.Stopwatch.GetTimestamp());
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // Counted as a database error where it happened; the gauge keeps the last count.
        }
        finally
        {
            Interlocked.Exchange(ref _counting, 0);
        }
    }
}
