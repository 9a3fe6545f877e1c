namespace Vanteo.Events;

/// <summary>Reports of the hosting web container (its contest form closed).</summary>
public sealed class IntegrativeContainerEvent
    : Hub<IntegrativeContainerEvent, KitHost, IntegrativeContainerEvent.Type, IntegrativeContainerEvent.Response>
{
    /// <summary>The hub's event types.</summary>
    public enum Type
    {
        CONTEST_FORM_CLOSED,
    }

    /// <summary>How the reported event ended.</summary>
    public enum Status
    {
        OK,
        ERROR,
    }

    /// <summary>What the hub's listeners receive (and, for a call made through <see cref="Vanteo.KitClient"/>, the awaiting caller).</summary>
    public sealed class Response
    {
        public Status status;
    }
}
