// The API demo harness against the local portal: every operation's call and answer lines, the slot list,
// failures, the one-answer life of a handler, the state record sent, and what the overlay makes of the
// harness's token answers (nothing). Also the test scenes' next and back buttons.
using System.Text.Json;
using Engine;
using Vanteo.Data;
using Vanteo.Network;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Game.Tests.Overlay;

/// <summary>
/// Drives RestAPIExamples and TestButton in a headless HomeWorld and judges them mainly by the text
/// they log. A test builds a world, usually lets Home() finish the overlay's own sign-in, calls a
/// harness operation, and steps frames through Await until the answer's line turns up. The log
/// grows for the life of the world, so Await counts matching lines instead of looking for new ones.
/// Expected lines are mostly written out character by character, which makes the harness's log
/// format part of what is tested. RestAPI and the overlay are reached through static members, so
/// two worlds must not be alive at once.
/// </summary>
[Collection(PortalCollection.Name)]
public sealed class ApiHarnessTests(PortalRun run)
{
    /// <summary>
    /// Await puts this in front of the text it looks for and cuts it off the line it returns, so
    /// expected values are written without it.
    /// </summary>
    private const string Prefix = "RestAPIExamples: ";

    /// <summary>
    /// The operations run in the order their data needs: token, login, saves, list, load and
    /// removal, with KillToken last because the others still use the token. Answers are gathered
    /// first and compared afterwards.
    /// </summary>
    [Fact]
    public void Every_operation_traces_its_call_and_its_answer_and_no_line_holds_a_secret()
    {
        using var home = new HomeWorld(run).Home();
        var harness = new RestAPIExamples();
        var credentials = new Credentials { user = PortalRun.User, password = run.Password };

        harness.CreateToken();
        var created = Await(home, "Token: CreateTokenHandler");
        // Read only after the answer, because the overlay's own start has already put an earlier
        // token here.
        var token = RestAPI.Token;
        run.Secret(token);
        harness.GetStatus(token);
        var status = Await(home, "Token: GetStatusHandler");
        harness.Login(credentials, token);
        var login = Await(home, "Token: LoginHandler");
        // The slot list compared below must show slots 1 and 3 and nothing else, so leftovers go
        // first. The removals call the service directly and add no call lines to the 14 counted at
        // the end.
        ClearSlots(home);
        // Six random hex digits make the counter new to the portal, so its first reading can be
        // pinned to count 0. The accented letters show that such a key comes back unchanged in the
        // trace.
        var key = "míče-" + Guid.NewGuid().ToString("N")[..6];
        harness.GetAppConfig(token);
        var config = Await(home, "AppConfig: GetAppConfigHandler");
        run.Secret(RestAPI.SessionTicket.ToString(System.Globalization.CultureInfo.InvariantCulture));
        harness.GetServerStatus(token);
        var time = Await(home, "ServerStatus: GetServerStatusHandler");
        harness.SaveAppState(1, "první", "level", "stav: ž ř 1", token);
        var saved = Await(home, "AppState: SaveAppStateHandler");
        harness.SaveAppState(3, "třetí", "level", "stav 3", token);
        // The first save's answer is still in the log, so waiting for one match would return at
        // once; the second must be asked for.
        Await(home, "AppState: SaveAppStateHandler", 2);
        harness.GetAppStates(token);
        var states = Await(home, "AppState: GetAppStatesHandler");
        harness.LoadAppState(1, "level", token);
        var loaded = Await(home, "AppState: LoadAppStateHandler");
        harness.RemoveAppState(3, token);
        var removed = Await(home, "AppState: RemoveAppStateHandler");
        harness.SaveRank(1, 120, token);
        var rank = Await(home, "Ranking: SaveRankHandler");
        harness.GetCounter(key, token);
        var counter = Await(home, "Metric: GetCounterHandler");
        harness.IncrementCounter(key, 2, token);
        var increment = Await(home, "Metric: IncrementCounterHandler");
        harness.KillToken(token);
        var killed = Await(home, "Token: KillTokenHendler");

        Assert.Equal("Token: CreateTokenHandler eventStatus: OK, code: 200, error: ", created);
        Assert.Equal("Token: GetStatusHandler eventStatus: OK, code: 200, error: ", status);
        Assert.Equal("Token: LoginHandler eventStatus: OK, status: OK, code: 200, error: ", login);
        Assert.Equal("AppConfig: GetAppConfigHandler eventStatus: OK, playerLogged: true, playerName: demo, code: 200, error: ", config);
        // The clock differs on each run, so only the shape is pinned: whole milliseconds, then a
        // date and time with three decimals and no zone suffix.
        Assert.Matches(@"^ServerStatus: GetServerStatusHandler eventStatus: OK, milliseconds: \d+, dateTime: \d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}, code: 200, error: $", time);
        // Only the beginning is compared, as the status text after it is left open; the removal
        // and the increment are treated the same way.
        Assert.StartsWith("AppState: SaveAppStateHandler eventStatus: OK, status: ", saved, StringComparison.Ordinal);
        Assert.Equal("AppState: GetAppStatesHandler eventStatus: OK, code: 200, error: , slots: \nSlotNumber: 1\nMetadata: první\nSlotNumber: 3\nMetadata: třetí\n", states);
        Assert.Equal("AppState: LoadAppStateHandler eventStatus: OK, code: 200, error: , state: \nstav: ž ř 1", loaded);
        Assert.StartsWith("AppState: RemoveAppStateHandler eventStatus: OK, status: ", removed, StringComparison.Ordinal);
        Assert.Equal("Ranking: SaveRankHandler eventStatus: OK, code: 200, error: ", rank);
        Assert.Equal($"Metric: GetCounterHandler eventStatus: OK, key{key}, count 0,code: 200, error: ", counter);
        Assert.StartsWith("Metric: IncrementCounterHandler eventStatus: OK, code: 200, error: , status:", increment, StringComparison.Ordinal);
        Assert.Equal("Token: KillTokenHendler eventStatus: OK, code: 200, error: ", killed);

        // What remains after dropping the answer lines are the call lines. Both spellings are
        // needed, since the KillToken answer is traced as KillTokenHendler and would otherwise
        // count as a call.
        var calls = home.Lines.Where(l => l.StartsWith(Prefix, StringComparison.Ordinal) && !l.Contains("Handler", StringComparison.Ordinal) && !l.Contains("Hendler", StringComparison.Ordinal)).ToList();
        Assert.Contains(Prefix + "Token: Login user: demo", calls);
        // Thirteen different operations, with SaveAppState called twice, make 14.
        Assert.Equal(14, calls.Count);
        // The search covers the whole log, including lines that the overlay wrote.
        foreach (var secret in new[] { token, run.Password })
            Assert.DoesNotContain(home.Lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void A_state_is_sent_as_one_record_with_exactly_the_name_and_text_given()
    {
        using var home = new HomeWorld(run).Stored(PortalRun.User, run.Password).Home();
        // Drops the requests of the automatic sign-in, so that Single() below fails unless the
        // save sent exactly one request.
        home.Transport.Bodies.Clear();

        new RestAPIExamples().SaveAppState(2, "meta", "jméno", "text \"v uvozovkách\" ř", RestAPI.Token);
        Await(home, "AppState: SaveAppStateHandler");

        using var body = JsonDocument.Parse(home.Transport.Bodies.Single());
        // The saved state sits in an array inside the request's own data array, hence the two
        // levels of "data". The quotes and accented letters in the text must survive the JSON
        // encoding.
        var data = body.RootElement.GetProperty("bodies")[0].GetProperty("data")[0].GetProperty("data");
        Assert.Equal(1, data.GetArrayLength());
        Assert.Equal("jméno", data[0].GetProperty("name").GetString());
        Assert.Equal("text \"v uvozovkách\" ř", data[0].GetProperty("state").GetString());
    }

    [Fact]
    public void A_failed_slot_list_is_traced_with_an_empty_slot_part()
    {
        using var home = new HomeWorld(run).Home();
        // Set after Home(), and for this operation only, so the overlay's start is not disturbed.
        home.Transport.Faults["getAppStates"] = Fault.NoAnswer;

        new RestAPIExamples().GetAppStates(RestAPI.Token);

        Assert.Equal("AppState: GetAppStatesHandler eventStatus: NETWORK_ERROR, code: 0, error: Connection refused, slots: \n", Await(home, "AppState: GetAppStatesHandler"));
    }

    [Fact]
    public void A_handler_traces_one_answer_and_then_leaves_the_hub()
    {
        using var home = new HomeWorld(run).Home();
        new RestAPIExamples().GetServerStatus(RestAPI.Token);
        Await(home, "ServerStatus: GetServerStatusHandler");

        // The second request bypasses the harness, so a second harness line could come only from a
        // handler that stayed registered after the first answer.
        bool answered = false;
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, _ => answered = true);
        RestAPI.serverStatusService!.GetServerStatus(RestAPI.Token);
        home.StepUntil(() => answered);

        Assert.Single(home.Lines, l => l.StartsWith(Prefix + "ServerStatus: GetServerStatusHandler", StringComparison.Ordinal));
        // The test's own listener is still registered and is subtracted; a harness handler left
        // behind would make this 1.
        Assert.Equal(0, ServerStatus_GetServerStatusEvent.Instance!.CountListeners(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS) - 1);
    }

    [Fact]
    public void Token_answers_to_the_harness_do_not_drive_the_overlay_or_forget_stored_credentials()
    {
        using var home = new HomeWorld(run).Stored(PortalRun.User, run.Password).Home();
        // Opening the scene has already written sign-in reports, so the test compares against
        // their number at this point.
        var reports = home.DirectorLines.Count;
        home.Transport.Calls.Clear();
        var harness = new RestAPIExamples();

        harness.CreateToken();
        Await(home, "Token: CreateTokenHandler");
        harness.Login(new Credentials { user = PortalRun.User, password = "cizí heslo" }, RestAPI.Token);
        Await(home, "Token: LoginHandler");
        // Gives the overlay some frames in which a wrong reaction, such as another request or a
        // report, would show.
        home.StepFor(0.2);

        Assert.Equal(["createToken", "login"], home.Transport.Calls);
        Assert.Equal(reports, home.DirectorLines.Count);
        Assert.Equal(run.Password, LocalStorage.LoadCredentials().password);
    }

    /// <summary>
    /// The cases are a step forward, a step back, and a step back from the first scene, where the
    /// index would become -1 and the active scene stays.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(1, false, 0)]
    [InlineData(0, false, 0)]
    public void The_test_scene_buttons_step_through_the_build_order(int from, bool next, int to)
    {
        // Port 1 on loopback refuses connections, so the home scene at index 1 does not reach the
        // portal here.
        using var home = new HomeWorld(run, productionHost: "127.0.0.1:1");
        home.Host.LoadScene(from);
        var button = new SceneObject("Buttons").AddComponent<TestButton>();

        if (next)
            button.ButtonNextHandler_Inspector();
        else
            button.ButtonBackHandler_Inspector();
        home.Host.Step();

        Assert.Equal(to, home.World.Scenes.ActiveScene.BuildIndex);
        if (from == to)
            Assert.Contains("There is no scene at build index -1.", home.Lines);
    }

    /// <summary>Empties the demo account's save slots, which other tests of the run may have filled.</summary>
    private static void ClearSlots(HomeWorld home)
    {
        // Answers are counted whatever their status, so a slot that was already empty counts too.
        // The listener is added before the first request goes out, and the wait ends when all five
        // have been answered.
        int answers = 0;
        AppState_RemoveAppStateEvent.AddEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, _ => answers++);
        for (int slot = 1; slot <= 5; slot++)
            RestAPI.appStateService!.RemoveAppState(slot, RestAPI.Token);
        home.StepUntil(() => answers == 5);
    }

    /// <summary>Steps until the harness has traced the nth line that starts with the text; returns it without the prefix.</summary>
    private static string Await(HomeWorld home, string start, int nth = 1)
    {
        // Filters the log afresh on each check, so lines written while stepping are seen; nth
        // counts from 1 and includes lines from before the call.
        bool Seen() => Lines().Count >= nth;
        List<string> Lines() => home.Lines.Where(l => l.StartsWith(Prefix + start, StringComparison.Ordinal)).ToList();
        home.StepUntil(Seen);
        return Lines()[nth - 1][Prefix.Length..];
    }
}
