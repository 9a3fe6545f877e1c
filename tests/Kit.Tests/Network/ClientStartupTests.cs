// Starting the API client from the kit singleton, the client's shared state and URL, and the container
// bridge's calls into the client and the sound.
using Engine;
using Vanteo;
using Vanteo.Events;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Kit.Tests.Network;

/// <summary>Registers for INIT when the home scene is built, before the kit starts its client, as the overlay does.</summary>
public sealed class InitProbe : Component
{
    /// <summary>
    /// The scene creates the component from its type name, so a test has no instance to ask; static
    /// entries stay readable after the scene is gone, until the test class's constructor clears
    /// them.
    /// </summary>
    public static List<(RestAPIEvent.Status Status, string Token, bool ServicesReady)> Seen { get; } = new();

    public static bool CallOnInit { get; set; }

    protected override void OnCreate() => RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, OnInit);

    private void OnInit(RestAPIEvent.Response response)
    {
        // Takes the client's state at the moment of the report, not after it. Metric comes last in
        // the component order checked below, so a non-null metricService stands for the other five
        // too.
        Seen.Add((response.eventStatus, RestAPI.Token, RestAPI.metricService != null));
        if (CallOnInit && response.eventStatus == RestAPIEvent.Status.OK)
            RestAPI.serverStatusService!.GetServerStatus("from INIT");
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps FaultTests
/// from rescripting the shared fault server while a test here uses it.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class ClientStartupTests : IDisposable
{
    private const string Probe = """{ "name": "Overlay", "components": [ { "type": "Kit.Tests.Network.InitProbe" } ] },""";
    private readonly NetworkRun run;

    public ClientStartupTests(NetworkRun run)
    {
        this.run = run;
        // xUnit builds a new instance for each test case, so every case starts with no reports
        // from the one before.
        InitProbe.Seen.Clear();
        InitProbe.CallOnInit = false;
    }

    /// <summary>
    /// The volume is static, and the mute test ends with it at 0.5.
    /// </summary>
    public void Dispose() => AudioListener.volume = 1f;

    [Fact]
    public void A_valid_identifier_attaches_the_six_services_before_INIT_so_a_listener_can_call_at_once()
    {
        InitProbe.CallOnInit = true;
        // Braces and capitals are another spelling of the same GUID and must be accepted as well
        // as the plain form.
        using var kit = new KitWorld(run, uuid: "{" + NetworkRun.AppUuid.ToUpperInvariant() + "}", homeObjectsFirst: Probe);
        var answers = new List<ServerStatus_GetServerStatusEvent.Response>();

        kit.Home();
        // The call has already gone out from INIT; listening this late works because the answer is
        // delivered in a later frame.
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, answers.Add);
        kit.StepUntil(() => answers.Count > 0);

        Assert.Equal(new[] { (RestAPIEvent.Status.OK, string.Empty, true) }, InitProbe.Seen);
        var kitObject = Tuvel.instance!.SceneObject;
        Assert.Same(Tuvel.restApi, kitObject.GetComponent<RestAPI>());
        var services = kitObject.Components.OfType<ApiService>().Select(c => c.GetType().Name);
        Assert.Equal(new[] { "Token", "AppConfig", "ServerStatus", "AppState", "Ranking", "Metric" }, services);
        Assert.Same(RestAPI.tokenService, kitObject.GetComponent<Token>());
        Assert.Same(RestAPI.metricService, kitObject.GetComponent<Metric>());
        // A transport fault would read "Network error" or "Http error" here, so the bare word
        // comes from an answer and shows that the call from INIT reached the portal.
        Assert.Equal("ERROR", Assert.Single(answers).status);
    }

    /// <summary>
    /// The second value is one hex digit short in its fourth group: a0e where a GUID has four
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("3d9c41a7-52be-4f86-a0e-7c6b2e9d4f10")]
    [InlineData("not a uuid")]
    public void An_identifier_that_is_not_a_uuid_reports_INIT_ERROR_and_adds_no_services(string uuid)
    {
        using var kit = new KitWorld(run, uuid: uuid, homeObjectsFirst: Probe).Home();

        Assert.Equal(new[] { (RestAPIEvent.Status.ERROR, string.Empty, false) }, InitProbe.Seen);
        Assert.Equal(1, kit.Host.Log.Lines.Count(l => l == (LogLevel.Warning, "UUID is not valid!")));
        Assert.Null(RestAPI.tokenService);
        Assert.Empty(Tuvel.instance!.SceneObject.Components.OfType<ApiService>());
    }

    [Fact]
    public void With_network_services_off_the_client_is_disabled_and_never_reports_INIT()
    {
        using var kit = new KitWorld(run, network: "DISABLED", homeObjectsFirst: Probe).Home();
        // Three more frames give a late INIT the chance to show up before its absence is checked.
        kit.Host.Step(3);

        Assert.Empty(InitProbe.Seen);
        Assert.False(Tuvel.restApi!.Enabled);
        Assert.Null(RestAPI.tokenService);
        Assert.Equal(Tuvel.NetworkServicesStatus.DISABLED, Tuvel.NetworkServices);
    }

    [Fact]
    public void The_url_follows_the_platform_and_the_server_choice()
    {
        // The block disposes the mobile world before the web one starts, since both set the same
        // static client state.
        using (var mobile = new KitWorld(run).Home())
        {
            // The doubled braces leave a literal {0} in the text, the place for the service name:
            // Token gives /rest/Token/amfJson.
            Assert.Equal($"https://{run.Portal.Host}/rest/{{0}}/amfJson", RestAPI.Url);
            RestAPI.ServerMobile = RestAPI.TargetServer.TEST;
            Assert.Equal($"https://{run.Faults.Host}/rest/{{0}}/amfJson", RestAPI.Url);
            // A value outside the enum gives an empty URL, not an exception.
            RestAPI.ServerMobile = (RestAPI.TargetServer)7;
            Assert.Equal(string.Empty, RestAPI.Url);
            RestAPI.ServerMobile = RestAPI.TargetServer.PRODUCTION;
            // With only the test host known, PRODUCTION has no host to use and the URL is empty
            // again.
            mobile.World.Services.Set(new PortalConnection { TestHost = "only.test.example" });
            Assert.Equal(string.Empty, RestAPI.Url);
        }

        // Inside the container the address is scheme-relative; the transport resolves it as a secure page would.
        using var web = new KitWorld(run, platform: "WEBGL").Home();
        Assert.Equal($"//{run.Portal.Host}/rest/{{0}}/amfJson", RestAPI.Url);
        // Only the fault server is scripted, so the two answers tell which host was asked.
        // Changing ServerWebGL takes effect on the next call, with no restart of the client.
        run.Faults.OnService("ServerStatus", 200, FaultServer.Envelope("""{"status":"from the test host"}"""));
        var first = Status(web);
        RestAPI.ServerWebGL = RestAPI.TargetServer.TEST;
        var second = Status(web);
        Assert.Equal(("ERROR", "from the test host"), (first, second));
    }

    [Fact]
    public void Credentials_and_token_are_kept_where_the_client_can_be_inspected()
    {
        using var kit = new KitWorld(run).Home();
        var client = Tuvel.restApi!;

        RestAPI.Credentials = new Credentials { user = "Eliška", password = "heslo-123" };
        Assert.Equal("Eliška", client.userEditor);
        RestAPI.Credentials = new Credentials();
        Assert.Equal(string.Empty, client.userEditor);

        RestAPI.Token = "tok-written";
        Assert.Equal("tok-written", client.tokenEditor);
        // The link runs both ways: writing the component's field changes what the static property
        // reads.
        client.tokenEditor = "tok-authored";
        Assert.Equal("tok-authored", RestAPI.Token);
        Assert.Equal(NetworkRun.AppUuid, RestAPI.Uuid);
    }

    /// <summary>
    /// Row one has no logged key, which gives false, and its flashvars token loses to the
    /// container's own. In row two the server word is matched by case, so "test" falls back to
    /// PRODUCTION, while " True " is trimmed and read without regard to case.
    /// </summary>
    [Theory]
    [InlineData("TEST", """{"player":{"nick":"Eliška"},"flashvars":{"token":"not this one","sessionTicket":5150}}""", "TEST", false)]
    [InlineData("test", """{"player":{"nick":"Eliška","logged":" True "},"flashvars":{"sessionTicket":5150}}""", "PRODUCTION", true)]
    [InlineData("PRODUCTION", """{"player":{"nick":"Eliška","logged":"false"},"flashvars":{"sessionTicket":5150}}""", "PRODUCTION", false)]
    public void In_a_web_page_the_kit_takes_the_containers_token_server_user_and_ticket_after_INIT(string word, string config, string server, bool logged)
    {
        var container = new FakeContainer("tok-from-page", word, config);
        using var kit = new KitWorld(run, platform: "WEBGL", runtime: RuntimePlatform.WebPage, container: container, homeObjectsFirst: Probe).Home();

        // The empty token here and the full one below show that the container's values are taken
        // after INIT has been reported.
        Assert.Equal(new[] { (RestAPIEvent.Status.OK, string.Empty, true) }, InitProbe.Seen);
        Assert.Equal("tok-from-page", RestAPI.Token);
        Assert.Equal(server, RestAPI.ServerWebGL.ToString());
        Assert.Equal(logged, RestAPI.UserLogged);
        Assert.Equal(("Eliška", string.Empty), (RestAPI.Credentials.user, RestAPI.Credentials.password));
        Assert.Equal("Eliška", Tuvel.restApi!.userEditor);
        Assert.Equal(5150, RestAPI.SessionTicket);
        Assert.DoesNotContain(kit.Host.Log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// The first four cannot be read as a configuration object: no text, an array, half a surrogate
    /// pair, a bare word. The last parses, and just its logged value is unusable.
    /// </summary>
    [Theory]
    [InlineData("", "cannot be read")]
    [InlineData("[]", "cannot be read")]
    [InlineData("""{"player":{"nick":"\ud800"},"flashvars":{"sessionTicket":5150}}""", "cannot be read")]
    [InlineData("""{"player":{"nick":nullBodyword_42},"flashvars":{"sessionTicket":5150}}""", "cannot be read")]
    [InlineData("""{"player":{"nick":"Eliška","logged":"maybe"},"flashvars":{"sessionTicket":5150}}""", "neither true nor false")]
    public void A_container_configuration_that_cannot_be_used_is_warned_about(string config, string warning)
    {
        var container = new FakeContainer("tok-from-page", "TEST", config);
        using var kit = new KitWorld(run, platform: "WEBGL", runtime: RuntimePlatform.WebPage, container: container);
        // Starting from true shows whether Home() leaves the value alone or overwrites it.
        RestAPI.UserLogged = true;

        kit.Home();

        Assert.Equal("tok-from-page", RestAPI.Token);
        Assert.Equal(RestAPI.TargetServer.TEST, RestAPI.ServerWebGL);
        Assert.Single(kit.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(warning, StringComparison.Ordinal));
        // Bodyword is planted in the fourth row; the log must not quote the configuration.
        Assert.DoesNotContain(kit.Host.Log.Lines, l => l.Message.Contains("Bodyword", StringComparison.Ordinal));
        // An unreadable configuration changes nothing, so true and the ticket's 0 stay. With
        // "maybe" the flag falls to false but the rest is used, ticket 5150 included.
        if (warning == "cannot be read")
        {
            Assert.True(RestAPI.UserLogged);
            Assert.Equal(0, RestAPI.SessionTicket);
        }
        else
        {
            Assert.False(RestAPI.UserLogged);
            Assert.Equal(5150, RestAPI.SessionTicket);
        }
    }

    [Fact]
    public void The_container_mutes_the_sound_through_either_kit_component_and_closes_its_contest_form()
    {
        using var kit = new KitWorld(run);
        kit.Host.LoadScene(0);
        Assert.True(ContainerMessages.Send("Startup", "SoundMute", "True"));
        Assert.Equal(0f, AudioListener.volume);

        kit.Home();
        Assert.True(ContainerMessages.Send("Tuvel", "SoundMute", " false "));
        Assert.Equal(1f, AudioListener.volume);
        // Half volume differs from both muted and full, so it shows that an unreadable word
        // changes nothing.
        AudioListener.volume = 0.5f;
        Assert.True(ContainerMessages.Send("Tuvel", "SoundMute", "maybe"));
        Assert.Equal(0.5f, AudioListener.volume);
        Assert.Single(kit.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("maybe", StringComparison.Ordinal));

        var closed = new List<IntegrativeContainerEvent.Status>();
        IntegrativeContainerEvent.AddEventListener(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, r => closed.Add(r.status));
        Assert.True(ContainerMessages.Send("Tuvel", "ContestFormClosed"));
        Assert.Equal(new[] { IntegrativeContainerEvent.Status.OK }, closed);

        // An unknown method and an unknown object each return false and log one warning, hence two
        // in all.
        Assert.False(ContainerMessages.Send("Tuvel", "Explode"));
        Assert.False(ContainerMessages.Send("Nobody", "SoundMute", "true"));
        Assert.Equal(2, kit.Host.Log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    /// <summary>
    /// The portal does not know this token and answers ERROR, while the fault server replies with
    /// its script whatever the token is.
    /// </summary>
    private static string? Status(KitWorld kit) =>
        kit.Call<ServerStatus_GetServerStatusEvent.Response>(
            l => ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, l),
            () => RestAPI.serverStatusService!.GetServerStatus("no such token")).status;

    private sealed class FakeContainer(string token, string server, string config) : IWebContainer
    {
        public string GetToken() => token;

        public string GetTargetServer() => server;

        public string GetAppConfig() => config;

        public void AppReady()
        {
        }

        public void ShowContestForm(int score)
        {
        }
    }
}
