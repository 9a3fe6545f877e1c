// The game in a real window (under Xvfb in the test run), played through the pointer as a child plays
// it, captured at the tutorial, in a level and during a summoning. The pictures are kept as artefacts
// and checked by pixels at the places where the scene says things are.
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Tests;
using Engine.Rendering;
using Game.Tests.Playthrough;
using Lumivo;
using Support;

namespace EndToEnd;

[Collection("Window")]
public sealed class GameWindowTests
{
    private readonly WindowFixture window;

    public GameWindowTests(WindowFixture window)
    {
        this.window = window;
    }

    private sealed class WindowPointer(RaylibHost host) : IPointerHost
    {
        private Vector2 pointer;
        private bool held;

        public World World => host.World;

        public float FrameDelta => 1f / 60f;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                host.World.Input.SetPointer(pointer, held);
                host.Step();
            }
        }

        public void PointerDown(Vector2 screen)
        {
            pointer = screen;
            held = true;
        }

        public void PointerMove(Vector2 screen) => pointer = screen;

        public void PointerUp() => held = false;
    }

    private static int Brightest(Color32 c) => Math.Max(c.r, Math.Max(c.g, c.b));

    private static int Darkest(Color32 c) => Math.Min(c.r, Math.Min(c.g, c.b));

    private static int Luma(Color32 c) => (c.r * 3 + c.g * 6 + c.b) / 10;

    private Shot Capture(RaylibHost host, string name)
    {
        var picture = host.CaptureFrame();
        Png.Save(window.Artifact(name), picture.RawPixels, picture.Width, picture.Height);
        return new Shot(picture, Camera.Main!);
    }

    /// <summary>How many pixels of a world-space box around a point pass a test.</summary>
    private static int Count(Shot shot, Vector2 center, float half, Func<Color32, bool> test)
    {
        int n = 0;
        for (float y = -half; y <= half; y += 0.02f)
        {
            for (float x = -half; x <= half; x += 0.02f)
            {
                if (test(shot.AtWorld(center.X + x, center.Y + y)))
                    n++;
            }
        }
        return n;
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void A_child_sees_the_guide_the_lettered_balls_and_the_summoning()
    {
        var problems = window.Run(host =>
        {
            var found = new List<string>();
            Raylib_cs.Raylib.SetWindowSize(1280, 720);
            GameRandom.Seed(11);
            host.World.Services.Set(new GameLanguageChoice("en"));
            host.LoadScene("Game");
            var child = new ScriptedChild(new WindowPointer(host));
            var game = child.Director;

            // The tutorial: the guide curve from the ball to the hat, ending in its arrow head.
            child.StepSeconds(2.5f);
            var tutorial = Capture(host, "game-tutorial.png");
            var spline = game.tutorial!.spline!;
            for (float t = 0.35f; t <= 0.751f; t += 0.1f)
            {
                var p = spline.GetSplinePoint(t);
                var c = tutorial.AtWorld(p.X, p.Y);
                if (Darkest(c) < 180)
                    found.Add($"tutorial: the guide curve is not drawn at t = {t:0.00} ({p.X:0.0}, {p.Y:0.0}): {c}");
            }
            var arrow = spline.lineEnding!.Find("Sprite")!.Position;
            var ac = tutorial.AtWorld(arrow.X, arrow.Y);
            if (!(ac.r > 200 && ac.g > 150 && ac.b < 120))
                found.Add($"tutorial: no yellow arrow head at ({arrow.X:0.00}, {arrow.Y:0.00}): {ac}");

            // A level: eight balls with their letters and shadows, the caption with the wanted letter.
            if (!child.PlayTutorial())
                return new List<string> { "the tutorial could not be played through the window" };
            child.WaitUntil(() => child.Hat.EntranceOpen, 3f);
            child.WaitForBallsToSettle(6f);
            child.StepSeconds(0.5f);
            var level = Capture(host, "game-level.png");
            var balls = child.BallsOnStage();
            if (balls.Count != 8)
                found.Add($"level: {balls.Count} balls on the stage instead of 8");
            // Things stand on the boards at y = -3.75; a stretch of floor away from every ball, the hat and the wand.
            const float floorY = -3.75f;
            float bareX = new[] { -8f, -6f, -4f, -2f, 0f, 7.8f }.FirstOrDefault(x => balls.TrueForAll(o => MathF.Abs(o.Transform.Position.X - x) > 1.2f), float.NaN);
            foreach (var b in balls)
            {
                var at = Xy(b.Transform.Position);
                int glyph = Count(level, at, 0.3f, c => Brightest(c) < 80);
                if (glyph < 15)
                    found.Add($"level: ball {b.LetterDef!.Character} at ({at.X:0.0}, {at.Y:0.0}) shows no dark letter ({glyph} pixels)");
                // The shadow darkens the floor under the ball compared with the floor beside the stage's balls.
                if (at.Y > floorY + 1.5f || float.IsNaN(bareX))
                    continue;
                var under = level.AtWorld(at.X, floorY - 0.05f);
                var bare = level.AtWorld(bareX, floorY - 0.05f);
                if (Luma(under) > Luma(bare) - 25)
                    found.Add($"level: no shadow under ball {b.LetterDef!.Character}: floor {bare}, under the ball {under}");
            }
            var text = child.Hat.caption!.Transform.Find("Text")!.Position;
            int ink = Count(level, Xy(text), 0.35f, c => Brightest(c) < 90);
            int paper = Count(level, Xy(text) + new Vector2(0.55f, 0.5f), 0.05f, c => Darkest(c) > 230);
            if (ink < 30 || paper < 5)
                found.Add($"level: the caption shows no letter on its bubble (ink {ink}, paper {paper})");

            // A summoning: the object out of the hat, big, with its letter beside it.
            var right = child.FindBall(rightLetter: true);
            if (right == null || !child.DropIntoHat(right))
                return found.Append("the right ball could not be dropped into the hat").ToList();
            child.StepSeconds(1.8f);
            var summoning = Capture(host, "game-summoning.png");
            var summoned = game.summonedObject!;
            var drawing = summoned.GetComponent<SpriteRenderer>()!.sprite!.texture;
            var expected = drawing.GetPixel(drawing.Width / 2, drawing.Height / 2);
            var seen = summoning.AtWorld(summoned.Transform.Position.X, summoned.Transform.Position.Y);
            if (expected.a > 200 && !Pixels.Near(expected, seen, 40))
                found.Add($"summoning: the drawing of {summoned.Name} is not at its place: expected {expected}, saw {seen}");
            var letter = Xy(game.presentedLetter!.Transform.Position);
            // The presented letter stands on a ball of its own, as it did on the stage.
            int letterInk = Count(summoning, letter, 0.25f, c => Brightest(c) < 80);
            int disc = Count(summoning, letter, 0.45f, c => c.r > 200 && c.g > 170 && c.b < 120);
            if (letterInk < 30 || disc < 30)
                found.Add($"summoning: the presented letter is hardly visible ({letterInk} dark letter pixels on {disc} pixels of its ball)");
            if (game.cameraRig!.GetComponent<Animator>()!.CurrentStateName != CameraRig.closeUpAnimClipName)
                found.Add("summoning: the camera is not in its close-up");
            return found;
        });

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The objects drawn for the letters the hat could not ask before, each summoned once in the language
    /// whose letter it brought (the octopus for the Czech CH), kept as artefacts/objects/summoned-&lt;lang&gt;-&lt;id&gt;.png.
    /// </summary>
    public static readonly TheoryData<string, string[]> NewObjects = new()
    {
        { "en", new[] { "jellyfish", "nest", "queen", "violin", "yoyo" } },
        { "cs", new[] { "woodpecker", "emu", "flute", "gorilla", "violin", "octopus", "scissors", "tractor", "ear", "beehive" } },
    };

    [Theory]
    [MemberData(nameof(NewObjects))]
    public void Each_new_object_comes_out_of_the_hat_with_its_letter(string language, string[] ids)
    {
        var problems = window.Run(host =>
        {
            var found = new List<string>();
            Raylib_cs.Raylib.SetWindowSize(1280, 720);
            GameRandom.Seed(26);
            host.World.Services.Set(new GameLanguageChoice(language));
            // The parents' language goes before the setting, and the shared window may hold another test's.
            var options = new Lumivo.Family.FamilyOptions(new MemoryPreferences());
            options.SetLanguage(language);
            host.World.Services.Set(options);
            host.LoadScene("Game");
            if (host.World.FindFirst<GameConfigByLanguage>()?.Language != language)
                return new List<string> { $"the game scene did not play in {language}" };
            var child = new ScriptedChild(new WindowPointer(host));
            var objects = child.Director.gameConfig!.objects;
            // Before a level begins, every other object counts as summoned in this cycle: the hat asks for this one.
            void Next(string id)
            {
                foreach (var o in objects)
                    o.summoned = !o.objectTemplate!.ContentPath!.EndsWith("/" + id + ".json", StringComparison.Ordinal);
            }

            // The game's start makes every object unsummoned again: choose the first once the tutorial runs.
            if (!child.WaitUntil(() => child.Director.state == GameState.Tutorial, 2f))
                return new List<string> { "the tutorial did not begin" };
            Next(ids[0]);
            if (!child.PlayTutorial())
                return new List<string> { "the tutorial could not be played through the window" };
            for (int i = 0; i < ids.Length; i++)
            {
                var game = child.Director;
                var target = game.targetObject!;
                if (!target.objectTemplate!.ContentPath!.EndsWith("/" + ids[i] + ".json", StringComparison.Ordinal))
                {
                    found.Add($"{ids[i]}: the hat asked for {target.name} instead");
                    break;
                }
                // The waits between summonings run at four times the speed; the child's drop and the summoning at one.
                host.World.Clock.TimeScale = 4f;
                child.WaitUntil(() => child.Hat.EntranceOpen, 3f);
                child.WaitForBallsToSettle(4f);
                host.World.Clock.TimeScale = 1f;
                if (target.letterDef!.Text.Length > 1)
                {
                    // A letter of two characters (CH) asked by the caption, as the child sees it before the drop.
                    Directory.CreateDirectory(window.Artifact("objects"));
                    var level = Capture(host, $"objects/level-{language}-{target.letterDef.Text}.png");
                    var text = child.Hat.caption!.Transform.Find("Text")!.Position;
                    int ink = Count(level, Xy(text), 0.35f, c => Brightest(c) < 90);
                    if (ink < 60)
                        found.Add($"{ids[i]}: the caption hardly shows {target.letterDef.Text} ({ink} dark pixels)");
                }
                var right = child.FindBall(rightLetter: true);
                if (right == null || !child.DropIntoHat(right))
                {
                    found.Add($"{ids[i]}: the ball {target.letterDef!.Text} could not be dropped into the hat");
                    break;
                }
                if (i + 1 < ids.Length)
                    Next(ids[i + 1]);
                child.StepSeconds(1.8f);
                Directory.CreateDirectory(window.Artifact("objects"));
                var shot = Capture(host, $"objects/summoned-{language}-{ids[i]}.png");

                // The drawing at its place, big: its own pixels seen across the summoning area, and its letter on its ball.
                var summoned = game.summonedObject!;
                var sprite = summoned.GetComponent<SpriteRenderer>()!.sprite!;
                var drawing = sprite.texture;
                var at = Xy(summoned.Transform.Position);
                float half = drawing.Width / sprite.pixelsPerUnit * summoned.Transform.LossyScale.X / 2f;
                int matched = 0, opaque = 0;
                for (int v = 1; v < 8; v++)
                {
                    for (int u = 1; u < 8; u++)
                    {
                        var px = drawing.GetPixel(drawing.Width * u / 8, drawing.Height * v / 8);
                        if (px.a < 250)
                            continue;
                        opaque++;
                        if (Pixels.Near(px, shot.AtWorld(at.X - half + 2 * half * u / 8f, at.Y - half + 2 * half * v / 8f), 40))
                            matched++;
                    }
                }
                if (opaque == 0 || matched < opaque * 3 / 4)
                    found.Add($"{ids[i]}: {matched} of {opaque} sampled points of the drawing seen at its place ({at.X:0.00}, {at.Y:0.00}, half size {half:0.00})");
                var letter = Xy(game.presentedLetter!.Transform.Position);
                int letterInk = Count(shot, letter, 0.25f, c => Brightest(c) < 80);
                if (letterInk < 30)
                    found.Add($"{ids[i]}: its letter {target.letterDef!.Text} is hardly visible beside it ({letterInk} dark pixels)");
                host.World.Clock.TimeScale = 4f;
                if (i + 1 < ids.Length && !child.WaitUntil(() => game.state == GameState.Level && !ReferenceEquals(game.targetObject, target), 8f))
                {
                    found.Add($"{ids[i]}: the next level did not begin");
                    break;
                }
            }
            host.World.Clock.TimeScale = 1f;
            return found;
        });

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
