using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>A loaded saved state.</summary>
public sealed class AppState_LoadAppStateEvent : Hub<AppState_LoadAppStateEvent, ApiClientHost, AppState_LoadAppStateEvent.Type, AppState_LoadAppStateEvent.Response>
{
    /// <summary>The hub's event types.</summary>
    public enum Type
    {
        LOAD_APP_STATE,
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

        public string? state;

        public long code;

        public string? error;
    }
}
