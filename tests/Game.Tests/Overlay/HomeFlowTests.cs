// The app's flow between the home scene and the game on the real content: the play button fades to the
// game, the game's home button fades back, and the overlay's menu bar follows.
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
        home.Tap(home.World.FindObject("GameUI/Home")!.GetComponent<Button>()!);
        home.StepUntil(() => home.World.Scenes.ActiveScene.Name == "Home", 5);

        Assert.True(Interface.Menu.body!.ActiveSelf);
        Assert.Same(home.Overlay, Settings.instance);
        Assert.Equal(["HomeOpen", "HomeOpen"], home.Analytics.Events);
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
