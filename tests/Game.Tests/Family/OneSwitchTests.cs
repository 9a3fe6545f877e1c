// One-switch play in the real game and home scenes under the headless host, played by one key alone: no
// pointer moves, no drag. The highlight walks the balls, a press on the right one takes it into the hat,
// a long press leaves for home, and on the home scene the switch presses play.
using Engine;
using Engine.Hosting;
using Engine.Http;
using Lumivo;
using Lumivo.Family;

namespace Game.Tests.Family;

public sealed class OneSwitchTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly FamilyOptions options = new(new MemoryPreferences());

    public OneSwitchTests()
    {
        GameRandom.Seed(4242);
        host = new HeadlessHost();
        host.World.Services.Set(new GameLanguageChoice("en"));
        options.Set(FamilyOption.OneSwitch, true);
        options.SetSwitchPace(1);
        host.World.Services.Set(options);
        // The home scene's kit has no portal here: every call ends at once without an answer.
        host.World.Services.Set<IHttpTransport>(new OfflineTransport());
        host.World.Services.Set<ICredentialStore>(new NoCredentialStore());
        host.World.Services.Set<IPreferences>(new MemoryPreferences());
    }

    public void Dispose() => host.Dispose();

    private int LevelsBegun => host.Log.Messages.Count(m => m.StartsWith("Level Begin:", StringComparison.Ordinal));

    [Fact]
    public void The_tutorial_and_three_levels_are_played_by_the_switch_alone()
    {
        host.LoadScene("Game");
        host.Step(2);
        var game = Lumivo.Game.instance!;
        var switcher = game.GetComponent<OneSwitch>() ?? throw new InvalidOperationException("no one-switch play on the director");
        var seen = new HashSet<Ball>();

        for (int round = 0; round < 4; round++)
        {
            int begun = LevelsBegun;
            // Wait for the highlight to reach the hat's letter, noting every ball it visits on the way.
            Assert.True(host.StepUntil(() =>
            {
                if (switcher.Highlighted != null)
                    seen.Add(switcher.Highlighted);
                return game.hat!.EntranceOpen && switcher.Highlighted?.LetterDef == game.hat.acceptedLetter;
            }, 40f), $"round {round}: the highlight never reached the hat's letter: state {game.state} open {game.hat!.EntranceOpen} drag {game.dragController!.active} highlighted {switcher.Highlighted?.LetterDef?.Character} accepted {game.hat.acceptedLetter?.Character} balls {host.World.FindAll<Ball>().Count} seen {seen.Count}");
            host.PressKey(Key.Space);
            Assert.True(host.StepUntil(() => LevelsBegun > begun, 30f), $"round {round}: the switch's pick did not end the level");
        }
        Assert.Equal(4, LevelsBegun);
        // The highlight walked more than the right balls: a child hears and sees each choice in turn.
        Assert.True(seen.Count >= 6, $"the highlight visited only {seen.Count} balls");
        Assert.Equal(GameState.Level, game.state);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_wrong_pick_is_refused_by_the_hat_as_a_thrown_ball_is()
    {
        host.LoadScene("Game");
        host.Step(2);
        var game = Lumivo.Game.instance!;
        var switcher = game.GetComponent<OneSwitch>()!;
        Assert.True(host.StepUntil(() => game.state == GameState.Tutorial && game.hat!.EntranceOpen && switcher.Highlighted != null, 20f));
        host.PressKey(Key.Space);
        Assert.True(host.StepUntil(() => LevelsBegun == 1, 30f));
        Assert.True(host.StepUntil(() => game.hat!.EntranceOpen && switcher.Highlighted != null && switcher.Highlighted.LetterDef != game.hat.acceptedLetter, 30f));
        var wrong = switcher.Highlighted!;
        host.PressKey(Key.Space);
        host.StepSeconds(3f);
        Assert.False(wrong.IsDestroyed);
        Assert.False(wrong.insideHat);
        Assert.Equal(1, LevelsBegun);
    }

    [Fact]
    public void Holding_the_switch_leaves_the_game_and_on_the_home_scene_it_presses_play()
    {
        host.LoadScene("Game");
        host.Step(2);
        host.KeyDown(Key.Space);
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene.Name == "Home", 5f), "a long press did not leave the game");
        host.KeyUp(Key.Space);
        host.StepSeconds(1.5f);
        Assert.Equal("Home", host.World.Scenes.ActiveScene.Name);

        host.PressKey(Key.Enter);
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene.Name == "Game", 5f), "the switch did not press play");
    }
}
