/*
 * Declares the hub that reports the save-slot listing, with its single event type and the Response
 * passed along with it.
 */
using Vanteo.Events;
using Vanteo.Network.Data;

namespace Vanteo.Network.Events;

/// <summary>The list of occupied save slots.</summary>
public sealed class AppState_GetAppStatesEvent : Hub<AppState_GetAppStatesEvent, ApiClientHost, AppState_GetAppStatesEvent.Type, AppState_GetAppStatesEvent.Response>
{
    public enum Type
    {
        GET_APP_STATES,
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
        /// <summary>
        /// OK is the enum's zero value, so a new Response reads OK until this is set.
        /// </summary>
        public Status eventStatus;

        public string? status;

        public List<SlotMetadata>? slots;

        public long code;

        public string? error;
    }
}
