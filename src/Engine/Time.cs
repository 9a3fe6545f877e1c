namespace Engine;

/// <summary>The clock of one world. Game time is scaled by <see cref="TimeScale"/>; real time is not.</summary>
public sealed class GameClock
{
    /// <summary>Seconds of game time since the previous frame (the fixed step while physics steps run).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the fixed-step loop catches up on; longer frames are clamped.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Game seconds since start, as of the start of this frame (or of this physics step).</summary>
    public double Time { get; internal set; }

    public double UnscaledTime { get; internal set; }

    public double FixedTime { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>Physics steps run so far; the current one while a step runs.</summary>
    public long FixedStepCount { get; internal set; }

    public bool InFixedStep { get; internal set; }
}

/// <summary>Static view of the current world's clock, for behaviour code.</summary>
public static class Time
{
    public static float DeltaTime => World.Current.Clock.DeltaTime;

    public static float UnscaledDeltaTime => World.Current.Clock.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => World.Current.Clock.FixedDeltaTime;
        set => World.Current.Clock.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => World.Current.Clock.TimeScale;
        set => World.Current.Clock.TimeScale = value;
    }

    public static float Now => (float)World.Current.Clock.Time;

    public static double UnscaledTime => World.Current.Clock.UnscaledTime;

    public static long FrameCount => World.Current.Clock.FrameCount;
}
