using Vanteo.Events;

namespace Vanteo.Settings.Events;

/// <summary>Reports of the settings overlay: its menu and the sign-in and sign-out flows.</summary>
public sealed class SettingsEvent : Hub<SettingsEvent, SettingsHost, SettingsEvent.Type, SettingsEvent.Response>
{
    /// <summary>The hub's event types.</summary>
    public enum Type
    {
        MENU_OPEN,
        MENU_CLOSE,
        TOKEN,
        LOGIN_AUTO,
        LOGIN_MANUAL,
        LOGOUT,
    }

    /// <summary>OK: the portal did it. ERROR: it answered and refused (or the answer could not be read). NETWORK_ERROR: no answer. HTTP_ERROR: an HTTP error status, in <c>code</c>.</summary>
    public enum Status
    {
        OK,
        ERROR,
        NETWORK_ERROR,
        HTTP_ERROR,
    }

    /// <summary>What the hub's listeners receive (and, for a call made through <see cref="Vanteo.KitClient"/>, the awaiting caller).</summary>
    public sealed class Response
    {
        public Status eventStatus;
    }
}
