/*
 * Carries the result of saving a state as a single event type; the Response holds only the
 * outcome, neither the slot nor the saved text.
 */
using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>Result of saving a state.</summary>
public sealed class AppState_SaveAppStateEvent : Hub<AppState_SaveAppStateEvent, ApiClientHost, AppState_SaveAppStateEvent.Type, AppState_SaveAppStateEvent.Response>
{
    public enum Type
    {
        SAVE_APP_STATE,
    }

    public enum Status
    {
        /// <summary>
        /// As the zero value, this is what an unset eventStatus reads as.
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
