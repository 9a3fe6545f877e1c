// The parents' options in the real game scene, played through the pointer by the scripted child: the
// progress of each level, the letter said by the hat, small letters, reduced motion, tap to throw, upright
// letters, the three volumes and adaptive practice. Every option is off unless a test switches it on.
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Tests.Playthrough;
using Lumivo;
using Lumivo.Family;

namespace Game.Tests.Family;

public sealed class FamilyGameTests : IDisposable
{
    /// <summary>
    /// Stays null until a test calls Start, hence the null-conditional call in Dispose.
    /// </summary>
    private HeadlessHost? host;

    public void Dispose() => host?.Dispose();

    private (ScriptedChild Child, ProgressKeeper Keeper) Start(params FamilyOption[] on) => Start(null, on);

    /// <summary>
    /// Builds the whole game for one test. The options, language and keeper are registered before
    /// LoadScene, so the scene finds them from its first frame; the random seed is fixed before
    /// that, so choices drawn from GameRandom repeat from run to run.
    /// </summary>
    private (ScriptedChild Child, ProgressKeeper Keeper) Start(Action<FamilyOptions>? set, params FamilyOption[] on)
    {
        GameRandom.Seed(1515);
        host = new HeadlessHost();
        host.World.Services.Set(new GameLanguageChoice("en"));
        var options = new FamilyOptions(new MemoryPreferences());
        foreach (var o in on)
            options.Set(o, true);
        // Runs after the switches are set, for options that are more than on or off, such as
        // volumes.
        set?.Invoke(options);
        host.World.Services.Set(options);
        // A counter in place of real time: each reading is one more than the last, so any span
        // between two readings is above zero and does not depend on the speed of the machine.
        long clock = 0;
        var keeper = new ProgressKeeper(null, () => ++clock);
        host.World.Services.Set(keeper);
        host.LoadScene("Game");
        return (new ScriptedChild(host), keeper);
    }

    private string CaptionShown(ScriptedChild child) => child.Hat.caption!.GetComponentInChildren<TextDisplay>()!.text;

    [Fact]
    public void Every_level_is_recorded_with_its_first_try_and_the_wrong_letter_dropped_first()
    {
        var (child, keeper) = Start();
        Assert.True(child.PlayTutorial());
        // The tutorial is not counted as a level, so the two levels played below are the only ones
        // in the book.
        Assert.Equal(0, keeper.Book.Own.levels);
        // Read before the level is played, because the director's target moves on with the next
        // level.
        var first = child.Director.targetObject!.letterDef!.Text;
        Assert.True(child.PlayLevel(withRefusal: true));
        var second = child.Director.targetObject!.letterDef!.Text;
        Assert.True(child.PlayLevel());

        Assert.Equal(2, keeper.Book.Own.levels);
        var a = keeper.Book.Totals("en", first);
        // At least one, not exactly one: both levels may have drawn the same letter, and then its
        // totals hold two. The single confusion comes from the refusal in the first level.
        Assert.True(a.Levels >= 1 && a.Confusions.Count == 1, $"{first}: {a.Levels} levels, confusions {string.Join(",", a.Confusions.Keys)}");
        Assert.True(a.TimeMs > 0);
        var b = keeper.Book.Totals("en", second);
        Assert.True(b.FirstTry >= 1);
        var session = Assert.Single(keeper.Book.Sessions());
        // Two levels but one first try, since the level with the refused letter does not count as
        // right at once.
        Assert.Equal((2, 1), (session.levels, session.firstTry));
    }

    [Fact]
    public void Each_summoned_object_goes_into_the_sticker_book_once_with_one_sparkle_on_the_home_button()
    {
        var (child, keeper) = Start();
        var saved = new List<string>();
        keeper.Collected += saved.Add;
        Assert.True(child.PlayTutorial());
        // The tutorial may already have collected stickers, so the level's own one is counted from
        // here.
        int afterTutorial = saved.Count;
        var game = child.Director;
        Assert.True(child.StepUntil(() => game.state == GameState.Level && child.Hat.EntranceOpen, 10f));
        child.WaitForBallsToSettle(4f);
        var target = game.targetObject!;
        // The ball is dropped by hand instead of through PlayLevel, so the test can stop at the
        // moment the object is summoned and look at the sparkle.
        Assert.True(child.DropIntoHat(child.FindBall(rightLetter: true)!));
        Assert.True(child.StepUntil(() => game.state == GameState.SummoningObject, 1f));
        host!.Step();
        var sticker = GameFamily.StickerOf(target)!;
        Assert.Contains(sticker, keeper.Book.Stickers);
        Assert.Equal(afterTutorial + 1, saved.Count);
        Assert.NotNull(host.World.FindObject("GameUI/Home/Sticker Sparkle"));
        // The extra 0.2 s carries the clock safely past the sparkle's end before its absence is
        // checked.
        host.StepFor(StickerSparkle.Seconds + 0.2);
        Assert.Null(host.World.FindObject("GameUI/Home/Sticker Sparkle"));

        // The same object again: already in the book, so nothing more is said or shown.
        Assert.False(keeper.Collect(sticker));
        // One event for each sticker in the book: collecting the same one again returned false and
        // raised nothing.
        Assert.Equal(keeper.Book.Stickers.Count, saved.Count);
    }

    [Fact]
    public void Say_the_letter_plays_the_letters_sound_when_the_caption_shows_and_small_letters_write_it_in_lower_case()
    {
        var (child, _) = Start(FamilyOption.SayLetter, FamilyOption.SmallLetters);
        Assert.True(child.PlayTutorial());
        var game = child.Director;
        Assert.True(child.WaitUntil(() => game.wandAnim!.GetBool("ready"), 3f));
        var letter = child.Hat.acceptedLetter!;
        // Compares the clip object itself, so another recording on the same source would fail.
        Assert.Same(letter.touchSound, game.commonAudioSrc!.clip);
        Assert.True(game.commonAudioSrc.IsPlaying);
        Assert.Equal(letter.Text.ToLowerInvariant(), CaptionShown(child));
        // The balls wear the small letters' faces, made by the same content tools as the capitals'.
        foreach (var ball in child.BallsOnStage())
        {
            var glyph = ball.AttachedLetterLabel!.AllRenderers[0].sprite!;
            Assert.Contains("-small/", glyph.ContentPath, StringComparison.Ordinal);
            Assert.Same(ball.LetterDef!.smallLabelTemplate, ball.LetterDef.Label(true));
        }
    }

    [Fact]
    public void Without_the_options_the_caption_is_silent_and_in_capitals()
    {
        var (child, _) = Start();
        Assert.True(child.PlayTutorial());
        var game = child.Director;
        Assert.True(child.WaitUntil(() => game.wandAnim!.GetBool("ready"), 3f));
        Assert.NotSame(child.Hat.acceptedLetter!.touchSound, game.commonAudioSrc!.clip);
        Assert.Equal(child.Hat.acceptedLetter!.Text, CaptionShown(child));
        Assert.All(child.BallsOnStage(), b => Assert.DoesNotContain("-small/", b.AttachedLetterLabel!.AllRenderers[0].sprite!.ContentPath, StringComparison.Ordinal));
    }

    /// <summary>The clips the source starts in the next <paramref name="seconds"/>, each with the time it started.</summary>
    private List<(AudioClip? Clip, float At)> Heard(ScriptedChild child, AudioSource source, float seconds)
    {
        var heard = new List<(AudioClip?, float)>();
        AudioClip? last = null;
        float t = 0f;
        // The condition never comes true, so StepUntil runs the full time and serves only to look
        // at every frame. A clip is noted when it differs from the last one noted, so the same
        // clip played twice in a row counts once.
        child.StepUntil(() =>
        {
            if (source.IsPlaying && !ReferenceEquals(source.clip, last))
            {
                last = source.clip;
                heard.Add((last, t));
            }
            // Added after the look, so a clip already playing on the first frame is noted at 0.
            t += host!.FrameDelta;
            return false;
        }, seconds);
        return heard;
    }

    /// <summary>
    /// The clips expected for a setting, in playing order; the last arm covers NameThenSound.
    /// </summary>
    private static AudioClip?[] Said(LettersSay say, LetterSO letter) => say switch
    {
        LettersSay.Name => new[] { letter.touchSound },
        LettersSay.Sound => new[] { letter.letterSound },
        _ => new[] { letter.touchSound, letter.letterSound },
    };

    private static void AssertSaid(LettersSay say, LetterSO letter, List<(AudioClip? Clip, float At)> heard, string when)
    {
        Assert.Equal(Said(say, letter), heard.Select(h => h.Clip).ToArray());
        // The sound waits for the whole name: it starts no sooner than the name's length after it.
        if (say == LettersSay.NameThenSound)
            Assert.True(heard[1].At - heard[0].At >= letter.touchSound!.Duration - 0.02f, $"{when}: the sound began {heard[1].At - heard[0].At:0.00} s after a name of {letter.touchSound.Duration:0.00} s");
    }

    [Theory]
    [InlineData(LettersSay.Name)]
    [InlineData(LettersSay.Sound)]
    [InlineData(LettersSay.NameThenSound)]
    public void Letters_say_their_name_their_sound_or_both_in_order_when_the_hat_says_them_and_when_a_ball_is_picked_up(LettersSay say)
    {
        var (child, _) = Start(o => o.SetLettersSay(say), FamilyOption.SayLetter);
        var game = child.Director;
        var source = game.commonAudioSrc!;
        Assert.True(child.WaitUntil(() => game.state == GameState.Tutorial && child.Hat.acceptedLetter != null, 3f));
        var letter = child.Hat.acceptedLetter!;
        Assert.NotNull(letter.touchSound);
        Assert.NotNull(letter.letterSound);
        Assert.NotSame(letter.touchSound, letter.letterSound);
        // The hat says the letter when its caption shows.
        Assert.True(child.WaitUntil(() => source.IsPlaying, 3f));
        AssertSaid(say, letter, Heard(child, source, 3f), "the hat");

        child.WaitForBallsToSettle();
        var ball = game.tutorial!.firstBall!.GetComponent<Ball>()!;
        // Heard starts afresh below, so the ball's clip is noted even when it is the one the hat
        // has just said.
        Assert.True(child.PickUp(ball));
        AssertSaid(say, ball.LetterDef!, Heard(child, source, 3f), "the picked-up ball");
    }

    [Theory]
    [InlineData(LettersSay.Sound)]
    [InlineData(LettersSay.NameThenSound)]
    public void A_letter_without_its_sound_clip_says_its_name_with_one_warning(LettersSay say)
    {
        var (child, _) = Start(o => o.SetLettersSay(say), FamilyOption.SayLetter);
        var game = child.Director;
        // The clips are removed before the hat first speaks. Objects that share a letter clear the
        // same definition again, which does no harm.
        foreach (var o in game.gameConfig!.objects)
            o.letterDef!.letterSound = null;
        var source = game.commonAudioSrc!;
        Assert.True(child.WaitUntil(() => source.IsPlaying, 4f));
        var letter = child.Hat.acceptedLetter!;
        Assert.Equal(new[] { letter.touchSound }, Heard(child, source, 3f).Select(h => h.Clip));

        child.WaitForBallsToSettle();
        var ball = game.tutorial!.firstBall!.GetComponent<Ball>()!;
        // Hat and ball must carry the same letter: it is then said twice, and the single warning
        // below proves that the second time adds none.
        Assert.Same(letter, ball.LetterDef);
        Assert.True(child.PickUp(ball));
        Assert.Equal(new[] { letter.touchSound }, Heard(child, source, 3f).Select(h => h.Clip));
        var warnings = host!.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("no sound clip", StringComparison.Ordinal)).ToList();
        Assert.True(warnings.Count == 1, string.Join("\n", warnings.Select(w => w.Message)));
        // The space after the character keeps a letter such as C from matching a message about CH.
        Assert.Contains("Letter " + letter.Character + " ", warnings[0].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Reduced_motion_keeps_the_camera_still_shows_one_sparkle_and_nothing_twinkles_fast()
    {
        var (child, _) = Start(FamilyOption.ReducedMotion);
        var camera = ScriptedChild.Camera;
        // Taken before any play, so a camera that moved and did not come back by the end would
        // show up below.
        float size = camera.orthographicSize;
        var rig = child.Director.cameraRig!.Transform.Position;
        Assert.True(child.PlayTutorial());
        Assert.True(child.PlayLevel());
        Assert.Equal(size, camera.orthographicSize);
        Assert.Equal(rig, child.Director.cameraRig!.Transform.Position);
        var sparkles = child.Director.summonedObjWrapper!.Transform.Find("Sparkles")!;
        Assert.Equal(1, sparkles.Children.Count(c => c.SceneObject.ActiveSelf));
        Assert.All(host!.World.FindAll<SpriteAnimation>(includeInactive: true), a => Assert.True(a.speed >= GameFamily.CalmSparkleFrame));
    }

    [Fact]
    public void Tap_a_ball_then_the_hat_and_the_ball_flies_in_by_the_normal_rules()
    {
        var (child, keeper) = Start(FamilyOption.TapToThrow);
        Assert.True(child.PlayTutorial());
        var game = child.Director;
        Assert.True(child.WaitUntil(() => game.state == GameState.Level && child.Hat.EntranceOpen, 5f));
        child.WaitForBallsToSettle(4f);

        // A wrong ball first: it goes in and comes out again, as a thrown one does.
        var wrong = child.FindBall(rightLetter: false)!;
        // The first tap only chooses the ball; it flies when the hat is tapped next.
        Tap(child, child.ScreenOf(wrong.Transform.Position));
        Assert.Same(wrong, game.GetComponent<TapToThrow>()!.Chosen);
        Tap(child, child.ScreenOf(child.Hat.EntryCollider!.bounds.center.AsVector3()));
        Assert.True(child.WaitUntil(() => wrong.insideHat, 4f), "the tapped ball did not go into the hat");
        // The ball being out is not enough: the hat must be open and dragging active again before
        // the next ball can be tried.
        Assert.True(child.WaitUntil(() => !wrong.insideHat && child.Hat.EntranceOpen && game.dragController!.active, 5f));

        var right = child.FindBall(rightLetter: true)!;
        Tap(child, child.ScreenOf(right.Transform.Position));
        // Aims at the hat's own position this time, where the first throw aimed at the entrance,
        // so both places must accept a tap.
        Tap(child, child.ScreenOf(child.Hat.Transform.Position));
        Assert.True(child.WaitUntil(() => game.state == GameState.SummoningObject, 5f), "the right ball did not complete the level");
        Assert.Equal(1, keeper.Book.Own.levels);
        // The level counts as done but not as a first try, because the wrong ball went in before.
        Assert.Equal(0, keeper.Book.Own.sessions[0].firstTry);
    }

    /// <summary>
    /// Presses and releases at one spot, with frames in between so the game sees both the press and
    /// the release; the pointer does not move, so nothing is dragged.
    /// </summary>
    private void Tap(ScriptedChild child, Vector2 screen)
    {
        host!.PointerDown(screen);
        host.Step(3);
        host.PointerUp();
        host.Step(2);
    }

    [Fact]
    public void Upright_letters_turn_the_labels_of_resting_balls_upright()
    {
        var (child, _) = Start(FamilyOption.UprightLetters);
        Assert.True(child.PlayTutorial());
        child.WaitForBallsToSettle(6f);
        child.StepSeconds(2f);
        foreach (var ball in child.BallsOnStage())
        {
            var label = ball.AttachedLetterLabel!.Transform.Rotation;
            // The label turns about Z only, so its angle is twice atan2(z, w): z = w = 0.707 gives
            // 90 degrees. The doubled value can reach 360, so a tilt of 5 degrees may also come
            // out as 355.
            float angle = MathF.Abs(2f * MathF.Atan2(label.Z, label.W) * 180f / MathF.PI) % 360f;
            // Takes the shorter way round, so 355 counts as 5 and passes.
            Assert.True(MathF.Min(angle, 360f - angle) < 8f, $"{ball.SceneObject.Name}: label at {angle:0} degrees, ball at {ball.Body!.rotation:0}");
        }
    }

    [Fact]
    public void The_three_volumes_scale_voices_effects_and_music()
    {
        var (child, _) = Start(o =>
        {
            o.SetVolume(VolumeChannel.Voices, 50);
            o.SetVolume(VolumeChannel.Effects, 0);
            o.SetVolume(VolumeChannel.Music, 40);
        });
        Assert.True(child.PlayTutorial());
        var game = child.Director;
        Assert.Equal(0f, child.Hat.GetComponent<AudioSource>()!.volume);
        Assert.Equal(0f, game.dragController!.audioSrc!.volume);
        // Music plays at 0.35 with its channel at 100, as the last line shows, so 40 percent gives
        // 0.14.
        Assert.Equal(0.35f * 0.4f, Music.instance!.Source!.volume, 4);
        var ball = child.FindBall(rightLetter: false)!;
        Assert.True(child.PickUp(ball));
        Assert.Same(ball.LetterDef!.touchSound, game.commonAudioSrc!.clip);
        Assert.Equal(0.5f, game.commonAudioSrc.volume, 4);
        host!.PointerUp();
        host.Step();
        // No frame is stepped before the check: a changed volume must reach the playing music at
        // once.
        FamilyOptions.Of(host.World).SetVolume(VolumeChannel.Music, 100);
        Assert.Equal(0.35f, Music.instance!.Source!.volume, 4);
    }

    [Fact]
    public void Adaptive_practice_starts_with_the_first_letters_of_the_teaching_order_and_the_book_keeps_what_each_stage_could_tell()
    {
        var (child, keeper) = Start(FamilyOption.Adaptive);
        Assert.True(child.PlayTutorial());
        var config = child.Director.gameConfig!;
        var firstTwo = config.teachingOrder.Take(AdaptivePractice.InitialSet).ToList();
        // Guards the test itself: if both lists began with the same letters, the loop could not
        // tell the teaching order from the plain one.
        Assert.NotEqual(config.allLetters.Take(AdaptivePractice.InitialSet), firstTwo);
        for (int level = 0; level < 4; level++)
        {
            Assert.Contains(child.Director.targetObject!.letterDef!, firstTwo);
            var balls = child.BallsOnStage().Select(b => b.LetterDef!).ToList();
            Assert.Equal(config.ballsOnStage, balls.Count);
            // No letter may appear on two balls at once.
            Assert.Equal(balls.Count, balls.Distinct().Count());
            Assert.True(child.PlayLevel(withRefusal: level == 0));
        }
        Assert.Equal(4, keeper.Book.Own.levels);
        // Nothing is mastered yet, so every stage could tell.
        var recent = firstTwo.SelectMany(l => keeper.Book.Totals(child.Director.Family.Language, l.Text).Recent).ToList();
        // One outcome for each level played, added up over the two letters, whichever of them each
        // level asked for.
        Assert.Equal(4, recent.Count);
        Assert.All(recent, o => Assert.True(o.Telling));
    }
}

internal static class VectorExtensions
{
    /// <summary>
    /// Puts a point of the 2D physics on the plane z = 0, for ScreenOf, which takes a 3D position.
    /// </summary>
    public static Vector3 AsVector3(this Vector2 v) => new(v.X, v.Y, 0f);
}
