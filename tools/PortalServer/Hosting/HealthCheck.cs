// GET /health: 200 with {"status":"OK","database":"reachable"} while the store answers, else 503 with
// "unreachable", for a load balancer or a supervisor to poll. It tells nothing else about the server.
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PortalServer.Storage;

namespace PortalServer.Hosting;

internal sealed class HealthCheck(PortalStore store)
{
    public const string Route = "/health";

    /// <summary>
    /// The route opts out of rate limiting, the global per-address bucket included, so a supervisor
    /// that polls often never gets a 429 in place of the store's state.
    /// </summary>
    public void Map(WebApplication app) =>
        app.MapGet(Route, async (HttpContext context) =>
        {
            // The linked source fires when the client goes away or after five seconds, so a store
            // that hangs becomes an answer and not a hanging poll.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
            timeout.CancelAfter(TimeSpan.FromSeconds(5));
            bool reachable;
            try
            {
                reachable = await store.PingAsync(timeout.Token);
            }
            catch (OperationCanceledException) when (!context.RequestAborted.IsCancellationRequested)
            {
                // Only the five-second limit leads here; when the client itself has gone, the
                // filter lets the cancellation pass, as nobody waits for the body.
                reachable = false;
            }
            var body = new JsonObject
            {
                ["status"] = reachable ? "OK" : "ERROR",
                ["database"] = reachable ? "reachable" : "unreachable",
            };
            // A cached answer would show an earlier state of the store.
            context.Response.Headers.CacheControl = "no-store";
            return Results.Text(body.ToJsonString(), "application/json; charset=utf-8", System.Text.Encoding.UTF8,
                reachable ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
        }).DisableRateLimiting();
}
