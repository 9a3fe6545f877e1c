// The window shapes the screen tests draw at: two 16:9 sizes, 21:9, the classic 4:3 and a tablet held upright.
namespace EndToEnd;

internal static class ScreenShapes
{
    public static readonly (int Width, int Height)[] All = { (1280, 720), (1920, 1080), (2560, 1080), (1024, 768), (800, 1280) };
}
