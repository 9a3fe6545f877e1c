// Limits per client address: new tokens per minute, live tokens, new accounts per hour, and dead tokens
// swept out, so that a flood cannot grow the store without end. Each test has a loopback address of its own.
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace PortalServer.Tests;

public abstract partial class LimitTests(PortalFixture fixture)
{
    /// <summary>
    /// The portal is shared by the tests of a class, so the limits are kept apart by giving each
    /// client a new loopback address.
    /// </summary>
    [Fact]
    public async Task New_tokens_past_the_rate_are_refused_with_429_and_a_retry_time_and_other_addresses_go_on()
    {
        using var flooder = new PortalClient(fixture.Portal, PortalClient.NewLoopback());
        using var other = new PortalClient(fixture.Portal, PortalClient.NewLoopback());
        var made = 0;
        var started = System.Diagnostics.Stopwatch.StartNew();
        HttpResponseMessage? refused = null;
        // Three times the rate is only an upper bound that ends the loop if no refusal comes;
        // normally the first refusal ends it.
        for (var i = 0; i < 3 * LimitedPortal.CreateTokenPerMinute && refused is null; i++)
        {
            // The request is built by hand because the test needs the HTTP status and headers, not
            // only the answer's body.
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(fixture.Portal.BaseAddress, "rest/Token/amfJson"))
            {
                Content = new StringContent(PortalClient.Request("createToken", new JsonObject { ["appUuid"] = fixture.Portal.DemoApplicationUuid }).ToJsonString(),
                    System.Text.Encoding.UTF8, "application/json"),
            };
            var response = await flooder.Raw(request);
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            var data = answer.RootElement.GetProperty("bodies")[0].GetProperty("data")[0];
            if (response.StatusCode == HttpStatusCode.OK)
            {
                made++;
                var token = data.GetProperty("flashvars").GetProperty("token").GetString()!;
                Assert.Equal("killed", (await flooder.KillToken(token)).Word("tokenStatus")); // the live-token cap is another test's
                response.Dispose();
                continue;
            }
            // The refused response is kept open past the loop, because its Retry-After header is
            // read after the count is checked.
            refused = response;
            Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
            Assert.Equal("ERROR", data.GetProperty("status").GetString());
            Assert.False(data.TryGetProperty("flashvars", out _));
        }

        // The bucket holds the minute's tokens and gives one back every 60/rate seconds.
        var refills = (int)(started.Elapsed.TotalSeconds / (60.0 / LimitedPortal.CreateTokenPerMinute));
        // A slow run may earn tokens back while it goes on, so the upper bound grows with the time
        // taken. At a rate of 30, for example, one returns every 2 seconds, and a run of 5 seconds
        // may make 30 to 32.
        Assert.InRange(made, LimitedPortal.CreateTokenPerMinute, LimitedPortal.CreateTokenPerMinute + refills);
        Assert.NotNull(refused);
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero, "a refused token says when to try again");
        refused.Dispose();
        // The same address's other calls are not held back by the token limit.
        Assert.Equal("dead", (await flooder.GetStatus("0000")).Word("tokenStatus"));
        Assert.Equal("alive", (await other.GetStatus(await other.NewToken())).Word("tokenStatus"));
    }

    [Fact]
    public async Task Live_tokens_per_address_are_capped_and_a_killed_or_expired_one_frees_its_place()
    {
        using var client = new PortalClient(fixture.Portal, PortalClient.NewLoopback());
        var tokens = new List<string>();
        // Filling the cap must stay within the rate for new tokens, or the refusal below would
        // have the wrong cause.
        for (var i = 0; i < LimitedPortal.LiveTokensPerAddress; i++)
            tokens.Add(await client.NewToken());

        var over = await client.CreateToken(fixture.Portal.DemoApplicationUuid);
        Assert.Equal("ERROR", over.Word());
        Assert.False(over.Data.TryGetProperty("flashvars", out _), over.ToString());

        Assert.Equal("killed", (await client.KillToken(tokens[0])).Word("tokenStatus"));
        Assert.Equal("OK", (await client.CreateToken(fixture.Portal.DemoApplicationUuid)).Word());
        // Killing one token freed one place, and the line above took it, so the next request is
        // over the cap again.
        Assert.Equal("ERROR", (await client.CreateToken(fixture.Portal.DemoApplicationUuid)).Word());

        // Moving the test clock past the tokens' lifetime stands in for waiting. No purge is
        // called here: expired tokens must stop counting even while their rows may still be
        // stored.
        fixture.Clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal("OK", (await client.CreateToken(fixture.Portal.DemoApplicationUuid)).Word());
    }

    [Fact]
    public async Task Sign_in_tries_past_the_rate_fail_at_once_as_a_failed_sign_in_does()
    {
        using var client = new PortalClient(fixture.Portal, PortalClient.NewLoopback());
        using var other = new PortalClient(fixture.Portal, PortalClient.NewLoopback());
        var token = await client.NewToken();
        var started = System.Diagnostics.Stopwatch.StartNew();
        var checkedTries = 0;
        Answer? limited = null;
        var took = TimeSpan.Zero;
        // The bound of 20 keeps the loop from running on if the limit never answers.
        while (limited is null && checkedTries < 20)
        {
            // The time is taken anew for each try, so after the loop it holds that of the last
            // one, the refusal.
            var sent = System.Diagnostics.Stopwatch.StartNew();
            var answer = await client.Login(token, "nobody", "guess");
            took = sent.Elapsed;
            // A limited try has the same HTTP status and the same word as a wrong password; only
            // the message tells them apart, and the loop sorts the tries by it.
            Assert.Equal(HttpStatusCode.OK, answer.Code);
            Assert.Equal("fail", answer.Word());
            if (answer.Data.GetProperty("message").GetString()!.StartsWith("Too many sign-in tries", StringComparison.Ordinal))
                limited = answer;
            else
                checkedTries++;
        }
        // The limited try is not counted. As with new tokens, the upper bound allows for tries
        // earned back while the test ran, which matters because each failed sign-in may take a
        // while.
        Assert.InRange(checkedTries, LimitedPortal.SignInPerMinute,
            LimitedPortal.SignInPerMinute + (int)(started.Elapsed.TotalSeconds / (60.0 / LimitedPortal.SignInPerMinute)));
        // The refusal is answered after the built-in pause of a second, which holds a guesser back.
        Assert.True(took >= TimeSpan.FromSeconds(0.9), $"the refusal came after {took.TotalMilliseconds:0} ms");
        // Another address signs in as usual.
        Assert.Equal("OK", (await other.Login(await other.NewToken(), PortalFixture.DemoUser, PortalFixture.DemoPassword)).Word());
    }

    [Fact]
    public async Task Dead_tokens_are_swept_out_of_the_store()
    {
        using var client = new PortalClient(fixture.Portal, PortalClient.NewLoopback());
        fixture.Clock.Advance(TimeSpan.FromMinutes(31)); // whatever earlier tests left is dead now
        await fixture.Portal.PurgeAsync();
        for (var i = 0; i < 4; i++)
            await client.NewToken();
        // The purge above emptied the store of older tokens, so the count is exactly the four made
        // here.
        Assert.Equal(4, (await fixture.Portal.CountRowsAsync()).Tokens);

        fixture.Clock.Advance(TimeSpan.FromMinutes(31));
        // The purge returns how many tokens it removed, and the count after it confirms that the
        // rows are gone.
        Assert.Equal(4, await fixture.Portal.PurgeAsync());
        Assert.Equal(0, (await fixture.Portal.CountRowsAsync()).Tokens);
    }

    /// <summary>
    /// Finds the form's key field; group 1 is the text between the quotes of its value. The
    /// attributes must stand in this order with one space between them, so a change to the page's
    /// markup can break the match.
    /// </summary>
    [GeneratedRegex("name=\"key\" value=\"([^\"]+)\"")]
    private static partial Regex KeyField();

    [Fact]
    public async Task New_accounts_past_the_hourly_rate_are_refused_with_429()
    {
        using var http = new HttpClient(PortalClient.TrustingOnly(fixture.Portal.Certificate, PortalClient.NewLoopback()))
        {
            BaseAddress = fixture.Portal.BaseAddress,
        };
        // The value is decoded because it is read from HTML, where some characters are written as
        // entities; the form must send back the plain text.
        var key = WebUtility.HtmlDecode(KeyField().Match(await http.GetStringAsync("/")).Groups[1].Value);
        var codes = new List<HttpStatusCode>();
        // The loop runs once more than the rate allows, so exactly the last request should be
        // refused.
        for (var i = 0; i <= LimitedPortal.SignUpPerHour; i++)
        {
            // The random part makes the names new on each run, so a sign-up cannot fail because
            // its name is already taken.
            using var response = await http.PostAsync("/signup", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["key"] = key, ["name"] = "many-" + i + "-" + Guid.NewGuid().ToString("N")[..6], ["password"] = "secret12", ["again"] = "secret12", ["guardian"] = "yes",
            }));
            codes.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
                Assert.NotNull(response.Headers.RetryAfter);
        }
        // The whole sequence is compared, so a refusal that comes too early fails the test just as
        // a missing one does.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, LimitedPortal.SignUpPerHour), HttpStatusCode.TooManyRequests], codes);
    }
}

/// <summary>
/// The tests are inherited from the abstract class, which xUnit does not run by itself. The class
/// fixture is made once and shared by them, including its clock.
/// </summary>
public sealed class LimitTestsOnSqlite(LimitedSqlitePortal fixture) : LimitTests(fixture), IClassFixture<LimitedSqlitePortal>;

/// <summary>
/// Runs the same inherited tests against the other store, with a fixture of its own, so both must
/// keep the same limits.
/// </summary>
public sealed class LimitTestsOnPostgres(LimitedPostgresPortal fixture) : LimitTests(fixture), IClassFixture<LimitedPostgresPortal>;
