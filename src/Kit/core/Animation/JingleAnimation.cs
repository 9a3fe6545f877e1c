// Sits on the jingle's animated child and passes the end of its animation on to the jingle above it.
using Engine;

namespace Vanteo.Animation;

public sealed class JingleAnimation : Component
{
    private Jingle? jingle;

    protected override void OnCreate() => jingle = GetComponentInParent<Jingle>();

    private void Anim_JingleComplete() => jingle?.StopAnimation();
}
