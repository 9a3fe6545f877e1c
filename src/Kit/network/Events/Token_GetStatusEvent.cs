/*
 * Carries the result of a token status check to listeners; the Response does not repeat the token
 * that was checked.
 */
using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>Result of checking the token's status.</summary>
public sealed class Token_GetStatusEvent : Hub<Token_GetStatusEvent, ApiClientHost, Token_GetStatusEvent.Type, Token_GetStatusEvent.Response>
{
    public enum Type
    {
        GET_STATUS,
    }

    public enum Status
    {
        /// <summary>
        /// Zero value, so code building a Response must set eventStatus on failure.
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
