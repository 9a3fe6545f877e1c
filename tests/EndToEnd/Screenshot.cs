// A saved screenshot, read by screen position (origin top-left).
using Engine.Rendering;

namespace EndToEnd;

internal sealed class Screenshot
{
    /// <summary>
    /// Four bytes a pixel, red first, with the bottom row of the picture at the start.
    /// </summary>
    private readonly byte[] rgba;

    public Screenshot(string path)
    {
        Path = path;
        rgba = Png.Decode(path, out int width, out int height);
        Width = width;
        Height = height;
    }

    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// The row is flipped: in a 1280×720 picture, At(0, 0) reads from (719 × 1280 + 0) × 4 =
    /// 3,681,280. Keep x within 0 to Width - 1, because a larger x lands in a neighbouring row.
    /// </summary>
    public (int R, int G, int B) At(int x, int y)
    {
        // Decoded rows run from the bottom.
        int i = ((Height - 1 - y) * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// Each channel is compared separately and the limit is included: an expected 100 with the
    /// default tolerance accepts 86 to 114.
    /// </summary>
    public bool Near(int x, int y, (int R, int G, int B) expected, int tolerance = 14)
    {
        var (r, g, b) = At(x, y);
        return Math.Abs(r - expected.R) <= tolerance && Math.Abs(g - expected.G) <= tolerance && Math.Abs(b - expected.B) <= tolerance;
    }

    /// <summary>Pixels of a rectangle that are nearly white.</summary>
    public int WhiteIn(int x0, int y0, int width, int height)
    {
        int count = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                var (r, g, b) = At(x, y);
                if (r > 230 && g > 230 && b > 230)
                    count++;
            }
        }
        return count;
    }

    /// <summary>
    /// Path needs its full name here because the property hides the class.
    /// </summary>
    public string Describe(int x, int y) => $"{System.IO.Path.GetFileName(Path)} at ({x}, {y}) is {At(x, y)}";
}
