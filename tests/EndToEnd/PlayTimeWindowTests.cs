// The end screen of the parents' play time in a real window, at every screen shape and in each language:
// the dimmed stage with the sleeping hat while the rest runs, its play button once the rest is over, and the
// hat's yawn that begins it.
// The pictures are kept as artefacts (artifacts/playtime/).
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Tests;
using Engine.Rendering;
using Engine.UI;
using Lumivo;
using Lumivo.Family;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// Starts the game in the middle of a rest and follows one end screen through its states: resting,
/// rest over, removed, and the yawn that begins it. The keeper's clock is the real time plus a
/// shift held by the test, so eleven minutes pass without waiting. The steps within a round depend
/// on each other, since each works on the scene the last one left. Problems are collected as text
/// and asserted after the run, once the finally block has put plain services and the window size
/// back.
/// </summary>
[Collection("Window")]
public sealed class PlayTimeWindowTests
{
    private readonly WindowFixture window;
    private readonly ITestOutputHelper output;

    public PlayTimeWindowTests(WindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>
    /// Samples every fourth pixel both ways, so 1280×720 takes 320 × 180 = 57,600 samples. The
    /// weights add up to 1, which keeps the result on the scale of the colour channels: a grey of
    /// 100 gives 100.
    /// </summary>
    private static double MeanLuminance(Texture2D picture)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < picture.Height; y += 4)
        {
            for (int x = 0; x < picture.Width; x += 4)
            {
                var p = picture.GetPixel(x, y);
                sum += 0.2126 * p.r + 0.7152 * p.g + 0.0722 * p.b;
                n++;
            }
        }
        return sum / n;
    }

    /// <summary>
    /// The width test catches an element that was never laid out: an empty rectangle at the origin
    /// would pass the four edge tests.
    /// </summary>
    private static bool WhollyOn(Component element, int width, int height)
    {
        var r = element.GetComponent<RectTransform>()!.ScreenRect;
        return r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height && r.Width > 0;
    }

    [Fact]
    public void The_end_screen_rests_dimmed_at_every_screen_shape_and_offers_play_when_the_rest_is_over()
    {
        var problems = window.Run(host =>
        {
            var found = new List<string>();
            var services = host.World.Services;
            // Captured by the keeper's clock below, which reads the variable at each call, so
            // assigning to it moves the keeper's time at once.
            long shift = 0;
            try
            {
                foreach (var language in new[] { "cs", "en" })
                {
                    foreach (var (width, height) in ScreenShapes.All)
                    {
                        Raylib_cs.Raylib.SetWindowSize(width, height);
                        host.Step();
                        services.Set(new GameLanguageChoice(language));
                        var preferences = new MemoryPreferences();
                        var options = new FamilyOptions(preferences);
                        options.SetPlayTime(10);
                        services.Set(options);
                        shift = 0;
                        // The clock must be back at no shift before the rest begins. With the last
                        // round's eleven minutes still in it, the later assignment would change
                        // nothing and the rest would not run out.
                        var keeper = new PlayTimeKeeper(preferences, options, () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + shift);
                        services.Set(keeper);
                        // Begun before the scene loads, so the game starts up with a rest already
                        // running and should show its end screen by itself.
                        keeper.BeginRest();
                        // The seed depends on the shape alone, for instance 2000 for 1280×720, so
                        // both languages get the same one and a failing round can be repeated.
                        GameRandom.Seed(width + height);
                        host.LoadScene("Game");
                        for (int i = 0; i < 30; i++)
                            host.Step();
                        string size = $"{language}-{width}x{height}";
                        var playTime = Lumivo.Game.instance?.Family.PlayTime;
                        // A missing game and a missing end screen both end up here; the checks
                        // that follow use the screen's buttons, so the round cannot go on.
                        if (playTime?.EndScreen == null)
                        {
                            found.Add($"{size}: no end screen while the rest runs");
                            continue;
                        }
                        var resting = host.CaptureFrame();
                        Directory.CreateDirectory(window.Artifact("playtime"));
                        Png.Save(Path.Combine(window.Artifact("playtime"), $"rest-{size}.png"), resting.RawPixels, resting.Width, resting.Height);
                        // Measured now, while the rest runs, and kept for the comparison with the
                        // undimmed stage further down.
                        double dark = MeanLuminance(resting);
                        if (playTime.PlayButton!.SceneObject.ActiveInHierarchy)
                            found.Add($"{size}: the play button shows while the rest runs");
                        if (!WhollyOn(playTime.ParentsButton!, width, height))
                            found.Add($"{size}: the parents' button is not whole on screen");

                        // Eleven minutes on: the play button, whole and in the middle; the stage stays dimmed.
                        shift = 11 * 60_000;
                        host.Step();
                        host.Step();
                        var over = host.CaptureFrame();
                        Png.Save(Path.Combine(window.Artifact("playtime"), $"rest-over-{size}.png"), over.RawPixels, over.Width, over.Height);
                        // Being active is asked as well as the position, because a hidden button
                        // can still have a rectangle that lies on screen.
                        if (!playTime.PlayButton.SceneObject.ActiveInHierarchy || !WhollyOn(playTime.PlayButton, width, height))
                            found.Add($"{size}: no play button whole on screen after the rest");

                        // The same stage without the end screen, for the dimming's measure.
                        host.World.Destroy(playTime.EndScreen!);
                        // Frames must run between the removal and the capture, or the picture
                        // could still hold the dimming.
                        host.Step();
                        host.Step();
                        double lit = MeanLuminance(host.CaptureFrame());
                        output.WriteLine($"{size}: mean luminance {dark:0.0} resting, {lit:0.0} without the end screen; window focused {host.World.WindowFocused}");
                        // A ratio rather than a fixed brightness, so it suits bright and dark
                        // shapes alike: with 100 lit, the resting stage may reach 55.
                        if (dark > lit * 0.55)
                            found.Add($"{size}: the resting stage is not dimmed ({dark:0.0} against {lit:0.0})");

                        // The end itself, as the time runs out after a level: the hat at the height of its yawn.
                        playTime.EndAfter(0f);
                        // No frame runs between the capture and the state check after this loop,
                        // so the saved picture shows the moment that is judged.
                        for (int i = 0; i < 60; i++)
                            host.Step();
                        var yawn = host.CaptureFrame();
                        Png.Save(Path.Combine(window.Artifact("playtime"), $"yawn-{size}.png"), yawn.RawPixels, yawn.Width, yawn.Height);
                        if (Lumivo.Game.instance!.hat!.GetComponent<Animator>()!.CurrentStateName != PlayTime.YawnState)
                            found.Add($"{size}: the hat does not yawn when the time is up");
                    }
                }
            }
            finally
            {
                // The window's services outlive this test, and the last keeper still holds the
                // shifted clock, so both are replaced even when a round throws.
                services.Set(new FamilyOptions(null));
                services.Set(new PlayTimeKeeper(null, new FamilyOptions(null)));
                Raylib_cs.Raylib.SetWindowSize(1280, 720);
                host.Step();
                host.Step();
            }
            return found;
        });

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
