/*
 * Checks the event hubs, which are reached through static calls but live as components on a host
 * object in the scene. AddEventListener and InvokeEvent look up the host and create the hub there
 * on first use; without a host they log a message and do nothing. The tests cover listener order,
 * duplicates, removal, changes during an invocation, faults, and what happens when a listener's
 * component or the hub itself is destroyed. Plain lambdas write to the shared calls list, while
 * Recorder components serve where a listener needs an owner. The host's log shows whether a call
 * was accepted silently.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Hosting;
using Vanteo;
using Vanteo.Events;
using Vanteo.Network;
using Vanteo.Network.Events;
using Vanteo.Settings.Events;

namespace Kit.Tests.Events;

/// <summary>A component that records what its listener receives.</summary>
internal sealed class Recorder : Component
{
    public List<string> Calls { get; } = new();

    public string Label { get; set; } = "r";

    /// <summary>
    /// A method rather than a lambda, so the delegate has this component as its target and the hub
    /// can match it by owner and method.
    /// </summary>
    public void OnLogin(Token_LoginEvent.Response r) => Calls.Add($"{Label}:{r.status}");

    public void OnInit(RestAPIEvent.Response r) => Calls.Add($"{Label}:{r.eventStatus}");
}

public sealed class HubTests : IDisposable
{
    private readonly KitHost kit = new();
    private readonly HeadlessHost host;
    private readonly List<string> calls = new();

    public HubTests()
    {
        host = kit.Host;
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// RestAPI is the component that makes an object a host for the client hubs, such as
    /// Token_LoginEvent and RestAPIEvent.
    /// </summary>
    private static SceneObject MakeClient()
    {
        var kit = new SceneObject("Tuvel");
        kit.AddComponent<RestAPI>();
        return kit;
    }

    private static Token_LoginEvent.Response Login(string status) => new() { status = status };

    [Fact]
    public void Invoking_before_any_listener_creates_the_hub_with_an_empty_map()
    {
        var kit = MakeClient();
        Token_LoginEvent.InvokeEvent(Token_LoginEvent.Type.LOGIN, Login("OK"));

        var hub = kit.GetComponent<Token_LoginEvent>();
        Assert.NotNull(hub);
        Assert.Same(hub, Token_LoginEvent.Instance);
        // Invoking makes the hub but adds no entry for the type; only adding a listener does that.
        Assert.False(hub.HasEntry(Token_LoginEvent.Type.LOGIN));
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void Listeners_run_in_registration_order_and_share_one_response()
    {
        MakeClient();
        var seen = new List<Token_LoginEvent.Response>();
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r => { calls.Add("first"); seen.Add(r); });
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r => { calls.Add("second"); seen.Add(r); });
        var response = Login("OK");

        Token_LoginEvent.InvokeEvent(Token_LoginEvent.Type.LOGIN, response);

        Assert.Equal(["first", "second"], calls);
        // The same object is passed along, so a change one listener makes to the response is seen
        // by the next.
        Assert.All(seen, r => Assert.Same(response, r));
    }

    [Fact]
    public void Duplicates_are_called_twice_and_one_removal_by_owner_and_method_takes_out_both()
    {
        var kit = MakeClient();
        var rec = kit.AddComponent<Recorder>();
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, rec.OnLogin);
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, rec.OnLogin);
        Token_LoginEvent.InvokeEvent(Token_LoginEvent.Type.LOGIN, Login("a"));
        Assert.Equal(["r:a", "r:a"], rec.Calls);

        // A delegate made anew for the same object and method is the same listener.
        Action<Token_LoginEvent.Response> again = rec.OnLogin;
        Token_LoginEvent.RemoveEventListener(Token_LoginEvent.Type.LOGIN, again);
        Token_LoginEvent.InvokeEvent(Token_LoginEvent.Type.LOGIN, Login("b"));

        // Still the two calls from before: the one removal took out both registrations, so \"b\"
        // reached nobody.
        Assert.Equal(["r:a", "r:a"], rec.Calls);
        var hub = Token_LoginEvent.Instance!;
        // The entry outlives its last listener, so an entry with a count of 0 is a normal state,
        // different from no entry at all.
        Assert.True(hub.HasEntry(Token_LoginEvent.Type.LOGIN));
        Assert.Equal(0, hub.CountListeners(Token_LoginEvent.Type.LOGIN));
    }

    [Fact]
    public void Removal_spares_the_same_method_of_another_owner_and_ignores_unknown_listeners()
    {
        var kit = MakeClient();
        var a = kit.AddComponent<Recorder>();
        var b = kit.AddComponent<Recorder>();
        a.Label = "a";
        b.Label = "b";
        // Nothing is registered yet, so this removal has no match; the empty log at the end shows
        // that it passes quietly.
        Token_LoginEvent.RemoveEventListener(Token_LoginEvent.Type.LOGIN, a.OnLogin);
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, a.OnLogin);
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, b.OnLogin);

        Token_LoginEvent.RemoveEventListener(Token_LoginEvent.Type.LOGIN, a.OnLogin);
        Token_LoginEvent.InvokeEvent(Token_LoginEvent.Type.LOGIN, Login("x"));

        Assert.Empty(a.Calls);
        Assert.Equal(["b:x"], b.Calls);
        Assert.Empty(host.Log.Lines);
    }

    /// <summary>
    /// The first invocation calls adder, remover and last. Late is added during it but has to wait,
    /// and Remover takes itself out without making the hub skip last. The second invocation
    /// therefore calls adder, last and then late, which was added at the end. The adder acts only
    /// on status 1, so Late is registered once.
    /// </summary>
    [Fact]
    public void The_listener_sequence_is_fixed_when_an_invocation_starts()
    {
        MakeClient();
        void Late(Token_LoginEvent.Response r) => calls.Add("late:" + r.status);
        void Remover(Token_LoginEvent.Response r)
        {
            calls.Add("remover:" + r.status);
            Token_LoginEvent.RemoveEventListener(Token_LoginEvent.Type.LOGIN, Remover);
        }
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r =>
        {
            calls.Add("adder:" + r.status);
            if (r.status == "1")
                Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, Late);
        });
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, Remover);
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r => calls.Add("last:" + r.status));

        Token_LoginEvent.InvokeEvent(Token_LoginEvent.Type.LOGIN, Login("1"));
        Token_LoginEvent.InvokeEvent(Token_LoginEvent.Type.LOGIN, Login("2"));

        Assert.Equal(["adder:1", "remover:1", "last:1", "adder:2", "last:2", "late:2"], calls);
    }

    [Fact]
    public void A_listener_receives_only_its_own_type_and_its_own_hub()
    {
        MakeClient();
        SettingsHostObject();
        SettingsEvent.AddEventListener(SettingsEvent.Type.LOGOUT, r => calls.Add("logout"));
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r => calls.Add("login"));

        // Neither call may reach a listener: the first has the right hub but another type, the
        // second goes to a hub without listeners.
        SettingsEvent.InvokeEvent(SettingsEvent.Type.MENU_OPEN, new SettingsEvent.Response());
        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, new RestAPIEvent.Response());
        Assert.Empty(calls);

        SettingsEvent.InvokeEvent(SettingsEvent.Type.LOGOUT, new SettingsEvent.Response());
        Assert.Equal(["logout"], calls);
    }

    [Fact]
    public void A_destroyed_components_listener_is_skipped_and_later_ones_still_run()
    {
        var kit = MakeClient();
        // The client has to survive the scene change below, since its hub holds the registrations
        // under test.
        kit.DontDestroyOnLoad();
        // This object stays in the ordinary scene, so loading the next one destroys it.
        var gone = new SceneObject("GameObject").AddComponent<Recorder>();
        var stays = kit.AddComponent<Recorder>();
        gone.Label = "gone";
        stays.Label = "stays";
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, gone.OnInit);
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, stays.OnInit);

        host.World.Scenes.NewEmptyScene("Game");
        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, new RestAPIEvent.Response { eventStatus = RestAPIEvent.Status.ERROR });

        Assert.True(gone.IsDestroyed);
        Assert.Empty(gone.Calls);
        Assert.Equal(["stays:ERROR"], stays.Calls);
        // The dead listener is passed over when invoking but not taken out, so the count still
        // includes it.
        Assert.Equal(2, RestAPIEvent.Instance!.CountListeners(RestAPIEvent.Type.INIT));
    }

    [Fact]
    public void The_hub_does_not_keep_a_listeners_component_alive()
    {
        MakeClient();
        // Registered in a method of its own, so no local here keeps the component reachable.
        var weak = RegisterThrowaway();
        host.World.Scenes.NewEmptyScene("Next");
        host.Step();
        // The first collection may leave objects waiting for their finalizers; the second takes
        // what those finalizers let go.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(weak.TryGetTarget(out _), "the hub held the destroyed listener's component");
        // No check follows: the call passes by not throwing now that the listener's component has
        // been collected.
        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, new RestAPIEvent.Response());
    }

    /// <summary>
    /// If this were inlined, the rec local could live on in the test's own frame and keep the
    /// component from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Recorder> RegisterThrowaway()
    {
        var rec = new SceneObject("Throwaway").AddComponent<Recorder>();
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, rec.OnInit);
        return new WeakReference<Recorder>(rec);
    }

    [Fact]
    public void A_listeners_fault_stops_the_invocation_and_reaches_the_invoker()
    {
        MakeClient();
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r => calls.Add("before"));
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r => throw new InvalidDataException("listener broke"));
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r => calls.Add("after"));

        // The exception comes out of InvokeEvent unwrapped, with its own type and message, and the
        // listeners after the faulty one are not called.
        var e = Assert.Throws<InvalidDataException>(() => Token_LoginEvent.InvokeEvent(Token_LoginEvent.Type.LOGIN, Login("OK")));

        Assert.Equal("listener broke", e.Message);
        Assert.Equal(["before"], calls);
    }

    [Fact]
    public void A_missing_client_is_reported_on_every_use_until_the_kit_object_exists()
    {
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r => calls.Add("early"));
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r => calls.Add("early"));
        Assert.Null(Token_LoginEvent.Instance);
        // Two additions and one read of Instance make three uses, and each logs the warning again.
        Assert.Equal(3, host.Log.Lines.Count(l => l == (LogLevel.Warning, "Tuvel prefab is missing!")));

        MakeClient();
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r => calls.Add("late"));
        Token_LoginEvent.InvokeEvent(Token_LoginEvent.Type.LOGIN, Login("OK"));

        // The early listeners were dropped and not queued, so only the one added after the client
        // exists is called. The log stays at three lines.
        Assert.Equal(["late"], calls);
        Assert.Equal(3, host.Log.Lines.Count);
    }

    /// <summary>
    /// Each row gives the hub to use, then the level and text it logs without its host. The first
    /// column only selects a branch in the test below.
    /// </summary>
    public static TheoryData<string, LogLevel, string> MissingHosts => new()
    {
        { "container", LogLevel.Warning, "Tuvel prefab is missing!" },
        { "client", LogLevel.Warning, "Tuvel prefab is missing!" },
        { "settings", LogLevel.Error, "Settings prefab is missing!" },
        { "transition", LogLevel.Error, "Transition object is not exist!" },
    };

    [Theory]
    [MemberData(nameof(MissingHosts))]
    public void Each_operation_without_a_host_logs_its_message_and_does_nothing(string hub, LogLevel level, string message)
    {
        // A client object alone hosts only the client hubs; the others look for their own hosts.
        if (hub != "client")
            MakeClient();
        // Each branch adds, removes and invokes once on one hub. With a client present the
        // container hub still lacks a host, as it looks for the registered Tuvel singleton.
        Action use = hub switch
        {
            "container" => () =>
            {
                IntegrativeContainerEvent.AddEventListener(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, r => calls.Add("x"));
                IntegrativeContainerEvent.RemoveEventListener(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, r => calls.Add("x"));
                IntegrativeContainerEvent.InvokeEvent(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, new());
            },
            "client" => () =>
            {
                RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, r => calls.Add("x"));
                RestAPIEvent.RemoveEventListener(RestAPIEvent.Type.INIT, r => calls.Add("x"));
                RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, new());
            },
            "settings" => () =>
            {
                SettingsEvent.AddEventListener(SettingsEvent.Type.MENU_OPEN, r => calls.Add("x"));
                SettingsEvent.RemoveEventListener(SettingsEvent.Type.MENU_OPEN, r => calls.Add("x"));
                SettingsEvent.InvokeEvent(SettingsEvent.Type.MENU_OPEN, new());
            },
            _ => () =>
            {
                TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, r => calls.Add("x"));
                TransitionEvent.RemoveEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, r => calls.Add("x"));
                TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_IN_COMPLETE, new());
            },
        };

        use();

        // One line for each of the three operations and nothing else in the log.
        Assert.Equal(Enumerable.Repeat((level, message), 3), host.Log.Lines);
        Assert.Empty(calls);
    }

    [Fact]
    public void The_container_hub_lives_on_the_registered_kit_singleton()
    {
        var kit = new SceneObject("Tuvel");
        // The container hub is found through this static field, so the component has to be
        // assigned before the first listener is added.
        Tuvel.instance = kit.AddComponent<Tuvel>();
        IntegrativeContainerEvent.AddEventListener(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, r => calls.Add(r.status.ToString()));

        IntegrativeContainerEvent.InvokeEvent(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, new() { status = IntegrativeContainerEvent.Status.OK });

        Assert.Equal(["OK"], calls);
        Assert.NotNull(kit.GetComponent<IntegrativeContainerEvent>());
    }

    [Fact]
    public void A_hub_destroyed_with_its_scene_comes_back_empty_in_the_next_scene()
    {
        // The Transition is the host of its hub, so the two are destroyed together when the scene
        // changes.
        new SceneObject("Fade").AddComponent<Transition>();
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, r => calls.Add("old scene"));
        var first = TransitionEvent.Instance;

        host.World.Scenes.NewEmptyScene("Next");
        // A new host is needed first; the hub made on it starts without the old scene's listener.
        new SceneObject("Fade").AddComponent<Transition>();
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, r => calls.Add("new scene"));
        TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_OUT_COMPLETE, new());

        Assert.NotSame(first, TransitionEvent.Instance);
        Assert.Equal(["new scene"], calls);
    }

    // The overlay needs its element tree, so the host is the real overlay from content.
    private void SettingsHostObject() => host.World.Assets.Load<Engine.Content.Template>("kit/templates/Settings.json").Instantiate();
}
