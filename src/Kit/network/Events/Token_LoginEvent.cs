/*
 * Carries the result of a sign-in to listeners; the Response holds the outcome only, with neither
 * user name nor password.
 */
using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>Result of a sign-in.</summary>
public sealed class Token_LoginEvent : Hub<Token_LoginEvent, ApiClientHost, Token_LoginEvent.Type, Token_LoginEvent.Response>
{
    public enum Type
    {
        LOGIN,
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
