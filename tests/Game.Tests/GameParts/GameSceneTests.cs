// The director, the ball, the hat and the shadow on the real game scene, driven directly where a rule is
// about one step (the playthrough tests drive the same scene through the pointer).
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Lumivo;

namespace Game.Tests.GameParts;

/// <summary>
/// Checks single rules of the director, ball, hat and shadow by setting up a moment by hand and
/// stepping the world a few frames. Each test gets its own host with the game scene loaded and a
/// fixed random seed. Tests about levels push the director into a state with UpdateGameState; tests
/// about balls place one with FloatingBall and set its body's speed, position or rotation. Results
/// are read from the scene's objects and the log after the frames or seconds the rule needs.
/// </summary>
public sealed class GameSceneTests : IDisposable
{
    private readonly HeadlessHost host;

    public GameSceneTests()
    {
        // The seed comes before the scene is loaded, so that random choices made on loading repeat
        // from run to run.
        GameRandom.Seed(99);
        host = new HeadlessHost();
        host.World.Services.Set(new GameLanguageChoice("en"));
        host.LoadScene("Game");
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

    private Lumivo.Game Director => Lumivo.Game.instance!;

    private GameConfigSO Config => Director.gameConfig!;

    private Hat Hat => Director.hat!;

    /// <summary>
    /// Throws when the letter is not in the config, so a test cannot go on with a missing one.
    /// </summary>
    private LetterSO Letter(char c) => Config.allLetters.First(l => l.Character == c);

    private List<Ball> Balls() => host.World.FindAll<Ball>();

    /// <summary>A ball floating free at a point, as if picked up and let go earlier.</summary>
    private Ball FloatingBall(char letter, Vector2 at, bool pickedUp = true)
    {
        var o = Ball.LaunchBallInstance(Letter(letter), new Vector3(at, 0f), Vector3.Zero, 0f);
        var ball = o.GetComponent<Ball>()!;
        ball.Body!.gravityScale = 0f;
        ball.Body.linearDamping = 0f;
        ball.Body.angularVelocity = 0f;
        if (pickedUp)
        {
            // Starting a drag marks the ball as picked up, which the hat asks for before it lets
            // one in. Straightening is then switched off so that the rotation stays as set; the
            // turning test switches it on again.
            ball.DragInitiated(o.GetComponent<Draggable>()!);
            ball.straightenUp = false;
        }
        return ball;
    }

    [Fact]
    public void A_level_with_one_ball_throws_only_the_target_and_draws_no_distractor()
    {
        Config.ballsOnStage = 1;
        int before = Balls().Count;
        // A copy, not the live list: the comparison at the end would otherwise hold the list
        // against itself and miss a drawn letter.
        var pool = Config.unusedLetters.ToList();

        Director.UpdateGameState(GameState.Level, 0f);
        host.Step();

        // Skips the balls that were there before, the tutorial's among them; this relies on
        // FindAll listing older balls first.
        var launched = Balls().Skip(before).ToList();
        Assert.Single(launched);
        Assert.Same(Director.targetObject!.letterDef, launched[0].LetterDef);
        Assert.Equal(pool, Config.unusedLetters);
    }

    [Fact]
    public void The_guide_runs_under_the_tutorial_ball_so_its_letter_stays_whole()
    {
        var ball = Director.tutorial!.firstBall!;
        var guide = Director.tutorial.spline!.SceneObject.GetComponentsInChildren<Renderer>();
        // The highest layer used by any part of the guide. A ball part on that same layer counts
        // as under it too, since the layer alone would no longer put it on top.
        int guideTop = guide.Max(r => r.SortingLayerIndex);

        // The shadow lies on the floor, under everything that flies.
        var shadow = ball.GetComponent<Ball>()!.Shadow!.SceneObject;
        var drawnUnder = ball.GetComponentsInChildren<SpriteRenderer>()
            .Where(r => !shadow.GetComponentsInChildren<SpriteRenderer>().Contains(r) && r.SortingLayerIndex <= guideTop)
            .Select(r => r.SceneObject.Path).ToList();

        Assert.NotEmpty(guide);
        Assert.True(drawnUnder.Count == 0, "drawn under the guide: " + string.Join(", ", drawnUnder));
    }

    [Fact]
    public void Level_balls_get_their_own_layers_and_depths_and_the_tutorial_ball_keeps_the_template_ones()
    {
        var tutorialBall = Director.tutorial!.firstBall!;
        Assert.Equal(Config.firstLayerIndex, tutorialBall.Layer);
        Assert.Equal(0f, tutorialBall.Transform.Position.Z);

        // The last argument is the ball's index in the level. Index 3 gives layer 8 + 3 = 11 and
        // depth -3, so balls differ in both.
        var o = Ball.LaunchBallInstance(Letter('B'), new Vector3(1, 6, 0), Vector3.Zero, 0f, 3);
        Assert.Equal(8, Config.firstLayerIndex);
        Assert.Equal(11, o.Layer);
        Assert.Equal(-3f, o.Transform.Position.Z);
        Assert.Equal("Ball B", o.Name);
        host.Step();
        Assert.Equal(11, o.GetComponent<Ball>()!.initialPhysicsLayer);
    }

    [Fact]
    public void The_level_line_names_the_letter_and_the_object_asset()
    {
        var apple = new ObjectSO { name = "Apple", letterDef = Letter('A') };
        // With a single object in the config the level has only Apple to choose, so the whole log
        // line is known beforehand.
        Config.objects = new[] { apple };
        Config.ResetGameProgress();

        Director.UpdateGameState(GameState.Level, 0f);
        host.Step();

        Assert.Contains("Level Begin: A, Apple (ObjectSO)", host.Log.Messages);
    }

    [Fact]
    public void A_summoning_presents_the_object_and_its_letter_and_the_next_level_clears_only_the_object()
    {
        Director.UpdateGameState(GameState.Level, 0f);
        host.Step();
        var target = Director.targetObject!;
        Director.UpdateGameState(GameState.SummoningObject, 0f);
        host.Step();

        var wrapper = Director.summonedObjWrapper!;
        Assert.True(wrapper.ActiveSelf);
        var summoned = Director.summonedObject!;
        Assert.Same(wrapper.Transform, summoned.Transform.Parent);
        var letter = Director.presentedLetter!;
        Assert.Same(Director.letterPresentationPseudoBall, letter.Transform.Parent);
        // The presented letter is recognised by the last character of its object's name.
        Assert.Equal(target.letterDef!.Character, letter.Name[^1]);

        Director.UpdateGameState(GameState.Level, 0f);
        host.Step(2);
        Assert.True(summoned.IsDestroyed);
        // The letter outlives the start of the next level; it goes only when the following
        // summoning presents its own, as the last lines show.
        Assert.False(letter.IsDestroyed);

        Director.UpdateGameState(GameState.SummoningObject, 0f);
        host.Step(2);
        Assert.True(letter.IsDestroyed);
        Assert.NotSame(letter, Director.presentedLetter);
    }

    [Fact]
    public void The_same_sound_is_not_restarted_and_another_one_or_none_cuts_it_off()
    {
        var src = Director.commonAudioSrc!;
        var a = AudioClip.Create("a", 5f);
        var b = AudioClip.Create("b", 5f);
        Director.PlayAudio(a);
        // Lets the clip run on to a time clearly above zero, so that a restart could be told from
        // carrying on. At five seconds long it does not end by itself.
        host.Step(30);
        float played = src.time;

        Director.PlayAudio(a);
        Assert.True(played > 0.4f);
        // No frame passes between the two calls, so the time has to match exactly.
        Assert.Equal(played, src.time);

        Director.PlayAudio(b);
        Assert.Same(b, src.clip);
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.time);

        // No clip (a letter without its touch sound) still stops what plays.
        Director.PlayAudio(null);
        Assert.False(src.IsPlaying);
        Director.PlayAudio(null);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// The first row moves at √(25 + 75) = 10 and enters, while 10.2 straight down does not. The
    /// third is slower, about 9.4, yet is refused, so total speed does not decide alone: it moves
    /// more sideways, 5.01 against 5, and leans about 32° from straight down against 30°.
    /// </summary>
    [Theory]
    [InlineData(5f, -8.660254f, true)]
    [InlineData(0f, -10f, true)]
    [InlineData(5.01f, -8f, false)]
    [InlineData(0f, -10.2f, false)]
    public void A_ball_enters_only_slowly_enough(float vx, float vy, bool enters)
    {
        // The entrance is not open when the scene starts; without this wait every row would be
        // refused whatever its speed.
        host.StepSeconds(1.6f);
        Assert.True(Hat.EntranceOpen);
        // The hat's solid body would stop the ball before the check; this is about the check.
        Hat.SceneObject.Transform.Find("Body")!.SceneObject.SetActive(false);
        var entrance = Hat.Transform.Position + new Vector3(0, 0.75f, 0);
        // Starts 0.6 above the entrance and falls into it during the three steps, so the speed is
        // judged on the way in.
        var ball = FloatingBall('X', new Vector2(entrance.X, entrance.Y + 0.6f));
        ball.Body!.velocity = new Vector2(vx, vy);

        host.Step(3);

        Assert.Equal(enters, ball.insideHat);
    }

    [Fact]
    public void The_entry_check_repeats_while_the_ball_stays_in_the_entrance()
    {
        host.StepSeconds(1.6f);
        // The roof over the opening would push the ball; this is about the check.
        Hat.SceneObject.Transform.Find("Body")!.SceneObject.SetActive(false);
        var entrance = Hat.Transform.Position + new Vector3(0, 0.75f, 0);
        var ball = FloatingBall('X', new Vector2(entrance.X, entrance.Y));
        // Six units sideways is too fast, so the first check turns the ball away.
        ball.Body!.velocity = new Vector2(6f, 0f);
        host.Step();
        ball.Body.velocity = new Vector2(0f, 0f);
        // The ball is stopped and put back in the middle without having been taken elsewhere. A
        // check made only on arrival would not look at it again, and the ball would stay outside
        // for good.
        ball.Body.position = new Vector2(entrance.X, entrance.Y);
        Assert.False(ball.insideHat);

        host.Step(2);
        Assert.True(ball.insideHat);
        // Entering also changes how the ball collides and is drawn, and hides its shadow; these
        // belong together.
        Assert.Equal(host.World.Settings.LayerIndex("InHat"), ball.SceneObject.Layer);
        Assert.Equal("InHat", ball.shapeSr!.sortingLayerName);
        Assert.False(ball.Shadow!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_balls_in_the_entrance_in_one_step_are_judged_one_at_a_time(bool rightMadeFirst)
    {
        Director.UpdateGameState(GameState.Level, 0f);
        host.StepSeconds(1.6f);
        // Clears the balls the level threw, so that only the two made below can reach the hat. The
        // step after it lets the destruction take effect before new ones are placed.
        foreach (var b in Balls())
            host.World.Destroy(b.SceneObject);
        host.Step();
        Assert.True(Hat.EntranceOpen);
        var entrance = Hat.Transform.Position + new Vector3(0, 0.75f, 0);
        char rightLetter = Hat.acceptedLetter!.Character;
        char wrongLetter = Config.allLetters.First(l => l.Character != rightLetter).Character;
        var made = new List<Ball>();
        // Makes the two balls in the order under test, the first 0.4 to the left and the second
        // 0.4 to the right. With rightMadeFirst true, made[0] is the right ball and made[1] the
        // wrong one; with false they swap, which the two index lines below undo.
        foreach (bool right in new[] { rightMadeFirst, !rightMadeFirst })
            made.Add(FloatingBall(right ? rightLetter : wrongLetter, new Vector2(entrance.X + (made.Count == 0 ? -0.4f : 0.4f), entrance.Y)));
        var rightBall = made[rightMadeFirst ? 0 : 1];
        var wrongBall = made[rightMadeFirst ? 1 : 0];

        host.Step(2);

        // Whichever the hat judged first, the other one was shut out: an accepted ball retires the rest, a
        // refused one closes the entrance.
        Assert.True(rightBall.insideHat != wrongBall.insideHat, $"right inside {rightBall.insideHat}, wrong inside {wrongBall.insideHat}");
        // Waits for what follows later, such as the drag controller being switched back on, which
        // must not happen once the summoning has begun.
        host.StepSeconds(1f);
        if (rightBall.insideHat)
        {
            Assert.Equal(GameState.SummoningObject, Director.state);
            Assert.False(Director.dragController!.active, "the drag controller came back during the summoning");
        }
        else
        {
            Assert.Equal(GameState.Level, Director.state);
            Assert.False(Hat.EntranceOpen);
        }
    }

    [Fact]
    public void A_ball_never_picked_up_or_still_held_does_not_enter()
    {
        host.StepSeconds(1.6f);
        var entrance = Hat.Transform.Position + new Vector3(0, 0.75f, 0);
        // Both balls lie still in the entrance, so speed cannot keep them out. One was never
        // dragged and the other is marked as held, and each of these alone must be enough.
        var launched = FloatingBall('X', new Vector2(entrance.X, entrance.Y), pickedUp: false);
        var held = FloatingBall('Z', new Vector2(entrance.X, entrance.Y + 0.2f));
        held.OwnDraggable!.dragged = true;

        host.Step(10);

        Assert.False(launched.insideHat);
        Assert.False(held.insideHat);
    }

    /// <summary>
    /// Each row goes a fifth of the way to the nearer upright. From 350 there are 10 degrees up to
    /// 360, so 2 are added; from 181 there are 179, so 35.8 are added, giving 216.8. At exactly 180
    /// both ways are equally long and the ball turns down, to 144.
    /// </summary>
    [Theory]
    [InlineData(350f, 352f)]
    [InlineData(10f, 8f)]
    [InlineData(180f, 144f)]
    [InlineData(181f, 216.8f)]
    public void A_held_ball_turns_upright_the_shorter_way(float from, float after)
    {
        // One frame of 0.02 s is one physics step: t = 0.02 × 10 = 0.2 of the way.
        host.FrameDelta = 0.02f;
        host.Step();
        var ball = FloatingBall('X', new Vector2(-3, 2));
        ball.Body!.rotation = from;
        ball.straightenUp = true;

        host.Step();

        // The body's rotation may lie outside 0 to 360, so it is brought into that range first: -8
        // becomes 352.
        float turned = ((ball.Body.rotation % 360f) + 360f) % 360f;
        Assert.Equal(after, turned, 2);
    }

    [Fact]
    public void A_refused_ball_is_back_on_its_layer_after_1_5_s_and_shows_its_shadow_0_25_s_later()
    {
        var o = Ball.LaunchBallInstance(Letter('X'), new Vector3(4.6f, -2f, 0), Vector3.Zero, 0f, 2);
        var ball = o.GetComponent<Ball>()!;
        host.Step();
        // Puts the ball by hand into the state that entering leaves behind, so that only the way
        // out is tested.
        ball.insideHat = true;
        o.Layer = host.World.Settings.LayerIndex("InHat");
        ball.DisableShadow();

        ball.LeaveHat();
        // The waits lie on both sides of the two limits: 1.45 s is still inside, 1.55 s is out but
        // without a shadow, and 1.8 s is past 1.5 + 0.25.
        host.StepSeconds(1.45f);
        Assert.True(ball.insideHat);
        host.StepSeconds(0.1f);
        Assert.False(ball.insideHat);
        // Launched with index 2, the ball has to return to its own layer, not to the first one.
        Assert.Equal(Config.firstLayerIndex + 2, o.Layer);
        Assert.Equal(ball.initialSortingLayer, ball.shapeSr!.sortingLayerName);
        Assert.Equal(SpriteMaskInteraction.None, ball.shapeSr.maskInteraction);
        Assert.False(ball.Shadow!.SceneObject.ActiveSelf);
        host.StepSeconds(0.25f);
        Assert.True(ball.Shadow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_letter_is_refused_with_an_error_and_the_first_label_stays()
    {
        var ball = FloatingBall('X', new Vector2(0, 0));
        // The ball already got X at its launch, so this second assignment is logged as an error
        // and changes neither letter nor label.
        ball.LetterDef = Letter('Z');

        Assert.Equal('X', ball.LetterDef!.Character);
        Assert.Equal(1, host.Log.Count("Letter already assigned"));
        Assert.Single(ball.SceneObject.GetComponentsInChildren<LetterLabel>());
    }

    [Fact]
    public void The_caption_shows_a_new_letter_only_when_shown()
    {
        host.StepSeconds(1.1f);
        var text = Hat.caption!.GetComponentInChildren<TextDisplay>()!;
        string shown = text.text;
        var other = Config.allLetters.First(l => l.Text != shown);

        // The hat's accepted letter changes at once, but the text is rewritten only by
        // ShowCaption. SetCaption likewise changes captionText and leaves the displayed text
        // alone.
        Hat.SetCurrentAcceptedLetter(other);
        Assert.Equal(shown, text.text);
        Hat.ShowCaption();
        Assert.Equal(other.Text, text.text);
        Hat.SetCaption('Ž');
        Assert.Equal("Ž", Hat.captionText);
        Assert.Equal(other.Text, text.text);
    }

    [Fact]
    public void The_right_ball_in_the_tutorial_completes_it_once()
    {
        var tutorialBall = Director.tutorial!.firstBall!.GetComponent<Ball>()!;
        host.StepSeconds(1.1f);

        // Hands the ball straight to the hat, past the entrance check. The caption and the guide
        // are then looked at before any frame has passed, so both must react within the call.
        Hat.BallEntering(tutorialBall);

        Assert.False(Hat.caption!.GetComponent<Animator>()!.GetBool("visible"));
        Assert.False(Director.tutorial.spline!.SceneObject.ActiveSelf);
        host.StepSeconds(1.6f);
        Assert.Equal(GameState.Level, Director.state);
        // Exactly one level line, so completing the tutorial did not start the level twice.
        Assert.Equal(1, host.Log.Messages.Count(m => m.StartsWith("Level Begin: ", StringComparison.Ordinal)));
        Assert.False(tutorialBall.IsDestroyed);
        // The ball outlasts the start of the level and is gone 5.1 s after it entered.
        host.StepSeconds(3.5f);
        Assert.True(tutorialBall.IsDestroyed);
    }

    [Fact]
    public void The_shadow_shrinks_and_fades_with_height_and_keeps_the_last_floor_it_found()
    {
        var ball = FloatingBall('X', new Vector2(-4, 0));
        var shadow = ball.Shadow!;
        // Zero is the value before the first probe; the floor's height is found only once frames
        // have run.
        Assert.Equal(0f, shadow.posY);
        host.Step(3);

        Assert.Equal(-3.75f, shadow.posY, 3);
        var sr = shadow.GetComponent<SpriteRenderer>()!;
        // Height runs from 0 at y = -5 to 1 at y = 5, so the ball at y = 0 gives 0.5.
        float h = (ball.Transform.Position.Y + 5f) / 10f;
        Assert.Equal(0.5f, h, 2);
        Assert.Equal(shadow.initialLocalScale.X * shadow.scaleProgression.Evaluate(h), shadow.Transform.LocalScale.X, 3);
        Assert.Equal(shadow.opacityProgression.Evaluate(h), sr.color.a, 3);
        Assert.Equal(-3.75f, shadow.Transform.Position.Y, 3);

        // Far up, nothing within the probe's 10 units: the shadow stays on the floor found before.
        ball.Body!.position = new Vector2(-4, 7);
        host.Step(3);
        Assert.Equal(-3.75f, shadow.posY, 3);
        Assert.Equal(shadow.initialLocalScale.X * shadow.scaleProgression.Evaluate(1f), shadow.Transform.LocalScale.X, 3);

        // Another ball below on the same layer: the probe meets a ball and keeps the floor.
        var below = FloatingBall('Z', new Vector2(-4, 4.5f));
        Assert.Equal(ball.SceneObject.Layer, below.SceneObject.Layer);
        host.Step(3);
        Assert.Equal(-3.75f, shadow.posY, 3);
    }
}
