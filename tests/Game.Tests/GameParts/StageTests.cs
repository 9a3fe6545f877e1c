// The stage as balls meet it: thrown in at the start of a level they end up on the floor, never on the
// hat; flung anywhere they stay between the walls and under the ceiling.
using System.Numerics;
using Engine;
using Engine.Hosting;
using Lumivo;
using Xunit.Abstractions;

namespace Game.Tests.GameParts;

public sealed class StageTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly ITestOutputHelper output;

    public StageTests(ITestOutputHelper output)
    {
        this.output = output;
        GameRandom.Seed(1);
        // One physics step a frame, so that 3 s of play is 150 frames.
        host = new HeadlessHost(frameDelta: 0.02f);
        host.World.Services.Set(new GameLanguageChoice("cs"));
        host.LoadScene("Game");
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

    private static Lumivo.Game Director => Lumivo.Game.instance!;

    private List<Ball> Balls() => host.World.FindAll<Ball>();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 1280)]
    public void No_ball_thrown_in_at_a_level_start_is_still_on_the_hat_3_s_later(int width, int height)
    {
        // On an upright screen the right wall stands close to the hat.
        host.ScreenSize = new Vector2(width, height);
        // The step lets the stage adapt to the new screen size before the hat's position is read.
        host.Step();
        var hat = Director.hat!;
        // Serves OnHat as the middle of the hat and as the lowest height that counts as being on
        // it.
        var mouth = hat.Transform.Position + new Vector3(0, 0.848f, 0);
        int starts = 1000, resting = 0, stayed = 0;
        var seen = new List<string>();
        for (int start = 0; start < starts; start++)
        {
            foreach (var b in Balls())
                host.World.Destroy(b.SceneObject);
            // The removal has to take effect before the level is asked for, because the wait below
            // takes the first ball it finds as the sign that the throw has happened.
            host.Step();
            // Each start has its own seed, and Note records the number, so a single failing start
            // can be repeated.
            GameRandom.Seed(start);
            Director.UpdateGameState(GameState.Level, 0f);
            // The throw may come some frames after the request. If none comes within ten, the
            // count below fails, so an empty stage cannot pass as a success.
            for (int i = 0; i < 10 && Balls().Count == 0; i++)
                host.Step();
            Assert.Equal(Director.gameConfig!.ballsOnStage, Balls().Count);
            host.Step(150);
            var onHat = OnHat(mouth);
            foreach (var b in onHat)
            {
                // Slower than 0.5 units a second counts as resting. Faster ones are not counted
                // yet but stay in onHat for the second look.
                if (b.Body!.velocity.Length() < 0.5f)
                {
                    resting++;
                    Note(seen, start, b, "resting");
                }
            }
            // A ball that came late, knocked up by the others, is on its way off: a second later it is gone.
            host.Step(50);
            foreach (var b in OnHat(mouth))
            {
                // Only balls that were there at the first look count; one that arrived during the
                // last second is still passing.
                if (onHat.Contains(b))
                {
                    stayed++;
                    Note(seen, start, b, "still there a second later");
                }
            }
        }
        string summary = $"{width}×{height}, over {starts} level starts: {resting} balls resting on the hat 3 s after the throw, {stayed} of those on it then still there 1 s later";
        output.WriteLine(summary);
        Assert.True(resting == 0 && stayed == 0, summary + ":\n" + string.Join("\n", seen));
    }

    /// <summary>Balls over the hat's mouth and within its brim, not inside it.</summary>
    private List<Ball> OnHat(Vector3 mouth)
    {
        var list = Balls();
        // Keeps balls outside the hat whose centre is at most 1.9 to either side of the mouth and
        // not below it.
        list.RemoveAll(b => b.insideHat || MathF.Abs(b.Transform.Position.X - mouth.X) > 1.9f || b.Transform.Position.Y < mouth.Y);
        return list;
    }

    private static void Note(List<string> seen, int start, Ball b, string what)
    {
        // Only the first ten are described, to keep the message short; the callers' counters go
        // on.
        if (seen.Count < 10)
            seen.Add($"start {start}: ball {b.LetterDef!.Character} at ({b.Transform.Position.X:0.00}, {b.Transform.Position.Y:0.00}), speed {b.Body!.velocity.Length():0.00}, {what}");
    }

    [Fact]
    public void A_thousand_balls_thrown_at_the_largest_speed_a_throw_gives_all_stay_on_the_stage()
    {
        // A level throws each ball with an impulse of up to the two ranges at once (down and sideways).
        float largest = MathF.Sqrt(Lumivo.Game.SidewaysImpulseRange * Lumivo.Game.SidewaysImpulseRange + Lumivo.Game.DownwardImpulseRange * Lumivo.Game.DownwardImpulseRange);
        var letters = Director.gameConfig!.allLetters;
        var camera = Camera.Main!;
        // Screen y grows downwards, so the bottom left corner is (0, height) and gives the
        // minimum, while the top right is (width, 0) and gives the maximum.
        var min = camera.ScreenToWorldPoint(new Vector2(0, host.ScreenSize.Y));
        var max = camera.ScreenToWorldPoint(new Vector2(host.ScreenSize.X, 0));
        GameRandom.Seed(19);
        int thrown = 0, outside = 0;
        var seen = new List<string>();
        while (thrown < 1000)
        {
            var batch = new List<Ball>();
            // One ball on each of the eight ball layers, as a level has them.
            for (int layer = 0; layer < 8 && thrown < 1000; layer++, thrown++)
            {
                // Between π and 2π the sine is not positive, so the direction runs from one side
                // through straight down to the other, never upwards.
                float angle = GameRandom.Range(MathF.PI, 2f * MathF.PI);
                float torque = GameRandom.Range(-Lumivo.Game.TorqueImpulseRange, Lumivo.Game.TorqueImpulseRange);
                var letter = letters[GameRandom.Range(0, letters.Count)];
                // Launched without an impulse, because the velocity is set directly below. An
                // impulse changes speed by impulse / mass, so dividing by the mass gives the same
                // speed as a real throw.
                var ball = Ball.LaunchBallInstance(letter, Ball.RandomSpawnPosition(), Vector3.Zero, torque, layer).GetComponent<Ball>()!;
                // The speed the largest impulse gives this ball, downwards or to either side.
                ball.Body!.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (largest / ball.Body.mass);
                batch.Add(ball);
            }
            // 125 frames are 2.5 s, time for the batch to bounce off walls and floor before the
            // places are read.
            host.Step(125);
            foreach (var b in batch)
            {
                // A ball that fell into the hat or is already gone has no place on the stage to
                // judge.
                if (b.IsDestroyed || b.insideHat)
                    continue;
                var p = b.Transform.Position;
                if (p.X < min.X || p.X > max.X || p.Y < min.Y || p.Y > max.Y)
                {
                    outside++;
                    // thrown already includes this batch, so the batch's size is taken off to get
                    // its first number: after the second batch, 16 - 8 + 3 = 11 for the ball at
                    // index 3, counted from 0.
                    if (seen.Count < 10)
                        seen.Add($"ball {thrown - batch.Count + batch.IndexOf(b)} ended at ({p.X:0.00}, {p.Y:0.00})");
                }
                host.World.Destroy(b.SceneObject);
            }
            host.Step();
        }
        output.WriteLine($"{thrown} balls thrown at {largest:0.0} units/s, {outside} outside the stage ({min.X:0.0}..{max.X:0.0}, {min.Y:0.0}..{max.Y:0.0})");
        Assert.True(outside == 0, $"{outside} of {thrown} balls ended outside the stage:\n" + string.Join("\n", seen));
    }

    [Fact]
    public void Balls_retired_by_a_completed_level_are_drawn_behind_the_floor_and_the_hat()
    {
        Director.UpdateGameState(GameState.Level, 0f);
        host.StepSeconds(2f);
        // The list is taken before the level is completed, so that the same balls can be looked at
        // once they are retired.
        var balls = Balls();
        Assert.NotEmpty(balls);

        // Called directly, without a ball having been accepted, so each ball in the list is one to
        // be retired.
        Director.LevelCompleted();
        host.Step();

        var layers = host.World.Settings.sortingLayers;
        int floor = layers.IndexOf("Stage"), hatBack = layers.IndexOf("HatBack");
        foreach (var b in balls)
        {
            Assert.False(b.GetComponent<Engine.Physics.Collider2D>()!.Enabled);
            foreach (var r in b.SceneObject.GetComponentsInChildren<SpriteRenderer>(true))
            {
                // The layers are listed from back to front, so a smaller index is drawn further
                // behind. IndexOf gives -1 for an unknown name, which would pass as far behind;
                // hence the test for at least 0.
                int at = layers.IndexOf(r.sortingLayerName);
                Assert.True(at >= 0 && at < floor && at < hatBack, $"{r.SceneObject.Path} is drawn on {r.sortingLayerName}, in front of the floor or the hat");
            }
        }
    }

    /// <summary>The curtains' share of what the camera shows: the valance above its lower edge and the apron.</summary>
    private static (float Share, float Top, float Bottom) Curtains(StageBounds bounds)
    {
        var camera = Camera.Main!;
        float top = camera.Transform.Position.Y + camera.EffectiveOrthographicSize;
        float bottom = camera.Transform.Position.Y - camera.EffectiveOrthographicSize;
        float valance = MathF.Max(0f, top - bounds.valance!.Bounds.Min.Y);
        float apron = MathF.Max(0f, bounds.apron!.Bounds.Max.Y - bottom);
        return ((valance + apron) / (top - bottom), top, bottom);
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(2560, 1080, false)]
    [InlineData(1024, 768, false)]
    [InlineData(800, 1280, true)]
    [InlineData(720, 1280, true)]
    public void Curtains_take_at_most_30_percent_of_the_screen_and_the_stage_changes_only_on_an_upright_one(int width, int height, bool deeper)
    {
        host.ScreenSize = new Vector2(width, height);
        host.Step(2);
        var bounds = host.World.FindAll<StageBounds>().Single();
        var camera = Camera.Main!;
        var (share, top, bottom) = Curtains(bounds);
        output.WriteLine($"{width}x{height}: curtains {share:P1}, floor {bounds.FloorExtension:0.00} deeper, camera at {camera.Transform.Position.Y:0.00}");
        Assert.True(share <= 0.30f, $"{width}x{height}: the curtains take {share:P1} of the height");
        // The screen stays covered: the valance reaches over its top and the apron under its bottom.
        Assert.True(bounds.valance!.Bounds.Max.Y >= top && bounds.apron!.Bounds.Min.Y <= bottom, $"{width}x{height}: the screen shows past the valance or the apron");
        if (!deeper)
        {
            // Where the authored stage already fills the screen, nothing is moved.
            Assert.Equal(0f, bounds.FloorExtension);
            Assert.Equal(0.3f, camera.Transform.LocalPosition.Y);
            Assert.Equal(-9.96f, bounds.apron!.Transform.Position.Y, 4);
            return;
        }
        Assert.True(bounds.FloorExtension > 0f);

        // A close-up on the upright screen keeps the valance a strip and the screen covered.
        Director.cameraRig!.CloseUp();
        host.StepSeconds(1.2f);
        (share, top, bottom) = Curtains(bounds);
        Assert.True(top <= bounds.maxVisibleTop + 1e-3f, $"the close-up shows up to y = {top:0.00}");
        Assert.True(bounds.apron!.Bounds.Min.Y <= bottom, "the close-up shows below the apron");
        Director.cameraRig.Restore();
        host.StepSeconds(1.2f);
        Assert.True(Curtains(bounds).Share <= 0.30f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 1280)]
    [InlineData(720, 1280)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Balls_flung_hard_in_every_direction_stay_between_the_walls_and_under_the_ceiling(int width, int height)
    {
        host.ScreenSize = new Vector2(width, height);
        Director.UpdateGameState(GameState.Level, 0f);
        host.StepSeconds(2f);
        var camera = Camera.Main!;
        var bounds = host.World.FindAll<StageBounds>().Single();
        // The walls stand inside what the screen shows.
        float visibleHalfWidth = camera.EffectiveOrthographicSize * camera.Aspect;
        // Half the visible height times the aspect ratio is half the visible width. The small
        // allowance only covers rounding.
        Assert.True(bounds.HalfWidth <= visibleHalfWidth + 1e-3f, $"walls at ±{bounds.HalfWidth:0.00}, the screen shows ±{visibleHalfWidth:0.00}");
        // Measures in scene units. A ball's centre can come no closer than its radius, so its
        // highest allowed point is 6.62 - 0.558 + 0.05 = 6.112.
        const float ceiling = 6.62f, radius = 0.558f;

        var balls = Balls();
        // A generator of its own, seeded from the screen size (1280 × 7 + 720 = 9680), so each
        // case repeats the same throws whatever the game itself draws.
        var random = new Random(width * 7 + height);
        string? escaped = null;
        // 400 frames are 8 s and 20 throws of each ball. The loop ends at the first escape, so the
        // message names the frame where it happened.
        for (int frame = 0; frame < 400 && escaped == null; frame++)
        {
            // Every 0.4 s each ball is thrown anew at up to 45 units a second, most of them upwards.
            if (frame % 20 == 0)
            {
                foreach (var b in balls)
                {
                    // The angle runs from -0.3π to 1.3π, that is -54° to 234°, which leaves out
                    // only the steep downward directions. Speeds run from 25 to 45.
                    float angle = (float)(random.NextDouble() * Math.PI * 1.6 - Math.PI * 0.3);
                    float speed = 25f + (float)random.NextDouble() * 20f;
                    b.Body!.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
                }
            }
            host.Step();
            foreach (var b in balls)
            {
                var p = b.Transform.Position;
                // The 0.05 allows for a ball sinking slightly into a wall during a hard hit. Below
                // -4 the ball has gone through the floor.
                if (MathF.Abs(p.X) > bounds.HalfWidth - radius + 0.05f || p.Y > ceiling - radius + 0.05f || p.Y < -4f)
                    escaped = $"frame {frame}: ball {b.LetterDef!.Character} at ({p.X:0.00}, {p.Y:0.00}); walls at ±{bounds.HalfWidth:0.00}";
            }
        }
        Assert.Null(escaped);
    }
}
