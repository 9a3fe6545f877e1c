/*
 * Steps a headless host by hand and checks where code lands after an await: on the thread that
 * steps the world, in a frame, with that world's clock. The constructor writes an empty scene and
 * loads it, so each test begins with a running world. One test polls a component's task until it
 * ends; the other uses the world's synchronization context directly, posting and sending from
 * helper threads.
 */
using System.Diagnostics;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>Code after an await in a component resumes on its world's thread, inside a frame.</summary>
public sealed class AwaitTests : IDisposable
{
    private readonly TestContent content = new("scenes/Empty.json");
    private readonly HeadlessHost host;

    public AwaitTests()
    {
        content.Write("scenes/Empty.json", """{ "objects": [] }""");
        host = content.Host();
        host.LoadScene(0);
    }

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    private sealed class Awaiter : Component
    {
        public int WorkerThread;
        /// <summary>
        /// Null until OnStart has run, so the polling loop has to accept null as well as an
        /// unfinished task.
        /// </summary>
        public Task<(int Thread, float Delta, long Frame, World World)>? Resumed;

        protected internal override void OnStart() => Resumed = AfterTimerAndWorker();

        private async Task<(int, float, long, World)> AfterTimerAndWorker()
        {
            // A timer and a worker thread both complete off the game thread.
            await Task.Delay(1);
            WorkerThread = await Task.Run(() => Environment.CurrentManagedThreadId);
            // Read after the last await, so all four values describe the place and frame where the
            // method resumed, not where it started.
            return (Environment.CurrentManagedThreadId, Time.DeltaTime, Time.FrameCount, World.Current);
        }
    }

    [Fact]
    public void An_await_in_a_component_comes_back_to_its_world_thread_and_clock()
    {
        host.FrameDelta = 0.02f;
        var awaiter = new SceneObject("awaiter").AddComponent<Awaiter>();
        var clock = Stopwatch.StartNew();
        // Stops right after the step in which the task ended, so the world's frame count still
        // equals the one recorded. The ten-second limit turns a lost continuation into a failed
        // assertion instead of a hang.
        do
        {
            host.Step();
        }
        while (awaiter.Resumed is not { IsCompleted: true } && clock.Elapsed < TimeSpan.FromSeconds(10));

        Assert.True(awaiter.Resumed!.IsCompletedSuccessfully, awaiter.Resumed.Exception?.InnerException?.Message ?? "never resumed");
#pragma warning disable RS0030 // the test thread waits for its own helper thread, or reads a finished task
        var (thread, delta, frame, world) = awaiter.Resumed.Result;
#pragma warning restore RS0030
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        // The test thread is busy stepping while the worker runs, so the pool cannot have used it
        // for the worker.
        Assert.NotEqual(thread, awaiter.WorkerThread);
        Assert.Same(host.World, world);
        Assert.Equal(0.02f, delta);
        Assert.Equal(host.World.Clock.FrameCount, frame);
        Assert.Equal(0, host.World.SynchronizationContext.Pending);
    }

    [Fact]
    public void The_callers_context_is_back_after_each_frame_and_a_post_from_any_thread_runs_in_the_next()
    {
        var before = SynchronizationContext.Current;
        host.Step();
        Assert.Same(before, SynchronizationContext.Current);

        // Managed thread ids are above zero, so 0 means the callback has not run.
        int ranOn = 0;
        long ranInFrame = 0;
        var poster = new Thread(() => host.World.SynchronizationContext.Post(_ =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = Time.FrameCount;
        }, null));
        poster.Start();
#pragma warning disable RS0030 // the test thread waits for its own helper thread, or reads a finished task
        poster.Join();
#pragma warning restore RS0030
        Assert.Equal(0, ranOn);
        // Send from another thread would block it until a frame: refused.
        Exception? refused = null;
        // The exception is caught inside the thread, because an unhandled one there would end the
        // test process.
        var sender = new Thread(() =>
        {
            try
            {
                host.World.SynchronizationContext.Send(_ => { }, null);
            }
            catch (Exception e)
            {
                refused = e;
            }
        });
        sender.Start();
#pragma warning disable RS0030 // the test thread waits for its own helper thread, or reads a finished task
        sender.Join();
#pragma warning restore RS0030
        Assert.IsType<NotSupportedException>(refused);

        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.Equal(host.World.Clock.FrameCount, ranInFrame);
    }
}
