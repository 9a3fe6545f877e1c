/*
 * Carries the result of submitting a score from the Ranking service to listeners, together with
 * the credit the server answered.
 */
using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>Result of saving a score for ranking.</summary>
public sealed class Ranking_SaveRankEvent : Hub<Ranking_SaveRankEvent, ApiClientHost, Ranking_SaveRankEvent.Type, Ranking_SaveRankEvent.Response>
{
    public enum Type
    {
        SAVE_RANK,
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

        public string? status;

        /// <summary>
        /// Copied only on OK; a refusal or failed call leaves 0, so zero alone does not prove
        /// success.
        /// </summary>
        public int credit;

        public long code;

        public string? error;
    }
}
