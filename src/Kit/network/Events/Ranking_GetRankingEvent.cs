/*
 * Carries the ranking call's outcome to listeners, without entries; both the plain call and the
 * one that reads entries raise it.
 */
using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>Result of reading the ranking.</summary>
public sealed class Ranking_GetRankingEvent : Hub<Ranking_GetRankingEvent, ApiClientHost, Ranking_GetRankingEvent.Type, Ranking_GetRankingEvent.Response>
{
    public enum Type
    {
        GET_RANKING,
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

        /// <summary>
        /// The server's own word when an answer was read, otherwise the text Failure gives.
        /// </summary>
        public string? status;

        public long code;

        public string? error;
    }
}
