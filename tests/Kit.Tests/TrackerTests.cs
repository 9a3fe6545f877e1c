/*
 * Checks the name, parameters and parameter order of the analytics events that Tracker sends. The
 * constructor puts a recording IAnalytics into a headless world, the tests call Tracker.Track, and
 * the recorded texts are compared as one ordered list. Whether a Version parameter appears depends
 * on the static Tuvel.instance, which RegisterKit sets and which is cleared before and after each
 * test.
 */
using Engine;
using Engine.Hosting;
using Vanteo;

namespace Kit.Tests;

public sealed class TrackerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Recording analytics = new();

    public TrackerTests()
    {
        host.World.Scenes.NewEmptyScene("Home");
        host.World.Services.Set<IAnalytics>(analytics);
        Tuvel.instance = null;
    }

    public void Dispose()
    {
        // The instance is static and outlives the host, so a leftover kit would add its version to
        // the events of a later test.
        Tuvel.instance = null;
        host.Dispose();
    }

    private void RegisterKit(string version)
    {
        var kit = new SceneObject("Tuvel").AddComponent<Tuvel>();
        kit.gameVersion = version;
        Tuvel.instance = kit;
    }

    [Fact]
    public void Kit_actions_send_their_label_with_the_version_only_once_the_kit_is_registered()
    {
        // Sent before any kit is registered, so it is recorded without a Version; the two calls
        // after RegisterKit carry one.
        Tracker.Track(Tracker.Action.HOME_OPEN);
        RegisterKit("2.3.4");
        Tracker.Track(Tracker.Action.SETTINGS_REGISTER);
        Tracker.Track(Tracker.Action.SETTINGS_LOGOUT);

        Assert.Equal(
            [
                "HomeOpen()",
                "SettingsRegister(Version=2.3.4:String)",
                "SettingsLogout(Version=2.3.4:String)",
            ],
            analytics.Events);
    }

    [Fact]
    public void Game_events_keep_their_parameter_order_and_types_before_the_version()
    {
        RegisterKit("1.0.0");
        Tracker.Track("LevelDone", 3, "fast");
        // With no comment given, the parameter is left out altogether, not sent empty.
        Tracker.Track("LevelDone", 4);
        Tracker.Track("Hint", "ball");
        Tracker.Track("Quit");

        Assert.Equal(
            [
                "LevelDone(LevelId=3:Int32, Comment=fast:String, Version=1.0.0:String)",
                "LevelDone(LevelId=4:Int32, Version=1.0.0:String)",
                "Hint(Comment=ball:String, Version=1.0.0:String)",
                "Quit(Version=1.0.0:String)",
            ],
            analytics.Events);
    }

    [Fact]
    public void Every_action_has_its_event_name()
    {
        // No kit is registered, so the parentheses stay empty. A new action fails this test until
        // its event name joins the list below, in enum order.
        foreach (var action in Enum.GetValues<Tracker.Action>())
            Tracker.Track(action);

        Assert.Equal(
            ["HomeOpen()", "SettingsOpen()", "SettingsClose()", "SettingsLogin()", "SettingsLogout()", "SettingsRegister()"],
            analytics.Events);
    }

    private sealed class Recording : IAnalytics
    {
        public List<string> Events { get; } = new();

        /// <summary>
        /// The type name is part of the text, so a level sent as the string "3" would not pass for
        /// the integer 3.
        /// </summary>
        public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
            Events.Add($"{name}({string.Join(", ", parameters.Select(p => $"{p.Key}={p.Value}:{p.Value.GetType().Name}"))})");
    }
}
