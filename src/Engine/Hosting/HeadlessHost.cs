// Runs a world with no window and no audio device, at a fixed delta per frame, so tests are fast and
// repeatable. The loop, the settings and scene loading are the host base's; this host only supplies the
// input that tests inject. Tests inject pointer, touch and key input and read state, log lines and what would be drawn.
using System.Numerics;
using Engine.Content;

namespace Engine.Hosting;

public sealed class HeadlessHost : GameHost
{
    private Vector2 pointer;
    private bool pointerHeld;

    public HeadlessHost(string? contentRoot = null, ProjectManifest? settings = null, float frameDelta = 1f / 60f)
        : base(new GameHostOptions { ContentRoot = contentRoot, FixedDelta = frameDelta }, settings)
    {
        Log = new CaptureLogSink { Owner = World };
        Engine.Log.AddSink(Log);
        World.ExceptionPolicy = ExceptionPolicy.Throw;
    }

    public CaptureLogSink Log { get; }

    /// <summary>What every frame advances the world by.</summary>
    public float FrameDelta
    {
        get => FixedDelta ?? 1f / 60f;
        set => FixedDelta = value;
    }

    /// <summary>The simulated screen in pixels.</summary>
    public Vector2 ScreenSize
    {
        get => World.ScreenSize;
        set => World.ScreenSize = value;
    }

    /// <summary>Whether the simulated window has the focus (it has until a test takes it away).</summary>
    public bool WindowFocused
    {
        get => World.WindowFocused;
        set => World.WindowFocused = value;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            Step();
    }

    protected override void PollInput() => World.Input.SetPointer(pointer, pointerHeld);

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameDelta - 1e-4f);
        Step(Math.Max(1, frames));
    }

    /// <summary>Steps until the condition holds; false if it did not within the time limit.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        int max = (int)MathF.Ceiling(maxSeconds / FrameDelta);
        for (int i = 0; i < max; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    public void PointerMove(Vector2 screen) => pointer = screen;

    public void PointerDown(Vector2 screen)
    {
        pointer = screen;
        pointerHeld = true;
    }

    public void PointerUp()
    {
        pointerHeld = false;
    }

    public void PointerUp(Vector2 screen)
    {
        pointer = screen;
        pointerHeld = false;
    }

    /// <summary>Presses, holds for a frame, and releases at a point.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>Presses at one point, moves to another over a number of frames, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 20, bool release = true)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        if (release)
        {
            PointerUp();
            Step();
        }
    }

    public void KeyDown(Key key) => World.Input.SetKey(key, true);

    public void KeyUp(Key key) => World.Input.SetKey(key, false);

    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    public void Type(string text)
    {
        World.Input.AddText(text);
        Step();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing)
            Engine.Log.RemoveSink(Log);
    }
}
