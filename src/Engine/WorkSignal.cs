// Tells a host that waits between frames that work for the game thread has come in from outside the frames:
// a transfer ended, or a continuation was posted to the world's synchronisation context. A host that runs
// frames only when there is something to do (a tool, a bench's back-to-back loop) waits on it instead of
// spinning; the frame loop itself never waits on it, and frames run as they always do.
//
// The flag stays set until a wait takes it, so work that arrives while no one waits (during a frame) makes
// the next wait return at once: nothing is lost between a frame's poll and the wait that follows it.
using System.Diagnostics;

namespace Engine;

public sealed class WorkSignal
{
    private readonly object gate = new();
    private bool set;

    /// <summary>Work has arrived; callable from any thread.</summary>
    public void Set()
    {
        lock (gate)
        {
            if (set)
                return;
            set = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Blocks until work arrives or <paramref name="timeout"/> passes, and takes the signal; true when work
    /// arrived (also when it had arrived before the call). A zero or negative time-out only looks;
    /// <see cref="Timeout.InfiniteTimeSpan"/> waits for work however long it takes.
    /// </summary>
    public bool Wait(TimeSpan timeout)
    {
        bool forever = timeout == Timeout.InfiniteTimeSpan;
        long start = Stopwatch.GetTimestamp();
        lock (gate)
        {
            while (!set)
            {
                var left = forever ? Timeout.InfiniteTimeSpan : timeout - Stopwatch.GetElapsedTime(start);
                if (!forever && left <= TimeSpan.Zero)
                    return false;
                if (left > LongestSlice)
                    left = LongestSlice;
                // The host's idle wait between frames, never inside one: it gives the core back until work comes.
#pragma warning disable RS0030
                Monitor.Wait(gate, left);
#pragma warning restore RS0030
            }
            set = false;
            return true;
        }
    }

    // The longest time-out one monitor wait takes; a longer wait is made of several.
    private static readonly TimeSpan LongestSlice = TimeSpan.FromMilliseconds(int.MaxValue);
}
