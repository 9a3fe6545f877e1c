/*
 * Declares the hub that reports one loaded state, with the Response that carries its text or the
 * error.
 */
using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>A loaded saved state.</summary>
public sealed class AppState_LoadAppStateEvent : Hub<AppState_LoadAppStateEvent, ApiClientHost, AppState_LoadAppStateEvent.Type, AppState_LoadAppStateEvent.Response>
{
    public enum Type
    {
        LOAD_APP_STATE,
    }

    /// <summary>
    /// Values run from 0 for OK to 3 for HTTP_ERROR, so reordering changes what a cast number
    /// means.
    /// </summary>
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

        public string? state;

        public long code;

        public string? error;
    }
}
