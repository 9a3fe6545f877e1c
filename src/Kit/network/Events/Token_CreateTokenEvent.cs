/*
 * Declares the hub that reports a token's creation, with the Response that carries the token or
 * the error.
 */
using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>Result of creating a token.</summary>
public sealed class Token_CreateTokenEvent : Hub<Token_CreateTokenEvent, ApiClientHost, Token_CreateTokenEvent.Type, Token_CreateTokenEvent.Response>
{
    public enum Type
    {
        CREATE_TOKEN,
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
        /// <summary>
        /// A Response made without setting this reads OK with a null token, because OK is zero.
        /// </summary>
        public Status eventStatus;

        public string? status;

        public string? token;

        public string? sessionCreated;

        public string? error;

        public long code;
    }
}
