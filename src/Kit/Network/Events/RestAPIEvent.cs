using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>Start-up report of the API client.</summary>
public sealed class RestAPIEvent : Hub<RestAPIEvent, ApiClientHost, RestAPIEvent.Type, RestAPIEvent.Response>
{
    /// <summary>The hub's event types.</summary>
    public enum Type
    {
        INIT,
    }

    /// <summary>How the reported event ended.</summary>
    public enum Status
    {
        OK,
        ERROR,
    }

    /// <summary>What the hub's listeners receive (and, for a call made through <see cref="Vanteo.KitClient"/>, the awaiting caller).</summary>
    public sealed class Response
    {
        public Status eventStatus;
    }
}
