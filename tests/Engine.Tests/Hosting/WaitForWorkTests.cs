// A host that runs frames only when there is work waits between them on the world's work signal: a transfer
// ending or a continuation posted from another thread wakes it, nothing else does, and work that came during
// a frame is not lost to the wait after it.
using System.Diagnostics;
using Engine.Http;
using Engine.Tests.Core;

namespace Engine.Tests.Hosting;

public sealed class WaitForWorkTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(20);
    private readonly TestContent content = new("scenes/Empty.json");
    private readonly Engine.Hosting.HeadlessHost host;

    public WaitForWorkTests()
    {
        content.Write("scenes/Empty.json", """{ "objects": [] }""");
        host = content.Host();
        host.LoadScene(0);
        host.Step();
        // Whatever the load left in the signal is taken, so each case starts idle.
        host.WaitForWork(TimeSpan.Zero);
    }

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    private sealed class Fetcher : Component
    {
        public HttpTransfer? Transfer;
        public long ResumedInFrame;

        public void Fetch(HttpTransfer transfer)
        {
            Transfer = transfer;
            StartTask(AwaitIt());
        }

        private IEnumerator<Wait> AwaitIt()
        {
            yield return Wait.For(Transfer!);
            ResumedInFrame = Time.FrameCount;
        }
    }

    public static TheoryData<string, Action<HttpTransfer, World>> FromAnotherThread => new()
    {
        { "a transfer answered", (t, _) => t.CompleteWithAnswer(200, "{}") },
        { "a transfer failed", (t, _) => t.CompleteWithoutAnswer("refused") },
        { "a continuation posted", (_, w) => w.SynchronizationContext.Post(static _ => { }, null) },
    };

    [Theory]
    [MemberData(nameof(FromAnotherThread))]
    public void Work_from_another_thread_wakes_an_idle_wait_long_before_its_time_out(string what, Action<HttpTransfer, World> arrive)
    {
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        // Made on the game thread, as a transport's Post makes it.
        fetcher.Fetch(new HttpTransfer("https://127.0.0.1/"));
        host.Step();
        var world = host.World;
        var worker = new Thread(() =>
        {
            // Let the wait begin first, so it is woken rather than finding the signal set.
#pragma warning disable RS0030 // the helper thread, not the game thread, pauses before the work arrives
            Thread.Sleep(50);
#pragma warning restore RS0030
            arrive(fetcher.Transfer!, world);
        });
        var clock = Stopwatch.StartNew();
        worker.Start();

        Assert.True(host.WaitForWork(Long), what);
        Assert.True(clock.Elapsed < Long / 2, $"{what}: woke after {clock.Elapsed}");
#pragma warning disable RS0030 // the test thread waits for its own helper thread
        worker.Join();
#pragma warning restore RS0030
        if (fetcher.Transfer!.IsDone)
        {
            // The frame after the wake sees the transfer done, in the task's usual step.
            host.Step();
            Assert.Equal(host.World.Clock.FrameCount, fetcher.ResumedInFrame);
        }
    }

    [Fact]
    public void A_wait_without_a_time_out_lasts_until_work_comes_and_a_huge_one_is_not_cut_short()
    {
        var world = host.World;
        var worker = new Thread(() =>
        {
#pragma warning disable RS0030 // the helper thread, not the game thread, pauses before the work arrives
            Thread.Sleep(50);
#pragma warning restore RS0030
            world.SynchronizationContext.Post(static _ => { }, null);
        });
        worker.Start();
        Assert.True(host.WaitForWork(Timeout.InfiniteTimeSpan));
#pragma warning disable RS0030 // the test thread waits for its own helper thread
        worker.Join();
#pragma warning restore RS0030

        // Longer than one monitor wait can take: still a wait, not a look.
        var late = new Thread(() =>
        {
#pragma warning disable RS0030 // as above
            Thread.Sleep(50);
#pragma warning restore RS0030
            world.SynchronizationContext.Post(static _ => { }, null);
        });
        late.Start();
        Assert.True(host.WaitForWork(TimeSpan.FromDays(60)));
#pragma warning disable RS0030 // the test thread waits for its own helper thread
        late.Join();
#pragma warning restore RS0030
    }

    [Fact]
    public void Without_work_the_wait_lasts_its_time_out_and_frames_in_the_world_do_not_wake_it()
    {
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        fetcher.Fetch(new HttpTransfer("https://127.0.0.1/"));
        host.Step(3);
        var budget = TimeSpan.FromMilliseconds(60);

        var clock = Stopwatch.StartNew();
        Assert.False(host.WaitForWork(budget));
        Assert.True(clock.Elapsed >= budget, $"returned after {clock.Elapsed}");
        Assert.Equal(0, fetcher.ResumedInFrame);
    }

    [Fact]
    public void Work_that_arrived_during_a_frame_makes_the_next_wait_return_at_once_and_only_that_one()
    {
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        fetcher.Fetch(new HttpTransfer("https://127.0.0.1/"));
        var transfer = fetcher.Transfer!;
        var worker = new Thread(() => transfer.CompleteWithAnswer(200, "{}"));
        worker.Start();
#pragma warning disable RS0030 // the test thread waits for its own helper thread
        worker.Join();
#pragma warning restore RS0030
        // The frame already saw the transfer done; the signal still says work came.
        host.Step();
        Assert.NotEqual(0, fetcher.ResumedInFrame);

        Assert.True(host.WaitForWork(Long));
        Assert.False(host.WaitForWork(TimeSpan.Zero));
    }

    [Fact]
    public void A_transfer_made_outside_any_world_wakes_no_world()
    {
        var worker = new Thread(() => new HttpTransfer("https://127.0.0.1/").CompleteWithAnswer(200, "{}"));
        worker.Start();
#pragma warning disable RS0030 // the test thread waits for its own helper thread
        worker.Join();
#pragma warning restore RS0030
        Assert.False(host.WaitForWork(TimeSpan.Zero));
    }
}
