// The save-slot service's four calls (service "AppState"). The save request names the slot's metadata
// "metaData"; the listing answer names it "metadata": both spellings are the portal's.
namespace Vanteo.Network.Data;

/// <summary>The "getAppStates" call of the "AppState" service: its request and answer data.</summary>
public sealed class AppState_GetAppStates : CallClass<AppState_GetAppStates.RequestData, AppState_GetAppStates.ResponseData>
{
    public const string TargetURI = "getAppStates";

    private AppState_GetAppStates()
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
        public List<SlotMetadata> slots = new();
    }

    public static string Request(string? token) => Write(TargetURI, new RequestData { token = token });
}

/// <summary>The "saveAppState" call of the "AppState" service: its request and answer data.</summary>
public sealed class AppState_SaveAppState : CallClass<AppState_SaveAppState.RequestData, AppState_SaveAppState.ResponseData>
{
    public const string TargetURI = "saveAppState";

    private AppState_SaveAppState()
    {
    }

    /// <summary>The request's one data element.</summary>
    public sealed class RequestData
    {
        public string? token;
        public int slotNumber;
        public string? metaData;
        public List<StateData> data = new();
    }

    /// <summary>The answer's first data element, as far as the kit reads it.</summary>
    public sealed class ResponseData
    {
        public string? status;
    }

    public static string Request(int slotNumber, string? metaData, List<StateData>? stateData, string? token) =>
        Write(TargetURI, new RequestData { token = token, slotNumber = slotNumber, metaData = metaData, data = stateData ?? new List<StateData>() });
}

/// <summary>The "loadAppState" call of the "AppState" service: its request and answer data.</summary>
public sealed class AppState_LoadAppState : CallClass<AppState_LoadAppState.RequestData, AppState_LoadAppState.ResponseData>
{
    public const string TargetURI = "loadAppState";

    private AppState_LoadAppState()
    {
    }

    /// <summary>The request's one data element.</summary>
    public sealed class RequestData
    {
        public string? token;
        public int slotNumber;
        public string? resourceName;
    }

    /// <summary>The answer's first data element, as far as the kit reads it.</summary>
    public sealed class ResponseData
    {
        public string? status;

        /// <summary>Base64 of the state text's UTF-8 bytes.</summary>
        public string? state;
    }

    public static string Request(int slotNumber, string? resourceName, string? token) =>
        Write(TargetURI, new RequestData { token = token, slotNumber = slotNumber, resourceName = resourceName });
}

/// <summary>The "removeAppState" call of the "AppState" service: its request and answer data.</summary>
public sealed class AppState_RemoveAppState : CallClass<AppState_RemoveAppState.RequestData, AppState_RemoveAppState.ResponseData>
{
    public const string TargetURI = "removeAppState";

    private AppState_RemoveAppState()
    {
    }

    /// <summary>The request's one data element.</summary>
    public sealed class RequestData
    {
        public string? token;
        public int slotNumber;
    }

    /// <summary>The answer's first data element, as far as the kit reads it.</summary>
    public sealed class ResponseData
    {
        public string? status;
    }

    public static string Request(int slotNumber, string? token) => Write(TargetURI, new RequestData { token = token, slotNumber = slotNumber });
}
