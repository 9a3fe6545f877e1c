/*
 * Declares the hub for the client's start-up report, whose Response holds only a status that
 * starts as OK.
 */
using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>Start-up report of the API client.</summary>
public sealed class RestAPIEvent : Hub<RestAPIEvent, ApiClientHost, RestAPIEvent.Type, RestAPIEvent.Response>
{
    public enum Type
    {
        INIT,
    }

    public enum Status
    {
        OK,
        ERROR,
    }

    public sealed class Response
    {
        public Status eventStatus;
    }
}
