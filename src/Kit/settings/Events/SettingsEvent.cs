using Vanteo.Events;

namespace Vanteo.Settings.Events;

/// <summary>Reports of the settings overlay: its menu and the sign-in and sign-out flows.</summary>
public sealed class SettingsEvent : Hub<SettingsEvent, SettingsHost, SettingsEvent.Type, SettingsEvent.Response>
{
    public enum Type
    {
        MENU_OPEN,
        MENU_CLOSE,
        TOKEN,
        LOGIN_AUTO,
        LOGIN_MANUAL,
        LOGOUT,
    }

    public enum Status
    {
        OK,
        ERROR,
        NETWORK_ERROR,
        HTTP_ERROR,
    }

    public sealed class Response
    {
        public Status eventStatus;
    }
}
