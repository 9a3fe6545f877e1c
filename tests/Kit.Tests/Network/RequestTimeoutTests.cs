// The request time-out of the kit's settings, through the real transport, against a server that takes far
// longer to answer or to send its answer's body: the call fails as a network error when its time runs out,
// not when the server answers, also on a transport made without the setting.
using Engine.Http;
using Engine.Platform.Http;
using Vanteo;
using Vanteo.Network;
using Vanteo.Network.Events;

namespace Kit.Tests.Network;

[Collection(NetworkCollection.Name)]
public sealed class RequestTimeoutTests(NetworkRun run)
{
    [Fact]
    public void A_call_that_runs_out_of_time_reports_a_network_error_and_the_next_call_works()
    {
        var settings = PortalConnection.Read(k => k == PortalConnection.RequestTimeoutSecondsKey ? "1" : null);
        var options = new HttpTransportOptions { Timeout = settings.RequestTimeout };
        options.TrustedCertificates.Add(run.Faults.Certificate);
        using var transport = new HttpTransport(options);
        using var kit = new KitWorld(run, server: "TEST", transport: transport).Home();
        bool slow = true;
        run.Faults.OnService("ServerStatus", async ctx =>
        {
            if (slow)
                await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted);
            await FaultServer.Answer(ctx, 200, FaultServer.Envelope("""{"status":"OK","now":5}"""));
        });

        // The server would answer after 20 s; the call must end long before that.
        var late = kit.Call<ServerStatus_GetServerStatusEvent.Response>(
            l => ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, l),
            () => RestAPI.serverStatusService!.GetServerStatus(Calls.Token), seconds: 10);

        Assert.Equal((ServerStatus_GetServerStatusEvent.Status.NETWORK_ERROR, "Network error", 0L), (late.eventStatus, late.status, late.code));
        Assert.Contains("Timeout", late.error, StringComparison.OrdinalIgnoreCase);

        slow = false;
        var next = kit.Call<ServerStatus_GetServerStatusEvent.Response>(
            l => ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, l),
            () => RestAPI.serverStatusService!.GetServerStatus(Calls.Token), seconds: 10);
        Assert.Equal((ServerStatus_GetServerStatusEvent.Status.OK, 5L), (next.eventStatus, next.milliseconds));
    }

    [Fact]
    public void The_kits_time_out_bounds_a_slow_body_on_a_transport_made_with_its_defaults()
    {
        // The transport as a game's own set-up makes it, with the HTTP client's usual limits.
        var options = new HttpTransportOptions();
        options.TrustedCertificates.Add(run.Faults.Certificate);
        using var transport = new HttpTransport(options);
        using var kit = new KitWorld(run, server: "TEST", transport: transport);
        kit.World.Services.Set(new PortalConnection { ProductionHost = run.Portal.Host, TestHost = run.Faults.Host, RequestTimeout = TimeSpan.FromSeconds(1) });
        kit.Home();
        run.Faults.OnService("ServerStatus", ctx => FaultServer.Dribble(ctx, FaultServer.Envelope("""{"status":"OK","now":5}"""), TimeSpan.FromSeconds(8)));

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var late = kit.Call<ServerStatus_GetServerStatusEvent.Response>(
            l => ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, l),
            () => RestAPI.serverStatusService!.GetServerStatus(Calls.Token), seconds: 10);

        Assert.Equal(ServerStatus_GetServerStatusEvent.Status.NETWORK_ERROR, late.eventStatus);
        Assert.Contains("Timeout", late.error, StringComparison.Ordinal);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 4);
    }
}
