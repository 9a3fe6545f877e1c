/*
 * Declares the hub that reports the server's time, which its Response holds both as milliseconds
 * and as a DateTime.
 */
using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>The portal's server time.</summary>
public sealed class ServerStatus_GetServerStatusEvent : Hub<ServerStatus_GetServerStatusEvent, ApiClientHost, ServerStatus_GetServerStatusEvent.Type, ServerStatus_GetServerStatusEvent.Response>
{
    public enum Type
    {
        GET_SERVER_STATUS,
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

        public long milliseconds;

        /// <summary>
        /// Cannot be null: while unset it is DateTime.MinValue, just as milliseconds is then 0.
        /// </summary>
        public DateTime dateTime;

        public long code;

        public string? error;
    }
}
