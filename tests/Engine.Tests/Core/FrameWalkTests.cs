// The frame's walks over components and tasks: a fault in one component's callback costs only that call
// (logged; the rest of the walk and the next frames go on), and tasks that end leave the scheduler.
using System.Runtime.CompilerServices;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class FrameWalkTests : IDisposable
{
    private readonly TestContent content = new("scenes/Empty.json");
    private readonly HeadlessHost host;

    public FrameWalkTests()
    {
        content.Write("scenes/Empty.json", """{ "objects": [] }""");
        host = content.Host();
        host.LoadScene(0);
        // One fixed step per frame, so every callback runs once a frame.
        host.FrameDelta = 0.02f;
    }

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    private sealed class Caller : Component
    {
        /// <summary>
        /// Static, so the list outlives a single test and is shared by all the callers; Add empties
        /// it before each use.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string name = "";
        public string faultIn = "";

        protected internal override void OnUpdate() => Call("update");

        protected internal override void OnFixedUpdate() => Call("fixed");

        protected internal override void OnLateUpdate() => Call("late");

        private void Call(string callback)
        {
            // The entry goes in before the throw, so a callback that fails is still counted as
            // called.
            Calls.Add($"{name}:{callback}");
            if (callback == faultIn)
                throw new InvalidOperationException($"{name} fails in {callback}");
        }
    }

    /// <summary>
    /// Empties the shared list, then makes a, b and c in that order with the fault in b alone: a
    /// shows the walk before it, c the walk after it. The list returned is the live one, not a
    /// copy, so calls made by later steps appear in it.
    /// </summary>
    private List<string> Add(string faultIn)
    {
        Caller.Calls.Clear();
        foreach (var name in new[] { "a", "b", "c" })
        {
            var caller = new SceneObject(name).AddComponent<Caller>();
            caller.name = name;
            caller.faultIn = name == "b" ? faultIn : "";
        }
        return Caller.Calls;
    }

    [Theory]
    [InlineData("update")]
    [InlineData("fixed")]
    [InlineData("late")]
    public void A_fault_in_one_callback_is_logged_and_the_walk_goes_on_with_the_next_component(string callback)
    {
        host.World.ExceptionPolicy = ExceptionPolicy.Log;
        var calls = Add(callback);
        host.Step(2);

        // The failing call of b is present because it is recorded before it throws. The same nine
        // entries are expected twice, so a fault in the first frame must not take b out of the
        // second.
        string[] frame = ["a:fixed", "b:fixed", "c:fixed", "a:update", "b:update", "c:update", "a:late", "b:late", "c:late"];
        Assert.Equal(frame.Concat(frame), calls);
        var errors = host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // One error for each of the two frames.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains($"in b (Caller): b fails in {callback}", e, StringComparison.Ordinal));
    }

    [Fact]
    public void Under_the_throwing_policy_the_fault_leaves_the_frame()
    {
        var calls = Add("update");
        var thrown = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Equal("b fails in update", thrown.Message);
        // The exception ends the walk at b, so c gets no update and no late callback runs.
        Assert.Equal(["a:fixed", "b:fixed", "c:fixed", "a:update", "b:update"], calls);
    }

    [Fact]
    public void Tasks_that_end_or_are_stopped_leave_the_scheduler()
    {
        var owner = new SceneObject("owner").AddComponent<Caller>();
        var (ending, stopped) = StartTwo(owner);
        // The one-frame task has already run to its first wait when StartTask returns, so the
        // first of these steps ends it.
        host.Step(3);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection takes what was kept only until its finalizer had run.
        GC.Collect();
        Assert.False(ending.TryGetTarget(out _), "a task that ran to its end is still held");
        Assert.False(stopped.TryGetTarget(out _), "a stopped task is still held");
        Assert.Equal(0, host.World.Scheduler.RunningTaskCount);
    }

    /// <summary>
    /// Kept out of line so that the strong references to both tasks go away with this method's
    /// stack frame. Inlined into the test, they could still be held there during the collection,
    /// and the weak references would find their targets whatever the scheduler does.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference<GameTask> Ending, WeakReference<GameTask> Stopped) StartTwo(Component owner)
    {
        var ending = owner.StartTask(OneFrame());
        var stopped = owner.StartTask(Forever());
        stopped.Stop();
        return (new(ending), new(stopped));

        static IEnumerator<Wait> OneFrame()
        {
            yield return Wait.NextFrame;
        }

        static IEnumerator<Wait> Forever()
        {
            while (true)
                yield return Wait.NextFrame;
        }
    }
}
