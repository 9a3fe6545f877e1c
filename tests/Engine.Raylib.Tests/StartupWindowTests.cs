/*
 * Checks the window host from outside: the first scene at the project's size, and the statistics
 * overlay. Both tests do their work in one window.Run call on the window's thread, bring the
 * values out as a tuple and assert on the test's own thread. The host is shared with the other
 * window tests, so each sets what it needs first.
 */
using System.Numerics;
using Engine.Rendering;
using Support;

namespace Engine.Raylib.Tests;

[Collection("Window")]
public sealed class StartupWindowTests
{
    private readonly WindowFixture window;

    public StartupWindowTests(WindowFixture window)
    {
        this.window = window;
    }

    [Fact]
    public void The_first_scene_opens_in_a_window_of_the_project_size_with_its_clear_colour()
    {
        var (shot, clear, scene, screen) = window.Run(host =>
        {
            // Another test may have left the shared window at a different size.
            Raylib_cs.Raylib.SetWindowSize(host.World.Settings.screen.width, host.World.Settings.screen.height);
            host.LoadScene(0);
            // One second in: the intro's logo has faded in over the background.
            host.RunFrames(60);
            var picture = host.CaptureFrame();
            Png.Save(window.Artifact("startup.png"), picture.RawPixels, picture.Width, picture.Height);
            return (picture, host.RenderSystem.DrawList.View.ClearColor, host.World.Scenes.ActiveScene, host.World.ScreenSize);
        });
        Assert.Equal("Startup", scene.Name);
        Assert.Equal(0, scene.BuildIndex);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.Equal(new Vector2(1280, 720), screen);
        window.AssertMatchesReference(shot, "startup");
        Color32 expected = clear;
        // Corners are given from the top left, while GetPixel counts rows from the bottom: y = 2
        // reads row 717.
        foreach (var (x, y) in new[] { (2, 2), (1277, 2), (2, 717), (1277, 717) })
        {
            var got = shot.GetPixel(x, 719 - y);
            Assert.True(Pixels.Near(got, expected, 2), $"corner ({x}, {y}): expected {expected}, got {got}");
        }
        int drawn = 0;
        // A 200 by 200 square around the centre, sampled every 4 pixels: 50 × 50 = 2500 points.
        for (int y = 260; y < 460; y += 4)
        {
            for (int x = 540; x < 740; x += 4)
                drawn += Pixels.Near(shot.GetPixel(x, 719 - y), expected, 8) ? 0 : 1;
        }
        Assert.True(drawn > 200, $"only {drawn} of 2500 sampled pixels in the middle differ from the background");
    }

    [Fact]
    public void The_overlay_reports_frame_times_and_draw_calls()
    {
        var (stats, overlay) = window.Run(host =>
        {
            host.LoadScene("RenderTest");
            host.OverlayVisible = true;
            host.RunFrames(3);
            var picture = host.CaptureFrame();
            Png.Save(window.Artifact("render-test-overlay.png"), picture.RawPixels, picture.Width, picture.Height);
            // Switched off again because the host goes on to other tests.
            host.OverlayVisible = false;
            return (host.LastFrame, picture.GetPixel(20, picture.Height - 1 - 20));
        });
        // Fewer draw calls than quads means that quads were batched together.
        Assert.True(stats.DrawCalls > 0 && stats.DrawCalls < stats.Quads, $"{stats}");
        Assert.True(stats.UpdateMs > 0 && stats.DrawMs > 0, $"{stats}");
        Assert.NotEqual(new Color32(0x20, 0x20, 0x30, 255), overlay);
    }
}
