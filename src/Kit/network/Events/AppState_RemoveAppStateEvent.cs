/*
 * Carries the result of removing a saved state to the hub's listeners; the Response names no slot,
 * so a listener cannot tell from it which one was meant.
 */
using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>Result of removing a saved state.</summary>
public sealed class AppState_RemoveAppStateEvent : Hub<AppState_RemoveAppStateEvent, ApiClientHost, AppState_RemoveAppStateEvent.Type, AppState_RemoveAppStateEvent.Response>
{
    public enum Type
    {
        REMOVE_APP_STATE,
    }

    public enum Status
    {
        /// <summary>
        /// Zero value, so a new Response reads as OK until eventStatus is set.
        /// </summary>
        OK,
        ERROR,
        NETWORK_ERROR,
        HTTP_ERROR,
    }

    public sealed class Response
    {
        public Status eventStatus;

        public string? status;

        public long code;

        public string? error;
    }
}
