// One-switch play on the home scene: the switch (Space, Enter, or a tap anywhere off the buttons) presses
// the play button, the one thing a child does here. Nothing happens while the parental gate, the parents'
// area or the account panel is open (those are a grown-up's), nor while the children's pictures or the
// sticker book are, which take their own taps. Added by the parents' area; it acts while the playing
// child's option is on.
using Engine;
using Engine.UI;
using Vanteo.Settings;

namespace Lumivo.Family;

public sealed class HomeSwitch : Component
{
    private Button? play;
    private bool pressed;

    protected override void OnStart() =>
        play = World.FindAll<Button>().Find(b => b.SceneObject.Name == "Play");

    protected override void OnUpdate()
    {
        // The option is the playing child's: another child chosen on the home scene may have it off.
        if (!FamilyOptions.Of(World).OneSwitch)
        {
            pressed = false;
            return;
        }
        var input = World.Input;
        if (OneSwitch.SwitchPressed(input) && Free())
            pressed = true;
        if (pressed && !OneSwitch.SwitchHeld(input))
        {
            pressed = false;
            if (Free() && play != null && play.IsActiveAndEnabled && play.interactable)
                play.onClick.Invoke();
        }
    }

    private bool Free() =>
        ParentalGate.Current(World) == null
        && World.FindFirst<ParentsArea>()?.Panel == null
        && World.FindFirst<ProfilePicker>()?.Chooser == null
        && World.FindFirst<StickerBook>()?.Page == null
        && World.FindFirst<Settings>()?.MenuStatus != Settings.StatusMenu.OPENED;
}
