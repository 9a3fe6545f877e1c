/*
 * Checks how an event asset calls its listeners and how listeners and mediators behave when loaded
 * from scene files. Listener builds an object whose activation enrols it with the shared asset;
 * Raise then runs the responses, which write names into calls, so the list shows both order and
 * count. Some responses change the set of listeners while a raise is still running. The last test
 * writes a small project to a temporary folder and runs it in a second host.
 */
using Engine;
using Engine.Content;
using Engine.Hosting;
using Lumivo;

namespace Game.Tests.Interaction;

public sealed class EventAssetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly EventSO asset = new() { name = "Test event" };
    private readonly List<string> calls = new();

    public void Dispose() => host.Dispose();

    /// <summary>An enabled listener on its own object whose response writes its name, then runs <paramref name="then"/>.</summary>
    private EventListener Listener(string name, Action? then = null)
    {
        var o = new SceneObject(name);
        // The asset must be assigned before the component is enabled, because enabling is what
        // enrols the listener.
        o.SetActive(false);
        var l = o.AddComponent<EventListener>();
        l._event = asset;
        l.response.AddListener(() =>
        {
            calls.Add(name);
            // Runs inside Raise, so a test can disable or create listeners in the middle of a
            // round.
            then?.Invoke();
        });
        o.SetActive(true);
        return l;
    }

    [Fact]
    public void Raising_calls_the_enabled_listeners_from_the_last_enabled_to_the_first()
    {
        Listener("A");
        Listener("B");
        Listener("C");

        asset.Raise();
        Assert.Equal(new[] { "C", "B", "A" }, calls);

        // An asset without listeners raises without an exception and leaves the shared list at
        // three entries.
        new EventSO().Raise();
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_listener_that_disables_itself_leaves_the_list_and_the_others_are_called_once()
    {
        Listener("A");
        // Declared first because the lambda captures the variable itself; by the time Raise runs
        // the response, b has been assigned.
        EventListener? b = null;
        b = Listener("B", () => b!.SceneObject.SetActive(false));
        Listener("C");

        // B leaves while the raise is under way. In a walk from last to first its removal shifts
        // only C, which was already called, so A is neither skipped nor repeated.
        asset.Raise();
        Assert.Equal(new[] { "C", "B", "A" }, calls);
        Assert.DoesNotContain(b, asset.listeners);

        calls.Clear();
        asset.Raise();
        Assert.Equal(new[] { "C", "A" }, calls);
    }

    [Fact]
    public void A_listener_enabled_during_a_raise_answers_only_the_next_one_and_destroyed_ones_leave()
    {
        EventListener? late = null;
        // The ??= creates the extra listener in the first raise only. It joins behind B while A,
        // the last to be called, is answering, so its turn comes in the next raise, where it goes
        // first.
        var a = Listener("A", () => late ??= Listener("late"));
        Listener("B");

        asset.Raise();
        Assert.Equal(new[] { "B", "A" }, calls);

        calls.Clear();
        host.World.Destroy(a.SceneObject);
        // Lets the destruction take effect, so that A is off the list before the next raise.
        host.Step();
        asset.Raise();
        Assert.Equal(new[] { "late", "B" }, calls);
    }

    [Fact]
    public void A_listener_registered_twice_answers_twice_until_unregistered_twice()
    {
        var a = Listener("A");
        // Activation has registered A once, so this makes two entries. The count goes from 2 to 3
        // once one entry is removed, then stays at 3; the third unregister finds nothing and must
        // do no harm.
        asset.RegisterListener(a);

        asset.Raise();
        Assert.Equal(new[] { "A", "A" }, calls);

        asset.UnregisterListener(a);
        asset.Raise();
        Assert.Equal(3, calls.Count);
        asset.UnregisterListener(a);
        asset.UnregisterListener(a);
        asset.Raise();
        Assert.Equal(3, calls.Count);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_mediator_index_outside_its_list_is_logged_and_invokes_nothing(int index)
    {
        var mediator = new SceneObject("Mediator").AddComponent<EventMediator>();
        for (int i = 0; i < 3; i++)
        {
            // A copy per pass: the lambdas would otherwise share i, which is 3 after the loop, and
            // log "event 3".
            int n = i;
            var calls1 = new BoundCalls();
            calls1.AddListener(() => calls.Add("event " + n));
            mediator.events.Add(calls1);
        }

        mediator.RaiseEvent(1);
        // With three events the valid indexes are 0 to 2, so 3 is just past the end and −1 just
        // before the start.
        mediator.RaiseEvent(index);

        Assert.Equal(new[] { "event 1" }, calls);
        var line = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal($"Event with index {index} not defined on Mediator", line.Message);
    }

    [Fact]
    public void Listeners_bind_to_event_asset_files_and_one_without_an_event_stops_the_load()
    {
        var root = Path.Combine(Path.GetTempPath(), "lumivo-events-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        try
        {
            // The position in buildList is the number passed to LoadScene: 0 is Good, 1 is Bad.
            File.WriteAllText(Path.Combine(root, "project.json"), """{ "buildList": ["scenes/Good.json", "scenes/Bad.json"] }""");
            File.WriteAllText(Path.Combine(root, "Ping.json"), """{ "type": "Lumivo.EventSO", "userComment": "Says ping." }""");
            // The response passes 5 to a mediator on the same object that has no events. The error
            // it logs shows that asset, listener, method and argument were all bound.
            File.WriteAllText(Path.Combine(root, "scenes", "Good.json"), """
                { "objects": [ { "name": "Ear", "components": [
                    { "type": "Lumivo.EventListener", "_event": "Ping.json",
                      "response": [ { "target": ".", "component": "Lumivo.EventMediator", "method": "RaiseEvent", "args": [5] } ] },
                    { "type": "Lumivo.EventMediator" } ] } ] }
                """);
            File.WriteAllText(Path.Combine(root, "scenes", "Bad.json"), """
                { "objects": [ { "name": "Deaf", "components": [ { "type": "Lumivo.EventListener" } ] } ] }
                """);
            // Disposed when the try block ends, before finally deletes the folder it reads from.
            using var content = new HeadlessHost(root);
            content.LoadScene(0);
            var ping = content.World.Assets.Load<EventSO>("Ping.json");
            Assert.Equal("Says ping.", ping.userComment);

            ping.Raise();
            Assert.Contains(content.Log.Lines, l => l.Message == "Event with index 5 not defined on Ear");

            var error = Assert.Throws<ContentException>(() => content.LoadScene(1));
            Assert.Contains("Deaf", error.Message, StringComparison.Ordinal);
            Assert.Contains("_event", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
