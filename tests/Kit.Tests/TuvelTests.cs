/*
 * Runs the Tuvel component in a headless host on a small game of three scenes, written to a
 * temporary folder by the constructor. The tests load scenes by index and then look at the
 * recorded events, the static Tuvel.instance and the bridge to the web container. Loading the
 * scene comes first in each test, because the kit component is created from the scene's JSON.
 */
using Engine;
using Engine.Content;
using Engine.Hosting;
using Vanteo;
using Vanteo.Events;

namespace Kit.Tests;

public sealed class TuvelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets a folder of its own.
    /// </summary>
    private readonly string content = Directory.CreateTempSubdirectory("lumivo-kit-scenes-").FullName;
    private readonly KitHost kit;
    private readonly HeadlessHost host;

    public TuvelTests()
    {
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        // Home and Level are written from this same text, so a difference in how the kit behaves
        // comes from which scene it is in, not from its settings.
        const string scene = """
            { "objects": [ { "name": "Tuvel", "components": [
              { "type": "Vanteo.Tuvel", "platformEditor": "MOBILE", "networkServicesEditor": "ENABLED", "gameVersion": "2.0.1" } ] } ] }
            """;
        File.WriteAllText(Path.Combine(content, "scenes", "Start.json"), """{ "objects": [ { "name": "Startup", "components": [ { "type": "Vanteo.TuvelStartup" } ] } ] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "Home.json"), scene);
        File.WriteAllText(Path.Combine(content, "scenes", "Level.json"), scene);
        // The position in buildList is the index given to LoadScene: 0 is Start, 1 is Home and 2
        // is Level.
        kit = new KitHost(emptyScene: null, content, new ProjectManifest { buildList = ["scenes/Start.json", "scenes/Home.json", "scenes/Level.json"] });
        host = kit.Host;
    }

    public void Dispose()
    {
        // The host goes first, so that it is no longer using the folder when the folder is
        // deleted.
        kit.Dispose();
        Directory.Delete(content, recursive: true);
    }

    [Fact]
    public void Each_entry_into_the_home_scene_is_counted_and_one_singleton_survives()
    {
        for (int i = 0; i < 3; i++)
        {
            host.LoadScene(1);
            host.Step();
        }

        // Three entries give three events. Only the first lacks the version, as no kit was
        // registered before it.
        Assert.Equal(["HomeOpen()", "HomeOpen(Version=2.0.1:String)", "HomeOpen(Version=2.0.1:String)"], kit.Events);
        var kits = host.World.FindAll<Tuvel>();
        Assert.Single(kits);
        Assert.Same(Tuvel.instance, kits[0]);
        // The survivor sits in the persistent scene, which is how it outlasts the next load of
        // Home.
        Assert.Equal(host.World.Scenes.PersistentScene, kits[0].SceneObject.Scene);
        Assert.Equal(Tuvel.TargetPlatform.MOBILE, Tuvel.Platform);
        Assert.Equal(Tuvel.NetworkServicesStatus.ENABLED, Tuvel.NetworkServices);
    }

    [Fact]
    public void A_kit_outside_the_home_scene_stays_inert()
    {
        host.LoadScene(2);
        host.Step();

        Assert.Empty(kit.Events);
        Assert.Null(Tuvel.instance);
        // The component does exist in the active scene, so the empty event list is not due to a
        // kit that failed to load.
        Assert.Equal(host.World.Scenes.ActiveScene, host.World.FindFirst<Tuvel>()!.SceneObject.Scene);
    }

    [Fact]
    public void Outside_a_web_page_the_bridge_answers_empty_and_a_contest_form_closes_at_once()
    {
        host.LoadScene(1);
        var statuses = new List<IntegrativeContainerEvent.Status>();
        IntegrativeContainerEvent.AddEventListener(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, r => statuses.Add(r.status));

        Tuvel.ShowContestForm(120);

        // No Step is made after ShowContestForm, so the status must already have arrived when that
        // call returns.
        Assert.Equal([IntegrativeContainerEvent.Status.OK], statuses);
        Assert.Equal(("", "", ""), (Tuvel.GetToken(), Tuvel.GetTargetServer(), Tuvel.GetAppConfig()));
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void In_a_web_page_the_bridge_talks_to_the_container()
    {
        var container = new FakeContainer();
        // Platform and container are set before scene 0 loads, since the AppReady call expected
        // below comes from loading and not from the test.
        host.World.Services.Platform = RuntimePlatform.WebPage;
        host.World.Services.Set<IWebContainer>(container);
        host.LoadScene(0);
        host.LoadScene(1);
        var closed = 0;
        IntegrativeContainerEvent.AddEventListener(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, r => closed++);

        Tuvel.ShowContestForm(7);

        Assert.Equal(["AppReady", "ShowContestForm(7)"], container.Calls);
        // With a container present, closing the form is the container's to report. The fake never
        // does, so the listener must stay silent.
        Assert.Equal(0, closed);
        Assert.Equal(("tok", "TEST", "{}"), (Tuvel.GetToken(), Tuvel.GetTargetServer(), Tuvel.GetAppConfig()));
    }

    /// <summary>
    /// Records the two calls that act on the page. The getters return fixed values and leave no
    /// entry, which lets the test compare Calls as a whole.
    /// </summary>
    private sealed class FakeContainer : IWebContainer
    {
        public List<string> Calls { get; } = new();

        public string GetToken() => "tok";

        public string GetTargetServer() => "TEST";

        public string GetAppConfig() => "{}";

        public void AppReady() => Calls.Add("AppReady");

        public void ShowContestForm(int score) => Calls.Add($"ShowContestForm({score})");
    }
}
