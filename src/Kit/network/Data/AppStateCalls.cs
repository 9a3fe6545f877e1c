// The save-slot service's four calls (service "AppState"). The save request names the slot's metadata
// "metaData"; the listing answer names it "metadata": both spellings are the portal's.
namespace Vanteo.Network.Data;

/// <summary>
/// Builds the request texts of the four save-slot calls and declares the shape of their answers.
/// Each call class gives its own RequestData and ResponseData to CallClass as type arguments, and
/// its static Request fills the first and hands it to the inherited Write together with TargetURI.
/// The private constructors keep other classes from creating instances, so callers work through the
/// static members. Nothing here checks a slot number or a token; both go into the request as given.
/// </summary>
public sealed class AppState_GetAppStates : CallClass<AppState_GetAppStates.RequestData, AppState_GetAppStates.ResponseData>
{
    public const string TargetURI = "getAppStates";

    private AppState_GetAppStates()
    {
    }

    public sealed class RequestData
    {
        public string? token;
    }

    public sealed class ResponseData
    {
        public string? status;
        /// <summary>
        /// Begins as an empty list, so a fresh object can be enumerated before it is filled.
        /// </summary>
        public List<SlotMetadata> slots = new();
    }

    public static string Request(string? token) => Write(TargetURI, new RequestData { token = token });
}

public sealed class AppState_SaveAppState : CallClass<AppState_SaveAppState.RequestData, AppState_SaveAppState.ResponseData>
{
    public const string TargetURI = "saveAppState";

    private AppState_SaveAppState()
    {
    }

    public sealed class RequestData
    {
        public string? token;
        public int slotNumber;
        public string? metaData;
        public List<StateData> data = new();
    }

    public sealed class ResponseData
    {
        public string? status;
    }

    /// <summary>
    /// A null stateData is written as an empty list, so data is not null here; a list that is given
    /// is used itself, not copied.
    /// </summary>
    public static string Request(int slotNumber, string? metaData, List<StateData>? stateData, string? token) =>
        Write(TargetURI, new RequestData { token = token, slotNumber = slotNumber, metaData = metaData, data = stateData ?? new List<StateData>() });
}

public sealed class AppState_LoadAppState : CallClass<AppState_LoadAppState.RequestData, AppState_LoadAppState.ResponseData>
{
    public const string TargetURI = "loadAppState";

    private AppState_LoadAppState()
    {
    }

    /// <summary>
    /// Asks for one resource of a slot by name, whereas a save request carries a list of StateData.
    /// </summary>
    public sealed class RequestData
    {
        public string? token;
        public int slotNumber;
        public string? resourceName;
    }

    public sealed class ResponseData
    {
        public string? status;

        /// <summary>Base64 of the state text's UTF-8 bytes.</summary>
        public string? state;
    }

    public static string Request(int slotNumber, string? resourceName, string? token) =>
        Write(TargetURI, new RequestData { token = token, slotNumber = slotNumber, resourceName = resourceName });
}

public sealed class AppState_RemoveAppState : CallClass<AppState_RemoveAppState.RequestData, AppState_RemoveAppState.ResponseData>
{
    public const string TargetURI = "removeAppState";

    private AppState_RemoveAppState()
    {
    }

    public sealed class RequestData
    {
        public string? token;
        public int slotNumber;
    }

    public sealed class ResponseData
    {
        public string? status;
    }

    public static string Request(int slotNumber, string? token) => Write(TargetURI, new RequestData { token = token, slotNumber = slotNumber });
}
