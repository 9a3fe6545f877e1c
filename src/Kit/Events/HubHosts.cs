// The four places hubs live. The kit and client hubs warn when their host is missing; the overlay and
// transition hubs log an error. Nothing of a failed lookup is remembered: the next use searches again.
using Engine;
using Vanteo.Network;

namespace Vanteo.Events;

/// <summary>The kit singleton's object (the registered <see cref="Tuvel"/>).</summary>
public readonly struct KitHost : IHubHost
{
    public static SceneObject? FindHost() => Tuvel.instance is { IsDestroyed: false } kit ? kit.SceneObject : null;

    public static string MissingMessage => "Tuvel prefab is missing!";

    public static LogLevel MissingLevel => LogLevel.Warning;

    public static bool ReportsFailedAttach => true;
}

/// <summary>The object of the first API client (<see cref="RestAPI"/>) in the loaded scenes.</summary>
public readonly struct ApiClientHost : IHubHost
{
    public static SceneObject? FindHost() => World.Current.FindFirst<RestAPI>()?.SceneObject;

    public static string MissingMessage => "Tuvel prefab is missing!";

    public static LogLevel MissingLevel => LogLevel.Warning;

    public static bool ReportsFailedAttach => true;
}

/// <summary>The object of the first settings overlay in the loaded scenes.</summary>
public readonly struct SettingsHost : IHubHost
{
    public static SceneObject? FindHost() => World.Current.FindFirst<Settings.Settings>()?.SceneObject;

    public static string MissingMessage => "Settings prefab is missing!";

    public static LogLevel MissingLevel => LogLevel.Error;

    public static bool ReportsFailedAttach => false;
}

/// <summary>The object of the first fade transition in the loaded scenes.</summary>
public readonly struct TransitionHost : IHubHost
{
    public static SceneObject? FindHost() => World.Current.FindFirst<Transition>()?.SceneObject;

    public static string MissingMessage => "Transition object is not exist!";

    public static LogLevel MissingLevel => LogLevel.Error;

    public static bool ReportsFailedAttach => false;
}
