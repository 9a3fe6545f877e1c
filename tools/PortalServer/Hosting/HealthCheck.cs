// GET /health/live: 200 while the process serves requests, whatever its database does (a supervisor that
// restarts on it does not restart a server that only waits for its database). GET /health/ready, and
// /health as before: 200 with {"status":"OK","database":"reachable","schema":"current"} while the store
// answers and its schema is the one this server knows, else 503 with "unreachable", or with "migrating"
// while a migration runs on the database (another process bringing it up to date) or "newer" when one has
// left it at a schema this server does not know. It tells nothing else about the server.
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PortalServer.Storage;

namespace PortalServer.Hosting;

internal sealed class HealthCheck(PortalStore store)
{
    public const string Route = "/health";
    public const string LiveRoute = "/health/live";
    public const string ReadyRoute = "/health/ready";

    public void Map(WebApplication app)
    {
        app.MapGet(LiveRoute, (HttpContext context) => Answer(context, new JsonObject { ["status"] = "OK" }, true))
            .DisableRateLimiting();
        app.MapGet(Route, (Delegate)ReadyAsync).DisableRateLimiting();
        app.MapGet(ReadyRoute, (Delegate)ReadyAsync).DisableRateLimiting();
    }

    private async Task<IResult> ReadyAsync(HttpContext context)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        SchemaState state;
        try
        {
            state = await store.SchemaStateAsync(timeout.Token);
        }
        catch (OperationCanceledException) when (!context.RequestAborted.IsCancellationRequested)
        {
            state = SchemaState.Unreachable;
        }
        if (state == SchemaState.Unreachable)
            PortalMetrics.DatabaseErrors.Add(1);
        var body = new JsonObject
        {
            ["status"] = state == SchemaState.Current ? "OK" : "ERROR",
            ["database"] = state == SchemaState.Unreachable ? "unreachable" : "reachable",
        };
        if (state != SchemaState.Unreachable)
            body["schema"] = state switch { SchemaState.Migrating => "migrating", SchemaState.Newer => "newer", _ => "current" };
        return Answer(context, body, state == SchemaState.Current);
    }

    private static IResult Answer(HttpContext context, JsonObject body, bool ok)
    {
        context.Response.Headers.CacheControl = "no-store";
        return Results.Text(body.ToJsonString(), "application/json; charset=utf-8", System.Text.Encoding.UTF8,
            ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }
}
