// Plays the real game scene as a child would, through the pointer only.
using System.Text.RegularExpressions;
using Engine;
using Engine.Hosting;
using Lumivo;

namespace Game.Tests.Playthrough;

public sealed partial class GamePlaythroughTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so every run
    /// has its own host, which Dispose ends.
    /// </summary>
    private readonly HeadlessHost host;
    private readonly ScriptedChild child;

    public GamePlaythroughTests()
    {
        // The seed is set before the scene loads, so the random choices of a playthrough repeat
        // from run to run.
        GameRandom.Seed(20261223);
        host = new HeadlessHost();
        // The language must be in the services before LoadScene; tests that need another one set
        // it again and reload the scene.
        host.World.Services.Set(new GameLanguageChoice("en"));
        host.LoadScene("Game");
        child = new ScriptedChild(host);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The first group is lazy and stops at the first comma and space, the second takes the rest up
    /// to the suffix: "Level Begin: A, Apple (ObjectSO)" gives "A" and "Apple".
    /// </summary>
    [GeneratedRegex(@"^Level Begin: (.+?), (.+) \(ObjectSO\)$")]
    private static partial Regex LevelBeginLine();

    /// <summary>
    /// Reads the whole log anew on each call, oldest line first, so the last entry is the current
    /// level and the count is the number of levels begun so far.
    /// </summary>
    private List<(string Letter, string Name)> LevelLines() =>
        host.Log.Messages.Select(m => LevelBeginLine().Match(m)).Where(m => m.Success).Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToList();

    private Animator CaptionAnimator => child.Hat.caption!.GetComponent<Animator>()!;

    private string CaptionShown => child.Hat.caption!.GetComponentInChildren<TextDisplay>()!.text;

    private double Now => host.World.Clock.Time;

    [Fact]
    public void A_child_plays_the_tutorial_and_three_levels_with_refusals_and_summonings()
    {
        host.Step();
        var game = child.Director;
        var hat = child.Hat;
        Assert.Equal(GameState.Init, game.state);
        // The first frame leaves the director in Init and the second brings it to Tutorial, hence
        // two single steps with a check after each.
        host.Step();
        Assert.Equal(GameState.Tutorial, game.state);
        var tutorialBall = game.tutorial!.firstBall!.GetComponent<Ball>()!;
        Assert.Same(hat.acceptedLetter, tutorialBall.LetterDef);
        Assert.False(hat.EntranceOpen);
        Assert.False(CaptionAnimator.GetBool("visible"));

        // The caption comes first, about one second in, and the entrance opens within the next
        // half second.
        host.StepSeconds(1.05f);
        Assert.True(CaptionAnimator.GetBool("visible"));
        Assert.Equal(hat.acceptedLetter!.Text, CaptionShown);
        host.StepSeconds(0.5f);
        Assert.True(hat.EntranceOpen);
        Assert.True(game.tutorial.spline!.SceneObject.ActiveInHierarchy);

        child.WaitForBallsToSettle();
        Assert.True(child.DropIntoHat(tutorialBall), "the tutorial ball did not go into the hat");
        Assert.False(CaptionAnimator.GetBool("visible"));
        Assert.False(game.tutorial.spline.SceneObject.ActiveInHierarchy);
        // The drop alone does not end the tutorial; the state changes only a while later, within
        // the 1.6 seconds allowed below.
        Assert.Equal(GameState.Tutorial, game.state);
        Assert.True(child.WaitUntil(() => game.state == GameState.Level, 1.6f));
        Assert.Single(LevelLines());

        for (int level = 1; level <= 3; level++)
            PlayLevelWithOneRefusal(level);
        // One line for the level that followed the tutorial and one for each level begun by
        // finishing the three played: 1 + 3 = 4.
        Assert.Equal(4, LevelLines().Count);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Must be called when a level has just begun, and returns when the next one has, so calls can
    /// follow one another. It plays one wrong ball and then the right one, checking the timing of
    /// both.
    /// </summary>
    private void PlayLevelWithOneRefusal(int level)
    {
        var game = child.Director;
        var hat = child.Hat;
        // Kept in a local because the director moves on to another target when the next level
        // begins.
        var target = game.targetObject!;
        var line = LevelLines()[^1];
        Assert.Equal((target.letterDef!.Text, target.name), line);
        Assert.Same(target.letterDef, hat.acceptedLetter);

        var balls = child.BallsOnStage();
        Assert.Equal(8, balls.Count);
        Assert.Single(balls, b => ReferenceEquals(b.LetterDef, target.letterDef));
        Assert.All(balls, b => Assert.StartsWith("Ball " + b.LetterDef!.Text, b.SceneObject.Name, StringComparison.Ordinal));

        Assert.True(child.WaitUntil(() => hat.EntranceOpen, 2f), $"level {level}: the entrance did not open");
        Assert.True(CaptionAnimator.GetBool("visible"));
        Assert.Equal(target.letterDef.Text, CaptionShown);
        child.WaitForBallsToSettle();

        // A wrong ball: refused, shot out, the entrance closed for a while, picking up allowed again soon.
        var wrong = child.FindBall(rightLetter: false)!;
        // Remembered before the drop, to show further down that the ball is on the same layer
        // again once it has left the hat.
        int launchLayer = wrong.SceneObject.Layer;
        Assert.True(child.DropIntoHat(wrong), $"level {level}: the wrong ball did not go into the hat");
        // DropIntoHat steps until the ball is inside, so this is the moment of entry. The ranges
        // below all count from it: picking up returns after about 0.5 seconds, the ball flies out
        // at about 1.0 and the entrance opens at about 2.25.
        double entered = Now;
        Assert.Equal(Hat.refuseBallAnimClipName, hat.GetComponent<Animator>()!.CurrentStateName);
        Assert.False(game.dragController!.active);
        Assert.False(hat.EntranceOpen);
        Assert.True(child.WaitUntil(() => game.dragController.active, 0.6f));
        Assert.InRange(Now - entered, 0.45, 0.55);
        // Each WaitUntil limit runs from where the previous wait ended and only stops a hang; the
        // InRange checks hold the real timing.
        Assert.True(child.WaitUntil(() => wrong.Body!.velocity.Y > 5f, 0.6f), "the refused ball was not shot out");
        Assert.InRange(Now - entered, 0.95, 1.05);
        Assert.True(child.WaitUntil(() => !wrong.insideHat, 0.6f));
        Assert.Equal(launchLayer, wrong.SceneObject.Layer);
        Assert.True(child.WaitUntil(() => hat.EntranceOpen, 1f));
        Assert.InRange(Now - entered, 2.2, 2.3);
        Assert.Equal(GameState.Level, game.state);

        // The right ball: summoning, close-up, the object and its letter presented, then the next level.
        child.WaitForBallsToSettle(3f);
        var right = child.FindBall(rightLetter: true)!;
        Assert.True(child.DropIntoHat(right), $"level {level}: the right ball did not go into the hat");
        Assert.True(child.WaitUntil(() => game.state == GameState.SummoningObject, 0.2f));
        Assert.False(game.dragController.active);
        Assert.Equal(CameraRig.closeUpAnimClipName, game.cameraRig!.GetComponent<Animator>()!.CurrentStateName);
        Assert.NotNull(game.summonedObject);
        Assert.Equal(game.summonedObjWrapper!.Transform, game.summonedObject!.Transform.Parent);
        host.Step();
        // The object is put under the wrapper at once, but its position is compared only after a
        // frame has run.
        Assert.Equal(game.summonedObjWrapper.Transform.Position, game.summonedObject.Transform.Position);
        Assert.NotNull(game.presentedLetter);
        Assert.Same(game.magicSound, game.commonAudioSrc!.clip);

        var summonAnim = game.summonedObjAnim!;
        // The same audio source first plays the magic sound and then the object's name, so a
        // change of clip marks the moment the name is said.
        Assert.True(child.WaitUntil(() => ReferenceEquals(game.commonAudioSrc.clip, target.summonedSound), 4f), "the object's name was not said");
        Assert.True(child.WaitUntil(() => summonAnim.CurrentStateName == "Leave", 4f), "the presentation did not end");
        // Start of the closing part: the next level has to begin about 1.5 seconds after the
        // animator enters Leave.
        double presented = Now;
        Assert.Equal(CameraRig.restoreAnimClipName, game.cameraRig.GetComponent<Animator>()!.CurrentStateName);
        Assert.True(child.WaitUntil(() => game.state == GameState.Level, 2f));
        Assert.InRange(Now - presented, 1.45, 1.55);
        Assert.Equal(level + 1, LevelLines().Count);
    }

    [Theory]
    [InlineData("cs")]
    [InlineData("en")]
    public void Each_cycle_of_levels_makes_every_object_the_target_once(string language)
    {
        // Replaces the English scene loaded by the constructor. That one was never stepped, so it
        // adds no level lines to the counts below.
        host.World.Services.Set(new GameLanguageChoice(language));
        host.LoadScene("Game");
        Assert.True(child.PlayTutorial(), "the tutorial was not completed");
        var objects = child.Director.gameConfig!.objects;
        Assert.Equal(language, host.World.FindFirst<GameConfigByLanguage>()!.Language);

        int levels = objects.Length * 2;
        // Starts at 1 because the end of the tutorial has already begun the first level. With 10
        // objects, 20 levels are wanted: 19 are played and the 20th is only begun, which is enough
        // for its log line. Every seventh one also gets a wrong ball.
        for (int i = 1; i < levels; i++)
            Assert.True(child.PlayLevel(withRefusal: i % 7 == 0), $"level {i} of {levels} could not be played");

        var targets = LevelLines().Select(l => l.Name).ToList();
        Assert.Equal(levels, targets.Count);
        var names = objects.Select(o => o.name).OrderBy(n => n, StringComparer.Ordinal).ToList();
        // Each half of the targets is sorted and compared with all the names, so a target repeated
        // or left out within one cycle fails even when the total is right.
        Assert.Equal(names, targets.Take(objects.Length).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(names, targets.Skip(objects.Length).OrderBy(n => n, StringComparer.Ordinal));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("en", "A B C D E F G H I J K L M N O P Q R S T U V W X Y Z")]
    [InlineData("cs", "A B C Č D Ď E F G H CH I J K L M N O P R Ř S Š T U Ú V X Z Ž")]
    public void Seeded_levels_ask_for_every_letter_a_childs_word_begins_with(string language, string askable)
    {
        host.World.Services.Set(new GameLanguageChoice(language));
        host.LoadScene("Game");
        Assert.True(child.PlayTutorial(), "the tutorial was not completed");
        var wanted = askable.Split(' ').ToHashSet(StringComparer.Ordinal);
        var asked = new List<string>();
        var game = child.Director;
        // One cycle makes every object the target once, so every letter an object begins with comes by then.
        int cycle = game.gameConfig!.objects.Length;
        // Ends as soon as all the wanted letters have come, and after one full cycle at the
        // latest, so a missing letter fails below instead of looping on.
        while (asked.Count < cycle && !wanted.IsSubsetOf(asked))
        {
            var letter = game.targetObject!.letterDef!;
            // The caption is shown before the entrance opens, so it can be read from here on.
            Assert.True(child.WaitUntil(() => child.Hat.EntranceOpen, 4f), $"level {asked.Count + 1}: the entrance did not open");
            // What the child sees and the level's log line carry the whole letter (CH, not C).
            Assert.Equal(letter.Text, CaptionShown);
            Assert.Equal(letter.Text, LevelLines()[^1].Letter);
            Assert.Single(child.BallsOnStage(), b => b.SceneObject.Name == letter.BallName);
            asked.Add(letter.Text);
            Assert.True(child.PlayLevel(), $"level {asked.Count} ({letter.Text}) could not be played");
        }

        var never = wanted.Except(asked).ToList();
        // Checked ahead of the full comparison so that a failure names the missing letters; the
        // comparison after it also catches letters asked for but not listed.
        Assert.True(never.Count == 0, $"{language}: {asked.Count} levels never asked for {string.Join(" ", never)}");
        Assert.Equal(wanted.Order(StringComparer.Ordinal), asked.Distinct().Order(StringComparer.Ordinal));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Coming_back_to_the_game_scene_starts_a_new_game_with_the_music_playing_on()
    {
        Assert.True(child.PlayTutorial());
        Assert.True(child.PlayLevel());
        var music = Music.instance!;
        host.StepSeconds(1f);
        // Read after a second of play, so music started afresh would stand clearly below this
        // value two frames after the reload.
        float played = music.Source!.time;

        // The home scene needs the portal's services; loading the game scene again replaces it the same way.
        host.LoadScene("Game");
        // Two frames, as at the first start: one in Init, the next in Tutorial.
        host.Step(2);

        Assert.Same(music, Music.instance);
        Assert.True(music.Source.time >= played, "the music was restarted");
        Assert.Equal(MusicTrack.Default, music.CurrentTrack);
        Assert.Equal(GameState.Tutorial, child.Director.state);
        // The level played above had summoned an object, so this shows that the marks do not carry
        // over into the new game.
        Assert.All(child.Director.gameConfig!.objects, o => Assert.False(o.summoned));
        Assert.True(child.PlayTutorial(), "the tutorial of the second game could not be played");
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
