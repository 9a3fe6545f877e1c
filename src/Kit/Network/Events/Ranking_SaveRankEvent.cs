using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>Result of saving a score for ranking.</summary>
public sealed class Ranking_SaveRankEvent : Hub<Ranking_SaveRankEvent, ApiClientHost, Ranking_SaveRankEvent.Type, Ranking_SaveRankEvent.Response>
{
    /// <summary>The hub's event types.</summary>
    public enum Type
    {
        SAVE_RANK,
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

        public int credit;

        public long code;

        public string? error;
    }
}
