// The home scene in a real window at the same screen shapes as the level, in each language: the pictures are
// kept as artefacts (artifacts/home/), the stage fills each one with no plain band of background, the menu,
// the parents' button and the play button are whole on screen and apart, and the title, hat and wand are
// whole on screen with their middles free of buttons, where a tap reaches them.
using System.Numerics;
using Engine;
using Engine.Http;
using Engine.Raylib;
using Engine.Raylib.Tests;
using Engine.Rendering;
using Engine.UI;
using Lumivo;
using Lumivo.Family;
using Support;
using Vanteo;
using Game;
using Vanteo.Settings;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// Loads the Home scene once for each language and screen shape, all inside one call to the shared
/// window's Run, then checks the captured picture and the laid-out rectangles. What is wrong is
/// gathered as lines of text, so one run reports on many combinations, and the list is asserted
/// empty only after the window has been left. Services are set before the scenes load and the
/// language before its round of shapes. The small helpers work in screen pixels, where y grows
/// downwards.
/// </summary>
[Collection("Window")]
public sealed class HomeScreenTests
{
    private readonly WindowFixture window;
    private readonly ITestOutputHelper output;

    public HomeScreenTests(WindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>
    /// Touching the edge still counts as inside: on a 1280 wide screen a button at x 1200 passes
    /// when it is 80 wide and fails at 81.
    /// </summary>
    private static bool Inside(ScreenRect r, int width, int height) => r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height;

    /// <summary>
    /// The borders belong to the rectangle, so a prop's middle lying exactly on a button's edge is
    /// reported as covered.
    /// </summary>
    private static bool Contains(ScreenRect r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;

    private static string Show(ScreenRect r) => $"({r.X:0}, {r.Y:0}) {r.Width:0}×{r.Height:0}";

    [Fact]
    public void The_home_scene_fills_every_screen_shape_with_its_buttons_and_props_on_screen_in_each_language()
    {
        var problems = window.Run(host =>
        {
            var found = new List<string>();
            var services = host.World.Services;
            // Registered before the first LoadScene so that they are in place for whatever the
            // scene looks up as it loads. They serve all the rounds, while the family options are
            // made afresh per language.
            services.Set<IHttpTransport>(new OfflineTransport());
            services.Set<ICredentialStore>(new NoCredentialStore());
            services.Set<IPreferences>(new MemoryPreferences());
            try
            {
                foreach (var language in new[] { "cs", "en" })
                {
                    // New options over empty preferences, so the choice of one language cannot
                    // carry into the next. Apply is given only the world, not the options, so they
                    // go into its services first.
                    var options = new FamilyOptions(new MemoryPreferences());
                    options.SetLanguage(language);
                    services.Set(options);
                    FamilyLanguage.Apply(host.World);
                    foreach (var (width, height) in ScreenShapes.All)
                    {
                        Raylib_cs.Raylib.SetWindowSize(width, height);
                        host.Step();
                        host.LoadScene("Home");
                        // Past the scene's fade-in.
                        host.RunFrames(90);
                        var picture = host.CaptureFrame();
                        string name = $"home-{language}-{width}x{height}.png";
                        Directory.CreateDirectory(window.Artifact("home"));
                        Png.Save(Path.Combine(window.Artifact("home"), name), picture.RawPixels, picture.Width, picture.Height);
                        // The rectangles below are judged against the requested size, so a window
                        // that came out at another size would give misleading results; the round
                        // stops here, with its picture already saved for a look.
                        if (picture.Width != width || picture.Height != height)
                        {
                            found.Add($"{name}: the window is {picture.Width}×{picture.Height}, not {width}×{height}");
                            continue;
                        }

                        var rows = StageScreenTests.LongestFlatBand(picture, rows: true);
                        var columns = StageScreenTests.LongestFlatBand(picture, rows: false);
                        output.WriteLine($"{name}: longest flat band {rows.Length} rows, {columns.Length} columns");
                        // The limit is a fiftieth of the side in whole numbers, but at least 8: at
                        // height 720 a band of 14 rows is reported and one of 13 passes. The row
                        // is flipped for the message, so an At of 0 reads as row 719.
                        if (rows.Length >= Math.Max(8, height / 50))
                            found.Add($"{name}: {rows.Length} rows of one flat colour end at row {height - 1 - rows.At} (from the top)");
                        if (columns.Length >= Math.Max(8, width / 50))
                            found.Add($"{name}: {columns.Length} columns of one flat colour end at column {columns.At}");

                        // Read after the frames have run, so the layout belongs to this window
                        // size. A missing button does not become a line in the list: the null ends
                        // the whole run with an exception.
                        var buttons = new List<(string Name, ScreenRect Rect)>
                        {
                            ("menu", Interface.Menu.button!.GetComponent<RectTransform>()!.ScreenRect),
                            ("parents", host.World.FindFirst<ParentsArea>()!.OpenButton!.GetComponent<RectTransform>()!.ScreenRect),
                            ("play", host.World.FindObject("HomeUI/Play")!.GetComponent<RectTransform>()!.ScreenRect),
                            ("sticker book", host.World.FindFirst<StickerBook>()!.OpenButton!.GetComponent<RectTransform>()!.ScreenRect),
                        };
                        foreach (var (button, rect) in buttons)
                        {
                            if (!Inside(rect, width, height))
                                found.Add($"{name}: the {button} button is not whole on screen: {Show(rect)}");
                        }
                        for (int i = 0; i < buttons.Count; i++)
                        {
                            // Starting after i compares each pair once and no button with itself:
                            // four buttons give six pairs.
                            for (int k = i + 1; k < buttons.Count; k++)
                            {
                                // Both sides of the shared area must be positive, so buttons that
                                // merely touch along an edge do not count as overlapping.
                                if (buttons[i].Rect.Intersect(buttons[k].Rect).Width > 0 && buttons[i].Rect.Intersect(buttons[k].Rect).Height > 0)
                                    found.Add($"{name}: the {buttons[i].Name} and {buttons[k].Name} buttons overlap");
                            }
                        }

                        var camera = Camera.Main!;
                        foreach (var path in new[] { "Stage/Logo", "Stage/Hat", "Stage/Wand" })
                        {
                            var prop = host.World.FindObject(path)!;
                            // Starting from the opposite extremes lets the first sprite replace
                            // both corners; each further child sprite can only widen the box,
                            // which ends up around the whole prop.
                            var min = new Vector2(float.MaxValue);
                            var max = new Vector2(float.MinValue);
                            foreach (var r in prop.GetComponentsInChildren<SpriteRenderer>())
                            {
                                min = Vector2.Min(min, r.Bounds.Min);
                                max = Vector2.Max(max, r.Bounds.Max);
                            }
                            // Screen y runs down: the world's top is the screen's smaller y.
                            var topLeft = camera.WorldToScreenPoint(new Vector3(min.X, max.Y, 0));
                            var bottomRight = camera.WorldToScreenPoint(new Vector3(max.X, min.Y, 0));
                            var rect = new ScreenRect(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
                            if (!Inside(rect, width, height))
                                found.Add($"{name}: {path} is not whole on screen: {Show(rect)}");
                            // The centre of the joined sprite box, not the prop's own position, so
                            // it is the middle of what is seen even when the children sit to one
                            // side.
                            var middle = camera.WorldToScreenPoint(new Vector3((min + max) / 2f, 0));
                            foreach (var (button, r) in buttons)
                            {
                                if (Contains(r, middle))
                                    found.Add($"{name}: the middle of {path} is under the {button} button");
                            }
                        }
                    }
                }
            }
            finally
            {
                // In a finally because the window is shared: it is left in the same way when a
                // round throws.
                SharedWindow.Leave(host);
            }
            return found;
        });

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
