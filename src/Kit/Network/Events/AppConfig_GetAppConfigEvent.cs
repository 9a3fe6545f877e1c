using Vanteo.Events;

namespace Vanteo.Network.Events;

/// <summary>The application's configuration at the portal.</summary>
public sealed class AppConfig_GetAppConfigEvent : Hub<AppConfig_GetAppConfigEvent, ApiClientHost, AppConfig_GetAppConfigEvent.Type, AppConfig_GetAppConfigEvent.Response>
{
    /// <summary>The hub's event types.</summary>
    public enum Type
    {
        GET_APP_CONFIG,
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

        public string? status;

        public string? config;

        public string? urnServiceUrl;

        public string? appUrnPath;

        public string? token;

        public int sessionTicket;

        public string? applicationName;

        public string? applicationVersion;

        public bool saveStateEnabled;

        public bool saveScoreEnabled;

        public int saveStateMaxSlots;

        public string? playerName;

        public string? playerGender;

        public bool playerLogged;

        public int playerId;

        public long code;

        public string? error;
    }
}
