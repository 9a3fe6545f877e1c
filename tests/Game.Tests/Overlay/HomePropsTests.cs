// The home scene's title, hat and wand answer a tap in the frame of the press with a motion and their own
// sound, then come back to rest; a press the UI takes (the open account panel) leaves them still.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Lumivo;
using Vanteo.Settings;

namespace Game.Tests.Overlay;

[Collection(PortalCollection.Name)]
public sealed class HomePropsTests(PortalRun run)
{
    [Theory]
    [InlineData("Stage/Logo", "sounds/sfx/title_tada.wav")]
    [InlineData("Stage/Hat", "sounds/sfx/hat_boing.wav")]
    [InlineData("Stage/Wand", "sounds/sfx/wand_twinkle.wav")]
    public void A_tapped_prop_moves_and_sounds_at_once_and_comes_back_to_rest(string path, string sound)
    {
        using var home = new HomeWorld(run).Home();
        var prop = home.World.FindObject(path)!;
        var reaction = prop.GetComponent<TapReaction>()!;
        var source = reaction.audioSrc!;
        var rest = (prop.Transform.LocalPosition, prop.Transform.LocalScale, prop.Transform.LocalRotation);

        home.Host.PointerDown(ScreenPointOf(prop));
        home.Host.Step();

        Assert.Equal(1, reaction.Taps);
        Assert.NotEqual(rest, (prop.Transform.LocalPosition, prop.Transform.LocalScale, prop.Transform.LocalRotation));
        Assert.True(source.IsPlaying, "no sound in the frame of the tap");
        Assert.Same(home.World.Assets.Load<AudioClip>(sound), source.clip);

        home.Host.PointerUp();
        home.Host.Step(60);
        Assert.False(reaction.Moving);
        Assert.Equal(rest, (prop.Transform.LocalPosition, prop.Transform.LocalScale, prop.Transform.LocalRotation));
        Assert.Equal(1, reaction.Taps);
    }

    [Fact]
    public void With_the_account_panel_open_a_press_over_the_hat_is_the_panel_s()
    {
        using var home = new HomeWorld(run).Home();
        var hat = home.World.FindObject("Stage/Hat")!;
        home.Tap(Interface.Menu.button!);
        Assert.Equal(Settings.StatusMenu.OPENED, home.Overlay.MenuStatus);

        home.Host.Tap(ScreenPointOf(hat));

        Assert.Equal(0, hat.GetComponent<TapReaction>()!.Taps);
    }

    /// <summary>The middle of the prop's pictures on the screen.</summary>
    private static Vector2 ScreenPointOf(SceneObject prop)
    {
        var renderers = prop.GetComponentsInChildren<SpriteRenderer>();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in renderers)
        {
            min = Vector2.Min(min, r.Bounds.Min);
            max = Vector2.Max(max, r.Bounds.Max);
        }
        var centre = (min + max) / 2f;
        return Camera.Main!.WorldToScreenPoint(new Vector3(centre, 0f));
    }
}
