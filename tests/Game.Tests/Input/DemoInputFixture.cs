using System.Numerics;
using Engine;
using Engine.Hosting;
using GameInputController;

namespace Game.Tests.Input;

/// <summary>The input demo scene in a headless host (1280×720), with its how-to either playing or skipped.</summary>
public sealed class DemoInputFixture : IDisposable
{
    /// <summary>A point well inside the handle area (the screen's left half).</summary>
    public static readonly Vector2 HandlePoint = new(300, 420);

    /// <summary>A point inside the trigger area (the right half, below the form).</summary>
    public static readonly Vector2 TriggerPoint = new(1000, 620);

    public DemoInputFixture(RuntimePlatform platform = RuntimePlatform.Desktop, Action<DemoInputFixture>? beforeFirstFrame = null, bool skipHowTo = true)
    {
        Host = new HeadlessHost();
        Host.World.Services.Platform = platform;
        Host.World.Scenes.LoadSceneFileNow("scenes/DemoInput.json");
        Touch = Host.World.FindFirst<TouchController>()!;
        Controller = Host.World.FindFirst<GameController>()!;
        HowTo = Host.World.FindFirst<HowTo>();
        beforeFirstFrame?.Invoke(this);
        Host.Step();
        if (skipHowTo)
        {
            HowTo?.HowToFinished();
            Host.Step();
        }
    }

    public HeadlessHost Host { get; }

    public TouchController Touch { get; }

    public GameController Controller { get; }

    public HowTo? HowTo { get; }

    public TouchInput HandleArea => Touch.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<TouchInput>()!;

    public TouchInput TriggerArea => Touch.Transform.GetChild(0).GetChild(1).SceneObject.GetComponent<TouchInput>()!;

    /// <summary>Presses on the handle, moves by <paramref name="offset"/> (screen pixels, y down) and keeps holding.</summary>
    public void HoldDrag(Vector2 offset)
    {
        Host.Drag(HandlePoint, HandlePoint + offset, frames: 4, release: false);
    }

    public void Dispose() => Host.Dispose();
}
