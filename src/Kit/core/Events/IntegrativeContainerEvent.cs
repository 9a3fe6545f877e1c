namespace Vanteo.Events;

/// <summary>Reports of the hosting web container (its contest form closed).</summary>
public sealed class IntegrativeContainerEvent
    : Hub<IntegrativeContainerEvent, KitHost, IntegrativeContainerEvent.Type, IntegrativeContainerEvent.Response>
{
    public enum Type
    {
        CONTEST_FORM_CLOSED,
    }

    public enum Status
    {
        OK,
        ERROR,
    }

    public sealed class Response
    {
        public Status status;
    }
}
