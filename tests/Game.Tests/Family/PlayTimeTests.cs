// The parents' play time: in the real game scene under the headless host, with a wall clock that runs a
// minute for every second of game time, the level in play is finished when the time is up, then the hat
// yawns and the stage rests behind an end screen that only the gate or ten minutes end, across a restart.
// The keeper's own rules (focus, long frames, breaks, a clock set back) are checked on the keeper alone.
using System.Globalization;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.Overlay;
using Game.Tests.Playthrough;
using Lumivo;
using Lumivo.Family;

namespace Game.Tests.Family;

public sealed class PlayTimeTests : IDisposable
{
    /// <summary>Wall-clock milliseconds per second of game time: a frame of 1/60 s is a second of play.</summary>
    private const long Speed = 60_000;

    private const long Origin = 1_800_000_000_000;

    private readonly MemoryPreferences preferences = new();
    private HeadlessHost? host;
    private long carried;

    public void Dispose() => host?.Dispose();

    private long Now => Origin + carried + (long)((host?.World.Clock.UnscaledTime ?? 0) * Speed);

    /// <summary>Opens the game scene in a new host on the same preferences, as a restarted game does.</summary>
    private ScriptedChild Start(int minutes)
    {
        if (host != null)
        {
            carried = Now - Origin;
            host.Dispose();
        }
        GameRandom.Seed(2727);
        host = new HeadlessHost();
        host.World.Services.Set(new GameLanguageChoice("en"));
        host.World.Services.Set<IPreferences>(preferences);
        var options = new FamilyOptions(preferences);
        options.SetPlayTime(minutes);
        host.World.Services.Set(options);
        host.World.Services.Set(new PlayTimeKeeper(preferences, options, () => Now));
        host.LoadScene("Game");
        host.Step(2);
        return new ScriptedChild(host);
    }

    private int LevelsBegun => host!.Log.Messages.Count(m => m.StartsWith("Level Begin:", StringComparison.Ordinal));

    private static PlayTime PlayTimeOf(ScriptedChild child) => child.Director.Family.PlayTime ?? throw new InvalidOperationException("no play time on the director");

    private string? HatState(ScriptedChild child) => child.Hat.GetComponent<Animator>()!.CurrentStateName;

    private void Tap(Component element) => host!.Tap(HomeWorld.CentreOf(element));

    [Fact]
    public void When_the_time_is_up_the_level_is_finished_then_the_hat_yawns_and_the_stage_rests_across_a_restart()
    {
        var child = Start(10);
        var playTime = PlayTimeOf(child);
        Assert.True(child.PlayTutorial());
        Assert.True(child.StepUntil(() => playTime.Keeper.TimeUp, 11f), $"played {playTime.Keeper.PlayedSeconds} s");
        int begun = LevelsBegun;

        // The level in play goes on to its end, and none begins after it.
        Assert.Equal(GameState.Level, child.Director.state);
        Assert.Null(playTime.EndScreen);
        var right = child.FindBall(rightLetter: true) ?? throw new InvalidOperationException("no right ball on the stage");
        Assert.True(child.DropIntoHat(right));
        Assert.True(child.StepUntil(() => HatState(child) == PlayTime.YawnState, 15f), $"hat {HatState(child)} state {child.Director.state}");
        Assert.Null(playTime.EndScreen);
        Assert.True(child.StepUntil(() => playTime.EndScreen != null, 5f));
        long restEnds = Origin + carried + 10 * 60_000 + (long)(host!.World.Clock.UnscaledTime * Speed);
        Assert.InRange(playTime.Keeper.RestUntil, restEnds - 5 * Speed, restEnds);
        child.StepSeconds(PlayTime.DimSeconds + 0.2f);
        var dim = playTime.EndScreen!.Transform.Find("Dim")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(PlayTime.DimAlpha, dim.color.a, 3);
        Assert.Equal(PlayTime.AsleepState, HatState(child));
        Assert.False(Music.instance!.Source!.IsPlaying);
        Assert.False(child.Hat.EntranceOpen);
        Assert.False(child.Director.dragController!.active);
        Assert.Equal(begun, LevelsBegun);
        Assert.False(playTime.PlayButton!.SceneObject.ActiveSelf);

        // Closed and opened again (a kill, or home and play) a few minutes later: still resting, no tutorial.
        child.StepSeconds(3f);
        child = Start(10);
        playTime = PlayTimeOf(child);
        Assert.NotNull(playTime.EndScreen);
        Assert.Null(child.Director.tutorial!.firstBall);
        Assert.False(child.Director.tutorial.spline!.SceneObject.ActiveSelf);
        Assert.Equal(0, LevelsBegun);
        Assert.False(playTime.PlayButton!.SceneObject.ActiveSelf);

        // Ten minutes after the yawn the play button shows, and it begins a new sitting.
        Assert.True(child.StepUntil(() => playTime.PlayButton!.SceneObject.ActiveSelf, 8f));
        Assert.InRange(Now, playTime.Keeper.RestUntil, playTime.Keeper.RestUntil + 2 * Speed / 60);
        Tap(playTime.PlayButton!);
        Assert.True(child.StepUntil(() => LevelsBegun == 1 && child.Hat.EntranceOpen, 5f));
        Assert.Null(playTime.EndScreen);
        Assert.False(playTime.Keeper.TimeUp);
        Assert.Equal(PlayTime.IdleState, HatState(child));
        Assert.True(Music.instance!.Source!.IsPlaying);
    }

    [Fact]
    public void During_the_rest_only_the_gate_leads_back_into_play()
    {
        var child = Start(10);
        var playTime = PlayTimeOf(child);
        playTime.Keeper.BeginRest();
        child = Start(10);
        playTime = PlayTimeOf(child);
        Assert.NotNull(playTime.EndScreen);

        // The hidden play button and the stage take no taps; the way back is shut.
        Tap(playTime.PlayButton!);
        host!.Tap(new System.Numerics.Vector2(640, 400));
        child.StepSeconds(2f);
        Assert.NotNull(playTime.EndScreen);
        Assert.Equal(0, LevelsBegun);

        // A wrong answer at the gate keeps the rest; the right one ends it and a level begins.
        Tap(playTime.ParentsButton!);
        host.Step();
        var gate = ParentalGate.Current(host.World) ?? throw new InvalidOperationException("no gate after the parents' button");
        Tap(gate.Keys[GateKey.Digit1]);
        Tap(gate.Keys[GateKey.Ok]);
        Tap(gate.BackButton!);
        host.Step();
        Assert.Null(ParentalGate.Current(host.World));
        Assert.True(playTime.Keeper.Resting);
        Assert.NotNull(playTime.EndScreen);

        Tap(playTime.ParentsButton!);
        host.Step();
        gate = ParentalGate.Current(host.World)!;
        foreach (char c in gate.Lock.Task.Answer.ToString(CultureInfo.InvariantCulture))
            Tap(gate.Keys[(GateKey)(c - '0')]);
        Tap(gate.Keys[GateKey.Ok]);
        Assert.True(child.StepUntil(() => LevelsBegun == 1, 3f));
        Assert.False(playTime.Keeper.Resting);
        Assert.Null(playTime.EndScreen);
    }

    [Fact]
    public void A_child_who_left_a_level_after_the_time_ran_out_comes_back_to_the_yawn_but_after_a_long_break_to_play()
    {
        var child = Start(10);
        var keeper = PlayTimeOf(child).Keeper;
        Assert.True(child.StepUntil(() => keeper.TimeUp, 11f));
        // Home in the middle of the tutorial or a level: the count is kept, and coming back ends the sitting.
        child = Start(10);
        Assert.True(child.StepUntil(() => HatState(child) == PlayTime.YawnState, 1f), $"hat {HatState(child)}");
        Assert.Null(child.Director.tutorial!.firstBall);
        Assert.False(child.Director.tutorial.spline!.SceneObject.ActiveSelf);

        // Away for longer than the rest, with the time run out and no rest begun: a new sitting with its tutorial.
        carried = Now - Origin;
        host!.Dispose();
        host = null;
        preferences.SetInt(PlayTimeKeeper.PlayedKey, 900);
        preferences.SetString(PlayTimeKeeper.LastPlayedKey, (Origin + carried - 11 * 60_000).ToString(CultureInfo.InvariantCulture));
        preferences.SetString(PlayTimeKeeper.RestUntilKey, "0");
        child = Start(10);
        Assert.False(PlayTimeOf(child).Keeper.TimeUp);
        Assert.True(child.PlayTutorial());
        Assert.Null(PlayTimeOf(child).EndScreen);
    }

    [Fact]
    public void Time_counts_only_while_the_window_has_the_focus_and_off_leaves_the_game_as_it_was()
    {
        var child = Start(10);
        var keeper = PlayTimeOf(child).Keeper;
        host!.WindowFocused = false;
        child.StepSeconds(2f);
        Assert.Equal(0, keeper.PlayedSeconds);
        host.WindowFocused = true;
        child.StepSeconds(2f);
        Assert.InRange(keeper.PlayedSeconds, 115, 121);

        child = Start(0);
        Assert.Null(child.Director.Family.PlayTime);
        Assert.True(child.PlayTutorial());
    }

    private sealed class Clock
    {
        public long Ms = Origin;
    }

    /// <summary>Each step: seconds the clock moves, whether the game counts, the count after it.</summary>
    public static TheoryData<string, (double Move, bool Counting)[], double> Stretches => new()
    {
        { "frames while counting add up", new[] { (0.0, true), (1.0, true), (2.0, true) }, 3.0 },
        { "an unfocused stretch adds nothing", new[] { (0.0, true), (1.0, true), (30.0, false), (1.0, true), (1.0, true) }, 2.0 },
        { "a stalled frame adds at most the longest frame", new[] { (0.0, true), (3600.0, true) }, PlayTimeKeeper.LongestFrameSeconds },
        { "a clock set back adds nothing", new[] { (0.0, true), (-50.0, true), (1.0, true) }, 1.0 },
        { "a break as long as the rest begins a new sitting", new[] { (0.0, true), (4.0, true), (600.0, false), (0.0, true), (1.0, true) }, 1.0 },
        { "a shorter break keeps the sitting", new[] { (0.0, true), (4.0, true), (590.0, false), (0.0, true), (1.0, true) }, 5.0 },
    };

    [Theory]
    [MemberData(nameof(Stretches))]
    public void The_keeper_counts_play_by_the_clock(string what, (double Move, bool Counting)[] steps, double expected)
    {
        var clock = new Clock();
        var options = new FamilyOptions(new MemoryPreferences());
        options.SetPlayTime(15);
        var keeper = new PlayTimeKeeper(null, options, () => clock.Ms);
        foreach (var (move, counting) in steps)
        {
            clock.Ms += (long)(move * 1000);
            keeper.Count(counting);
        }
        Assert.True(Math.Abs(expected - keeper.PlayedSeconds) < 1e-6, $"{what}: counted {keeper.PlayedSeconds} s, expected {expected}");
    }

    [Fact]
    public void The_count_and_the_rest_survive_a_restart_and_a_clock_set_back_does_not_lengthen_the_rest()
    {
        var clock = new Clock();
        var store = new MemoryPreferences();
        var options = new FamilyOptions(store);
        options.SetPlayTime(10);
        var keeper = new PlayTimeKeeper(store, options, () => clock.Ms);
        for (int i = 0; i <= 20; i++)
        {
            keeper.Count(true);
            clock.Ms += 1000;
        }
        // Killed without a goodbye: what was saved on the way is there.
        var killed = new PlayTimeKeeper(store, new FamilyOptions(store), () => clock.Ms);
        Assert.InRange(killed.PlayedSeconds, PlayTimeKeeper.SaveEverySeconds, 20);
        keeper.Pause();
        Assert.Equal(20, new PlayTimeKeeper(store, new FamilyOptions(store), () => clock.Ms).PlayedSeconds, 6);

        keeper.BeginRest();
        clock.Ms += 9 * 60_000;
        var restarted = new PlayTimeKeeper(store, new FamilyOptions(store), () => clock.Ms);
        Assert.True(restarted.Resting);
        restarted.Count(true);
        Assert.Equal(0, restarted.PlayedSeconds);
        clock.Ms -= 3 * 3600_000;
        Assert.True(restarted.Resting);
        clock.Ms += 10 * 60_000;
        Assert.False(restarted.Resting);

        // With the option off there is no rest and no limit.
        var off = new FamilyOptions(store);
        off.SetPlayTime(0);
        var unlimited = new PlayTimeKeeper(store, off, () => clock.Ms);
        unlimited.BeginRest();
        Assert.False(unlimited.Resting);
        Assert.False(unlimited.TimeUp);
        Assert.Throws<ArgumentOutOfRangeException>(() => off.SetPlayTime(12));
    }
}
