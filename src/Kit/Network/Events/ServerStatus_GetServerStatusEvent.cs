using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>The portal's server time.</summary>
public sealed class ServerStatus_GetServerStatusEvent : Hub<ServerStatus_GetServerStatusEvent, ApiClientHost, ServerStatus_GetServerStatusEvent.Type, ServerStatus_GetServerStatusEvent.Response>
{
    /// <summary>The hub's event types.</summary>
    public enum Type
    {
        GET_SERVER_STATUS,
    }

    /// <summary>OK: the portal did it. ERROR: it answered and refused (or the answer could not be read). NETWORK_ERROR: no answer. HTTP_ERROR: an HTTP error status, in <c>code</c>.</summary>
    public enum Status
    {
        OK,
        ERROR,
        NETWORK_ERROR,
        HTTP_ERROR,
    }

    /// <summary>What the hub's listeners receive (and, for a call made through <see cref="Vanteo.KitClient"/>, the awaiting caller).</summary>
    public sealed class Response
    {
        public Status eventStatus;

        public string? status;

        public long milliseconds;

        public DateTime dateTime;

        public long code;

        public string? error;
    }
}
