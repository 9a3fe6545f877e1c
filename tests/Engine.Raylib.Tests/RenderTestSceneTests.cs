/*
 * Loads the RenderTest scene in the shared window, captures a frame and probes single world points
 * for the colour that must be there. Render does the window work on the window's thread and
 * returns a Shot; the tests then read it through Expect, which turns a world point into a pixel.
 * Two tests also compare the whole frame with a stored reference picture. The window outlives each
 * test, so its size is state the tests share, and Render sets it before loading the scene.
 */
using System.Numerics;
using Engine.Rendering;
using Support;

namespace Engine.Raylib.Tests;

/// <summary>The render test card in a real window: its pixels where the scene file says what must show.</summary>
[Collection("Window")]
public sealed class RenderTestSceneTests
{
    private static readonly Color32 Background = new(0x20, 0x20, 0x30, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    /// <summary>
    /// Green is 192 where Line is 255, so the masked square and the polyline have different
    /// expected colours.
    /// </summary>
    private static readonly Color32 Green = new(0, 0xC0, 0, 255);
    private static readonly Color32 Line = new(0, 255, 0, 255);
    private static readonly Color32 Yellow = new(255, 255, 0, 255);
    private static readonly Color32 Cyan = new(0, 255, 255, 255);
    private static readonly Color32 Magenta = new(255, 0, 255, 255);
    private static readonly Color32 Orange = new(255, 0x80, 0, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);

    private readonly WindowFixture window;

    public RenderTestSceneTests(WindowFixture window)
    {
        this.window = window;
    }

    /// <summary>
    /// Runs as one action on the window's thread, so no other test's work comes between loading and
    /// capturing. The change is applied after the scene has loaded and before the three frames, so
    /// the captured picture shows it. The Shot holds the live camera, not a copy of its state:
    /// world points are converted when they are read.
    /// </summary>
    private Shot Render(string artifact, Action<RaylibHost>? change = null, int width = 1280, int height = 720) => window.Run(host =>
    {
        // An earlier test may have left another size; without this the world points would land on
        // other pixels.
        if (Raylib_cs.Raylib.GetScreenWidth() != width || Raylib_cs.Raylib.GetScreenHeight() != height)
            Raylib_cs.Raylib.SetWindowSize(width, height);
        host.LoadScene("RenderTest");
        change?.Invoke(host);
        host.RunFrames(3);
        var picture = host.CaptureFrame();
        Engine.Rendering.Png.Save(window.Artifact(artifact), picture.RawPixels, picture.Width, picture.Height);
        return new Shot(picture, Camera.Main!);
    });

    private static void Expect(Shot shot, float x, float y, Color32 expected, string what)
    {
        // The point is rounded to one pixel, so probes sit clear of edges; Pixels.Near then allows
        // a small colour difference.
        var got = shot.AtWorld(x, y);
        Assert.True(Pixels.Near(got, expected), $"{what} at ({x}, {y}): expected {expected}, got {got}");
    }

    [Fact]
    public void Masks_clip_sprites_inside_and_outside_with_the_alpha_cut_off()
    {
        var shot = Render("render-test.png");
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        window.AssertMatchesReference(shot.Picture, "render-test");
        // The red bar shows only outside the 2 × 2 mask over x -7..-5, y 1..3.
        Expect(shot, -7.5f, 2.5f, Red, "red bar left of the mask");
        Expect(shot, -6f, 2.5f, Background, "red bar under the mask");
        Expect(shot, -4.5f, 2.5f, Red, "red bar right of the mask");
        // The blue bar shows only inside it.
        Expect(shot, -6f, 1.5f, Blue, "blue bar inside the mask");
        Expect(shot, -7.5f, 1.5f, Background, "blue bar left of the mask");
        Expect(shot, -4.5f, 1.5f, Background, "blue bar right of the mask");
        // The round mask keeps the green square to the disc: transparent texels are cut off.
        Expect(shot, -6f, -2f, Green, "green square at the disc's centre");
        // This point is 1.05 units above the centre, while the two corners below are about 1.77
        // away (1.25 across and 1.25 down or up). The disc's edge must lie between.
        Expect(shot, -6f, -0.95f, Green, "green square near the disc's top");
        Expect(shot, -7.25f, -3.25f, Background, "green square's corner outside the disc");
        Expect(shot, -4.75f, -0.75f, Background, "green square's other corner");
    }

    [Fact]
    public void Sorting_layers_beat_order_and_file_order_and_nearer_depth_draws_on_top()
    {
        var shot = Render("render-test-sorting.png");
        Expect(shot, 0f, 2f, Yellow, "where all three squares overlap: the Foreground one");
        Expect(shot, -0.75f, 2.75f, Cyan, "Default over Background despite its lower order");
        Expect(shot, -1.25f, 3.25f, Magenta, "the Background square alone");
        Expect(shot, 2.75f, 2f, Orange, "the nearer of two equal squares");
        Expect(shot, 1.75f, 2f, White, "the farther square where it is alone");
    }

    [Fact]
    public void The_polyline_is_drawn_along_its_points_at_its_width()
    {
        var shot = Render("render-test-line.png");
        Expect(shot, -3f, -1.5f, Line, "middle of the first segment");
        Expect(shot, -1f, -1.5f, Line, "middle of the second segment");
        Expect(shot, 0.5f, -2.5f, Line, "middle of the third segment");
        Expect(shot, -2f, -1.08f, Line, "inside the mitred corner");
        // The two Background points limit the width from outside: this one is 0.25 below the first
        // segment's middle, the next 0.33 above the corner probe. A line drawn too thick fails
        // here.
        Expect(shot, -3f, -1.75f, Background, "a quarter unit below the line");
        Expect(shot, -2f, -0.75f, Background, "above the corner");
    }

    [Fact]
    public void Czech_capitals_show_their_accents_above_the_letters()
    {
        // The same capitals without accents: accents are the only extra ink above the caps.
        var plain = Render("render-test-plain-text.png", h => Text(h).text = "ZRUE");
        // Loading the scene again brings back its own text, so the change made for the plain
        // picture is gone.
        var czech = Render("render-test.png");
        // InkTop uses the camera as it is now for both shots, which works because both were taken
        // of the same scene at the same size.
        var (plainTop, plainInk) = InkTop(plain);
        var (czechTop, czechInk) = InkTop(czech);
        // Checked first because a picture without ink has int.MaxValue as its top row, and the
        // comparison below would then pass for nothing.
        Assert.True(plainInk > 200 && czechInk > plainInk, $"ink: plain {plainInk}, Czech {czechInk}");
        // Screen rows grow downwards: the accents reach at least a tenth of the size (about 8 px) higher.
        Assert.True(czechTop < plainTop - 8, $"topmost ink row: plain {plainTop}, Czech {czechTop}");
    }

    [Fact]
    public void A_narrow_window_keeps_the_whole_stage_visible()
    {
        var shot = Render("render-test-narrow.png", width: 800, height: 720);
        var size = window.Run(h => h.World.ScreenSize);
        Assert.Equal(new Vector2(800, 720), size);
        Assert.Equal((800, 720), (shot.Width, shot.Height));
        window.AssertMatchesReference(shot.Picture, "render-test-narrow");
        // The stage is 17.8 units wide: its left and right parts are still in the picture.
        Expect(shot, -7.5f, 2.5f, Red, "red bar at the left of the stage");
        Expect(shot, 0f, 2f, Yellow, "the squares in the middle");
        // Half of 17.8 is 8.9, so this is the stage's left edge. At 800 pixels the stage fits at
        // up to about 45 pixels a unit; one pixel outside is tolerated for rounding.
        float left = window.Run(_ => Camera.Main!.WorldToScreenPoint(new Vector3(-8.9f, 0, 0)).X);
        Assert.True(left >= -1, $"the stage's left edge is at x = {left}");
        window.Run(_ => Raylib_cs.Raylib.SetWindowSize(1280, 720));
    }

    private static TextDisplay Text(RaylibHost host) => host.World.FindObject("Czech Text")!.GetComponent<TextDisplay>()!;

    /// <summary>The topmost screen row with bright ink in the text's area, and how much ink there is.</summary>
    private (int Top, int Ink) InkTop(Shot shot)
    {
        var cam = window.Run(_ => Camera.Main!);
        // World y grows upwards and screen y downwards, so the higher world corner gives the
        // smaller row and the loops run from a to b.
        var a = window.Run(_ => cam.WorldToScreenPoint(new Vector3(3.5f, -1.3f, 0)));
        var b = window.Run(_ => cam.WorldToScreenPoint(new Vector3(7.5f, -3.7f, 0)));
        int top = int.MaxValue, ink = 0;
        for (int y = (int)a.Y; y < (int)b.Y; y++)
        {
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                var c = shot.AtScreen(x, y);
                // Requiring three bright channels leaves out the background and the pure colours,
                // and also the dimmer pixels of smoothed glyph edges.
                if (c.r > 200 && c.g > 200 && c.b > 200)
                {
                    ink++;
                    top = Math.Min(top, y);
                }
            }
        }
        return (top, ink);
    }
}
