/*
 * Fixes the order in which a frame calls components, systems, tasks and delayed calls, and what
 * creating, activating, enabling and destroying do to those calls. Each test builds its objects in
 * an empty scene on its own host, steps frames by hand and mostly compares Probe.Journal with the
 * exact sequence expected. The journal is static, so the constructor clears it, and tests clear it
 * again after set-up steps to leave just the calls under test. The remaining tests check the delay
 * before a destroy and the component lookups by their results.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestContent content = new("scenes/Empty.json");
    private readonly HeadlessHost host;

    public LifecycleTests()
    {
        content.Write("scenes/Empty.json", """{ "objects": [] }""");
        host = content.Host();
        host.LoadScene(0);
        // Equal to the fixed step, so a frame has one fixed step unless a test sets another delta.
        host.FrameDelta = 0.02f;
        Probe.Journal.Clear();
    }

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    private sealed class Spawner : Component
    {
        public SceneObject? victim;

        protected internal override void OnUpdate()
        {
            // Acts in the test's second step alone; the first has run the starts, and the journal
            // has been cleared since.
            if (Time.FrameCount != 2)
                return;
            Probe.Journal.Add("spawner:update");
            var child = new SceneObject("child");
            Probe.Add(child, "child");
            // The victim was made after the spawner and so would be updated after it in this same
            // walk. The test expects no victim:update, only its disable and destroy.
            World.Destroy(victim!);
        }
    }

    private sealed class Phases : Component
    {
        protected internal override void OnStart()
        {
            // Both tasks wait before they first write, so starting them adds nothing to the
            // journal; their entries mark where in the frame each kind of wait resumes.
            StartTask(EveryFixedStep());
            StartTask(EveryFrame());
            // Set during the first frame and due 0.01 s later, so it runs in the second frame, the
            // one the test compares.
            Schedule(0.01f, () => Probe.Journal.Add("delayed-call"));
            // The loop has no end, so its task is discarded; awaiting it would never return.
            _ = EveryAwait();
        }

        private static async Task EveryAwait()
        {
            while (true)
            {
                // Task.Yield resumes through the current synchronization context. The expected
                // order has one such entry a frame, after the delayed calls and before input.
                await Task.Yield();
                Probe.Journal.Add("await");
            }
        }

        private static IEnumerator<Wait> EveryFixedStep()
        {
            while (true)
            {
                yield return Wait.FixedStep;
                Probe.Journal.Add("task:fixed");
            }
        }

        private static IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                Probe.Journal.Add("task:frame");
            }
        }
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_documented_order()
    {
        host.World.AddSystem(new PhaseSystem());
        var o = new SceneObject("probe");
        Probe.Add(o, "p");
        o.AddComponent<Phases>();
        // This frame runs OnStart, which sets the tasks and the delayed call going; clearing
        // afterwards leaves one frame without any start entries.
        host.Step();
        Probe.Journal.Clear();

        host.Step();

        Assert.Equal(
            new[]
            {
                "delayed-call", "await", "system:input",
                "p:fixed", "system:physics", "system:triggers", "task:fixed",
                "p:update", "task:frame", "system:animate", "p:late", "system:render",
            },
            Probe.Journal);
    }

    [Fact]
    public void First_frame_starts_before_updates_and_fixed_steps_follow_the_accumulator()
    {
        host.FrameDelta = 0.05f;
        var o = new SceneObject("probe");
        Probe.Add(o, "p");
        // Create and enable run inside the adding itself, before any step; start waits for the
        // first frame.
        Assert.Equal(new[] { "p:create", "p:enable" }, Probe.Journal);
        Probe.Journal.Clear();

        host.Step();

        // 0.05 s holds two whole 0.02 s steps; the rest carries over to the next frame.
        Assert.Equal(new[] { "p:start", "p:fixed", "p:fixed", "p:update", "p:late" }, Probe.Journal);
        Probe.Journal.Clear();
        host.Step();
        // The 0.01 s left over plus 0.05 s makes 0.06 s, hence three fixed steps this time, and no
        // second start.
        Assert.Equal(new[] { "p:fixed", "p:fixed", "p:fixed", "p:update", "p:late" }, Probe.Journal);
    }

    [Fact]
    public void Objects_made_mid_frame_start_next_frame_and_destroyed_ones_get_no_further_calls()
    {
        var spawnerObject = new SceneObject("spawner");
        var spawner = spawnerObject.AddComponent<Spawner>();
        var victim = new SceneObject("victim");
        Probe.Add(victim, "victim");
        spawner.victim = victim;
        host.Step();
        Probe.Journal.Clear();

        host.Step();

        // Fixed and late entries are filtered out, since the victim may still have had its fixed
        // call before the spawner's update destroyed it.
        Assert.Equal(
            new[] { "spawner:update", "child:create", "child:enable", "victim:disable", "victim:destroy" },
            Probe.Journal.Where(j => !j.EndsWith(":fixed", StringComparison.Ordinal) && !j.EndsWith(":late", StringComparison.Ordinal)));
        Assert.True(victim.IsDestroyed);
        Probe.Journal.Clear();

        host.Step();
        // The child starts before its first fixed step. The victim is gone, and the spawner writes
        // nothing because the frame count has moved past 2.
        Assert.Equal(new[] { "child:start", "child:fixed", "child:update", "child:late" }, Probe.Journal);
    }

    [Fact]
    public void Activation_walks_the_hierarchy_and_inactive_objects_create_on_first_activation()
    {
        var parent = new SceneObject("parent");
        Probe.Add(parent, "parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        // Switched off before the probe is added, so that adding it does not run create.
        child.SetActive(false);
        Probe.Add(child, "child");
        Assert.DoesNotContain("child:create", Probe.Journal);

        parent.SetActive(false);
        // The child is now active in itself, but its parent is not, so it stays inactive in the
        // hierarchy and create still waits.
        child.SetActive(true);
        Assert.DoesNotContain("child:create", Probe.Journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Turning the parent on reaches the child too: the parent's callbacks come first, and its
        // create is not repeated, while the child gets its create only now.
        Assert.Equal(new[] { "parent:create", "parent:enable", "parent:disable", "parent:enable", "child:create", "child:enable" }, Probe.Journal);
        Probe.Journal.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "parent:disable", "child:disable" }, Probe.Journal);
        host.Step();
        // Both were disabled again before any frame ran, so neither is due a start.
        Assert.DoesNotContain(Probe.Journal, j => j.EndsWith(":start", StringComparison.Ordinal));
    }

    [Fact]
    public void Disabled_components_get_no_frame_calls_and_start_only_once_enabled()
    {
        var o = new SceneObject("o");
        var p = Probe.Add(o, "p");
        // Disabled after create and enable but before the first frame, so start is still owed; it
        // comes in the first frame after enabling.
        p.Enabled = false;
        host.Step(2);
        Assert.Equal(new[] { "p:create", "p:enable", "p:disable" }, Probe.Journal);
        Probe.Journal.Clear();

        p.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "p:enable", "p:start", "p:fixed", "p:update", "p:late" }, Probe.Journal);
    }

    [Fact]
    public void Destroying_a_component_alone_leaves_its_object()
    {
        var o = new SceneObject("o");
        var p = Probe.Add(o, "p");
        host.Step();
        host.World.Destroy(p);
        // The lookup misses the component at once, before any step; the component list and the
        // journal are checked after the next one.
        Assert.Null(o.GetComponent<Probe>());
        host.Step();
        Assert.False(o.IsDestroyed);
        Assert.Empty(o.Components);
        // Destroy is the last entry, so the step after it made no further call on the probe.
        Assert.EndsWith("p:destroy", Probe.Journal[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Destroy_after_a_delay_waits_for_game_time()
    {
        var o = new SceneObject("o");
        host.World.Destroy(o, 0.5f);
        host.StepSeconds(0.4f);
        Assert.False(o.IsDestroyed);
        // 0.4 s is short of the 0.5 s delay; 0.4 + 0.12 = 0.52 s is past it, with a margin so that
        // rounding does not decide the result.
        host.StepSeconds(0.12f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Lookups_find_components_on_the_object_in_children_in_parents_and_in_the_scene()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        var probe = leaf.AddComponent<Probe>();
        var holder = root.AddComponent<Holder>();

        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(holder, leaf.GetComponentInParent<Holder>());
        Assert.Same(probe, host.World.FindFirst<Probe>());
        // The path starts below the object searched, so it does not include "root".
        Assert.Same(leaf, root.Transform.Find("mid/leaf")!.SceneObject);

        // The leaf is still active in itself, but an inactive parent hides it from lookups that
        // don't ask for inactive objects.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Null(host.World.FindFirst<Probe>());
    }
}
