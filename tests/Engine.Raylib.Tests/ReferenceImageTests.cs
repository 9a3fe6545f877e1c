/*
 * Tests ReferenceImages.Compare, which the window tests rely on, and Pixels.ScaleDown, without
 * opening a window. The constructor stores the picture from Card as the reference "card"; tests
 * then compare altered copies with it and look at the result, the message and the files left
 * behind. The changes sit right at the limits, so a comparison off by one colour step or one pixel
 * fails here. Each test gets its own folder, since xUnit builds a new instance for each.
 */
using Engine.Rendering;
using Support;

namespace Engine.Raylib.Tests;

/// <summary>The reference-picture comparison itself, on a small picture made in code.</summary>
public sealed class ReferenceImageTests : IDisposable
{
    /// <summary>
    /// 40 × 20 is 800 pixels, so the allowed fraction of 0.01 comes to exactly 8 of them. Changing
    /// the size shifts the counts used in the tests.
    /// </summary>
    private const int Width = 40;
    private const int Height = 20;
    private readonly string folder = Directory.CreateTempSubdirectory("lumivo-references-").FullName;
    private readonly ReferenceImages images;

    public ReferenceImageTests()
    {
        images = new ReferenceImages(Path.Combine(folder, "references"), Path.Combine(folder, "artifacts")) { Tolerance = 24, AllowedFraction = 0.01 };
        // Only the reference folder is made here. The artefacts folder must stay absent, as a test
        // checks that a match does not create it.
        Directory.CreateDirectory(images.ReferenceFolder);
        Png.Save(images.ReferencePath("card"), Card(), Width, Height);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A gradient with a white square, so every pixel has its own colour.</summary>
    private static byte[] Card()
    {
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                bool square = x is >= 5 and < 15 && y is >= 5 and < 15;
                // The factors keep the gradient within a byte: at most 39 * 6 = 234 in red and 19
                // * 12 = 228 in green, so nothing wraps.
                rgba[i] = square ? (byte)255 : (byte)(x * 6);
                rgba[i + 1] = square ? (byte)255 : (byte)(y * 12);
                rgba[i + 2] = square ? (byte)255 : (byte)100;
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    private string Artifact(string file) => Path.Combine(images.ArtifactsFolder, file);

    [Fact]
    public void A_picture_matches_itself_and_small_changes_within_the_tolerance_and_the_allowed_share()
    {
        var same = images.Compare("card", Card(), Width, Height);
        Assert.True(same.Matches, same.Message);
        Assert.Equal(0, same.DifferingPixels);

        // Every pixel off by the tolerance, and 8 of 800 pixels (the allowed 1 %) wholly different.
        var close = Card();
        // Blue goes from 255 to 231 in the square and from 100 to 124 elsewhere. The direction
        // depends on the value so that the byte cannot wrap; a difference equal to the tolerance
        // still counts as a match.
        for (int i = 0; i < close.Length; i += 4)
            close[i + 2] = (byte)(close[i + 2] > 128 ? close[i + 2] - 24 : close[i + 2] + 24);
        // Row 2 lies above the square, where green is 24; flipping its bits gives 231, far past
        // the tolerance.
        for (int x = 20; x < 28; x++)
            close[(2 * Width + x) * 4 + 1] ^= 0xFF;
        var result = images.Compare("card", close, Width, Height);
        Assert.True(result.Matches, result.Message);
        Assert.Equal(8, result.DifferingPixels);
        Assert.False(Directory.Exists(images.ArtifactsFolder), "a match leaves no artefacts");
    }

    [Fact]
    public void A_changed_picture_fails_and_leaves_the_frame_and_a_diff_marking_the_changed_pixels()
    {
        var changed = Card();
        // The white square turned black, and one more than the allowed pixels just past the tolerance.
        for (int y = 5; y < 15; y++)
        {
            // Red, green and blue go to 0 while alpha stays 255. That makes 10 × 10 = 100
            // differing pixels, 12.5 % of the picture.
            for (int x = 5; x < 15; x++)
                changed[(y * Width + x) * 4] = changed[(y * Width + x) * 4 + 1] = changed[(y * Width + x) * 4 + 2] = 0;
        }

        var result = images.Compare("card", changed, Width, Height);

        Assert.False(result.Matches);
        Assert.Equal(100, result.DifferingPixels);
        Assert.Contains("100 of 800 pixels", result.Message);
        // The saved frame must decode to the very bytes that were compared, so it can stand as
        // evidence of the failure.
        Assert.Equal(changed, Png.Decode(Artifact("card.actual.png"), out int w, out int h));
        Assert.Equal((Width, Height), (w, h));
        var diff = Png.Decode(Artifact("card.diff.png"), out w, out h);
        Assert.Equal((Width, Height), (w, h));
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                // Pure red is the mark. It has to cover the whole square and appear nowhere else,
                // so both missed and surplus marks fail.
                bool marked = (diff[i], diff[i + 1], diff[i + 2]) == (255, 0, 0);
                bool inSquare = x is >= 5 and < 15 && y is >= 5 and < 15;
                Assert.True(marked == inSquare, $"diff at ({x}, {y}) is ({diff[i]}, {diff[i + 1]}, {diff[i + 2]})");
            }
        }

        var nudged = Card();
        // The first 9 pixels of the top row go from 100 to 125 in blue, one step past the
        // tolerance of 24. One pixel fewer would still be allowed.
        for (int i = 0; i < 9 * 4; i += 4)
            nudged[i + 2] = (byte)(nudged[i + 2] + 25);
        Assert.False(images.Compare("card", nudged, Width, Height).Matches, "9 of 800 pixels past the tolerance is more than 1 %");
    }

    [Fact]
    public void A_missing_reference_or_another_size_fails_and_keeps_the_frame()
    {
        // No reference was saved under this name, which must count as a failure and not as a
        // match.
        var missing = images.Compare("none", Card(), Width, Height);
        Assert.False(missing.Matches);
        Assert.Contains("no reference", missing.Message);
        Assert.True(File.Exists(Artifact("none.actual.png")));

        // Halving gives 20 × 10, so the sizes differ, and the message has to name the new one.
        var small = Pixels.ScaleDown(Card(), Width, Height, 2, out int w, out int h);
        Assert.Equal((20, 10), (w, h));
        var resized = images.Compare("card", small, w, h);
        Assert.False(resized.Matches);
        Assert.Contains("20 × 10", resized.Message);
    }

    [Fact]
    public void Scaling_down_averages_each_square()
    {
        // Three columns by a factor of 2 leave one whole square; the third column is dropped, and
        // its 10s and 20s must not reach the result. The square holds two blacks and two whites:
        // 510 / 4 = 127.5, which rounds up to 128.
        byte[] rgba =
        [
            0, 0, 0, 255, 255, 255, 255, 255, 10, 10, 10, 255,
            255, 255, 255, 255, 0, 0, 0, 255, 20, 20, 20, 255,
        ];
        var small = Pixels.ScaleDown(rgba, 3, 2, 2, out int w, out int h);
        Assert.Equal((1, 1), (w, h));
        Assert.Equal(new byte[] { 128, 128, 128, 255 }, small);
    }
}
