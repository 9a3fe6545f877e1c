// What the six services share: the network-services test of every entry operation, the service URL, and
// the request task that posts one envelope and turns the outcome into a reply for the call to report.
//
// Request task: write the envelope as UTF-8 JSON (no byte-order mark), POST it with "Content-Type:
// application/json", wait for the transfer without blocking the main thread (the transport ends it after
// the settings' RequestTimeout, the answer's body included), then: no answer -> NETWORK_ERROR; status 400
// or above -> HTTP_ERROR (body unread); otherwise read the answer's first data element and let the call
// judge it. An answer that cannot be read (not a JSON object of the envelope's form, no first body or data
// element, or a value the call cannot use) is reported as ERROR with status "Invalid response" and a
// warning, so no caller waits forever. The transfer is released on every way out, also when the task is
// stopped with its component.
using System.Text;
using Engine;
using Engine.Http;
using Engine.Json;

namespace Vanteo.Network;

/// <summary>What the six services share: the network-services check, the service URL and the request task.</summary>
public abstract class ApiService : Component
{
    internal const string NetworkErrorWord = "Network error";
    internal const string HttpErrorWord = "Http error";
    internal const string InvalidResponseWord = "Invalid response";

    private static readonly HttpHeader[] jsonHeaders = { new("Content-Type", "application/json") };

    /// <summary>How a transfer ended, as the calls see it.</summary>
    internal enum Outcome
    {
        Answer,
        NetworkError,
        HttpError,
        Unreadable,
    }

    /// <summary>The hubs' shared result classes; every service hub's Status enum has members of the same names (converted by name, see StatusOf).</summary>
    internal enum Result
    {
        OK = 0,
        ERROR = 1,
        NETWORK_ERROR = 2,
        HTTP_ERROR = 3,
    }

    /// <summary>A hub's own status for a result class, matched by member name (the hubs declare theirs in their own order).</summary>
    internal static TStatus StatusOf<TStatus>(Result result)
        where TStatus : struct, Enum => StatusTable<TStatus>.ByResult[(int)result];

    /// <summary>The result class of a hub's own status, matched by member name.</summary>
    internal static Result ResultOf<TStatus>(TStatus status)
        where TStatus : struct, Enum => StatusTable<TStatus>.ByStatus[status];

    /// <summary>Step 1 of every entry operation: with network services off, log the call's message and refuse.</summary>
    internal static bool Refused(string message)
    {
        if (Tuvel.NetworkServices == Tuvel.NetworkServicesStatus.ENABLED)
            return false;
        Log.Error(message);
        return true;
    }

    /// <summary>The result class and status word of a transfer that gave no usable answer.</summary>
    internal static (Result Result, string Status) Failure(Outcome outcome, string networkWord = NetworkErrorWord) => outcome switch
    {
        Outcome.NetworkError => (Result.NETWORK_ERROR, networkWord),
        Outcome.HttpError => (Result.HTTP_ERROR, HttpErrorWord),
        _ => (Result.ERROR, InvalidResponseWord),
    };

    /// <summary>
    /// The call most recently started through this service (a new object for every call), so a caller that
    /// shares the hubs with others can tell its own answers by identity.
    /// </summary>
    internal Request? LastStarted { get; private set; }

    /// <summary>The call whose hub is being invoked right now; null between answers.</summary>
    internal Request? Answering { get; private set; }

    /// <summary>Starts the request task for one call of this service.</summary>
    /// <param name="answer">Turns the finished transfer into the hub's response (and keeps client state in step).</param>
    /// <param name="report">Invokes the call's hub with the response.</param>
    /// <param name="sink">The awaiting caller, when the call was made through <see cref="KitClient"/>; null for the hub path.</param>
    internal void Send<TData, TResponse>(string serviceName, string call, string requestJson, Func<string, TData?> read,
        Func<Reply<TData>, TResponse> answer, Action<TResponse> report, PendingCall<TResponse>? sink = null)
        where TData : class
        where TResponse : class
    {
        var transport = World.Services.Require<IHttpTransport>();
        var url = RestAPI.ServiceUrl(serviceName);
        var request = new Request(call);
        LastStarted = request;
        StartTask(RequestTask(transport, url, request, requestJson, read, answer, report, sink));
    }

    private IEnumerator<Wait> RequestTask<TData, TResponse>(IHttpTransport transport, string url, Request request, string requestJson,
        Func<string, TData?> read, Func<Reply<TData>, TResponse> answer, Action<TResponse> report, PendingCall<TResponse>? sink)
        where TData : class
        where TResponse : class
    {
        // The kit's own time limit, whoever made the transport.
        var timeout = World.Services.Get<PortalConnection>()?.RequestTimeout ?? PortalConnection.DefaultRequestTimeout;
        var transfer = transport.Post(url, Encoding.UTF8.GetBytes(requestJson), jsonHeaders, timeout);
        try
        {
            if (sink == null)
            {
                yield return Wait.For(transfer);
            }
            else
            {
                // The caller's cancellation is seen here, on the main thread, so its task ends on the main thread too.
                sink.Watch(transfer);
                yield return Wait.For(sink);
                if (!transfer.IsDone)
                    yield break;
            }
            var response = answer(ReplyOf(transfer, request.Call, read));
            // A try that another follows is the caller's alone: listeners hear a call's final answer only.
            if (sink != null && sink.Retries(response))
            {
                sink.Complete(response);
                yield break;
            }
            var outer = Answering;
            Answering = request;
            try
            {
                report(response);
            }
            finally
            {
                Answering = outer;
                // The awaiting caller gets the answer even when a hub listener faults.
                sink?.Complete(response);
            }
        }
        finally
        {
            transfer.Dispose();
            sink?.Abandon();
        }
    }

    /// <summary>One started call, known by identity.</summary>
    internal sealed class Request(string call)
    {
        public string Call { get; } = call;
    }

    private static Reply<TData> ReplyOf<TData>(HttpTransfer transfer, string call, Func<string, TData?> read)
        where TData : class
    {
        var reply = new Reply<TData>(call) { Error = transfer.Error, Code = transfer.StatusCode };
        if (transfer.IsNetworkError)
        {
            reply.Outcome = Outcome.NetworkError;
            return reply;
        }
        if (transfer.IsHttpError)
        {
            reply.Outcome = Outcome.HttpError;
            return reply;
        }
        reply.Text = transfer.Text ?? string.Empty;
        try
        {
            reply.Data = read(reply.Text);
            if (reply.Data == null)
                reply.Unreadable("it has no first data element in its first body");
        }
        catch (RecordJsonException e)
        {
            reply.Unreadable(e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever else the reader throws, the caller still gets its one answer; only the kind is logged,
            // since a message may quote the body.
            reply.Unreadable($"the reader failed with {e.GetType().Name}");
        }
        return reply;
    }

    /// <summary>A finished transfer as one call sees it.</summary>
    internal sealed class Reply<TData>
        where TData : class
    {
        private readonly string call;

        public Reply(string call)
        {
            this.call = call;
        }

        public Outcome Outcome { get; set; } = Outcome.Answer;

        /// <summary>The answer's first data element; set when <see cref="Outcome"/> is Answer.</summary>
        public TData? Data { get; set; }

        /// <summary>The whole answer body as received.</summary>
        public string? Text { get; set; }

        public string? Error { get; init; }

        public long Code { get; init; }

        /// <summary>Marks a readable answer whose content the call cannot use, with a warning in the log.</summary>
        public void Unreadable(string reason)
        {
            Outcome = Outcome.Unreadable;
            Data = null;
            Log.Warning($"{call}: the answer cannot be read ({reason}).");
        }
    }
}

/// <summary>The table between the shared result classes and one hub's Status enum, built once by name.</summary>
internal static class StatusTable<TStatus>
    where TStatus : struct, Enum
{
    public static readonly TStatus[] ByResult = Build();

    public static readonly Dictionary<TStatus, ApiService.Result> ByStatus = ByResult.Select((s, i) => (s, i)).ToDictionary(p => p.s, p => (ApiService.Result)p.i);

    private static TStatus[] Build()
    {
        var results = Enum.GetValues<ApiService.Result>();
        var table = new TStatus[results.Length];
        foreach (var r in results)
        {
            if (!Enum.TryParse<TStatus>(r.ToString(), ignoreCase: false, out var s) || !Enum.IsDefined(s))
                throw new InvalidOperationException($"{typeof(TStatus).FullName} has no member {r}.");
            table[(int)r] = s;
        }
        return table;
    }
}
