// Sits on the jingle's animated child and passes the end of its animation on to the jingle above it.
using Engine;

namespace Vanteo.Animation;

/// <summary>The jingle's animation events, passed on to <see cref="Jingle"/>.</summary>
public sealed class JingleAnimation : Component
{
    private Jingle? jingle;

    protected override void OnCreate() => jingle = GetComponentInParent<Jingle>();

    private void Anim_JingleComplete() => jingle?.StopAnimation();
}
