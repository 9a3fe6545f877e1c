using Vanteo.Events;

namespace Vanteo;

/// <summary>The end of a fade of the scene transition.</summary>
public sealed class TransitionEvent : Hub<TransitionEvent, TransitionHost, TransitionEvent.Type, TransitionEvent.Response>
{
    public enum Type
    {
        FADE_IN_COMPLETE,
        FADE_OUT_COMPLETE,
    }

    public sealed class Response
    {
    }
}
