// The application-config service's call (service "AppConfig"); the web container hands over the same
// data object at start, read with ResponseConfig.
using Engine.Json;

namespace Vanteo.Network.Data;

/// <summary>The "getAppConfig" call of the "AppConfig" service: its request and answer data.</summary>
public sealed class AppConfig_GetAppConfig : CallClass<AppConfig_GetAppConfig.RequestData, AppConfig_GetAppConfig.ResponseData>
{
    public const string TargetURI = "getAppConfig";

    private AppConfig_GetAppConfig()
    {
    }

    /// <summary>The request's one data element.</summary>
    public sealed class RequestData
    {
        public string? token;
    }

    /// <summary>The answer's first data element, as far as the kit reads it.</summary>
    public sealed class ResponseData
    {
        public string? status;
        public ResponseIntegrativeContainer integrativeContainer = new();
        public ResponseFlashvars flashvars = new();
        public ResponseUnity unity = new();
        public ResponseApplication application = new();
        public ResponsePlayer player = new();
    }

    public sealed class ResponseIntegrativeContainer
    {
        public string? urnServiceUrl;
    }

    public sealed class ResponseFlashvars
    {
        public string? token;
        public int sessionTicket;
    }

    /// <summary>The key "unity" is the portal's own name for this part of the configuration.</summary>
    public sealed class ResponseUnity
    {
        public string? appUrnPath;
    }

    public sealed class ResponseApplication
    {
        public string? name;
        public string? version;
        public bool saveStateEnabled;
        public bool saveScoreEnabled;
        public int saveStateMaxSlots;
    }

    public sealed class ResponsePlayer
    {
        public string? nick;
        public string? gender;

        /// <summary>A flag word, "true" or "false" in any letter case.</summary>
        public string? logged;
        public int id;
    }

    public static string Request(string? token) => Write(TargetURI, new RequestData { token = token });

    /// <summary>Reads a bare configuration object (not an envelope), as the web container hands it over.</summary>
    /// <exception cref="RecordJsonException">The text is not a JSON object of this form.</exception>
    public static ResponseData ResponseConfig(string config) => RecordJson.Read<ResponseData>(config);
}
