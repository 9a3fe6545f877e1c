// The portal's API never redirects, so an answer that names another address is an error status like any
// other: the call ends there, and the address it names hears nothing (no body, no password, no token).
using Vanteo.Network;

namespace Kit.Tests.Network;

[Collection(NetworkCollection.Name)]
public sealed class RedirectTests : IAsyncLifetime
{
    private readonly NetworkRun run;
    private FaultServer elsewhere = null!;

    public RedirectTests(NetworkRun run)
    {
        this.run = run;
    }

    // On another port under the fault server's certificate, so the shared transport trusts it as much.
    public async Task InitializeAsync() => elsewhere = await FaultServer.StartAsync(shared: run.Faults.Certificate);

    public async Task DisposeAsync() => await elsewhere.DisposeAsync();

    public static TheoryData<string, int> AllCallsRedirected()
    {
        var data = new TheoryData<string, int>();
        foreach (var c in Calls.All)
        {
            // Followed, a 303 would go on as a GET and a 307 would send the body again.
            data.Add(c.Name, 303);
            data.Add(c.Name, 307);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCallsRedirected))]
    public void A_redirect_is_an_http_error_and_the_host_it_names_hears_nothing(string name, int status)
    {
        using var kit = new KitWorld(run, server: "TEST").Home();
        RestAPI.Token = Calls.Token;
        var call = Calls.Named(name);
        elsewhere.OnService(call.Service, 200, FaultServer.Envelope("""{"status":"OK","tokenStatus":"alive","flashvars":{"token":"t"}}"""));
        run.Faults.OnService(call.Service, ctx =>
        {
            ctx.Response.Headers.Location = $"https://{elsewhere.Host}/rest/{call.Service}/amfJson";
            return FaultServer.Answer(ctx, status, "");
        });

        var reported = call.Run(kit);

        Assert.Equal(("HTTP_ERROR", "Http error", (long)status), (reported.EventStatus, reported.Status, reported.Code));
        Assert.StartsWith($"HTTP/1.1 {status}", reported.Error, StringComparison.Ordinal);
        Assert.Empty(elsewhere.Requests);
        Assert.Equal(Calls.Token, RestAPI.Token);
    }
}
