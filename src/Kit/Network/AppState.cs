// The save-slot service (service "AppState"): list the occupied slots, save named state texts into a slot,
// load one back, remove a slot. State texts go out as given; a loaded state comes back as Base64 of its
// UTF-8 bytes and is decoded. No client state changes and nothing is kept between calls.
using Engine;
using Vanteo.Network.Data;
using Vanteo.Network.Events;
using Vanteo.Tools;

namespace Vanteo.Network;

/// <summary>The save-slot service ("AppState") of the signed-in user: list, save, load and remove slots; reports to the AppState_* hubs.</summary>
public sealed class AppState : ApiService
{
    private readonly string appStateService = "AppState";

    public void GetAppStates(string token) => GetAppStates(token, null);

    /// <summary>Saves one state record into a slot.</summary>
    public void SaveAppState(int slotNumber, string metaData, StateData stateData, string token) =>
        SaveAppState(slotNumber, metaData, new List<StateData> { stateData }, token, null);

    /// <summary>Saves the caller's list of state records (not copied) into a slot.</summary>
    public void SaveAppState(int slotNumber, string metaData, List<StateData> stateData, string token) =>
        SaveAppState(slotNumber, metaData, stateData, token, null);

    /// <summary>Saves an array of state records, in array order, into a slot.</summary>
    public void SaveAppState(int slotNumber, string metaData, StateData[] stateData, string token) =>
        SaveAppState(slotNumber, metaData, new List<StateData>(stateData ?? Array.Empty<StateData>()), token, null);

    public void LoadAppState(int slotNumber, string resourceName, string token) => LoadAppState(slotNumber, resourceName, token, null);

    public void RemoveAppState(int slotNumber, string token) => RemoveAppState(slotNumber, token, null);

    internal bool GetAppStates(string token, PendingCall<AppState_GetAppStatesEvent.Response>? sink)
    {
        if (Refused("GetAppStates error, network services disabled!"))
            return false;
        Log.AddSecret(token);
        Send(appStateService, "GetAppStates", AppState_GetAppStates.Request(token),
            static text => AppState_GetAppStates.DataOf(AppState_GetAppStates.Response(text)), FinishGetAppStates,
            static r => AppState_GetAppStatesEvent.InvokeEvent(AppState_GetAppStatesEvent.Type.GET_APP_STATES, r), sink);
        return true;
    }

    internal bool SaveAppState(int slotNumber, string metaData, List<StateData> stateData, string token,
        PendingCall<AppState_SaveAppStateEvent.Response>? sink)
    {
        if (Refused("SaveAppState error, network services disabled!"))
            return false;
        Log.AddSecret(token);
        Send(appStateService, "SaveAppState", AppState_SaveAppState.Request(slotNumber, metaData, stateData, token),
            static text => AppState_SaveAppState.DataOf(AppState_SaveAppState.Response(text)), FinishSaveAppState,
            static r => AppState_SaveAppStateEvent.InvokeEvent(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, r), sink);
        return true;
    }

    internal bool LoadAppState(int slotNumber, string resourceName, string token, PendingCall<AppState_LoadAppStateEvent.Response>? sink)
    {
        if (Refused("LoadAppState error, network services disabled!"))
            return false;
        Log.AddSecret(token);
        Send(appStateService, "LoadAppState", AppState_LoadAppState.Request(slotNumber, resourceName, token),
            static text => AppState_LoadAppState.DataOf(AppState_LoadAppState.Response(text)), FinishLoadAppState,
            static r => AppState_LoadAppStateEvent.InvokeEvent(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, r), sink);
        return true;
    }

    internal bool RemoveAppState(int slotNumber, string token, PendingCall<AppState_RemoveAppStateEvent.Response>? sink)
    {
        if (Refused("RemoveAppState error, network services disabled!"))
            return false;
        Log.AddSecret(token);
        Send(appStateService, "RemoveAppState", AppState_RemoveAppState.Request(slotNumber, token),
            static text => AppState_RemoveAppState.DataOf(AppState_RemoveAppState.Response(text)), FinishRemoveAppState,
            static r => AppState_RemoveAppStateEvent.InvokeEvent(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, r), sink);
        return true;
    }

    private static AppState_GetAppStatesEvent.Response FinishGetAppStates(Reply<AppState_GetAppStates.ResponseData> reply)
    {
        var r = new AppState_GetAppStatesEvent.Response { code = reply.Code, error = reply.Error };
        if (reply.Data is { } data)
        {
            if (data.status == "ERROR")
            {
                r.eventStatus = AppState_GetAppStatesEvent.Status.ERROR;
                r.status = "ERROR";
            }
            else
            {
                r.eventStatus = AppState_GetAppStatesEvent.Status.OK;
                r.status = data.status;
                r.slots = data.slots;
            }
        }
        else
        {
            var (result, status) = Failure(reply.Outcome);
            r.eventStatus = StatusOf<AppState_GetAppStatesEvent.Status>(result);
            r.status = status;
        }
        return r;
    }

    private static AppState_SaveAppStateEvent.Response FinishSaveAppState(Reply<AppState_SaveAppState.ResponseData> reply)
    {
        var r = new AppState_SaveAppStateEvent.Response { code = reply.Code, error = reply.Error };
        if (reply.Data is { } data)
        {
            bool failed = data.status == "ERROR";
            r.eventStatus = failed ? AppState_SaveAppStateEvent.Status.ERROR : AppState_SaveAppStateEvent.Status.OK;
            r.status = data.status;
        }
        else
        {
            var (result, status) = Failure(reply.Outcome);
            r.eventStatus = StatusOf<AppState_SaveAppStateEvent.Status>(result);
            r.status = status;
        }
        return r;
    }

    private static AppState_LoadAppStateEvent.Response FinishLoadAppState(Reply<AppState_LoadAppState.ResponseData> reply)
    {
        var r = new AppState_LoadAppStateEvent.Response { code = reply.Code, error = reply.Error };
        string? state = null;
        if (reply.Data is { } checkedData && checkedData.status != "ERROR")
        {
            try
            {
                state = Coder.DecodeBase64(checkedData.state);
            }
            catch (FormatException)
            {
                reply.Unreadable("state is not Base64");
            }
        }

        if (reply.Data is { } data)
        {
            if (data.status == "ERROR")
            {
                r.eventStatus = AppState_LoadAppStateEvent.Status.ERROR;
                r.status = "ERROR";
            }
            else
            {
                r.eventStatus = AppState_LoadAppStateEvent.Status.OK;
                r.status = data.status;
                r.state = state;
            }
        }
        else
        {
            var (result, status) = Failure(reply.Outcome);
            r.eventStatus = StatusOf<AppState_LoadAppStateEvent.Status>(result);
            r.status = status;
        }
        return r;
    }

    private static AppState_RemoveAppStateEvent.Response FinishRemoveAppState(Reply<AppState_RemoveAppState.ResponseData> reply)
    {
        var r = new AppState_RemoveAppStateEvent.Response { code = reply.Code, error = reply.Error };
        if (reply.Data is { } data)
        {
            bool failed = data.status == "ERROR";
            r.eventStatus = failed ? AppState_RemoveAppStateEvent.Status.ERROR : AppState_RemoveAppStateEvent.Status.OK;
            r.status = data.status;
        }
        else
        {
            var (result, status) = Failure(reply.Outcome);
            r.eventStatus = StatusOf<AppState_RemoveAppStateEvent.Status>(result);
            r.status = status;
        }
        return r;
    }
}
