// A host whose world is made on another thread while its devices open (the window host does so): afterwards
// the world is the constructing thread's own and runs frames there, and a failure to open the devices
// reaches the caller as it was thrown.
using Engine.Content;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>Counts its frames and the world it ran in.</summary>
public sealed class HostFrameCounter : Component
{
    public int Frames { get; private set; }

    public World? RanIn { get; private set; }

    protected internal override void OnUpdate()
    {
        Frames++;
        RanIn = World.Current;
    }
}

public sealed class GameHostTests
{
    [Fact]
    public void A_world_made_while_the_devices_open_is_the_constructing_threads_world()
    {
        using var host = new SlowDevicesHost(new SlowDevicesHost.Options());
        Assert.Same(host.World, World.Current);
        host.World.Scenes.NewEmptyScene("Board");
        var counter = new SceneObject("Counter").AddComponent<HostFrameCounter>();
        host.RunFrames(3);
        Assert.Equal(3, counter.Frames);
        Assert.Same(host.World, counter.RanIn);
        Assert.Same(host.World, counter.SceneObject.World);
    }

    [Fact]
    public void A_failure_to_open_the_devices_is_thrown_as_it_was()
    {
        var failure = new InvalidOperationException("no display");
        var thrown = Assert.Throws<InvalidOperationException>(() => new SlowDevicesHost(new SlowDevicesHost.Options { Failure = failure }));
        Assert.Same(failure, thrown);
    }

    private sealed class SlowDevicesHost : GameHost
    {
        public SlowDevicesHost(Options options)
            : base(options, new ProjectManifest())
        {
        }

        protected override bool MakesWorldWhileOpening => true;

        protected override void OpenDevices(GameHostOptions hostOptions)
        {
            if (((Options)hostOptions).Failure is { } failure)
                throw failure;
        }

        public sealed class Options : GameHostOptions
        {
            public Exception? Failure { get; set; }
        }
    }
}
