/*
 * Checks how the portal hands out tokens, expires and kills them, and ties them to a signed-in
 * user, by calling a portal through its client and reading the status words it answers. The tests
 * sit in an abstract base, and the two sealed classes at the end run them once against SQLite and
 * once against PostgreSQL. Tests of one class share the fixture's portal, accounts and clock. The
 * clock moves when a test advances it, so tests make their own tokens and measure time from there
 * instead of assuming a start time.
 */
namespace PortalServer.Tests;

public abstract class TokenTests(PortalFixture fixture)
{
    private PortalClient Client => fixture.Client;

    /// <summary>
    /// Besides the plain form, the rows cover capital letters, a pair of braces, and a brace on one
    /// side only. A stricter parser that insists on matching braces would break the last two.
    /// </summary>
    [Theory]
    [InlineData("0b7e3f52-61a4-4c0d-8e29-5f3a9d7c1b46")]
    [InlineData("0B7E3F52-61A4-4C0D-8E29-5F3A9D7C1B46")]
    [InlineData("{0b7e3f52-61a4-4c0d-8e29-5f3a9d7c1b46}")]
    [InlineData("{0b7e3f52-61a4-4c0d-8e29-5f3a9d7c1b46")]
    [InlineData("0b7e3f52-61a4-4c0d-8e29-5f3a9d7c1b46}")]
    public async Task CreateToken_accepts_the_identifier_in_each_form_clients_send(string uuid)
    {
        var answer = await Client.CreateToken(uuid);

        var flashvars = answer.Data.GetProperty("flashvars");
        var token = flashvars.GetProperty("token").GetString();
        Assert.False(string.IsNullOrEmpty(token), answer.ToString());
        Assert.True(DateTimeOffset.TryParse(flashvars.GetProperty("sessionCreated").GetString(),
            System.Globalization.CultureInfo.InvariantCulture, out var created), answer.ToString());
        // Exact equality works because the clock stands still between the request and this line.
        // It also requires sessionCreated to carry its offset and full precision.
        Assert.Equal(fixture.Clock.GetUtcNow(), created);
        Assert.Equal("alive", (await Client.GetStatus(token!)).Word("tokenStatus"));
    }

    [Theory]
    [InlineData("9d5c1e0a-3f7b-4a62-b8d1-7e4f2c6a9b30")] // well formed, but no such application
    [InlineData("0b7e3f52-61a4-4c0d-8e2-5f3a9d7c1b46")]
    [InlineData("not a uuid")]
    [InlineData("")]
    public async Task CreateToken_for_an_unknown_application_gives_no_token(string uuid)
    {
        var answer = await Client.CreateToken(uuid);

        // The failure is told in the body, not in the HTTP status: clients get 200 with the word
        // ERROR and no flashvars property at all, whether the identifier is malformed or merely
        // unknown.
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.Code);
        Assert.False(answer.Data.TryGetProperty("flashvars", out _), answer.ToString());
        Assert.Equal("ERROR", answer.Word());
    }

    [Fact]
    public async Task A_token_lives_until_it_is_killed()
    {
        var token = await Client.NewToken();
        var other = await Client.NewToken();
        Assert.NotEqual(token, other);

        Assert.Equal("alive", (await Client.GetStatus(token)).Word("tokenStatus"));
        // Killing is reported once. The first call answers killed, and a repeat finds nothing
        // alive and answers noaction.
        Assert.Equal("killed", (await Client.KillToken(token)).Word("tokenStatus"));
        Assert.Equal("dead", (await Client.GetStatus(token)).Word("tokenStatus"));
        Assert.Equal("noaction", (await Client.KillToken(token)).Word("tokenStatus"));

        // A dead token opens nothing any more; the other token is untouched.
        Assert.Equal("fail", (await Client.Login(token, PortalFixture.DemoUser, PortalFixture.DemoPassword)).Word());
        Assert.Equal("ERROR", (await Client.GetAppConfig(token)).Word());
        Assert.Equal("ERROR", (await Client.GetServerStatus(token)).Word());
        Assert.Equal("alive", (await Client.GetStatus(other)).Word("tokenStatus"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000")]
    public async Task An_unknown_token_is_dead_and_cannot_be_killed(string token)
    {
        // The answers are the same as for a token already killed, so a caller cannot tell from
        // them whether the token ever existed.
        Assert.Equal("dead", (await Client.GetStatus(token)).Word("tokenStatus"));
        Assert.Equal("noaction", (await Client.KillToken(token)).Word("tokenStatus"));
    }

    [Fact]
    public async Task A_token_dies_after_its_lifetime_unused_and_each_use_extends_it()
    {
        // Both tokens start at the same moment. Only the first is asked about at 20 minutes, and
        // that status call itself counts as a use.
        var token = await Client.NewToken();
        var idle = await Client.NewToken();

        fixture.Clock.Advance(TimeSpan.FromMinutes(20));
        Assert.Equal("alive", (await Client.GetStatus(token)).Word("tokenStatus"));
        fixture.Clock.Advance(TimeSpan.FromMinutes(20)); // 40 minutes old, 20 since its last use
        Assert.Equal("alive", (await Client.GetStatus(token)).Word("tokenStatus"));
        // Unused for 40 minutes, this one is past the 30-minute idle limit, while its twin was
        // used 20 minutes ago.
        Assert.Equal("dead", (await Client.GetStatus(idle)).Word("tokenStatus"));

        // The check at 40 minutes restarted the idle period, so 31 more minutes pass the limit by
        // one. At 71 minutes old the token is far from its absolute limit, which leaves idleness
        // as the cause.
        fixture.Clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal("dead", (await Client.GetStatus(token)).Word("tokenStatus"));
        Assert.Equal("noaction", (await Client.KillToken(token)).Word("tokenStatus"));
    }

    [Fact]
    public async Task A_token_in_use_dies_at_its_absolute_lifetime()
    {
        var (token, _) = await fixture.SignedIn();
        // Used every 20 minutes, well within its 30-minute idle lifetime, for the 12 hours it may live at most.
        for (var minutes = 20; minutes < 720; minutes += 20)
        {
            fixture.Clock.Advance(TimeSpan.FromMinutes(20));
            Assert.Equal("alive", (await Client.GetStatus(token)).Word("tokenStatus"));
        }
        fixture.Clock.Advance(TimeSpan.FromMinutes(20));
        Assert.Equal("dead", (await Client.GetStatus(token)).Word("tokenStatus"));
        Assert.Equal("ERROR", (await Client.GetAppStates(token)).Word());
    }

    [Fact]
    public async Task A_password_change_ends_the_tokens_signed_in_as_that_user_and_no_others()
    {
        // The account stays in the shared portal after the test, so a random suffix keeps its name
        // from clashing with another.
        var name = "changing-" + Guid.NewGuid().ToString("N")[..8];
        Assert.True(await fixture.Portal.AddUserAsync(name, "the old password"));
        var signedIn = new[] { await Client.NewToken(), await Client.NewToken() };
        foreach (var token in signedIn)
            Assert.Equal("OK", (await Client.Login(token, name, "the old password")).Word());
        var (someoneElse, _) = await fixture.SignedIn();
        var anonymous = await Client.NewToken();

        // The command has to open the same store as the running portal. Without a database in the
        // fixture, the data directory passed below is enough.
        string[] store = fixture.Database is { } db
            ? ["--Portal:Database=postgresql", $"--Portal:ConnectionString={db.ConnectionString}"]
            : [];
        // The password changes through the command line entry point while the portal keeps
        // running, not through fixture.Portal, so the portal has to notice a change it did not
        // make itself.
        Assert.Equal(0, await Program.Main(["passwd", name, "the new password", "--data", fixture.DataDirectory,
            "--Portal:PasswordIterations=10000", .. store]));

        foreach (var token in signedIn)
            Assert.Equal("dead", (await Client.GetStatus(token)).Word("tokenStatus"));
        Assert.Equal("alive", (await Client.GetStatus(someoneElse)).Word("tokenStatus"));
        Assert.Equal("alive", (await Client.GetStatus(anonymous)).Word("tokenStatus"));
        // The token that was never signed in survives the change and can still take a login with
        // the new password.
        Assert.Equal("OK", (await Client.Login(anonymous, name, "the new password")).Word());
    }

    [Theory]
    [InlineData(PortalFixture.DemoUser, PortalFixture.DemoPassword, "OK")]
    [InlineData("KID", PortalFixture.DemoPassword, "OK")] // user names ignore letter case
    [InlineData(PortalFixture.DemoUser, "tajné heslo 42", "fail")] // passwords do not
    [InlineData(PortalFixture.DemoUser, "", "fail")]
    [InlineData("nobody", PortalFixture.DemoPassword, "fail")]
    [InlineData("", "", "fail")]
    public async Task Login_signs_the_user_in_on_the_token_only_with_the_right_password(string user, string password,
        string word)
    {
        var token = await Client.NewToken();

        Assert.Equal(word, (await Client.Login(token, user, password)).Word());

        var player = (await Client.GetAppConfig(token)).Data.GetProperty("player");
        Assert.Equal(word == "OK" ? "true" : "false", player.GetProperty("logged").GetString());
        // The nick is the account's own spelling, not what was typed: signing in as KID still
        // gives DemoUser.
        Assert.Equal(word == "OK" ? PortalFixture.DemoUser : "", player.GetProperty("nick").GetString());
    }

    [Fact]
    public async Task A_failed_login_signs_out_whoever_was_signed_in_on_the_token()
    {
        var (token, _) = await fixture.SignedIn();

        Assert.Equal("fail", (await Client.Login(token, PortalFixture.DemoUser, "wrong")).Word());

        var player = (await Client.GetAppConfig(token)).Data.GetProperty("player");
        Assert.Equal("false", player.GetProperty("logged").GetString());
        // The configuration call above still answered, so the token itself lives on. Only what
        // needs a signed-in user is refused.
        Assert.Equal("ERROR", (await Client.GetAppStates(token)).Word());
    }

    [Fact]
    public async Task Accounts_added_while_running_can_sign_in()
    {
        Assert.True(await fixture.Portal.AddUserAsync("ema", "mele maso"));
        // Names are compared without letter case here too, so EMA is taken. The refusal must leave
        // the first password in force, as the two logins below show.
        Assert.False(await fixture.Portal.AddUserAsync("EMA", "other password"));
        var token = await Client.NewToken();

        Assert.Equal("OK", (await Client.Login(token, "ema", "mele maso")).Word());
        Assert.Equal("fail", (await Client.Login(token, "ema", "other password")).Word());
        // A taken name returns false, but an unacceptable password or name throws.
        await Assert.ThrowsAsync<ArgumentException>(() => fixture.Portal.AddUserAsync("weak", "123456"));
        // The escape is a Cyrillic letter that looks like a Latin i, so the name mixes two
        // scripts.
        await Assert.ThrowsAsync<ArgumentException>(() => fixture.Portal.AddUserAsync("m\u0456xed", "kolo a auto"));
    }
}

public sealed class TokenTestsOnSqlite(SqlitePortal fixture) : TokenTests(fixture), IClassFixture<SqlitePortal>;

public sealed class TokenTestsOnPostgres(PostgresPortal fixture) : TokenTests(fixture), IClassFixture<PostgresPortal>;
