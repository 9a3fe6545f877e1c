// The counter service's two calls (service "Metric"). The read request begins with the token, the
// increment request ends with it; both orders are the portal's.
namespace Vanteo.Network.Data;

/// <summary>The "getCounter" call of the "Metric" service: its request and answer data.</summary>
public sealed class Metric_GetCounter : CallClass<Metric_GetCounter.RequestData, Metric_GetCounter.ResponseData>
{
    public const string TargetURI = "getCounter";

    private Metric_GetCounter()
    {
    }

    /// <summary>The request's one data element.</summary>
    public sealed class RequestData
    {
        public string? token;
        public string? key;
    }

    /// <summary>The answer's first data element, as far as the kit reads it.</summary>
    public sealed class ResponseData
    {
        public string? status;
        public string? key;
        public int count;
    }

    public static string Request(string? key, string? token) => Write(TargetURI, new RequestData { token = token, key = key });
}

/// <summary>The "incrementCounter" call of the "Metric" service: its request and answer data.</summary>
public sealed class Metric_IncrementCounter : CallClass<Metric_IncrementCounter.RequestData, Metric_IncrementCounter.ResponseData>
{
    public const string TargetURI = "incrementCounter";

    private Metric_IncrementCounter()
    {
    }

    /// <summary>The request's one data element.</summary>
    public sealed class RequestData
    {
        public string? key;
        public int increment;
        public int signature;
        public string? token;
    }

    /// <summary>The answer's first data element, as far as the kit reads it.</summary>
    public sealed class ResponseData
    {
        public string? status;

        /// <summary>A text of the server's, only logged; not the HTTP status code.</summary>
        public string? code;
    }

    public static string Request(string? key, int increment, int signature, string? token) =>
        Write(TargetURI, new RequestData { key = key, increment = increment, signature = signature, token = token });
}
