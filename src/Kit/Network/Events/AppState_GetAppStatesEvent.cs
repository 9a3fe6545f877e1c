using Vanteo.Events;
using Vanteo.Network.Data;

namespace Vanteo.Network.Events;

/// <summary>The list of occupied save slots.</summary>
public sealed class AppState_GetAppStatesEvent : Hub<AppState_GetAppStatesEvent, ApiClientHost, AppState_GetAppStatesEvent.Type, AppState_GetAppStatesEvent.Response>
{
    /// <summary>The hub's event types.</summary>
    public enum Type
    {
        GET_APP_STATES,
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

        public List<SlotMetadata>? slots;

        public long code;

        public string? error;
    }
}
