// One log line per request, written when the answer has gone: the call (for the web API, service and
// target; otherwise the method and path), its status word, the HTTP status, the time taken and the
// client's address. Bodies, query strings and headers are never logged: they carry passwords, tokens
// and signatures. A path is cut short and stripped of control characters, so no request can write a
// line of its own into the log. Refusals are not logged here one by one but counted (RefusalLog). The status
// logged is the one the client was sent, also when the request ended in an exception that the server
// answered for it (413 for a body over the limit, 408 for one that came too slowly).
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
    private const string RefusalItem = "portal.refusal";
    public const string OverTheRate = "requests over the rate (HTTP 429)";
    private const int MaxPathLength = 80;

    public static void NameCall(HttpContext context, string call) => context.Items[CallItem] = call;

    public static void NameOutcome(HttpContext context, string word) => context.Items[OutcomeItem] = word;

    /// <summary>Marks the request as refused by a limit: it is counted in the summary of refusals instead of having a line.</summary>
    public static void NameRefusal(HttpContext context, string why) => context.Items[RefusalItem] = why;

    public static void Use(WebApplication app, ILogger log, RefusalLog refusals) =>
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            int? failedWith = null;
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                failedWith = e.StatusCode; // the server answers with the exception's status
                throw;
            }
            catch (Exception e) when (e is not OperationCanceledException && !context.Response.HasStarted)
            {
                if (e is System.Data.Common.DbException || e.InnerException is System.Data.Common.DbException)
                    PortalMetrics.DatabaseErrors.Add(1);
                failedWith = StatusCodes.Status500InternalServerError;
                throw;
            }
            finally
            {
                Write(log, refusals, context, Stopwatch.GetElapsedTime(started), failedWith);
            }
        });

    private static void Write(ILogger log, RefusalLog refusals, HttpContext context, TimeSpan took, int? failedWith)
    {
        var status = failedWith
            ?? (context.RequestAborted.IsCancellationRequested && !context.Response.HasStarted
                ? 499 // the client went away before the answer
                : context.Response.StatusCode);
        var refusal = context.Items.TryGetValue(RefusalItem, out var r) && r is string why ? why
            : status == StatusCodes.Status429TooManyRequests ? OverTheRate
            : null;
        if (refusal is not null)
        {
            refusals.Count(ClientAddress.Of(context.Connection.RemoteIpAddress), refusal);
            return;
        }
        var level = status >= 500 ? LogLevel.Error : status is 429 ? LogLevel.Warning : LogLevel.Information;
        var address = ClientAddress.Of(context.Connection.RemoteIpAddress);
        var ms = took.TotalMilliseconds;
        if (context.Items.TryGetValue(CallItem, out var call) && call is string name)
        {
            var word = context.Items.TryGetValue(OutcomeItem, out var o) && o is string w ? w : "nothing";
            PortalMetrics.Call(name, word);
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
