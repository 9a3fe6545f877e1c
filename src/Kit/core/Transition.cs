// The full-screen fade between scenes; it hosts TransitionEvent and belongs to its scene.
using Engine;

namespace Vanteo;

public sealed partial class Transition : Component
{
    public enum Type
    {
        FADE_IN = 0,
        FADE_OUT = 1,
    }
}
