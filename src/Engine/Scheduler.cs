// Cooperative tasks and delayed calls, all on the main thread.
// A task is a C# iterator yielding <see cref="Wait"/> values; Wait is a struct and the iterator is typed,
// so a yield never allocates. A task belongs to the component that started it and ends silently when
// that component is destroyed.
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Something outside the frame loop (a transfer, a file read) that a task can wait for.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}

public enum WaitKind : byte
{
    /// <summary>Resume after the next frame's OnUpdate (also what <c>default(Wait)</c> means).</summary>
    NextFrame = 0,
    GameSeconds,
    RealSeconds,
    FixedStep,
    Operation,
    Until,
}

public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, IPendingOperation? operation, Func<bool>? condition)
    {
        Kind = kind;
        Duration = seconds;
        Operation = operation;
        Condition = condition;
    }

    public WaitKind Kind { get; }

    public float Duration { get; }

    public IPendingOperation? Operation { get; }

    public Func<bool>? Condition { get; }

    public static Wait NextFrame => default;

    public static Wait FixedStep => new(WaitKind.FixedStep, 0, null, null);

    /// <summary>Game seconds (scaled by the time scale).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.GameSeconds, seconds, null, null);

    /// <summary>Real seconds, not affected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null, null);

    public static Wait For(IPendingOperation operation) => new(WaitKind.Operation, 0, operation, null);

    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, null, condition);
}

public sealed class GameTask : IPendingOperation
{
    private readonly Scheduler scheduler;
    private bool running = true;

    internal GameTask(Component? owner, IEnumerator<Wait> routine, Scheduler scheduler)
    {
        Owner = owner;
        Routine = routine;
        this.scheduler = scheduler;
    }

    public Component? Owner { get; }

    internal IEnumerator<Wait> Routine { get; }

    internal Wait Current;
    internal double ResumeAt;
    internal long WaitedFrom;

    public bool IsRunning
    {
        get => running;
        internal set
        {
            running = value;
            // Its scheduler drops ended tasks at the end of the frame, and only looks when one has ended.
            if (!value)
                scheduler.AnyEnded = true;
        }
    }

    public bool IsDone => !IsRunning;

    public void Stop()
    {
        if (!running)
            return;
        IsRunning = false;
        Routine.Dispose();
    }
}

public sealed class DelayedCall
{
    internal DelayedCall(Component? owner, double dueAt, Action action)
    {
        Owner = owner;
        DueAt = dueAt;
        Action = action;
    }

    public Component? Owner { get; }

    public double DueAt { get; }

    internal Action Action { get; }

    public bool IsPending { get; internal set; } = true;

    public void Cancel() => IsPending = false;
}

public sealed class Scheduler
{
    private readonly World world;
    private readonly List<GameTask> tasks = new();
    private readonly List<DelayedCall> calls = new();

    internal Scheduler(World world)
    {
        this.world = world;
    }

    public int RunningTaskCount => tasks.Count(static t => t.IsRunning);

    /// <summary>A task has ended since the last compaction.</summary>
    internal bool AnyEnded { get; set; }

    /// <summary>Starts a task: it runs at once up to its first wait.</summary>
    public GameTask Start(Component? owner, IEnumerator<Wait> routine)
    {
        var task = new GameTask(owner, routine, this);
        tasks.Add(task);
        Advance(task);
        return task;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < tasks.Count; i++)
        {
            var t = tasks[i];
            if (t.Owner == owner && t.IsRunning)
                t.Stop();
        }
    }

    public DelayedCall Schedule(Component? owner, float delay, Action action)
    {
        var call = new DelayedCall(owner, world.Clock.Time + Math.Max(0f, delay), action);
        calls.Add(call);
        return call;
    }

    public void CancelScheduled(Component owner)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            if (calls[i].Owner == owner)
                calls[i].IsPending = false;
        }
    }

    public bool HasScheduled(Component owner)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            if (calls[i].Owner == owner && calls[i].IsPending)
                return true;
        }
        return false;
    }

    /// <summary>Runs due delayed calls and resumes tasks waiting on time, operations or conditions.</summary>
    internal void RunDue()
    {
        double now = world.Clock.Time;
        int count = calls.Count;
        for (int i = 0; i < count; i++)
        {
            var call = calls[i];
            if (!call.IsPending || call.DueAt > now)
                continue;
            call.IsPending = false;
            if (call.Owner != null && call.Owner.IsDestroyed)
                continue;
            world.Guard(call.Action);
        }

        double realNow = world.Clock.UnscaledTime;
        // Tasks started meanwhile are added past the end of this walk (a grown list leaves this array as it was).
        var all = CollectionsMarshal.AsSpan(tasks);
        for (int i = 0; i < all.Length; i++)
        {
            var t = all[i];
            if (!t.IsRunning)
                continue;
            bool due = t.Current.Kind switch
            {
                WaitKind.GameSeconds => t.ResumeAt <= now,
                WaitKind.RealSeconds => t.ResumeAt <= realNow,
                WaitKind.Operation => t.Current.Operation == null || t.Current.Operation.IsDone,
                WaitKind.Until => t.Current.Condition == null || world.GuardCondition(t.Current.Condition),
                _ => false,
            };
            if (due)
                Advance(t);
        }
    }

    /// <summary>Resumes tasks waiting for a frame or a physics step that began before this one.</summary>
    internal void RunWaiting(WaitKind kind)
    {
        long now = kind == WaitKind.FixedStep ? world.Clock.FixedStepCount : world.Clock.FrameCount;
        var all = CollectionsMarshal.AsSpan(tasks);
        for (int i = 0; i < all.Length; i++)
        {
            var t = all[i];
            if (t.IsRunning && t.Current.Kind == kind && t.WaitedFrom < now)
                Advance(t);
        }
    }

    /// <summary>Drops finished tasks and calls; run once a frame so lists never grow without bound.</summary>
    internal void Compact()
    {
        if (AnyEnded)
        {
            AnyEnded = false;
            tasks.RemoveAll(static t => !t.IsRunning);
        }
        bool anyCall = false;
        for (int i = 0; i < calls.Count && !anyCall; i++)
            anyCall = !calls[i].IsPending;
        if (anyCall)
            calls.RemoveAll(static c => !c.IsPending);
    }

    internal void Clear()
    {
        foreach (var t in tasks)
            t.Stop();
        tasks.Clear();
        calls.Clear();
    }

    private void Advance(GameTask task)
    {
        if (task.Owner != null && task.Owner.IsDestroyed)
        {
            task.Stop();
            return;
        }
        bool more;
        try
        {
            more = task.Routine.MoveNext();
        }
        catch (Exception e)
        {
            task.IsRunning = false;
            world.ReportException(e, task.Owner);
            return;
        }
        if (!task.IsRunning)
            return;
        if (!more)
        {
            task.IsRunning = false;
            return;
        }
        task.Current = task.Routine.Current;
        switch (task.Current.Kind)
        {
            case WaitKind.GameSeconds:
                task.ResumeAt = world.Clock.Time + task.Current.Duration;
                break;
            case WaitKind.RealSeconds:
                task.ResumeAt = world.Clock.UnscaledTime + task.Current.Duration;
                break;
            case WaitKind.NextFrame:
                task.WaitedFrom = world.Clock.FrameCount;
                break;
            case WaitKind.FixedStep:
                task.WaitedFrom = world.Clock.FixedStepCount;
                break;
        }
    }
}
