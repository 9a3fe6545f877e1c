// Calls from the hosting web page into the game. The page (or a test's simulated page) calls
// ContainerMessages.Send(objectName, method, value); the host delivers it on the main thread between
// frames, and the named object's kit components take "SoundMute" (value "true" or "false", any letter case)
// and "ContestFormClosed". The game's calls to the page go through IWebContainer.
using Engine;
using Vanteo.Tools;

namespace Vanteo;

/// <summary>Kit components that the container can call by name.</summary>
internal interface IContainerReceiver
{
    /// <summary>False when the component has no entry of that name.</summary>
    bool Receive(string method, string value);
}

/// <summary>The names of the messages between the game and the web container that hosts it.</summary>
public static class ContainerMessages
{
    /// <summary>Delivers a call of the container to the kit components on the named object; false when none took it.</summary>
    public static bool Send(string objectName, string method, string value = "")
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        var target = World.Current.FindObject(objectName);
        if (target != null)
        {
            var components = target.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IContainerReceiver receiver && !components[i].IsDestroyed && receiver.Receive(method, value))
                    return true;
            }
        }
        Log.Warning($"The web container called {method} on '{objectName}', which has no such entry.");
        return false;
    }

    /// <summary>The container's sound mute, the same on both kit components: volume 0 for true, 1 for false.</summary>
    internal static bool SoundMute(string value, out float volume)
    {
        volume = AudioListener.volume;
        if (!FlagWord.TryParse(value, out bool mute))
        {
            Log.Error($"SoundMute error, \"{value}\" is neither true nor false!");
            return false;
        }
        AudioListener.volume = mute ? 0f : 1f;
        volume = AudioListener.volume;
        return true;
    }
}

public sealed partial class Tuvel : IContainerReceiver
{
    bool IContainerReceiver.Receive(string method, string value)
    {
        switch (method)
        {
            case "SoundMute":
                SoundMute(value);
                return true;
            case "ContestFormClosed":
                ContestFormClosed();
                return true;
            default:
                return false;
        }
    }

    private void SoundMute(string value)
    {
        if (ContainerMessages.SoundMute(value, out float volume))
            Trace($"Container -> game: SoundMute, volume {volume}");
    }
}

public sealed partial class TuvelStartup : IContainerReceiver
{
    bool IContainerReceiver.Receive(string method, string value)
    {
        if (method != "SoundMute")
            return false;
        SoundMute(value);
        return true;
    }

    private void SoundMute(string value)
    {
        if (ContainerMessages.SoundMute(value, out float volume))
            Trace($"Container -> game: SoundMute, volume {volume}");
    }
}
