/*
 * Checks tasks, which are iterators that yield waits, and delayed calls, both owned by a component
 * and driven by the host's frames. Each test starts them on a runner in an empty scene, steps
 * frames of 0.1 s and reads what the iterators or callbacks left behind. Starting a task runs it
 * to its first wait, so some output can appear before any step; after that it moves only when a
 * step finds its wait over.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class TaskTests : IDisposable
{
    private readonly TestContent content = new("scenes/Empty.json");
    private readonly HeadlessHost host;

    public TaskTests()
    {
        content.Write("scenes/Empty.json", """{ "objects": [] }""");
        host = content.Host();
        host.LoadScene(0);
        host.FrameDelta = 0.1f;
    }

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    private sealed class Runner : Component
    {
        public List<string> Steps { get; } = new();

        public IEnumerator<Wait> Timed()
        {
            Steps.Add("begin");
            yield return Wait.Seconds(0.25f);
            Steps.Add($"after 0.25 at {Time.Now:0.0}");
            yield return Wait.NextFrame;
            Steps.Add($"next frame at {Time.Now:0.0}");
        }

        public IEnumerator<Wait> Forever()
        {
            while (true)
            {
                Steps.Add("tick");
                yield return Wait.Seconds(0.1f);
            }
        }
    }

    private sealed class Pending : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    private Runner NewRunner() => new SceneObject("runner").AddComponent<Runner>();

    [Fact]
    public void A_task_runs_to_its_first_wait_at_once_and_resumes_by_game_time()
    {
        var r = NewRunner();
        r.StartTask(r.Timed());
        Assert.Equal(new[] { "begin" }, r.Steps);
        // Frames end at 0.1, 0.2 and 0.3 s, so a wait of 0.25 s is over in the third, not at the
        // exact time.
        host.Step(3);
        Assert.Equal(new[] { "begin", "after 0.25 at 0.3" }, r.Steps);
        host.Step();
        Assert.Equal("next frame at 0.4", r.Steps[^1]);
    }

    [Fact]
    public void Time_scale_slows_game_seconds()
    {
        var r = NewRunner();
        // At half speed a frame adds 0.05 s of game time: four give 0.2 s, short of 0.25, and the
        // fifth reaches it.
        host.World.Clock.TimeScale = 0.5f;
        r.StartTask(r.Timed());
        host.Step(4);
        Assert.Single(r.Steps);
        host.Step();
        Assert.Equal(2, r.Steps.Count);
    }

    [Fact]
    public void Tasks_end_silently_when_their_component_is_destroyed_and_on_stop_all()
    {
        var a = NewRunner();
        var b = NewRunner();
        var taskA = a.StartTask(a.Forever());
        var taskB = b.StartTask(b.Forever());
        host.Step(2);
        host.World.Destroy(a.SceneObject);
        b.StopAllTasks();
        // Counted after both were ended and before any further step, so a single later tick would
        // change the numbers. One task ends through its destroyed owner, the other through an
        // explicit stop.
        int ticksA = a.Steps.Count, ticksB = b.Steps.Count;
        host.Step(5);
        Assert.Equal(ticksA, a.Steps.Count);
        Assert.Equal(ticksB, b.Steps.Count);
        Assert.False(taskA.IsRunning);
        Assert.False(taskB.IsRunning);
        Assert.Equal(0, host.World.Scheduler.RunningTaskCount);
    }

    [Fact]
    public void A_task_waits_for_an_external_operation()
    {
        var r = NewRunner();
        var op = new Pending();
        r.StartTask(WaitFor(op, r.Steps));
        host.Step(3);
        Assert.Empty(r.Steps);
        // Setting the flag resumes nothing by itself; the task sees it in the next step.
        op.IsDone = true;
        host.Step();
        Assert.Equal(new[] { "done" }, r.Steps);

        static IEnumerator<Wait> WaitFor(IPendingOperation op, List<string> steps)
        {
            yield return Wait.For(op);
            steps.Add("done");
        }
    }

    [Fact]
    public void Delayed_calls_run_once_when_due_and_not_after_cancel()
    {
        var r = NewRunner();
        int ran = 0, cancelled = 0;
        r.Schedule(0.3f, () => ran++);
        var call = r.Schedule(0.3f, () => cancelled++);
        // Cancels one call through its handle, while CancelScheduled below drops everything the
        // runner still has pending, including the first ran++. The single run expected at the end
        // therefore comes from the call scheduled afterwards.
        call.Cancel();
        var other = r.Schedule(0.2f, () => cancelled++);
        r.CancelScheduled();
        Assert.False(r.HasScheduled);
        r.Schedule(0.3f, () => ran++);
        // 0.2 s is too early for the 0.3 s call. The five steps further on reach 0.7 s, long
        // enough to show a call that wrongly repeats.
        host.Step(2);
        Assert.Equal(0, ran);
        host.Step(5);
        Assert.Equal(1, ran);
        Assert.Equal(0, cancelled);
        Assert.False(other.IsPending);
    }

    [Fact]
    public void A_fault_in_a_task_is_logged_and_the_frame_goes_on_in_log_mode()
    {
        host.World.ExceptionPolicy = ExceptionPolicy.Log;
        var r = NewRunner();
        var t = r.StartTask(Faulty());
        // The task throws when it resumes from its first wait; under the log policy Step returns
        // normally and the task counts as ended.
        host.Step(2);
        Assert.False(t.IsRunning);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom", StringComparison.Ordinal));

        static IEnumerator<Wait> Faulty()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Steady_waiting_tasks_allocate_nothing_per_frame()
    {
        var r = NewRunner();
        for (int i = 0; i < 50; i++)
            r.StartTask(Loop());
        // Warm-up frames, so that first-use costs such as compiling code and growing lists fall
        // outside the measurement.
        host.Step(10);
        // The fewest bytes over three windows: a steady cost shows in every one, while a one-off of the runtime
        // (code tiered up on this thread while other tests run beside it) shows in one at most.
        long perFrame = long.MaxValue;
        // Stops at the first window that measures 0, since the minimum can go no lower.
        for (int window = 0; window < 3 && perFrame > 0; window++)
        {
            // The counter covers this thread only, so tests running on other threads do not add to
            // it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(100);
            // Whole-number division: a window that allocates fewer than 100 bytes in total counts
            // as 0 per frame.
            perFrame = Math.Min(perFrame, (GC.GetAllocatedBytesForCurrentThread() - before) / 100);
        }
        Assert.Equal(0, perFrame);

        static IEnumerator<Wait> Loop()
        {
            while (true)
            {
                // Shorter than a frame, so the loop keeps passing through all three kinds of wait
                // during the measured windows.
                yield return Wait.Seconds(0.05f);
                yield return Wait.NextFrame;
                yield return Wait.FixedStep;
            }
        }
    }
}
