// HTTP side of the API: POST /rest/{service}/amfJson with a JSON request envelope.
//   200  the call's answer in a response envelope (also when the call itself failed: see PortalCalls)
//   400  the body is not a request envelope, or a key of the call's data is missing or of the wrong type
//   404  unknown service, or a targetURI that the service does not have
//   408  the body came more slowly than the server's minimum data rate
//   413  the body is larger than MaxBodyBytes
//   415  the body is not declared as JSON in UTF-8
//   429  too many requests from the client's address (see RequestLimits)
//   500  a fault of the server
// Error answers carry a response envelope too, with "status" "ERROR" and a "message", for people.
// Nothing of a request's body is logged: it holds tokens and passwords. The request log (RequestLog)
// names the call and its status word, which the endpoint leaves in the request's items.
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using PortalServer.Hosting;

namespace PortalServer.Api;

internal sealed class PortalEndpoint(PortalCalls calls, RequestLimits limits, ILogger log)
{
    public const string Route = "/rest/{service}/amfJson";
    public const long MaxBodyBytes = 8 * 1024 * 1024;

    public async Task HandleAsync(HttpContext context, string service)
    {
        var ct = context.RequestAborted;
        if (!calls.Services.TryGetValue(service, out var targets))
        {
            await AnswerAsync(context, StatusCodes.Status404NotFound, Problem("Unknown service."));
            return;
        }
        if (!IsJson(context.Request.ContentType))
        {
            await AnswerAsync(context, StatusCodes.Status415UnsupportedMediaType,
                Problem("The body must be sent as application/json in UTF-8."));
            return;
        }

        string? target = null;
        try
        {
            using var document = await JsonDocument.ParseAsync(context.Request.Body, Envelope.ReadOptions, ct);
            var request = Envelope.Read(document.RootElement);
            target = request.TargetUri;
            if (!targets.TryGetValue(target, out var call))
            {
                await AnswerAsync(context, StatusCodes.Status404NotFound, Problem("Unknown targetURI for this service."));
                return;
            }
            RequestLog.NameCall(context, service + "." + target);

            var caller = new Caller(ClientAddress.Of(context.Connection.RemoteIpAddress));
            if (target == "createToken" && !limits.TryCreateToken(caller.Address, out var retryAfter))
            {
                RequestLimits.SetRetryAfter(context, retryAfter);
                await AnswerAsync(context, StatusCodes.Status429TooManyRequests, Problem(RequestLimits.TooManyMessage));
                return;
            }

            if (target == "login" && !limits.TrySignIn(caller.Address))
            {
                PortalMetrics.ThrottledSignIns.Add(1);
                await calls.PauseRefusalAsync(TimeSpan.MaxValue, ct);
                RequestLog.NameOutcome(context, "fail");
                RequestLog.NameRefusal(context, "sign-ins over the rate");
                await AnswerAsync(context, StatusCodes.Status200OK, new JsonObject
                {
                    ["status"] = "fail", ["message"] = "Too many sign-in tries from this address. Please wait a little and try again.",
                });
                return;
            }

            var answer = await call(request.Data, caller, ct);
            RequestLog.NameOutcome(context, Word(answer));
            await AnswerAsync(context, StatusCodes.Status200OK, answer);
        }
        catch (JsonException)
        {
            // The exception's text is left out on purpose: it may quote the body.
            log.LogInformation("{Service}: a request that is not JSON was refused.", service);
            await AnswerAsync(context, StatusCodes.Status400BadRequest, Problem("The body is not valid JSON."));
        }
        catch (MalformedRequestException e)
        {
            log.LogInformation("{Service}.{Target}: malformed request refused: {Reason}", service, target ?? "?", e.Message);
            await AnswerAsync(context, StatusCodes.Status400BadRequest, Problem(e.Message));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await AnswerAsync(context, StatusCodes.Status413PayloadTooLarge, Problem("The body is too large."));
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // A body that came too slowly (408) or broke off: the client is told what the server saw.
            await AnswerAsync(context, e.StatusCode, Problem(e.StatusCode == StatusCodes.Status408RequestTimeout
                ? "The body came too slowly." : "The request could not be read."));
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The client went away; there is no one to answer.
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            log.LogError(e, "{Service}.{Target} failed.", service, target ?? "?");
            await AnswerAsync(context, StatusCodes.Status500InternalServerError, Problem("The server failed."));
        }
    }

    private static bool IsJson(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var media))
            return false;
        return string.Equals(media.MediaType, "application/json", StringComparison.OrdinalIgnoreCase)
            && (media.CharSet is null || string.Equals(media.CharSet.Trim('"'), "utf-8", StringComparison.OrdinalIgnoreCase));
    }

    public static JsonObject Problem(string message) =>
        new() { ["status"] = PortalCalls.Error, ["message"] = message };

    private static string Word(JsonObject answer) =>
        (answer["status"] ?? answer["tokenStatus"])?.GetValue<string>() ?? "?";

    public static async Task AnswerAsync(HttpContext context, int statusCode, JsonObject data)
    {
        context.Response.StatusCode = statusCode;
        context.Response.ContentType = "application/json; charset=utf-8";
        using var buffer = new MemoryStream();
        Envelope.Write(buffer, data);
        context.Response.ContentLength = buffer.Length;
        await context.Response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), context.RequestAborted);
    }
}
