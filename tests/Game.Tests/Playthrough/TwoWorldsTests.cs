// Two game worlds stepped on two threads at the same time: each plays exactly as it plays alone. Anything
// one world keeps in process-wide state (the random sequence, the director, a hub, the physics world)
// shows as a different game or a fault in the other.
using System.Globalization;
using System.Text;
using Engine;
using Engine.Hosting;
using Lumivo;

// The two game threads meet at a barrier and the test thread joins them: each waits only for the other's
// frames, never in the middle of its own.
#pragma warning disable RS0030

namespace Game.Tests.Playthrough;

public sealed class TwoWorldsTests
{
    private static readonly TimeSpan BarrierLimit = TimeSpan.FromSeconds(60);

    /// <summary>Plays the tutorial and one level; the game's story (levels, targets, balls' resting places) as text.</summary>
    private static string Play(int seed, string language, Barrier? together)
    {
        GameRandom.Seed(seed);
        using var host = new HeadlessHost();
        host.World.Services.Set(new GameLanguageChoice(language));
        host.LoadScene("Game");
        var child = new ScriptedChild(host);
        Meet(together);
        Assert.True(child.PlayTutorial(), $"{language}: the tutorial was not completed");
        Meet(together);
        Assert.True(child.PlayLevel(withRefusal: true), $"{language}: the level could not be played");
        child.WaitForBallsToSettle(2f);
        Meet(together);

        var story = new StringBuilder();
        foreach (var line in host.Log.Lines)
            story.Append(line.Level).Append(' ').AppendLine(line.Message);
        story.Append("frame ").Append(host.World.Clock.FrameCount).Append(", target ").AppendLine(child.Director.targetObject?.name);
        foreach (var ball in child.BallsOnStage().OrderBy(b => b.SceneObject.Name, StringComparer.Ordinal))
        {
            var p = ball.Transform.Position;
            story.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{ball.SceneObject.Name} {p.X:F4} {p.Y:F4}"));
        }
        return story.ToString();
    }

    private static string Alone(int seed, string language)
    {
        string? result = null;
        Exception? fault = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = Play(seed, language, null);
            }
            catch (Exception e)
            {
                fault = e;
            }
        })
        { Name = $"world {language} alone" };
        thread.Start();
        thread.Join();
        Assert.Null(fault);
        return result!;
    }

    private static void Meet(Barrier? together)
    {
        if (together != null && !together.SignalAndWait(BarrierLimit))
            throw new TimeoutException("the other world never reached the same point");
    }

    [Fact]
    public void Two_game_worlds_on_two_threads_each_play_as_they_play_alone()
    {
        // Alone, each on a thread of its own as well: the test's own thread may still hold another test's
        // world as its current one, which the seed would then go to.
        string aloneEnglish = Alone(11, "en");
        string aloneCzech = Alone(29, "cs");

        using var together = new Barrier(2);
        var results = new string?[2];
        var faults = new Exception?[2];
        var threads = new[] { (11, "en"), (29, "cs") }.Select((game, i) => new Thread(() =>
        {
            try
            {
                results[i] = Play(game.Item1, game.Item2, together);
            }
            catch (Exception e)
            {
                faults[i] = e;
                together.RemoveParticipant();
            }
        })
        { Name = $"world {game.Item2}" }).ToArray();
        foreach (var t in threads)
            t.Start();
        foreach (var t in threads)
            t.Join();

        Assert.Null(faults[0]);
        Assert.Null(faults[1]);
        Assert.Equal(aloneEnglish, results[0]);
        Assert.Equal(aloneCzech, results[1]);
    }
}
