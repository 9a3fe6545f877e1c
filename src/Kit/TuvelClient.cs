// The kit singleton's network part: starting the API client at creation and, in a web page, taking the
// container's token, server word, user and session ticket into the client's state.
using Engine;
using Engine.Json;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Tools;

namespace Vanteo;

public sealed partial class Tuvel
{
    /// <summary>Forgets the run's singleton state (tests run many worlds in one process).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        restApi = null;
        Platform = TargetPlatform.WEBGL;
        NetworkServices = NetworkServicesStatus.DISABLED;
    }

    partial void InitRestAPI()
    {
        restApi = GetComponent<RestAPI>();
        if (restApi == null)
            return;
        if (NetworkServices == NetworkServicesStatus.ENABLED)
            restApi.Init();
        else
            restApi.Enabled = false;
    }

    partial void InitWebGL()
    {
        if (!InWebPage)
            return;
        RestAPI.Token = GetToken();
        switch (GetTargetServer())
        {
            case "TEST":
                RestAPI.ServerWebGL = RestAPI.TargetServer.TEST;
                break;
            case "PRODUCTION":
                RestAPI.ServerWebGL = RestAPI.TargetServer.PRODUCTION;
                break;
        }

        AppConfig_GetAppConfig.ResponseData config;
        try
        {
            config = AppConfig_GetAppConfig.ResponseConfig(GetAppConfig());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The user, sign-in flag and session ticket stay as they were. The reader's messages name only
            // where the text broke, never the text; other faults are named by kind alone.
            var reason = e is RecordJsonException ? e.Message : $"the reader failed with {e.GetType().Name}";
            Log.Warning($"The web container's configuration cannot be read: {reason}");
            return;
        }
        var logged = config.player.logged;
        bool signedIn = false;
        if (logged != null && !FlagWord.TryParse(logged, out signedIn))
            Log.Warning("The web container's configuration has a player.logged that is neither true nor false; the player counts as signed out.");
        RestAPI.UserLogged = signedIn;
        RestAPI.Credentials = new Credentials { user = config.player.nick ?? string.Empty, password = string.Empty };
        RestAPI.SessionTicket = config.flashvars.sessionTicket;
    }
}
