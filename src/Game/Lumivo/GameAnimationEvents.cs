// Animation events call methods on the animated object itself; this relays the summoning animation's
// calls from the wrapper object to the director.
using Engine;

namespace Lumivo;

public sealed class GameAnimationEvents : Component
{
    public void PlayTargetObjectAudioDescription() => Game.instance?.PlayTargetObjectAudioDescription();

    public void LetterPresentationCompleted() => Game.instance?.LetterPresentationCompleted();
}
