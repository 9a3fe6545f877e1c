// Runs a world with no window and no audio device, at a fixed delta per frame, so tests are fast and
// repeatable. Tests inject pointer, touch and key input and read state, log lines and what would be drawn.
using System.Numerics;
using Engine.Content;

namespace Engine.Hosting;

public sealed class HeadlessHost : IDisposable
{
    private Vector2 pointer;
    private bool pointerHeld;

    public HeadlessHost(string? contentRoot = null, ProjectSettings? settings = null, float frameDelta = 1f / 60f)
    {
        contentRoot ??= ContentRoot.Find();
        if (settings == null)
        {
            var file = Path.Combine(contentRoot, ContentRoot.MarkerFile);
            settings = File.Exists(file) ? ContentLoader.LoadProjectSettings(file) : new ProjectSettings();
        }
        Log = new CaptureLogSink();
        Engine.Log.AddSink(Log);
        World = new World(settings, contentRoot) { ExceptionPolicy = ExceptionPolicy.Throw };
        Log.Owner = World;
        FrameDelta = frameDelta;
        ScreenSize = new Vector2(settings.screen.width, settings.screen.height);
        foreach (var setup in Setups)
            setup(this);
    }

    /// <summary>Steps run for every new host (subsystems install their systems and loaders here).</summary>
    public static List<Action<HeadlessHost>> Setups { get; } = new();

    public World World { get; }

    public CaptureLogSink Log { get; }

    public float FrameDelta { get; set; }

    /// <summary>The simulated screen in pixels.</summary>
    public Vector2 ScreenSize
    {
        get => World.ScreenSize;
        set => World.ScreenSize = value;
    }

    public void LoadScene(int buildIndex) => World.Scenes.LoadSceneNow(buildIndex);

    public void LoadScene(string name)
    {
        World.Scenes.LoadScene(name);
        World.Scenes.RunPendingLoad();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Current = World;
            World.Input.SetPointer(pointer, pointerHeld);
            World.Frame(FrameDelta);
        }
    }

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

    public void Dispose()
    {
        World.Dispose();
        Engine.Log.RemoveSink(Log);
    }
}
