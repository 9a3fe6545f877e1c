// Session healing against a local portal whose tokens live one minute on a clock the test moves: a call that
// finds its token dead gets a new token and sign-in and is made once more; nothing else does.
using System.Globalization;
using Engine.Http;
using Engine.Platform.Http;
using Kit.Tests.Network;
using PortalServer;
using Vanteo;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Kit.Tests.Client;

/// <summary>
/// Each test gets a portal, a transport and a data folder of its own, and the portal reads its time
/// from a ManualClock, so moving that clock ages the tokens without waiting. A test listens to the
/// kit's events, signs in, advances the clock past the token's life and then makes a call. The
/// counts kept by Heard show what happened behind that one call: how many saves, sign-ins and new
/// tokens it took. Listening has to start before the sign-in, because the expected counts include
/// it.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class HealTests : IAsyncLifetime
{
    private readonly NetworkRun run;
    private readonly ManualClock clock = new(DateTimeOffset.UtcNow);
    private readonly string data = Directory.CreateTempSubdirectory("kit-heal-").FullName;
    /// <summary>
    /// The portal and the transport are set in InitializeAsync, which xUnit awaits before the test
    /// runs.
    /// </summary>
    private LocalPortal portal = null!;
    private HttpTransport transport = null!;

    public HealTests(NetworkRun run)
    {
        this.run = run;
    }

    public async Task InitializeAsync()
    {
        var options = new LocalPortalOptions
        {
            DataDirectory = data,
            Configuration = new Microsoft.Extensions.Configuration.ConfigurationBuilder().Build(),
            TimeProvider = clock,
        };
        options.Settings[PortalSettingKeys.DemoApplicationUuid] = NetworkRun.AppUuid;
        // With three slots, the slot 9 used below is out of range whatever the state of the token.
        options.Settings[PortalSettingKeys.DemoApplicationSaveStateMaxSlots] = "3";
        options.Settings[PortalSettingKeys.DemoApplicationSignatureConstant] = NetworkRun.SignatureConstant.ToString(CultureInfo.InvariantCulture);
        options.Settings[PortalSettingKeys.DemoUserName] = NetworkRun.User;
        options.Settings[PortalSettingKeys.DemoUserPassword] = NetworkRun.Password;
        options.Settings[PortalSettingKeys.PasswordIterations] = "10000";
        // One minute of life is why advancing by 61 seconds is enough to kill a token.
        options.Settings[PortalSettingKeys.TokenLifetimeMinutes] = "1";
        portal = await LocalPortal.StartAsync(options);
        // The transport comes second because it needs the certificate path of the started portal.
        transport = new HttpTransport(new HttpTransportOptions { TrustedCertificatePath = portal.CertificatePath });
    }

    public async Task DisposeAsync()
    {
        // Taken down in reverse: the client side first, then the portal, and last the folder that
        // the portal keeps its data in.
        transport.Dispose();
        await portal.DisposeAsync();
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void A_call_that_finds_its_token_dead_signs_in_again_and_is_made_once_more()
    {
        using var kit = World();
        var client = new KitClient(new KitClientOptions { HealSession = true });
        var heard = Heard.Listen();
        SignIn(kit, client);
        // RestAPI holds the session in static members, so the token is copied now to be compared
        // with the one that replaces it.
        var firstToken = RestAPI.Token;

        clock.Advance(TimeSpan.FromSeconds(61));
        var saved = Drive.Await(kit, client.AppState.SaveAppStateAsync(1, "m", new[] { new StateData { name = "n", state = "after a minute" } }));

        Assert.Equal(AppState_SaveAppStateEvent.Status.OK, saved.eventStatus);
        // Both attempts raise the save event, first ERROR and then OK, but the caller gets only
        // the second answer.
        Assert.Equal(new[] { "ERROR", "OK" }, heard.Saves);
        Assert.Equal(2, heard.Created);
        Assert.Equal(new[] { "OK", "OK" }, heard.Logins);
        Assert.NotEqual(firstToken, RestAPI.Token);
        Assert.True(RestAPI.UserLogged);
        Assert.Equal("after a minute", Drive.Await(kit, client.AppState.LoadAppStateAsync(1, "n")).state);

        // The renewed session has a new session ticket, and counter increments are signed with it.
        clock.Advance(TimeSpan.FromMinutes(5));
        var counted = Drive.Await(kit, client.Metric.IncrementCounterAsync("stars", 2));
        Assert.Equal(Metric_IncrementCounterEvent.Status.OK, counted.eventStatus);
        // One token from the first sign-in, one from healing the save and one from healing this
        // increment make 3. The load in between added none, as the clock had not moved.
        Assert.Equal(3, heard.Created);
    }

    [Theory]
    [InlineData("healing off")]
    [InlineData("password refused")]
    [InlineData("slot refused")]
    public void A_refusal_that_healing_cannot_mend_is_returned_as_it_came(string why)
    {
        using var kit = World();
        var client = new KitClient(new KitClientOptions { HealSession = why != "healing off" });
        var heard = Heard.Listen();
        SignIn(kit, client);
        clock.Advance(TimeSpan.FromMinutes(2));
        // Healing signs in with RestAPI.Credentials. Replacing them after the first sign-in makes
        // the second one fail, though the portal's own password is unchanged.
        if (why == "password refused")
            RestAPI.Credentials = new Credentials { user = NetworkRun.User, password = "changed since" };
        int slot = why == "slot refused" ? 9 : 1;

        var saved = Drive.Await(kit, client.AppState.SaveAppStateAsync(slot, "m", new[] { new StateData { name = "n", state = "s" } }));

        Assert.Equal(AppState_SaveAppStateEvent.Status.ERROR, saved.eventStatus);
        switch (why)
        {
            case "healing off":
                // One save and the one token of the first sign-in: nothing was tried again. The
                // user still counts as logged in, although the token is dead.
                Assert.Equal((1, 1), (heard.Saves.Count, heard.Created));
                Assert.True(RestAPI.UserLogged);
                break;
            case "password refused":
                // One new token, one refused sign-in, no repeat: the call ends the ordinary way, signed out.
                Assert.Equal((1, 2), (heard.Saves.Count, heard.Created));
                Assert.Equal(new[] { "OK", "ERROR" }, heard.Logins);
                Assert.False(RestAPI.UserLogged);
                break;
            // This is "slot refused". The dead token sets off the healing, and slot 9 is refused
            // on the repeat.
            default:
                // Healed once, repeated once, refused again with a live token: no second heal.
                Assert.Equal((2, 2), (heard.Saves.Count, heard.Created));
                Assert.True(RestAPI.UserLogged);
                break;
        }
    }

    private KitWorld World()
    {
        // The world needs this class's transport, which trusts the certificate of the portal it is
        // pointed at. The caller disposes it.
        return new KitWorld(run, transport: transport).Pointing(portal.Host).Home();
    }

    private void SignIn(KitWorld kit, KitClient client)
    {
        Drive.SignIn(kit, client, NetworkRun.User);
        // Reading the config completes the session with the ticket that counter increments are
        // signed with.
        Drive.Await(kit, client.AppConfig.GetAppConfigAsync());
    }

    /// <summary>
    /// The listeners sit on the event types and not on a client, so they also hear the calls that
    /// healing makes by itself.
    /// </summary>
    private sealed class Heard
    {
        public List<string> Saves { get; } = new();

        public List<string> Logins { get; } = new();

        public int Created { get; private set; }

        public static Heard Listen()
        {
            var h = new Heard();
            AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, r => h.Saves.Add(r.eventStatus.ToString()));
            Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r => h.Logins.Add(r.eventStatus.ToString()));
            Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, _ => h.Created++);
            return h;
        }
    }
}

/// <summary>A clock that moves only when the test moves it.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;

    /// <summary>
    /// Only the time of day is overridden. Timers and timestamps taken from this provider still
    /// follow real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}
