// Turns the Android back key into a configured response. Elsewhere it never fires, so Escape on a
// desktop does not send the game away.
using Engine;
using Engine.Content;

namespace Lumivo;

public sealed class AndroidBackEvent : Component
{
    public BoundCalls AndroidBackButtonPressed = new();

    protected override void OnUpdate()
    {
        if (World.Services.Platform != RuntimePlatform.Android)
            return;
        var input = World.Input;
        // Android delivers the back key as Escape; backends may also report it as Back.
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Back))
            AndroidBackButtonPressed.Invoke();
    }
}
