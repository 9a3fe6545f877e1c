// What goes over the wire: the exact request bytes of several calls, the header, and the refusal of every
// call when network services are off.
using System.Text;
using Engine;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Kit.Tests.Network;

/// <summary>
/// The tests that look at requests point the kit at the test server, so what it sends lands in
/// `run.Faults.Requests`. That queue belongs to the shared NetworkRun and keeps entries from
/// earlier work, so a test empties it just before the call it examines.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class EnvelopeTests
{
    private readonly NetworkRun run;

    public EnvelopeTests(NetworkRun run)
    {
        this.run = run;
    }

    /// <summary>
    /// Pairs a call's name in Calls with the exact body it must send. The values repeat the
    /// arguments that Calls uses, so the two have to change together. CreateToken identifies the
    /// application by UUID, while the other calls here put the token first.
    /// </summary>
    public static TheoryData<string, string> Requests => new()
    {
        { "CreateToken", """{"version":3,"headers":[],"bodies":[{"targetURI":"createToken","responseURI":"/1","data":[{"appUuid":"3d9c41a7-52be-4f86-a0e1-7c6b2e9d4f10","posterEnabled":false,"closeButtonEnabled":false,"controllerEnabled":false}]}]}""" },
        { "Login", """{"version":3,"headers":[],"bodies":[{"targetURI":"login","responseURI":"/1","data":[{"token":"tok-3f7a9c2e","login":"kid","password":"Tajné heslo 42"}]}]}""" },
        { "SaveRank", """{"version":3,"headers":[],"bodies":[{"targetURI":"saveRank","responseURI":"/1","data":[{"token":"tok-3f7a9c2e","slotNumber":2,"score":150,"time":0,"finished":false,"answer":"","level":0}]}]}""" },
        { "GetCounter", """{"version":3,"headers":[],"bodies":[{"targetURI":"getCounter","responseURI":"/1","data":[{"token":"tok-3f7a9c2e","key":"balls"}]}]}""" },
        { "SaveAppState", """{"version":3,"headers":[],"bodies":[{"targetURI":"saveAppState","responseURI":"/1","data":[{"token":"tok-3f7a9c2e","slotNumber":1,"metaData":"m","data":[{"name":"n","state":"s"}]}]}]}""" },
        { "LoadAppState", """{"version":3,"headers":[],"bodies":[{"targetURI":"loadAppState","responseURI":"/1","data":[{"token":"tok-3f7a9c2e","slotNumber":1,"resourceName":"n"}]}]}""" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_are_compact_utf8_json_in_the_portals_key_order(string name, string expected)
    {
        using var kit = new KitWorld(run, server: "TEST").Home();
        var call = Calls.Named(name);
        var path = $"/rest/{call.Service}/amfJson";
        // The scripted answer lets the call finish normally. The kit's reading of it is not
        // examined here.
        run.Faults.OnService(call.Service, 200, FaultServer.Envelope("""{"status":"OK"}"""));
        // Requests left by earlier tests or by startup would make the single-request check below
        // fail, so the queue is emptied after `Home()` and before the call.
        while (run.Faults.Requests.TryDequeue(out _))
        {
        }

        call.Run(kit);

        var request = Assert.Single(run.Faults.Requests);
        Assert.Equal(path, request.Path);
        Assert.Equal("application/json", request.ContentType);
        Assert.Equal(Encoding.UTF8.GetBytes(expected), request.Body);
    }

    [Fact]
    public void An_increment_is_signed_from_the_ticket_the_constant_and_the_amount_and_ends_with_the_token()
    {
        using var kit = new KitWorld(run, server: "TEST").Home();
        run.Faults.OnService("Metric", 200, FaultServer.Envelope("""{"status":"OK","code":"INCREMENTED"}"""));
        while (run.Faults.Requests.TryDequeue(out _))
        {
        }
        // With a ticket of 0 the XOR leaves the constant as it is, so the expected signature is
        // simply the constant plus 5.
        RestAPI.SessionTicket = 0;

        kit.Call<Metric_IncrementCounterEvent.Response>(l => Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, l),
            () => RestAPI.metricService!.IncrementCounter("stars", 5, "tok"));

        int signature = NetworkRun.SignatureConstant + 5;
        // The token comes last in this body, unlike in the other metric call, getCounter, where it
        // comes first.
        Assert.Equal(
            $$"""{"version":3,"headers":[],"bodies":[{"targetURI":"incrementCounter","responseURI":"/1","data":[{"key":"stars","increment":5,"signature":{{signature}},"token":"tok"}]}]}""",
            Encoding.UTF8.GetString(Assert.Single(run.Faults.Requests).Body));
        // The code word in the answer is written to the log, once.
        Assert.Equal(1, kit.Host.Log.Count("INCREMENTED"));
    }

    /// <summary>
    /// The third and fourth rows wrap past the ends of int in both directions. The last row fixes
    /// the order of the steps: (-1 ^ 0) + -3 is -4, whereas adding first would give -1 ^ (0 + -3) =
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(0, 918273645, 5, 918273650)]
    [InlineData(1234567, 918273645, 0, 1234567 ^ 918273645)]
    [InlineData(0, int.MaxValue, 1, int.MinValue)]
    [InlineData(0, int.MinValue, -1, int.MaxValue)]
    [InlineData(0x40000000, 0x3FFFFFFF, 0x7FFFFFFF, -2)]
    [InlineData(-1, 0, -3, -4)]
    public void The_signature_is_ticket_xor_constant_plus_increment_wrapping_around(int ticket, int constant, int increment, int expected) =>
        Assert.Equal(expected, Metric.Signature(ticket, constant, increment));

    [Fact]
    public void With_network_services_off_every_call_logs_its_message_once_and_reports_nothing()
    {
        using var kit = new KitWorld(run, network: "DISABLED", server: "TEST").Home();
        var client = Vanteo.Tuvel.restApi!;
        Assert.False(client.Enabled);
        var reported = new List<object>();
        // These listeners would catch a response event raised for a refused call. A refusal must
        // show in the log and nowhere else.
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, reported.Add);
        Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, reported.Add);
        while (run.Faults.Requests.TryDequeue(out _))
        {
        }

        // The services exist on an object of their own here: a disabled client never adds them.
        var services = new SceneObject("Services");
        // The services find the disabled client although they sit on another object, so the
        // refusal does not depend on where they are attached.
        var token = services.AddComponent<Token>();
        var config = services.AddComponent<AppConfig>();
        var status = services.AddComponent<ServerStatus>();
        var state = services.AddComponent<AppState>();
        var ranking = services.AddComponent<Ranking>();
        var metric = services.AddComponent<Metric>();
        token.CreateToken(NetworkRun.AppUuid);
        token.GetStatus("t");
        token.KillToken("t");
        token.Login(new Credentials { user = "u", password = "p" }, "t");
        config.GetAppConfig("t");
        status.GetServerStatus("t");
        state.GetAppStates("t");
        // SaveAppState is called with one state, a list and an array. The three forms must each
        // log one message, not two through a shared path.
        state.SaveAppState(1, "m", new StateData(), "t");
        state.SaveAppState(1, "m", new List<StateData>(), "t");
        state.SaveAppState(1, "m", Array.Empty<StateData>(), "t");
        state.LoadAppState(1, "n", "t");
        state.RemoveAppState(1, "t");
        ranking.GetRanking("t");
        ranking.SaveRank(1, 2, "t");
        metric.GetCounter("k", "t");
        metric.IncrementCounter("k", 9, "t");
        // A stray request or report gets 0.2 seconds to appear before the lists are checked.
        kit.StepFor(0.2);

        Assert.Empty(reported);
        Assert.Empty(run.Faults.Requests);
        // The errors are compared as one ordered list, so a missing, doubled or reordered message
        // fails. The Token calls use a different wording from the other services.
        var errors = kit.Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Equal(new[]
        {
            "CreateToken error, Server communication is disabled!",
            "GetStatus error, Server communication is disabled!",
            "KillToken error, Server communication is disabled!",
            "Login error, Server communication is disabled!",
            "GetAppConfig error, network services disabled!",
            "GetServerStatus error, network services disabled!",
            "GetAppStates error, network services disabled!",
            "SaveAppState error, network services disabled!",
            "SaveAppState error, network services disabled!",
            "SaveAppState error, network services disabled!",
            "LoadAppState error, network services disabled!",
            "RemoveAppState error, network services disabled!",
            "GetRanking error, network services disabled!",
            "SaveRank error, network services disabled!",
            "GetCounter error, network services disabled!",
            "IncrementCounter error, network services disabled!",
        }, errors);
        // The amount is logged before the refusal. FindIndex returns -1 for a missing line, and
        // the lower bound of 0 rejects that.
        var increment = kit.Host.Log.Lines.ToList().FindIndex(l => l.Message == "IncrementCounter by 9");
        var refusal = kit.Host.Log.Lines.ToList().FindIndex(l => l.Message == "IncrementCounter error, network services disabled!");
        Assert.InRange(increment, 0, refusal - 1);
    }

    [Fact]
    public void The_increment_s_line_names_the_amount_even_when_it_equals_the_session_ticket()
    {
        using var kit = new KitWorld(run, network: "DISABLED").Home();
        RestAPI.SessionTicket = 4321;
        // This line proves that the log masks the current ticket. Without it, the check on the
        // increment's line would also pass with masking switched off.
        Engine.Log.Info("ticket 4321 slipped");

        // The amount equals the ticket on purpose: 4321 must stay readable here, although the same
        // digits are masked in the line above.
        new SceneObject("Services").AddComponent<Metric>().IncrementCounter("k", 4321, "t");

        Assert.Contains("ticket *** slipped", kit.Host.Log.Messages);
        Assert.Contains("IncrementCounter by 4321", kit.Host.Log.Messages);
    }

    [Fact]
    public void Without_a_configured_signature_constant_no_increment_is_sent()
    {
        // The network is on in this world, so the services exist and the missing constant is what
        // stops the call.
        using var kit = new KitWorld(run, server: "TEST", signatureConstant: null).Home();
        var reported = new List<object>();
        Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, reported.Add);
        while (run.Faults.Requests.TryDequeue(out _))
        {
        }

        RestAPI.metricService!.IncrementCounter("k", 1, "t");
        // The wait gives a request that was sent anyway time to reach the server.
        kit.StepFor(0.2);

        Assert.Empty(reported);
        Assert.Empty(run.Faults.Requests);
        Assert.Equal(1, kit.Host.Log.Count("IncrementCounter error, the counter signature constant is not configured!"));
    }
}
