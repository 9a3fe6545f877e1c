using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>Result of ending the token.</summary>
public sealed class Token_KillTokenEvent : Hub<Token_KillTokenEvent, ApiClientHost, Token_KillTokenEvent.Type, Token_KillTokenEvent.Response>
{
    /// <summary>The hub's event types.</summary>
    public enum Type
    {
        KILL_TOKEN,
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

        public string? error;

        public long code;
    }
}
