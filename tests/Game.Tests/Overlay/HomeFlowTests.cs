// The app's flow between the home scene and the game on the real content: the play button fades to the
// game, the game's home button fades back once it is held (a brief or sliding touch stays), and the
// overlay's menu bar follows.
using Engine;
using Engine.UI;
using Vanteo;
using Vanteo.Settings;

namespace Game.Tests.Overlay;

[Collection(PortalCollection.Name)]
public sealed class HomeFlowTests(PortalRun run)
{
    [Fact]
    public void Play_fades_to_the_game_and_the_home_button_fades_back_home()
    {
        using var home = new HomeWorld(run).Home();
        var play = home.World.FindObject("HomeUI/Play")!.GetComponent<Button>()!;

        home.Tap(play);
        var transition = home.World.FindFirst<Transition>()!;
        Assert.True(transition.InProgress);
        Assert.Equal("Home", home.World.Scenes.ActiveScene.Name);
        home.StepUntil(() => home.World.Scenes.ActiveScene.Name == "Game", 5);
        Assert.Equal(1f, transition.CurrentAlpha);

        Assert.False(Interface.Menu.body!.ActiveSelf);
        home.StepUntil(() => home.World.FindFirst<Transition>()!.CurrentAlpha == 0f, 5);
        Hold(home, home.World.FindObject("GameUI/Home")!, 1.2f);
        home.StepUntil(() => home.World.Scenes.ActiveScene.Name == "Home", 5);

        Assert.True(Interface.Menu.body!.ActiveSelf);
        Assert.Same(home.Overlay, Settings.instance);
        Assert.Equal(["HomeOpen", "HomeOpen"], home.Analytics.Events);
    }

    [Fact]
    public void The_game_is_left_only_by_holding_the_home_button_while_its_ring_fills()
    {
        using var home = new HomeWorld(run).Home();
        home.Tap(home.World.FindObject("HomeUI/Play")!.GetComponent<Button>()!);
        home.StepUntil(() => home.World.Scenes.ActiveScene.Name == "Game" && home.World.FindFirst<Transition>()!.CurrentAlpha == 0f, 5);
        var button = home.World.FindObject("GameUI/Home")!;
        var hold = button.GetComponent<HoldButton>()!;
        var ring = hold.ring!;
        var centre = HomeWorld.CentreOf(hold);

        // A touch is answered on its first frame: the ring shows, and empties again after a brief touch.
        home.Host.PointerDown(centre);
        home.Host.Step();
        Assert.True(ring.SceneObject.ActiveSelf, "the press showed no ring");
        home.Host.Step(11);
        home.Host.PointerUp(centre);
        home.Host.Step(60);
        Assert.False(ring.SceneObject.ActiveSelf);

        // Holding well over half the time and then sliding off the button stays too.
        home.Host.PointerDown(centre);
        home.Host.Step(45);
        Assert.InRange(ring.fill, 0.6f, 0.9f);
        home.Host.PointerMove(centre + new System.Numerics.Vector2(400, -300));
        home.Host.Step(50);
        home.Host.PointerUp();
        home.Host.Step(60);
        Assert.Equal("Game", home.World.Scenes.ActiveScene.Name);
        Assert.False(home.World.FindFirst<Transition>()!.InProgress);

        // A hold of about a second leaves, and the next game starts over from the tutorial.
        Hold(home, button, 1.1f);
        home.StepUntil(() => home.World.Scenes.ActiveScene.Name == "Home", 5);
        home.StepUntil(() => home.World.FindFirst<Transition>()!.CurrentAlpha == 0f, 5);
        home.Tap(home.World.FindObject("HomeUI/Play")!.GetComponent<Button>()!);
        home.StepUntil(() => home.World.Scenes.ActiveScene.Name == "Game", 5);
        home.StepUntil(() => Lumivo.Game.instance?.state == Lumivo.GameState.Tutorial, 5);
    }

    /// <summary>Holds the pointer on an element for a while of game frames, then lets go.</summary>
    private static void Hold(HomeWorld home, SceneObject element, float seconds)
    {
        var centre = HomeWorld.CentreOf(element.GetComponent<RectTransform>()!);
        home.Host.PointerDown(centre);
        home.Host.Step((int)MathF.Ceiling(seconds * 60f));
        home.Host.PointerUp(centre);
        home.Host.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_API_button_shows_only_for_developers_and_opens_the_first_test_scene(bool developer)
    {
        using var home = new HomeWorld(run);
        if (developer)
            home.World.Services.Set(new DeveloperOptions { ApiDemo = true });
        home.Home();
        var button = home.World.FindObject("HomeUI/ApiDemo")!;

        Assert.Equal(developer, button.ActiveSelf);
        if (!developer)
            return;
        home.Tap(button.GetComponent<Button>()!);
        home.StepUntil(() => home.World.Scenes.ActiveScene.Name == "TestApiToken", 5);
        Assert.False(Interface.Menu.body!.ActiveSelf);
    }
}
