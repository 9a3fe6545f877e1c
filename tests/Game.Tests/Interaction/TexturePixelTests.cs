/*
 * Checks texture scaling and canvas resizing at two levels: on raw RGBA byte arrays and on
 * Texture2D objects. Many sources are patterns whose colour gives away the coordinates, so a pixel
 * in the result shows which source pixel it came from. The first class covers sampling, rounding
 * and the size check on arrays. The second covers what the texture versions add, such as wrap
 * mode, mipmaps, applying the result and leaving the source alone.
 */
using Engine;
using Lumivo;

namespace Game.Tests.Interaction;

public class TexturePixelTests
{
    // Each pixel encodes its own coordinates: red = x, green = y, blue = 100, alpha = 255.
    private static byte[] Coded(int w, int h)
    {
        var p = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (x + w * y) * 4;
                p[i] = (byte)x;
                p[i + 1] = (byte)y;
                p[i + 2] = 100;
                p[i + 3] = 255;
            }
        }
        return p;
    }

    private static (byte R, byte G, byte B, byte A) At(byte[] p, int w, int x, int y)
    {
        int i = (x + w * y) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    private static readonly (byte, byte, byte, byte) TransparentWhite = (255, 255, 255, 0);

    [Fact]
    public void Nearest_halving_takes_every_other_pixel()
    {
        // Target x maps to source x × 4 / 2, so 0 and 1 read 0 and 2; the same holds for y.
        var result = TextureUtils.ScalePixels(Coded(4, 4), 4, 4, 2, 2, bilinear: false);
        Assert.Equal(((byte)0, (byte)0), (At(result, 2, 0, 0).R, At(result, 2, 0, 0).G));
        Assert.Equal(((byte)2, (byte)0), (At(result, 2, 1, 0).R, At(result, 2, 1, 0).G));
        Assert.Equal(((byte)0, (byte)2), (At(result, 2, 0, 1).R, At(result, 2, 0, 1).G));
        Assert.Equal(((byte)2, (byte)2), (At(result, 2, 1, 1).R, At(result, 2, 1, 1).G));
    }

    [Fact]
    public void Nearest_scaling_to_the_same_size_copies_exactly()
    {
        // The sides differ, so a mix-up of width and height would show.
        var src = Coded(3, 5);
        Assert.Equal(src, TextureUtils.ScalePixels(src, 3, 5, 3, 5, bilinear: false));
    }

    [Fact]
    public void Nearest_enlarging_repeats_each_pixel()
    {
        var result = TextureUtils.ScalePixels(Coded(2, 1), 2, 1, 6, 2, bilinear: false);
        // Target x maps to x × 2 / 6 rounded down: 0 to 2 give 0 and 3 to 5 give 1. Reading row 1
        // shows that the single source row is repeated as well.
        byte[] reds = Enumerable.Range(0, 6).Select(x => At(result, 6, x, 1).R).ToArray();
        Assert.Equal(new byte[] { 0, 0, 0, 1, 1, 1 }, reds);
    }

    [Fact]
    public void Bilinear_blends_neighbours_without_a_half_pixel_shift()
    {
        // 2 × 1 source: black then white. Target 4 × 1 samples u = 0, 0.25, 0.5, 0.75.
        var src = new byte[] { 0, 0, 0, 255, 200, 200, 200, 255 };
        // The texel centres lie at u = 0.25 and 0.75, so the second and fourth samples hit them
        // exactly and return 0 and 200 unmixed.
        var result = TextureUtils.ScalePixels(src, 2, 1, 4, 1, bilinear: true);
        byte[] reds = Enumerable.Range(0, 4).Select(x => At(result, 4, x, 0).R).ToArray();
        // u = 0 lies left of the first texel centre (clamped), 0.5 halfway between the centres.
        Assert.Equal(new byte[] { 0, 0, 100, 200 }, reds);
    }

    /// <summary>
    /// The padding is half the size difference rounded down, also below zero: 5 to 2 gives −3 / 2 =
    /// −2 and 3 to 2 gives −1 / 2 = −1. C# integer division rounds towards zero and would give −1
    /// and 0, so the last two cases guard the rounding.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 4, 4, 1, 1)]
    [InlineData(2, 2, 5, 5, 1, 1)]
    [InlineData(2, 3, 3, 6, 0, 1)]
    [InlineData(4, 4, 2, 2, -1, -1)]
    [InlineData(5, 5, 2, 2, -2, -2)]
    [InlineData(3, 3, 2, 2, -1, -1)]
    public void Canvas_resize_centres_the_picture_in_transparent_white(int sw, int sh, int tw, int th, int padX, int padY)
    {
        var result = TextureUtils.ResizeCanvasPixels(Coded(sw, sh), sw, sh, tw, th);
        Assert.Equal(tw * th * 4, result.Length);
        for (int y = 0; y < th; y++)
        {
            for (int x = 0; x < tw; x++)
            {
                // Steps back from target to source. For 2 × 2 in 5 × 5 with padding 1, x = 1 shows
                // source 0, while x = 0 and x = 3 give −1 and 2, both outside the picture.
                int sx = x - padX, sy = y - padY;
                var expected = sx >= 0 && sx < sw && sy >= 0 && sy < sh ? ((byte)sx, (byte)sy, (byte)100, (byte)255) : TransparentWhite;
                Assert.True(expected == At(result, tw, x, y), $"pixel ({x}, {y}) of {sw}×{sh} → {tw}×{th}: expected {expected}, got {At(result, tw, x, y)}");
            }
        }
    }

    [Fact]
    public void Wrong_pixel_count_is_refused()
    {
        // 2 × 2 pixels of four bytes need 16 bytes, not 12.
        Assert.Throws<ArgumentException>(() => TextureUtils.ScalePixels(new byte[12], 2, 2, 1, 1, false));
    }
}

public class TextureOperationTests
{
    /// <summary>
    /// Builds a ramp, not a checkerboard: red is 10 × x and green 10 × y, which fits a byte up to
    /// coordinate 25.
    /// </summary>
    private static Texture2D Checker(int w, int h)
    {
        var t = new Texture2D(w, h) { wrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 10), (byte)(y * 10), 7, 255));
        }
        return t;
    }

    [Fact]
    public void Scaled_texture_is_new_applied_with_mipmaps_and_the_source_is_untouched()
    {
        var src = Checker(4, 4);
        // A copy, because the last assertion needs the pixels as they were before the call.
        var before = src.RawPixels.ToArray();

        var scaled = TextureUtils.ScaleTexture(src, 2, 2, bilinear: false);

        Assert.NotSame(src, scaled);
        Assert.Equal((2, 2), (scaled.Width, scaled.Height));
        Assert.Equal(src.Format, scaled.Format);
        Assert.True(scaled.MipChain);
        Assert.True(scaled.Version > 1, "the new texture must be applied");
        // Target (1, 1) reads source (2, 2), coded as 20 and 20.
        Assert.Equal(new Color32(20, 20, 7, 255), scaled.GetPixel(1, 1));
        Assert.Equal(before, src.RawPixels.ToArray());
    }

    [Fact]
    public void Bilinear_scaling_follows_the_source_wrap_mode_at_the_edges()
    {
        // 2 × 1: black, white. u = 0 samples half a texel left of the first centre: clamp keeps black,
        // repeat blends in the white from the other side.
        var clamp = new Texture2D(2, 1);
        clamp.SetPixel(0, 0, new Color32(0, 0, 0, 255));
        clamp.SetPixel(1, 0, new Color32(200, 200, 200, 255));
        var repeat = new Texture2D(2, 1) { wrapMode = TextureWrapMode.Repeat };
        // The same bytes in both textures leave the wrap mode as the one difference.
        repeat.SetRawPixels(clamp.RawPixels);

        Assert.Equal(0, TextureUtils.ScaleTexture(clamp, 4, 1, bilinear: true).GetPixel(0, 0).r);
        // The sample lies midway between the black texel and the light one wrapped round from the
        // right: (0 + 200) / 2 = 100.
        Assert.Equal(100, TextureUtils.ScaleTexture(repeat, 4, 1, bilinear: true).GetPixel(0, 0).r);
    }

    [Fact]
    public void Canvas_of_a_texture_is_padded_with_transparent_white()
    {
        var src = Checker(2, 2);
        var bigger = TextureUtils.ResizeCanvas(src, 5, 5);
        Assert.Equal(new Color32(255, 255, 255, 0), bigger.GetPixel(0, 0));
        // With padding (5 − 2) / 2 = 1, target (2, 2) shows source (1, 1), and (3, 3) is already
        // past the picture.
        Assert.Equal(new Color32(10, 10, 7, 255), bigger.GetPixel(2, 2));
        Assert.Equal(new Color32(255, 255, 255, 0), bigger.GetPixel(3, 3));
        Assert.True(bigger.Version > 1);
    }
}
