/*
 * Carries the result of raising a counter from the Metric service to listeners; the Response does
 * not include the counter's new value.
 */
using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>Result of raising a counter.</summary>
public sealed class Metric_IncrementCounterEvent : Hub<Metric_IncrementCounterEvent, ApiClientHost, Metric_IncrementCounterEvent.Type, Metric_IncrementCounterEvent.Response>
{
    public enum Type
    {
        INCREMENT_COUNTER,
    }

    public enum Status
    {
        OK,
        ERROR,
        NETWORK_ERROR,
        HTTP_ERROR,
    }

    public sealed class Response
    {
        public Status eventStatus;

        public string? status;

        /// <summary>
        /// Comes from the reply's Code; the code inside the answer's data is only logged.
        /// </summary>
        public long code;

        public string? error;
    }
}
