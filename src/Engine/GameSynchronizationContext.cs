// The game thread's synchronisation context: code after an `await` in a component comes back to its world's
// thread, in the frame step "awaits" (see World.Frame), instead of running on a pool thread where no world is
// current. Posts may come from any thread; each frame runs what was posted before the step began, so a
// continuation that posts again runs next frame and a loop of them can never hold a frame.
using System.Collections.Concurrent;

namespace Engine;

public sealed class GameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> posted = new();

    internal GameSynchronizationContext(World world) => World = world;

    public World World { get; }

    /// <summary>Continuations waiting for the next "awaits" step.</summary>
    public int Pending => posted.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        posted.Enqueue((d, state));
        World.WorkSignal.Set();
    }

    /// <summary>Runs at once on the world's own thread; from any other thread it would block the caller until a frame, so it is refused.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (World.CurrentOrNull != World)
            throw new NotSupportedException("Send would block until the game thread's next frame; post instead.");
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the continuations posted before this call; a fault is handled as any callback's.</summary>
    internal void RunPosted()
    {
        for (int n = posted.Count; n > 0 && posted.TryDequeue(out var item); n--)
        {
            if (!World.CatchExceptions)
            {
                item.Callback(item.State);
                continue;
            }
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                World.ReportException(e, null);
            }
        }
    }

    internal void Clear() => posted.Clear();

    /// <summary>
    /// Makes this the thread's context until the scope ends. The host does it around its calls into the world;
    /// code that calls into the world from outside a frame (a test driving a component) does it so its awaits
    /// come back in a frame too.
    /// </summary>
    public Scope Enter() => new(this);

    /// <summary>
    /// <see cref="Enter"/> for the world running on this thread (nothing when none runs): library code that
    /// starts async work its callers may start from anywhere (the kit's awaitable calls) keeps its own awaits
    /// in its world this way, whatever the caller's context.
    /// </summary>
    public static Scope EnterCurrent() => World.CurrentOrNull is { } world ? new(world.SynchronizationContext) : default;

    public readonly struct Scope : IDisposable
    {
        private readonly SynchronizationContext? previous;
        private readonly bool entered;

        public Scope(GameSynchronizationContext context)
        {
            previous = Current;
            entered = true;
            SetSynchronizationContext(context);
        }

        public void Dispose()
        {
            if (entered)
                SetSynchronizationContext(previous);
        }
    }
}
