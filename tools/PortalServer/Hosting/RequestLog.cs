// One log line per request, written when the answer has gone: the call (for the web API, service and
// target; otherwise the method and path), its status word, the HTTP status, the time taken and the
// client's address. Bodies, query strings and headers are never logged: they carry passwords, tokens
// and signatures. A path is cut short and stripped of control characters, so no request can write a
// line of its own into the log.
using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using PortalServer.Api;

namespace PortalServer.Hosting;

internal static class RequestLog
{
    private const string CallItem = "portal.call";
    private const string OutcomeItem = "portal.outcome";
    private const int MaxPathLength = 80;

    public static void NameCall(HttpContext context, string call) => context.Items[CallItem] = call;

    public static void NameOutcome(HttpContext context, string word) => context.Items[OutcomeItem] = word;

    public static void Use(WebApplication app, ILogger log) =>
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                Write(log, context, Stopwatch.GetElapsedTime(started));
            }
        });

    private static void Write(ILogger log, HttpContext context, TimeSpan took)
    {
        var status = context.RequestAborted.IsCancellationRequested && !context.Response.HasStarted
            ? 499 // the client went away before the answer
            : context.Response.StatusCode;
        var level = status >= 500 ? LogLevel.Error : status is 429 ? LogLevel.Warning : LogLevel.Information;
        var address = ClientAddress.Of(context.Connection.RemoteIpAddress);
        var ms = took.TotalMilliseconds;
        if (context.Items.TryGetValue(CallItem, out var call) && call is string name)
        {
            var word = context.Items.TryGetValue(OutcomeItem, out var o) && o is string w ? w : "nothing";
            log.Log(level, "{Call} answered {Word}, HTTP {Status}, in {Milliseconds:0.0} ms, for {Address}.",
                Clean(name), word, status, ms, address);
        }
        else
        {
            log.Log(level, "{Method} {Path} answered HTTP {Status} in {Milliseconds:0.0} ms, for {Address}.",
                Clean(context.Request.Method), Clean(context.Request.Path.Value ?? ""), status, ms, address);
        }
    }

    private static string Clean(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, MaxPathLength + 1));
        foreach (var c in text)
        {
            if (sb.Length == MaxPathLength)
            {
                sb.Append('…');
                break;
            }
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }
        return sb.ToString();
    }
}
