// A level in a real window at the screen shapes children meet (wide monitors, the classic 4:3, a tablet held
// upright), in each language: the pictures are kept as artefacts (artifacts/stage/), the stage fills each
// one with no plain band of background, and the balls stay big enough for a small hand.
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Tests;
using Engine.Rendering;
using Lumivo;
using Xunit.Abstractions;

namespace EndToEnd;

[Collection("Window")]
public sealed class StageScreenTests
{
    private readonly WindowFixture window;
    private readonly ITestOutputHelper output;

    public StageScreenTests(WindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>
    /// The longest run of neighbouring rows (or columns) that are each one colour, and the same colour as each
    /// other: a band of plain background. A line of the art (a groove between boards) is a few pixels.
    /// </summary>
    internal static (int Length, int At) LongestFlatBand(Texture2D picture, bool rows)
    {
        int lines = rows ? picture.Height : picture.Width;
        int across = rows ? picture.Width : picture.Height;
        Color32 Pixel(int line, int i) => rows ? picture.GetPixel(i, line) : picture.GetPixel(line, i);
        static bool Same(Color32 a, Color32 b) => Math.Abs(a.r - b.r) <= 2 && Math.Abs(a.g - b.g) <= 2 && Math.Abs(a.b - b.b) <= 2;

        int best = 0, bestAt = 0, run = 0;
        Color32 runColor = default;
        for (int line = 0; line < lines; line++)
        {
            var first = Pixel(line, 0);
            bool flat = true;
            for (int i = 1; i < across && flat; i++)
                flat = Same(first, Pixel(line, i));
            if (flat && run > 0 && Same(first, runColor))
                run++;
            else
                run = flat ? 1 : 0;
            runColor = first;
            if (run > best)
            {
                best = run;
                bestAt = line;
            }
        }
        return (best, bestAt);
    }

    [Fact]
    public void A_level_fills_every_screen_shape_with_the_stage_in_each_language()
    {
        var problems = window.Run(host =>
        {
            var found = new List<string>();
            foreach (var language in new[] { "cs", "en" })
            {
                foreach (var (width, height) in ScreenShapes.All)
                {
                    // The balls settle in a window of the same shape at half the size (the same stage, less
                    // to draw), then the picture is taken at the full size.
                    Raylib_cs.Raylib.SetWindowSize(width / 2, height / 2);
                    host.Step();
                    GameRandom.Seed(width + height);
                    host.World.Services.Set(new GameLanguageChoice(language));
                    host.LoadScene("Game");
                    host.Step();
                    var game = Lumivo.Game.instance!;
                    // Past the tutorial as if its ball had gone in: eight balls fall in and settle.
                    foreach (var b in host.World.FindAll<Ball>())
                        host.World.Destroy(b.SceneObject);
                    game.TutorialCompleted();
                    for (int i = 0; i < 330 && !(game.state == GameState.Level && game.hat!.EntranceOpen); i++)
                        host.Step();
                    for (int i = 0; i < 240; i++)
                        host.Step();
                    Raylib_cs.Raylib.SetWindowSize(width, height);
                    host.Step();
                    host.Step();
                    var picture = host.CaptureFrame();
                    string name = $"level-{language}-{width}x{height}.png";
                    Directory.CreateDirectory(window.Artifact("stage"));
                    Png.Save(Path.Combine(window.Artifact("stage"), name), picture.RawPixels, picture.Width, picture.Height);
                    if (picture.Width != width || picture.Height != height)
                    {
                        found.Add($"{name}: the window is {picture.Width}×{picture.Height}, not {width}×{height}");
                        continue;
                    }

                    var rows = LongestFlatBand(picture, rows: true);
                    var columns = LongestFlatBand(picture, rows: false);
                    if (rows.Length >= Math.Max(8, height / 50))
                        found.Add($"{name}: {rows.Length} rows of one flat colour end at row {height - 1 - rows.At} (from the top)");
                    if (columns.Length >= Math.Max(8, width / 50))
                        found.Add($"{name}: {columns.Length} columns of one flat colour end at column {columns.At}");

                    // A ball's drawn size on screen: its outline's diameter through the camera.
                    var camera = Camera.Main!;
                    var balls = host.World.FindAll<Ball>();
                    if (balls.Count == 0)
                    {
                        found.Add($"{name}: no balls on the stage");
                        continue;
                    }
                    var ball = balls[0];
                    float radius = 0.62f * ball.Transform.LossyScale.X;
                    var c = ball.Transform.Position;
                    float across = camera.WorldToScreenPoint(c + new Vector3(radius, 0, 0)).X - camera.WorldToScreenPoint(c - new Vector3(radius, 0, 0)).X;
                    // The curtains' rows: from the top to the valance's lower edge, and from the apron's top down.
                    var stage = host.World.FindFirst<StageBounds>()!;
                    float valanceRows = Math.Clamp(camera.WorldToScreenPoint(new Vector3(0, stage.valance!.Bounds.Min.Y, 0)).Y, 0, height);
                    float apronRows = height - Math.Clamp(camera.WorldToScreenPoint(new Vector3(0, stage.apron!.Bounds.Max.Y, 0)).Y, 0, height);
                    float curtains = (valanceRows + apronRows) / height;
                    output.WriteLine($"{name}: a ball is {across:0.0} px across; curtains {curtains:P1} of the height; longest flat band {rows.Length} rows, {columns.Length} columns");
                    if (across < 64f)
                        found.Add($"{name}: a ball is only {across:0.0} px across");
                    if (curtains > 0.30f)
                        found.Add($"{name}: the curtains take {curtains:P1} of the height");
                    foreach (var b in balls)
                    {
                        var p = camera.WorldToScreenPoint(b.Transform.Position);
                        if (p.X < 0 || p.X > width || p.Y < 0 || p.Y > height)
                            found.Add($"{name}: ball {b.LetterDef!.Character} is off the screen at ({p.X:0}, {p.Y:0})");
                    }
                }
            }
            Raylib_cs.Raylib.SetWindowSize(1280, 720);
            host.Step();
                    host.Step();
            return found;
        });

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
