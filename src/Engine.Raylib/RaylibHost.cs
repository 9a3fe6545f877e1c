// The window host: the host base's loop, settings and scene loading, with Raylib's devices. Opens the window (title and size from the project
// settings unless the options say otherwise; resizable; F11 toggles full screen), polls the devices into
// the engine's Input, runs a frame, and draws the frame's draw list. F3 shows a debug overlay with frame
// times and draw calls, and the engine's debug shapes (colliders, drag areas) in the world.
// Tests run it under Xvfb with a fixed frame delta and read the frame back as a texture.
using System.Buffers.Text;
using System.Diagnostics;
using System.Numerics;
using Engine.Content;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Raylib_cs;
using EngineTexture = Engine.Texture2D;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

public sealed class HostOptions : Engine.Hosting.GameHostOptions
{
    /// <summary>Window size in pixels; 0 takes the project's screen settings.</summary>
    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>Window title; null takes the project's.</summary>
    public string? Title { get; set; }

    public bool FullScreen { get; set; }

    public bool Resizable { get; set; } = true;

    public bool VSync { get; set; } = true;

    /// <summary>Opens the window hidden (benchmarks that must not take focus).</summary>
    public bool Hidden { get; set; }

    /// <summary>Reads the keyboard, mouse and touches each frame; tests that inject input turn it off.</summary>
    public bool PollDevices { get; set; } = true;

    public bool ShowOverlay { get; set; }

    /// <summary>
    /// After a frame that uploaded at least this many bytes of pictures since the last such collection, the
    /// host collects the managed heap once and hands the freed memory back to the system; 0 leaves
    /// collections to the runtime alone.
    /// </summary>
    public long CollectAfterUploadBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// Called the moment the window first shows a painted frame, inside the constructor and before the world
    /// is made: a start-up report of it is then not held back by the rest of the set-up.
    /// </summary>
    public Action? Painted { get; set; }
}

/// <summary>Timings of the last frame, in milliseconds.</summary>
public readonly record struct FrameStats(double FrameMs, double UpdateMs, double DrawMs, int DrawCalls, int Quads);

public sealed unsafe class RaylibHost : Engine.Hosting.GameHost
{
    private readonly HostOptions options;
    private readonly RaylibInput input = new();
    private readonly byte[] overlayText = new byte[160];
    private double smoothFrame;
    private double smoothUpdate;
    private double smoothDraw;
    private int overlayCharWidth;
    private long uploadedAtCollection;

    public RaylibHost(HostOptions? options = null, ProjectManifest? settings = null)
        : base(options ??= new HostOptions(), settings)
    {
        this.options = options;
        Renderer = new RaylibRenderer();
        World.ScreenSize = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        World.Services.Platform = RuntimePlatform.Desktop;
        OverlayVisible = options.ShowOverlay;
    }

    // Opening the window is the library's long wait on one core (the GL context); the world is made meanwhile.
    protected override bool MakesWorldWhileOpening => true;

    protected override void OpenDevices(Engine.Hosting.GameHostOptions hostOptions)
    {
        var options = (HostOptions)hostOptions;
        int width = options.Width > 0 ? options.Width : Settings.screen.width;
        int height = options.Height > 0 ? options.Height : Settings.screen.height;
        var flags = (ConfigFlags)0;
        if (options.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        if (options.VSync)
            flags |= ConfigFlags.VSyncHint;
        if (options.Hidden)
            flags |= ConfigFlags.HiddenWindow;
        // The window library crashes the process when it finds no display; say so plainly instead.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("Could not open a window: there is no display (DISPLAY or WAYLAND_DISPLAY is empty; under Xvfb use xvfb-run).");
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(width, height, options.Title ?? Settings.screen.title);
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("Could not open a window: is there a display (DISPLAY, or Xvfb)?");
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(320, 240);
        SetIcon(Settings.screen.icon);
        if (options.FullScreen)
            Rl.ToggleBorderlessWindowed();
        // Painted at once in the first scene's background, so the window never stands empty while it loads.
        var start = Settings.screen.startColor ?? Settings.screen.clearColor;
        Rl.BeginDrawing();
        Rl.ClearBackground(new RlColor(start.R8, start.G8, start.B8, (byte)255));
        Rl.EndDrawing();
        WindowPainted = Stopwatch.GetTimestamp();
        options.Painted?.Invoke();
    }

    private void SetIcon(string contentPath)
    {
        if (string.IsNullOrWhiteSpace(contentPath))
            return;
        var file = Path.Combine(ContentFolder, contentPath);
        if (!File.Exists(file))
        {
            Log.Warning($"The window icon {contentPath} is not in the content folder; the window keeps the system's.");
            return;
        }
        var image = Rl.LoadImage(file);
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Rl.SetWindowIcon(image);
        Rl.UnloadImage(image);
    }

    public RaylibRenderer Renderer { get; }

    public RenderSystem RenderSystem => World.GetSystem<RenderSystem>()!;

    public bool OverlayVisible { get; set; }

    public FrameStats LastFrame { get; private set; }

    /// <summary>When the window first showed a painted frame (a Stopwatch timestamp).</summary>
    public long WindowPainted { get; private set; }

    protected override bool ShouldClose => Rl.WindowShouldClose();

    protected override void PollInput()
    {
        World.ScreenSize = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        World.WindowFocused = Rl.IsWindowFocused();
        if (options.PollDevices)
        {
            if (Rl.IsKeyPressed(KeyboardKey.F11))
                Rl.ToggleBorderlessWindowed();
            if (Rl.IsKeyPressed(KeyboardKey.F3))
                OverlayVisible = !OverlayVisible;
            input.Poll(World.Input);
        }
        RenderSystem.DebugShapes.Enabled = OverlayVisible;
    }

    protected override void Present()
    {
        long updated = Stopwatch.GetTimestamp();
        DrawFrame();
        long drawn = Stopwatch.GetTimestamp();
        Rl.EndDrawing();

        double frameMs = LastFrameIntervalMs;
        double updateMs = Stopwatch.GetElapsedTime(FrameStart, updated).TotalMilliseconds;
        double drawMs = Stopwatch.GetElapsedTime(updated, drawn).TotalMilliseconds;
        LastFrame = new FrameStats(frameMs, updateMs, drawMs, Renderer.DrawCalls, Renderer.Quads);
        const double Smooth = 0.1;
        smoothFrame += (frameMs - smoothFrame) * Smooth;
        smoothUpdate += (updateMs - smoothUpdate) * Smooth;
        smoothDraw += (drawMs - smoothDraw) * Smooth;
        CollectAfterUploads();
    }

    // Loading pictures leaves large garbage behind (file bytes, inflated rows, pixels that are now on the
    // GPU), and frames that allocate nothing never make the runtime collect it: a scene would keep every
    // loaded byte twice for as long as it runs. One full collection after the frame that uploaded them,
    // while a heap of a few megabytes is live, costs a few milliseconds at the scene's start.
    private void CollectAfterUploads()
    {
        long uploaded = Renderer.UploadedTextureBytes;
        if (options.CollectAfterUploadBytes <= 0 || uploaded - uploadedAtCollection < options.CollectAfterUploadBytes)
            return;
        uploadedAtCollection = uploaded;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Draws the current draw list again (without advancing the world) and reads the picture back.</summary>
    public EngineTexture CaptureFrame()
    {
        DrawFrame();
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            var shot = new EngineTexture(w, h);
            var src = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            var dst = shot.RawPixels;
            // The image runs from the top row; textures from the bottom.
            for (int y = 0; y < h; y++)
                src.Slice(y * w * 4, w * 4).CopyTo(dst.Slice((h - 1 - y) * w * 4));
            return shot;
        }
        finally
        {
            Rl.UnloadImage(image);
            Rl.EndDrawing();
        }
    }

    /// <summary>Saves the current frame as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var shot = CaptureFrame();
        Png.Save(path, shot.RawPixels, shot.Width, shot.Height);
    }

    private void DrawFrame()
    {
        var list = RenderSystem.DrawList;
        Rl.BeginDrawing();
        var clear = list.View.ClearColor;
        Rl.ClearBackground(new RlColor(clear.R8, clear.G8, clear.B8, (byte)255));
        Renderer.Draw(list, OverlayVisible ? RenderSystem.DebugShapes : null);
        if (OverlayVisible)
            DrawOverlay();
    }

    private void DrawOverlay()
    {
        // Formatted into a reused byte buffer: the overlay costs no allocation and no string marshalling.
        int n = 0;
        Append("frame ", ref n);
        AppendNumber(smoothFrame, ref n);
        Append(" ms  update ", ref n);
        AppendNumber(smoothUpdate, ref n);
        Append(" ms  draw ", ref n);
        AppendNumber(smoothDraw, ref n);
        Append(" ms  draw calls ", ref n);
        AppendNumber(Renderer.DrawCalls, ref n, decimals: false);
        Append("  quads ", ref n);
        AppendNumber(Renderer.Quads, ref n, decimals: false);
        overlayText[n] = 0;
        if (overlayCharWidth == 0)
            overlayCharWidth = Math.Max(1, Rl.MeasureText("0", 18));
        Rl.DrawRectangle(6, 6, 20 + overlayCharWidth * n, 28, new RlColor(0, 0, 0, 170));
        fixed (byte* p = overlayText)
            Rl.DrawText((sbyte*)p, 14, 11, 18, new RlColor(255, 255, 120, 255));
    }

    private void Append(string ascii, ref int n)
    {
        for (int i = 0; i < ascii.Length && n < overlayText.Length - 1; i++)
            overlayText[n++] = (byte)ascii[i];
    }

    private void AppendNumber(double value, ref int n, bool decimals = true)
    {
        var format = decimals ? new System.Buffers.StandardFormat('F', 2) : new System.Buffers.StandardFormat('F', 0);
        if (Utf8Formatter.TryFormat(value, overlayText.AsSpan(n, overlayText.Length - 1 - n), out int written, format))
            n += written;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing)
            return;
        Renderer.Dispose();
        Rl.CloseWindow();
    }
}
