// The envelope every web API call is written in and read from. A call class (Token_Login, Metric_GetCounter...)
// derives from CallClass with its own RequestData and ResponseData and so gets the six envelope records as
// its own nested names: Token_Login.ServerRequest, Token_Login.RequestBodies, Token_Login.ServerResponse...
//
//   request: { "version": 3, "headers": [], "bodies": [ { "targetURI": ..., "responseURI": "/1", "data": [ <RequestData> ] } ] }
//   answer:  { "version": ..., "headers": [...], "bodies": [ { "data": [ <ResponseData>, ... ] }, ... ] }
//
// Only the first data element of the first body of an answer is used.
using Engine.Json;

namespace Vanteo.Network.Data;

/// <summary>The envelope one web API call is written in and read from; each call class names its request and answer data.</summary>
public abstract class CallClass<TRequestData, TResponseData>
    where TRequestData : class, new()
    where TResponseData : class, new()
{
    public const int EnvelopeVersion = 3;

    public sealed class ServerRequest
    {
        public int version = EnvelopeVersion;
        public List<RequestHeaders> headers = new();
        public List<RequestBodies> bodies = new();
    }

    /// <summary>Always empty: the portal takes no request headers in the envelope.</summary>
    public sealed class RequestHeaders
    {
    }

    public sealed class RequestBodies
    {
        public string? targetURI;
        public string responseURI = "/1";
        public List<TRequestData> data = new();
    }

    public sealed class ServerResponse
    {
        public int version;
        public List<ResponseHeaders> headers = new();
        public List<ResponseBodies> bodies = new();
    }

    public sealed class ResponseHeaders
    {
    }

    public sealed class ResponseBodies
    {
        public List<TResponseData> data = new();
    }

    /// <summary>Reads an answer text into the call's response envelope (see <see cref="RecordJson"/> for the rules).</summary>
    /// <exception cref="RecordJsonException">The text is not a JSON object of the envelope's form.</exception>
    public static ServerResponse Response(string serverResponse) => RecordJson.Read<ServerResponse>(serverResponse);

    /// <summary>The answer's data, <c>bodies[0].data[0]</c>; null when the answer has no such element.</summary>
    public static TResponseData? DataOf(ServerResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (response.bodies.Count == 0 || response.bodies[0] is not { } body || body.data.Count == 0)
            return null;
        return body.data[0];
    }

    /// <summary>Writes the request envelope for one call with its one data element as compact JSON.</summary>
    protected static string Write(string targetURI, TRequestData data)
    {
        var request = new ServerRequest();
        var body = new RequestBodies { targetURI = targetURI };
        body.data.Add(data);
        request.bodies.Add(body);
        return RecordJson.Write(request);
    }
}
