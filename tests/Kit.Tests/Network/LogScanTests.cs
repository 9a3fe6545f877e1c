using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Kit.Tests.Network;

// The collection's fixture scans every line of the whole run when it ends; this checks one sign-in's worth
// of traffic on the spot, so a leak is also named by a test.
[Collection(NetworkCollection.Name)]
public sealed class LogScanTests(NetworkRun run)
{
    [Fact]
    public void A_sign_in_with_its_token_ticket_and_counter_leaves_no_secret_in_the_log()
    {
        using var kit = new KitWorld(run).Home();
        var token = kit.Call<Token_CreateTokenEvent.Response>(l => Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, l),
            () => RestAPI.tokenService!.CreateToken(RestAPI.Uuid)).token!;
        run.Secret(token);
        kit.Call<Token_LoginEvent.Response>(l => Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, l),
            () => RestAPI.tokenService!.Login(new Credentials { user = NetworkRun.User, password = NetworkRun.Password }, token));
        var config = kit.Call<AppConfig_GetAppConfigEvent.Response>(l => AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, l),
            () => RestAPI.appConfigService!.GetAppConfig(token));
        run.Secret(config.sessionTicket.ToString(System.Globalization.CultureInfo.InvariantCulture));
        kit.Call<Metric_IncrementCounterEvent.Response>(l => Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, l),
            () => RestAPI.metricService!.IncrementCounter("scan", 2, token));

        // A slip elsewhere in the program still cannot carry them out.
        Engine.Log.Info($"debug: {token} {NetworkRun.Password} {config.sessionTicket}");

        Assert.NotEmpty(kit.Host.Log.Lines);
        Assert.Empty(run.Leaks());
    }
}
