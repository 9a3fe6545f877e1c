namespace Engine;

/// <summary>
/// A subsystem that takes part in the frame (physics, animation, rendering, audio). Systems are added to a
/// world once and called in the order they were added at each of their phases.
/// </summary>
public abstract class EngineSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Early in the frame, before any OnUpdate: hand this frame's input to its receivers (the UI).</summary>
    protected internal virtual void ProcessInput()
    {
    }

    /// <summary>Advances the simulation by one fixed step (physics).</summary>
    protected internal virtual void FixedStep(float dt)
    {
    }

    /// <summary>After a fixed step: dispatch what the step collected (trigger callbacks).</summary>
    protected internal virtual void AfterFixedStep()
    {
    }

    /// <summary>Advances animation by the frame's game time.</summary>
    protected internal virtual void Animate(float dt)
    {
    }

    /// <summary>Last phase of a frame: build what is drawn.</summary>
    protected internal virtual void Render()
    {
    }

    /// <summary>After a scene load has replaced the loaded scenes.</summary>
    protected internal virtual void SceneLoaded(Scene scene)
    {
    }

    protected internal virtual void Shutdown()
    {
    }
}
