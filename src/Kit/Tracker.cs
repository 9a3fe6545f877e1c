// Usage events to the platform's analytics service: one custom event per report, its parameters in the
// order given and, whenever the kit singleton is registered, stamped with the game's version.
using Engine;

namespace Vanteo;

/// <summary>The usage tracker: named actions sent as analytics events with the game's version.</summary>
public static class Tracker
{
    public enum Action
    {
        HOME_OPEN = 0,
        SETTINGS_OPEN = 1,
        SETTINGS_CLOSE = 2,
        SETTINGS_LOGIN = 3,
        SETTINGS_LOGOUT = 4,
        SETTINGS_REGISTER = 5,
    }

    private static readonly IReadOnlyDictionary<Action, string> label = new Dictionary<Action, string>
    {
        [Action.HOME_OPEN] = "HomeOpen",
        [Action.SETTINGS_OPEN] = "SettingsOpen",
        [Action.SETTINGS_CLOSE] = "SettingsClose",
        [Action.SETTINGS_LOGIN] = "SettingsLogin",
        [Action.SETTINGS_LOGOUT] = "SettingsLogout",
        [Action.SETTINGS_REGISTER] = "SettingsRegister",
    };

    public static void Track(Action action) => Send(label[action], []);

    public static void Track(string action) => Send(action, []);

    public static void Track(string action, string comment) => Send(action, [new("Comment", comment)]);

    public static void Track(string action, int levelId) => Send(action, [new("LevelId", levelId)]);

    public static void Track(string action, int levelId, string comment) =>
        Send(action, [new("LevelId", levelId), new("Comment", comment)]);

    private static void Send(string action, IReadOnlyList<KeyValuePair<string, object>> dictioanry)
    {
        var parameters = new List<KeyValuePair<string, object>>(dictioanry.Count + 1);
        parameters.AddRange(dictioanry);
        if (Tuvel.instance is { IsDestroyed: false } kit)
            parameters.Add(new("Version", kit.gameVersion));
        // No analytics service installed (a bare world) means nobody receives events, as with a refused send.
        if (World.HasCurrent)
            World.Current.Services.Get<IAnalytics>()?.CustomEvent(action, parameters);
    }
}
