// The server-status service (service "ServerStatus"): whether the portal works and its time, as raw
// milliseconds since 1970 UTC and as the device's local date and time.
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Vanteo.Network;

/// <summary>The server-status service ("ServerStatus"): whether the portal works, and its time; reports to <see cref="Events.ServerStatus_GetServerStatusEvent"/>.</summary>
public sealed class ServerStatus : ApiService
{
    private readonly string serverStatusService = "ServerStatus";

    public void GetServerStatus(string token) => GetServerStatus(token, null);

    internal bool GetServerStatus(string token, PendingCall<ServerStatus_GetServerStatusEvent.Response>? sink)
    {
        if (Refused("GetServerStatus error, network services disabled!"))
            return false;
        Engine.Log.AddSecret(token);
        Send(serverStatusService, "GetServerStatus", ServerStatus_GetServerStatus.Request(token),
            static text => ServerStatus_GetServerStatus.DataOf(ServerStatus_GetServerStatus.Response(text)), FinishGetServerStatus,
            static r => ServerStatus_GetServerStatusEvent.InvokeEvent(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, r), sink);
        return true;
    }

    /// <summary>Milliseconds since 1970-01-01 UTC as local time; false when the instant lies outside the date type's range.</summary>
    internal static bool TryLocalTime(long milliseconds, out DateTime local)
    {
        local = default;
        if (milliseconds < DateTimeOffset.MinValue.ToUnixTimeMilliseconds() || milliseconds > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())
            return false;
        local = DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).UtcDateTime.ToLocalTime();
        return true;
    }

    private static ServerStatus_GetServerStatusEvent.Response FinishGetServerStatus(Reply<ServerStatus_GetServerStatus.ResponseData> reply)
    {
        var r = new ServerStatus_GetServerStatusEvent.Response { code = reply.Code, error = reply.Error };
        DateTime local = default;
        if (reply.Data is { } checkedData && checkedData.status != "ERROR" && !TryLocalTime(checkedData.now, out local))
            reply.Unreadable("now lies outside the range of dates");

        if (reply.Data is { } data)
        {
            if (data.status == "ERROR")
            {
                r.eventStatus = ServerStatus_GetServerStatusEvent.Status.ERROR;
                r.status = "ERROR";
            }
            else
            {
                r.eventStatus = ServerStatus_GetServerStatusEvent.Status.OK;
                r.status = data.status;
                r.milliseconds = data.now;
                r.dateTime = local;
            }
        }
        else
        {
            var (result, status) = Failure(reply.Outcome);
            r.eventStatus = StatusOf<ServerStatus_GetServerStatusEvent.Status>(result);
            r.status = status;
        }
        return r;
    }
}
