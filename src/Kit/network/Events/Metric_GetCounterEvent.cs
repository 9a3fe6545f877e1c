/*
 * Carries a counter reading from the Metric service to listeners, with the outcome and the value
 * together in one Response.
 */
using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>A named counter's value.</summary>
public sealed class Metric_GetCounterEvent : Hub<Metric_GetCounterEvent, ApiClientHost, Metric_GetCounterEvent.Type, Metric_GetCounterEvent.Response>
{
    public enum Type
    {
        GET_COUNTER,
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

        public string? key;

        /// <summary>
        /// Filled together with key only on OK; otherwise it stays 0, so check eventStatus before
        /// trusting a zero.
        /// </summary>
        public int count;

        public long code;

        public string? error;
    }
}
