/*
 * Checks PNG decoding against fixture pictures whose pixels are recomputed by formula, and
 * encoding by reading its output back. Expected and ExpectedGray count rows from the top, while
 * Png.Decode returns four RGBA bytes a pixel with the bottom row first, so At converts between the
 * two. The formulas and W and H must match the stored fixtures: changing one means writing the
 * pictures again.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class PngTests
{
    private const int W = 11, H = 7;

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixtures", name);

    // The fixtures were written from this picture (rows from the top, as in the file).
    private static (byte R, byte G, byte B, byte A) Expected(int x, int yFromTop)
    {
        // Mixes clear, half and opaque pixels, with the clear case tested first: (0, 0) gives 0,
        // (1, 3) gives 128 because 3 % 7 == 3, and (1, 1) gives 255.
        byte a = (x + yFromTop) % 5 == 0 ? (byte)0 : (x * yFromTop) % 7 == 3 ? (byte)128 : (byte)255;
        // Red and green stay within a byte at this size (at most 230 and 216), while blue wraps:
        // at (10, 6) it is 420 % 256 = 164.
        return ((byte)(x * 23), (byte)(yFromTop * 36), (byte)((x * yFromTop * 7) % 256), a);
    }

    private static byte ExpectedGray(int x, int yFromTop) => (byte)((x * 37 + yFromTop * 11) % 256);

    private static byte[] At(byte[] rgba, int x, int yFromTop)
    {
        // Flips the row, as memory starts at the bottom: file pixel (0, 0) lies in memory row 6,
        // at byte (0 + 11 * 6) * 4 = 264.
        int o = (x + W * (H - 1 - yFromTop)) * 4;
        return rgba[o..(o + 4)];
    }

    [Theory]
    [InlineData("rgba8.png")]
    [InlineData("rgba16.png")]
    [InlineData("rgba8_interlaced.png")]
    [InlineData("palette.png")]
    public void Colour_pictures_decode_to_the_same_pixels_with_row_zero_at_the_bottom(string file)
    {
        var rgba = Png.Decode(Fixture(file), out int w, out int h);
        Assert.Equal((W, H), (w, h));
        Assert.Equal((W, H), Png.ReadSize(Fixture(file)));
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                var want = Expected(x, y);
                var got = At(rgba, x, y);
                Assert.True(want.A == got[3], $"{file} ({x}, {y}) alpha: expected {want.A}, got {got[3]}");
                if (want.A == 0)
                    continue; // encoders may store any colour under full transparency
                Assert.True(new[] { want.R, want.G, want.B }.SequenceEqual(got[..3]), $"{file} ({x}, {y}): expected {want}, got [{string.Join(", ", got)}]");
            }
        }
    }

    [Theory]
    [InlineData("gray8.png")]
    [InlineData("gray16.png")]
    public void Grey_pictures_decode_to_opaque_grey(string file)
    {
        var rgba = Png.Decode(Fixture(file), out _, out _);
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                byte g = ExpectedGray(x, y);
                Assert.Equal(new byte[] { g, g, g, 255 }, At(rgba, x, y));
            }
        }
    }

    [Fact]
    public void One_bit_and_grey_alpha_pictures_expand_to_full_bytes()
    {
        var bits = Png.Decode(Fixture("gray1.png"), out _, out _);
        var grayAlpha = Png.Decode(Fixture("grayalpha.png"), out _, out _);
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                var b = At(bits, x, y);
                Assert.True(b[0] is 0 or 255 && b[1] == b[0] && b[3] == 255, $"({x}, {y}): [{string.Join(", ", b)}]");
                byte g = ExpectedGray(x, y);
                // Middle greys from 100 to 156 may round to either black or white, so only clearly
                // dark or light ones are pinned: 37 must give 0 and 222 must give 255.
                if (g < 100 || g > 156)
                    Assert.Equal(g > 156 ? 255 : 0, b[0]);

                var ga = At(grayAlpha, x, y);
                Assert.Equal(Expected(x, y).A, ga[3]);
                Assert.True(ga[0] == ga[1] && ga[1] == ga[2]);
            }
        }
    }

    [Fact]
    public void Encoded_pixels_read_back_unchanged()
    {
        var rnd = new byte[5 * 3 * 4];
        // 97 is odd, so the 60 bytes all differ modulo 256 and a swapped row, column or channel
        // can't pass unnoticed.
        for (int i = 0; i < rnd.Length; i++)
            rnd[i] = (byte)(i * 97 + 13);
        var png = Png.Encode(rnd, 5, 3);
        Assert.Equal(rnd, Png.Decode(png, out int w, out int h));
        Assert.Equal((5, 3), (w, h));

        // The first pixel in memory is the bottom-left one: the file's last row.
        var tex = Texture2D.FromPng(png);
        Assert.Equal(new Color32(rnd[0], rnd[1], rnd[2], rnd[3]), tex.GetPixel(0, 0));
    }

    [Fact]
    public void Damaged_files_fail_with_a_clear_error()
    {
        var png = Png.Encode(new byte[16 * 16 * 4], 16, 16);
        // Eight bytes are just the PNG signature, with no header chunk after it.
        Assert.Throws<InvalidDataException>(() => Png.Decode(png.AsSpan(0, 8).ToArray(), out _, out _));
        Assert.Throws<InvalidDataException>(() => Png.Decode("not a png at all"u8.ToArray(), out _, out _));
        // The closing IEND chunk takes 12 bytes, so cutting 30 also removes 18 bytes of what
        // stands before it.
        var cut = png.AsSpan(0, png.Length - 30).ToArray();
        Assert.Throws<InvalidDataException>(() => Png.Decode(cut, out _, out _));
    }
}
