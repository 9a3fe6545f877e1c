/*
 * Carries the result of ending a token to listeners as a single event type; the Response does not
 * say which token ended.
 */
using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>Result of ending the token.</summary>
public sealed class Token_KillTokenEvent : Hub<Token_KillTokenEvent, ApiClientHost, Token_KillTokenEvent.Type, Token_KillTokenEvent.Response>
{
    public enum Type
    {
        KILL_TOKEN,
    }

    public enum Status
    {
        /// <summary>
        /// Default of an unset eventStatus, so failures must be set explicitly.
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

        public string? error;

        public long code;
    }
}
