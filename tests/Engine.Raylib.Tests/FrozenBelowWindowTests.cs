// A canvas that freezes what is below it, in a real window: the frame it appears in looks as if drawn in
// full, later frames keep that picture below it while what it holds is drawn anew, and once it goes the
// world shows as it is again.
using System.Numerics;
using Engine.UI;

namespace Engine.Raylib.Tests;

[Collection("Window")]
public sealed class FrozenBelowWindowTests(WindowFixture window)
{
    private const int Box = 100;

    [Fact]
    public void Below_a_freezing_canvas_the_first_frame_is_kept_and_above_it_everything_is_drawn_anew()
    {
        var found = window.Run(host =>
        {
            if (Raylib_cs.Raylib.GetScreenWidth() != 1280 || Raylib_cs.Raylib.GetScreenHeight() != 720)
                Raylib_cs.Raylib.SetWindowSize(1280, 720);
            host.LoadScene("RenderTest");
            host.RunFrames(3);
            var live = host.CaptureFrame();

            var canvas = new SceneObject("Modal").AddComponent<Canvas>();
            canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
            canvas.freezesBelow = true;
            var boxObject = new SceneObject("Box");
            boxObject.Transform.SetParent(canvas.Transform, false);
            var rect = boxObject.AddComponent<RectTransform>();
            rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
            rect.sizeDelta = new Vector2(Box, Box);
            var box = boxObject.AddComponent<Image>();
            box.color = new Color(1f, 0f, 1f, 1f);
            host.RunFrames(1);
            var first = host.CaptureFrame();

            // Below: the whole world moves. Above: the box changes colour.
            var camera = Camera.Main!.Transform;
            camera.LocalPosition += new Vector3(3f, 2f, 0f);
            box.color = new Color(0f, 1f, 1f, 1f);
            host.RunFrames(3);
            var kept = host.CaptureFrame();

            canvas.SceneObject.SetActive(false);
            host.RunFrames(2);
            var after = host.CaptureFrame();
            camera.LocalPosition -= new Vector3(3f, 2f, 0f);
            host.RunFrames(1);
            Engine.Rendering.Png.Save(window.Artifact("frozen-below.png"), kept.RawPixels, kept.Width, kept.Height);
            return (Differing(live, first), Differing(first, kept), Differing(live, after), Pixel(first, 50, 50), Pixel(kept, 50, 50));
        });

        var (firstVersusLive, keptVersusFirst, afterVersusLive, boxFirst, boxKept) = found;
        Assert.Equal(0, firstVersusLive);
        Assert.Equal(0, keptVersusFirst);
        Assert.True(afterVersusLive > 10_000, $"once the canvas went, only {afterVersusLive} pixels show the moved world");
        Assert.True(Support.Pixels.Near(boxFirst, new Color32(255, 0, 255, 255)), $"the box at first: {boxFirst}");
        Assert.True(Support.Pixels.Near(boxKept, new Color32(0, 255, 255, 255)), $"the box after its change: {boxKept}");
    }

    // Pixels that differ outside the box's corner (top left on screen).
    private static int Differing(Texture2D a, Texture2D b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (x < Box + 2 && y < Box + 2)
                    continue;
                if (!Support.Pixels.Near(Pixel(a, x, y), Pixel(b, x, y), 0))
                    n++;
            }
        }
        return n;
    }

    private static Color32 Pixel(Texture2D picture, int x, int y) => picture.GetPixel(x, picture.Height - 1 - y);
}
