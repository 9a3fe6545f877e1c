// Pixel checks of captured frames: a colour near another, and a frame against a committed reference picture
// (scaled down, so references stay small), which on failure leaves the actual frame and a diff picture
// beside the test's other artefacts.
using Engine;
using Engine.Rendering;

namespace Support;

public static class Pixels
{
    /// <summary>Whether two colours differ by at most the tolerance in each of red, green and blue.</summary>
    public static bool Near(Color32 a, Color32 b, int tolerance = 12) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    /// <summary>A picture's RGBA rows shrunk by a whole factor, each pixel the mean of its square (the rest of a row or column is dropped).</summary>
    public static byte[] ScaleDown(ReadOnlySpan<byte> rgba, int width, int height, int factor, out int scaledWidth, out int scaledHeight)
    {
        if (factor < 1)
            throw new ArgumentOutOfRangeException(nameof(factor), factor, "the factor is at least 1");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not a {width} × {height} RGBA picture", nameof(rgba));
        scaledWidth = width / factor;
        scaledHeight = height / factor;
        var result = new byte[scaledWidth * scaledHeight * 4];
        int area = factor * factor;
        for (int y = 0; y < scaledHeight; y++)
        {
            for (int x = 0; x < scaledWidth; x++)
            {
                for (int channel = 0; channel < 4; channel++)
                {
                    int sum = 0;
                    for (int dy = 0; dy < factor; dy++)
                    {
                        int row = (y * factor + dy) * width;
                        for (int dx = 0; dx < factor; dx++)
                            sum += rgba[(row + x * factor + dx) * 4 + channel];
                    }
                    result[(y * scaledWidth + x) * 4 + channel] = (byte)((sum + area / 2) / area);
                }
            }
        }
        return result;
    }
}

/// <summary>How a frame compared with its reference picture.</summary>
public sealed record ReferenceComparison(bool Matches, int DifferingPixels, int TotalPixels, string Message)
{
    public double DifferingFraction => TotalPixels == 0 ? 1 : (double)DifferingPixels / TotalPixels;
}

/// <summary>
/// Compares frames with committed reference PNGs. A pixel differs when red, green or blue is off by more than
/// the tolerance; a frame matches while at most the allowed fraction of its pixels differ (anti-aliased edges
/// may move a little between drivers). On a mismatch the frame goes to the artefacts folder as
/// NAME.actual.png, with NAME.diff.png: differing pixels red, the rest a dimmed copy of the reference. A
/// missing reference fails the same way, so the first actual frame can be looked at and committed.
/// </summary>
public sealed class ReferenceImages(string referenceFolder, string artifactsFolder)
{
    public string ReferenceFolder { get; } = referenceFolder;

    public string ArtifactsFolder { get; } = artifactsFolder;

    /// <summary>Per-channel difference a pixel may have and still count as the same.</summary>
    public int Tolerance { get; init; } = 24;

    /// <summary>Share of pixels that may differ in a matching frame.</summary>
    public double AllowedFraction { get; init; } = 0.005;

    public string ReferencePath(string name) => Path.Combine(ReferenceFolder, name + ".png");

    /// <summary>Compares a frame (RGBA rows as the PNG codec reads and writes them) with the reference of that name.</summary>
    public ReferenceComparison Compare(string name, ReadOnlySpan<byte> rgba, int width, int height)
    {
        string path = ReferencePath(name);
        if (!File.Exists(path))
            return Fail(name, rgba, width, height, null, 0, 0, 0, $"there is no reference picture {path}");
        var reference = Png.Decode(path, out int refWidth, out int refHeight);
        if ((refWidth, refHeight) != (width, height))
            return Fail(name, rgba, width, height, null, 0, 0, width * height, $"the frame is {width} × {height}, its reference {path} is {refWidth} × {refHeight}");

        int differing = 0;
        var diff = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int worst = Math.Max(Math.Abs(rgba[i] - reference[i]), Math.Max(Math.Abs(rgba[i + 1] - reference[i + 1]), Math.Abs(rgba[i + 2] - reference[i + 2])));
            if (worst > Tolerance)
            {
                differing++;
                diff[i] = 255;
            }
            else
            {
                byte grey = (byte)((reference[i] + reference[i + 1] + reference[i + 2]) / 9);
                diff[i] = diff[i + 1] = diff[i + 2] = grey;
            }
            diff[i + 3] = 255;
        }
        int total = width * height;
        if (differing <= AllowedFraction * total)
            return new ReferenceComparison(true, differing, total, $"{name}: {differing} of {total} pixels differ");
        return Fail(name, rgba, width, height, diff, width, height, differing,
            $"{name}: {differing} of {total} pixels ({100.0 * differing / total:0.##} %) differ by more than {Tolerance} from {path} (at most {100 * AllowedFraction:0.##} % may)");
    }

    /// <summary>Fails the test unless the frame matches its reference.</summary>
    public void AssertMatches(string name, ReadOnlySpan<byte> rgba, int width, int height)
    {
        var result = Compare(name, rgba, width, height);
        Assert.True(result.Matches, result.Message);
    }

    private ReferenceComparison Fail(string name, ReadOnlySpan<byte> rgba, int width, int height, byte[]? diff, int diffWidth, int diffHeight, int differing, string why)
    {
        Directory.CreateDirectory(ArtifactsFolder);
        string actual = Path.Combine(ArtifactsFolder, name + ".actual.png");
        Png.Save(actual, rgba, width, height);
        string message = $"{why}; the frame is in {actual}";
        if (diff != null)
        {
            string diffPath = Path.Combine(ArtifactsFolder, name + ".diff.png");
            Png.Save(diffPath, diff, diffWidth, diffHeight);
            message += $", the differing pixels in {diffPath}";
        }
        return new ReferenceComparison(false, differing, width * height, message);
    }
}
