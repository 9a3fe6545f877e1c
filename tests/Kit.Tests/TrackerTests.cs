/*
 * Checks the event lines that a KitHost records when Tracker.Track is called with and without a
 * registered kit. A test raises events on its own host and compares the host's Events list, in
 * call order, with the expected text. RegisterKit sets the static Tuvel.instance, so it has to run
 * before the events that should carry a version.
 */
using Engine;
using Engine.Hosting;
using Vanteo;

namespace Kit.Tests;

public sealed class TrackerTests : IDisposable
{
    private readonly KitHost kit = new();

    public void Dispose() => kit.Dispose();

    private void RegisterKit(string version)
    {
        // The local kit is the component and hides the host field of the same name inside this
        // method.
        var kit = new SceneObject("Tuvel").AddComponent<Tuvel>();
        kit.gameVersion = version;
        Tuvel.instance = kit;
    }

    [Fact]
    public void Kit_actions_send_their_label_with_the_version_only_once_the_kit_is_registered()
    {
        // Raised before RegisterKit, so it is recorded with empty parentheses, and the later
        // registration does not add a version to it.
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
            kit.Events);
    }

    [Fact]
    public void Game_events_keep_their_parameter_order_and_types_before_the_version()
    {
        RegisterKit("1.0.0");
        // The int is recorded as LevelId and the string as Comment. The type name after the colon
        // would show a number sent as text: 3 must appear as 3:Int32.
        Tracker.Track("LevelDone", 3, "fast");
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
            kit.Events);
    }

    [Fact]
    public void Every_action_has_its_event_name()
    {
        // Walking the enum makes a newly added action fail the list below until its event name is
        // added there.
        foreach (var action in Enum.GetValues<Tracker.Action>())
            Tracker.Track(action);

        Assert.Equal(
            ["HomeOpen()", "SettingsOpen()", "SettingsClose()", "SettingsLogin()", "SettingsLogout()", "SettingsRegister()"],
            kit.Events);
    }
}
