// The in-memory fake against the real client on the local portal: each case is one script written against
// IKitClient, run on both, and both must tell the same story, the one the case expects. A behaviour the
// fake gets wrong (or the portal changes) shows here rather than in a game's tests.
using System.Globalization;
using Kit.Tests.Network;
using Vanteo;
using Vanteo.Network.Data;
using Vanteo.Testing;

namespace Kit.Tests.Client;

/// <summary>
/// Each entry of Cases is a script that drives an IKitClient and writes down the answers as short
/// text. The theory runs that script twice in one KitWorld, first with a KitClient and then with a
/// FakeKitClient over a FakePortal set up to match, and compares both transcripts with the expected
/// one. Word and SignIn are the helpers the scripts share, and Drive.Script steps the world's
/// frames until a script has ended. The separate fact covers what only the fake offers: two clients
/// on one portal object, a clock and counters that a test sets, and tokens it expires.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class FakeKitClientTests : IDisposable
{
    /// <summary>
    /// Taking IKitClient lets one lambda serve both clients. The script returns nothing: what it
    /// adds to said, in order, is its whole result, so an answer it does not add goes unchecked.
    /// </summary>
    private delegate Task Script(IKitClient kit, string user, string password, List<string> said);

    /// <summary>
    /// The key is the theory's test name. Expected is the said entries joined by " | ", so adding,
    /// dropping or reordering a said.Add means changing the text at the same place.
    /// </summary>
    private static readonly Dictionary<string, (Script Script, string Expected)> Cases = new()
    {
        ["sign-in with a known user"] = (async (kit, user, password, said) =>
        {
            // A new token's response has nothing in status, so Word gives "OK" and a trailing
            // space. That is why the expected text starts with "OK", two spaces and a bar.
            said.Add(Word(await kit.Token.CreateTokenAsync()));
            said.Add(Word(await kit.Token.LoginAsync(new Credentials { user = user, password = password })));
            var config = await kit.AppConfig.GetAppConfigAsync();
            // The name and the ticket differ from run to run, so they are reduced to True or
            // False. The 5 is the slot limit and has to agree with NetworkRun.Slots, which the
            // fake is given.
            said.Add($"{Word(config)} {config.playerName == user} {config.playerLogged} {config.saveStateMaxSlots} {config.sessionTicket != 0}");
        }, "OK  | OK OK | OK OK True True 5 True"),

        ["a wrong password or an unknown user"] = (async (kit, user, password, said) =>
        {
            await kit.Token.CreateTokenAsync();
            // Both refusals read the same, "ERROR fail", so the answer does not tell a wrong
            // password from an unknown user. The good sign-in after them shows that the token is
            // still usable.
            said.Add(Word(await kit.Token.LoginAsync(new Credentials { user = user, password = password + "x" })));
            said.Add(Word(await kit.Token.LoginAsync(new Credentials { user = "nobody-" + user, password = password })));
            said.Add(Word(await kit.Token.LoginAsync(new Credentials { user = user, password = password })));
            // A refused sign-in also signs out whoever was signed in on the token.
            said.Add(Word(await kit.Token.LoginAsync(new Credentials { user = user, password = "wrong" })));
            var config = await kit.AppConfig.GetAppConfigAsync();
            // No name is left after the refusal, so the entry ends in a space: "False ". That
            // space is part of the expected text.
            said.Add($"{config.playerLogged} {config.playerName}");
        }, "ERROR fail | ERROR fail | OK OK | ERROR fail | False "),

        ["slots saved, listed, loaded and removed"] = (async (kit, user, password, said) =>
        {
            await SignIn(kit, user, password);
            // Two named states go into one slot, to be loaded separately below. The letter outside
            // ASCII checks that the text comes back unchanged.
            said.Add(Word(await kit.AppState.SaveAppStateAsync(2, "level 3",
                new[] { new StateData { name = "progress", state = "ž 42" }, new StateData { name = "stars", state = "7" } })));
            said.Add(Word(await kit.AppState.SaveAppStateAsync(4, "level 1", new[] { new StateData { name = "progress", state = "1" } })));
            var listed = await kit.AppState.GetAppStatesAsync();
            // The listing is compared as one string, so the order of the slots counts as well as
            // their metadata.
            said.Add(Word(listed) + " " + string.Join(",", listed.slots!.Select(s => $"{s.slotNumber}:{s.metadata}")));
            var loaded = await kit.AppState.LoadAppStateAsync(2, "progress");
            said.Add(Word(loaded) + " " + loaded.state);
            said.Add((await kit.AppState.LoadAppStateAsync(2, "stars")).state!);
            // A newer save replaces the slot's states whole.
            await kit.AppState.SaveAppStateAsync(2, "level 4", new[] { new StateData { name = "progress", state = "43" } });
            // The second save held only "progress", so that loads as 43 while "stars" is now
            // refused, which gives "43 ERROR ERROR".
            said.Add((await kit.AppState.LoadAppStateAsync(2, "progress")).state + " " + Word(await kit.AppState.LoadAppStateAsync(2, "stars")));
            said.Add(Word(await kit.AppState.RemoveAppStateAsync(2)));
            // Removing the same slot again is an error, not a silent success. Slot 4 is untouched
            // and is the only one listed afterwards.
            said.Add(Word(await kit.AppState.RemoveAppStateAsync(2)));
            said.Add(string.Join(",", (await kit.AppState.GetAppStatesAsync()).slots!.Select(s => s.slotNumber)));
        }, "OK OK | OK OK | OK OK 2:level 3,4:level 1 | OK OK ž 42 | 7 | 43 ERROR ERROR | OK OK | ERROR ERROR | 4"),

        ["an unknown slot or one out of range"] = (async (kit, user, password, said) =>
        {
            await SignIn(kit, user, password);
            var one = new[] { new StateData { name = "progress", state = "1" } };
            // Slot 3 is within the range but was never saved. The calls after it use numbers
            // outside 1 to 5: 0, 6, 99 and -1.
            said.Add(Word(await kit.AppState.LoadAppStateAsync(3, "progress")));
            said.Add(Word(await kit.AppState.SaveAppStateAsync(0, "", one)));
            said.Add(Word(await kit.AppState.SaveAppStateAsync(NetworkRun.Slots + 1, "", one)));
            said.Add(Word(await kit.AppState.LoadAppStateAsync(99, "progress")));
            said.Add(Word(await kit.AppState.RemoveAppStateAsync(-1)));
            // The slot is valid in these last two saves, so the refusal comes from the states:
            // first two with the same name, then one with an empty name.
            said.Add(Word(await kit.AppState.SaveAppStateAsync(1, "", new[] { new StateData { name = "a", state = "1" }, new StateData { name = "a", state = "2" } })));
            said.Add(Word(await kit.AppState.SaveAppStateAsync(1, "", new[] { new StateData { name = "", state = "1" } })));
        }, "ERROR ERROR | ERROR ERROR | ERROR ERROR | ERROR ERROR | ERROR ERROR | ERROR ERROR | ERROR ERROR"),

        ["nobody signed in"] = (async (kit, user, password, said) =>
        {
            // A token without a login is enough to read the ranking, the one "OK OK" here. Saving
            // or listing slots, saving a rank and raising a counter all need a user.
            await kit.Token.CreateTokenAsync();
            said.Add(Word(await kit.AppState.SaveAppStateAsync(1, "", new[] { new StateData { name = "progress", state = "1" } })));
            said.Add(Word(await kit.AppState.GetAppStatesAsync()));
            said.Add(Word(await kit.Ranking.SaveRankAsync(1, 10)));
            said.Add(Word(await kit.Ranking.GetRankingAsync()));
            // Increments need the config read first, as the counters case shows. Reading it here
            // leaves the missing user as the reason for the refusal.
            await kit.AppConfig.GetAppConfigAsync();
            said.Add(Word(await kit.Metric.IncrementCounterAsync("k" + user, 1)));
        }, "ERROR ERROR | ERROR ERROR | ERROR ERROR | OK OK | ERROR ERROR"),

        ["ranks keep the best score of each slot"] = (async (kit, user, password, said) =>
        {
            await SignIn(kit, user, password);
            // Credit is the sum of each slot's best score. 150 in slot 1 gives 150, a later 100
            // there changes nothing, and 50 in slot 2 makes 200. Slots 11 and 0 and a score of
            // 1,000,001 are refused with credit 0.
            foreach (var (slot, score) in new[] { (1, 150), (1, 100), (2, 50), (11, 5), (0, 5), (3, 1_000_001) })
            {
                var saved = await kit.Ranking.SaveRankAsync(slot, score);
                said.Add(Word(saved) + " " + saved.credit.ToString(CultureInfo.InvariantCulture));
            }
        }, "OK OK 150 | OK OK 150 | OK OK 200 | ERROR ERROR 0 | ERROR ERROR 0 | ERROR ERROR 0"),

        ["counters count signed increments"] = (async (kit, user, password, said) =>
        {
            // The user is new for each run of the case, so a key holding the name starts at 0 even
            // on a portal that other tests use too.
            var key = "stars-" + user;
            // The config is left unread on purpose, so that the first increment below goes out
            // without a ticket.
            await SignIn(kit, user, password, readConfig: false);
            said.Add((await kit.Metric.GetCounterAsync(key)).count.ToString(CultureInfo.InvariantCulture));
            // Signed with the ticket of GetAppConfig: before it, the signature is wrong.
            said.Add(Word(await kit.Metric.IncrementCounterAsync(key, 3)));
            await kit.AppConfig.GetAppConfigAsync();
            said.Add(Word(await kit.Metric.IncrementCounterAsync(key, 3)));
            // The same increment sent twice in a row is refused the second time, while a different
            // amount passes. The total read below is therefore 3 + 2 = 5, with nothing added by
            // the refused calls.
            said.Add(Word(await kit.Metric.IncrementCounterAsync(key, 3)));
            said.Add(Word(await kit.Metric.IncrementCounterAsync(key, 2)));
            // Amounts of 0 and 101 lie just outside what is accepted, and both are refused.
            said.Add(Word(await kit.Metric.IncrementCounterAsync(key, 0)) + " " + Word(await kit.Metric.IncrementCounterAsync(key, 101)));
            var counted = await kit.Metric.GetCounterAsync(key);
            said.Add($"{Word(counted)} {counted.key == key} {counted.count}");
            said.Add(Word(await kit.Metric.GetCounterAsync("")));
        }, "0 | ERROR ERROR | OK OK | ERROR ERROR | OK OK | ERROR ERROR ERROR ERROR | OK OK True 5 | ERROR ERROR"),

        ["a token lives until it is killed"] = (async (kit, user, password, said) =>
        {
            await SignIn(kit, user, password);
            said.Add(Word(await kit.Token.GetStatusAsync()));
            var time = await kit.ServerStatus.GetServerStatusAsync();
            // The times themselves change from run to run, so only their closeness to this
            // machine's clock is written down. The milliseconds are compared in UTC, the dateTime
            // in local time.
            said.Add($"{Word(time)} {Math.Abs(time.milliseconds - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) < 60_000} "
                + $"{Math.Abs((time.dateTime - DateTime.Now).TotalMinutes) < 1}");
            // The token is copied before it is killed, because the calls below have to name the
            // dead token explicitly.
            var token = (await kit.AppConfig.GetAppConfigAsync()).token;
            said.Add(Word(await kit.Token.KillTokenAsync()));
            said.Add(Word(await kit.Token.GetStatusAsync(token)));
            // Killing a dead token gives "noaction", not a second "killed". The wording differs
            // from call to call, and the fake has to match each one.
            said.Add(Word(await kit.Token.KillTokenAsync(token)));
            said.Add(Word(await kit.ServerStatus.GetServerStatusAsync(token)));
            said.Add(Word(await kit.AppState.GetAppStatesAsync(token)));
            said.Add(Word(await kit.Token.LoginAsync(new Credentials { user = user, password = password }, token)));
            // For an application the portal does not know, status carries a whole sentence, which
            // is compared word for word.
            said.Add(Word(await kit.Token.CreateTokenAsync("1b4e28ba-2fa1-11d2-883f-0016d3cca427")));
        }, "OK alive | OK OK True True | OK killed | ERROR dead | ERROR noaction | ERROR ERROR | ERROR ERROR | ERROR fail | ERROR Application with given UUID not found!"),
    };

    private readonly NetworkRun run;
    private readonly KitWorld kit;

    public FakeKitClientTests(NetworkRun run)
    {
        this.run = run;
        // xUnit makes a new instance of the class for each case, so every case gets its own world,
        // disposed after it.
        kit = new KitWorld(run).Home();
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Only the names are handed to xUnit, as strings it can show and tell apart; the test looks
    /// the script up again. A new entry in Cases becomes a test by itself.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_fake_answers_as_the_portal_does(string name)
    {
        var (script, expected) = Cases[name];

        var real = new List<string>();
        // The user is made on the real portal and then added to the fake under the same name,
        // since scripts build keys from it and compare it.
        var user = Drive.NewUser(run);
        Drive.Script(kit, () => script(new KitClient(), user, NetworkRun.Password, real));

        var faked = new List<string>();
        // The application, the slot limit and the user must match the real portal's, or the
        // transcripts would differ through set-up and not behaviour.
        var portal = new FakePortal { ApplicationUuid = NetworkRun.AppUuid, SaveStateMaxSlots = NetworkRun.Slots }.AddUser(user, NetworkRun.Password);
        Drive.Script(kit, () => script(new FakeKitClient(portal), user, NetworkRun.Password, faked));

        // The real client is checked first: a failure here means the expected text no longer fits
        // the portal, while one on the next line points at the fake.
        Assert.Equal(expected, string.Join(" | ", real));
        Assert.Equal(expected, string.Join(" | ", faked));
    }

    [Fact]
    public void Fake_clients_share_one_portal_which_a_test_can_set_up_and_a_cancelled_call_ends_cancelled()
    {
        // The user is registered as "Kid" but signs in as "kid" and "KID". Names match regardless
        // of case, and SignedInUser gives the registered spelling.
        var portal = new FakePortal().AddUser("Kid", "secret");
        var phone = new FakeKitClient(portal);
        var tablet = new FakeKitClient(portal);
        // An assertion that fails inside the script faults its task, and Drive.Script rethrows it
        // on the test's thread.
        Drive.Script(kit, async () =>
        {
            await SignIn(phone, "kid", "secret");
            await SignIn(tablet, "KID", "secret");
            await phone.AppState.SaveAppStateAsync(1, "", new[] { new StateData { name = "progress", state = "from the phone" } });
            Assert.Equal("from the phone", (await tablet.AppState.LoadAppStateAsync(1, "progress")).state);
            Assert.Equal("Kid", tablet.SignedInUser);
        });
        Assert.Equal("from the phone", portal.State("kid", 1, "progress"));

        portal.Now = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);
        Drive.Script(kit, async () => Assert.Equal(portal.Now.ToUnixTimeMilliseconds(), (await phone.ServerStatus.GetServerStatusAsync()).milliseconds));

        // What a test sets up on the portal side: a counter others raised, a token that ran out.
        portal.SetCounter("stars", 41);
        Drive.Script(kit, async () =>
        {
            Assert.Equal(41, (await tablet.Metric.GetCounterAsync("stars")).count);
            // The token is expired on the portal's side. The client's own token and user are
            // checked only after a status call has answered "dead".
            portal.Expire(tablet.CurrentToken);
            Assert.Equal("dead", (await tablet.Token.GetStatusAsync()).status);
            Assert.Equal(string.Empty, tablet.CurrentToken);
            Assert.Null(tablet.SignedInUser);
        });

        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        // The token is cancelled before the call, so the returned task must already be cancelled;
        // no frames are stepped for it.
        Assert.True(phone.AppState.SaveAppStateAsync(2, "", Array.Empty<StateData>(), cancellationToken: cancel.Token).IsCanceled);
        Assert.Null(portal.State("kid", 2, "progress"));
    }

    /// <summary>
    /// Leaves the client signed in and, unless readConfig is false, with the config read, which
    /// counter increments depend on. A refused login fails the test here.
    /// </summary>
    private static async Task SignIn(IKitClient kit, string user, string password, bool readConfig = true)
    {
        await kit.Token.CreateTokenAsync();
        Assert.Equal("OK", (await kit.Token.LoginAsync(new Credentials { user = user, password = password })).status);
        if (readConfig)
            await kit.AppConfig.GetAppConfigAsync();
    }

    /// <summary>
    /// The responses are of different types, so both members are looked up at run time; a response
    /// lacking either would throw. A null status prints as nothing, leaving "OK" or "ERROR" with a
    /// trailing space.
    /// </summary>
    private static string Word(dynamic response) => $"{response.eventStatus} {response.status}";
}
