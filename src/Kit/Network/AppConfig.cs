// The application-config service (service "AppConfig"): the portal's configuration for this application
// and the current player. A successful answer sets the client's session ticket; its token goes to the
// listeners only.
using Engine;
using Vanteo.Network.Data;
using Vanteo.Network.Events;
using Vanteo.Tools;

namespace Vanteo.Network;

/// <summary>The application-config service ("AppConfig"): the portal's configuration for this application and the current player; reports to <see cref="Events.AppConfig_GetAppConfigEvent"/>.</summary>
public sealed class AppConfig : ApiService
{
    private readonly string appConfig = "AppConfig";

    public void GetAppConfig(string token) => GetAppConfig(token, null);

    internal bool GetAppConfig(string token, PendingCall<AppConfig_GetAppConfigEvent.Response>? sink)
    {
        if (Refused("GetAppConfig error, network services disabled!"))
            return false;
        Log.AddSecret(token);
        Send(appConfig, "GetAppConfig", AppConfig_GetAppConfig.Request(token),
            static text => AppConfig_GetAppConfig.DataOf(AppConfig_GetAppConfig.Response(text)), FinishGetAppConfig,
            static r => AppConfig_GetAppConfigEvent.InvokeEvent(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, r), sink);
        return true;
    }

    private static AppConfig_GetAppConfigEvent.Response FinishGetAppConfig(Reply<AppConfig_GetAppConfig.ResponseData> reply)
    {
        var r = new AppConfig_GetAppConfigEvent.Response { code = reply.Code, error = reply.Error };
        bool logged = false;
        if (reply.Data is { } checkedData && checkedData.status != "ERROR" && checkedData.player.logged != null
            && !FlagWord.TryParse(checkedData.player.logged, out logged))
        {
            reply.Unreadable("player.logged is neither true nor false");
        }

        if (reply.Data is { } data)
        {
            if (data.status == "ERROR")
            {
                r.eventStatus = AppConfig_GetAppConfigEvent.Status.ERROR;
                r.status = "ERROR";
            }
            else
            {
                RestAPI.SessionTicket = data.flashvars.sessionTicket;
                Log.AddSecret(data.flashvars.token);
                r.eventStatus = AppConfig_GetAppConfigEvent.Status.OK;
                r.status = data.status;
                r.config = reply.Text;
                r.urnServiceUrl = data.integrativeContainer.urnServiceUrl;
                r.appUrnPath = data.unity.appUrnPath;
                r.token = data.flashvars.token;
                r.sessionTicket = data.flashvars.sessionTicket;
                r.applicationName = data.application.name;
                r.applicationVersion = data.application.version;
                r.saveStateEnabled = data.application.saveStateEnabled;
                r.saveScoreEnabled = data.application.saveScoreEnabled;
                r.saveStateMaxSlots = data.application.saveStateMaxSlots;
                r.playerName = data.player.nick ?? string.Empty;
                r.playerGender = data.player.gender ?? string.Empty;
                r.playerLogged = logged;
                r.playerId = data.player.id;
            }
        }
        else
        {
            var (result, status) = Failure(reply.Outcome);
            r.eventStatus = StatusOf<AppConfig_GetAppConfigEvent.Status>(result);
            r.status = status;
        }
        return r;
    }
}
