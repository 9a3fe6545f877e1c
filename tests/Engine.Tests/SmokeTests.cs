/*
 * Runs one scene object through its life in a headless host, with a component that records each
 * callback, to pin the order of the lifecycle.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests;

public class SmokeTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();

        protected internal override void OnCreate() => Calls.Add("create");

        protected internal override void OnEnable() => Calls.Add("enable");

        protected internal override void OnStart() => Calls.Add("start");

        protected internal override void OnUpdate() => Calls.Add("update");

        protected internal override void OnDisable() => Calls.Add("disable");

        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Lifecycle_runs_in_order()
    {
        using var host = new HeadlessHost();
        host.LoadScene(0);
        var o = new SceneObject("x");
        var r = o.AddComponent<Recorder>();
        host.Step(2);
        host.World.Destroy(o);
        host.Step();
        // Three steps run but two updates are expected: Destroy comes before the third step, which
        // must bring disable and destroy without another update.
        Assert.Equal(new[] { "create", "enable", "start", "update", "update", "disable", "destroy" }, r.Calls);
    }
}
