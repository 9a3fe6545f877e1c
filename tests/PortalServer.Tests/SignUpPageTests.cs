/*
 * Drives the sign-up page over HTTPS as a browser does: it loads the form, reads the hidden key
 * from it, posts to /signup, and checks the status, the text and whether an account came of it.
 * The tests sit in an abstract class and run through the two sealed classes at the end, once per
 * database. xUnit builds a new instance for each test case, so each has its own client and cookie,
 * while the fixture's portal, accounts, clock and logs are shared within a class. Account names
 * must therefore differ between cases, and time moved forward by one test stays moved for the
 * next.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace PortalServer.Tests;

public abstract partial class SignUpPageTests : IDisposable
{
    private readonly PortalFixture fixture;
    /// <summary>
    /// Carries the page's cookie from the GET in FormKey to the POST in SignUp. A key is accepted
    /// only together with that cookie, so both must go through this one client.
    /// </summary>
    private readonly HttpClient http;

    protected SignUpPageTests(PortalFixture fixture)
    {
        this.fixture = fixture;
        // Each test from an address of its own, so the sign-ups per address of the others do not count against it.
        http = new HttpClient(PortalClient.TrustingOnly(fixture.Portal.Certificate, PortalClient.NewLoopback()))
        {
            BaseAddress = fixture.Portal.BaseAddress,
        };
    }

    public void Dispose()
    {
        http.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Matches only when value follows name directly, with one space between; a change in the order
    /// of the attributes in the page breaks every test that needs a key.
    /// </summary>
    [GeneratedRegex("name=\"key\" value=\"([^\"]+)\"")]
    private static partial Regex KeyField();

    /// <summary>
    /// Loads a fresh form on each call and so returns a new key each time. Without a match the
    /// group is empty and the result is "", not an exception.
    /// </summary>
    private async Task<string> FormKey()
    {
        var page = await http.GetStringAsync("/");
        // The key stands in an HTML attribute, so it is decoded before it is posted, as a browser
        // would do.
        return WebUtility.HtmlDecode(KeyField().Match(page).Groups[1].Value);
    }

    /// <summary>
    /// A null again repeats the password, so only tests of a mismatch need to pass it. With
    /// guardian false the field is sent empty, whereas a browser leaves an unticked box out
    /// altogether; the guardian test builds its own form for that case.
    /// </summary>
    private Task<HttpResponseMessage> SignUp(string key, string name, string password, string? again = null, bool guardian = true) =>
        http.PostAsync("/signup", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["key"] = key, ["name"] = name, ["password"] = password, ["again"] = again ?? password, ["guardian"] = guardian ? "yes" : "",
        }));

    [Fact]
    public async Task A_new_account_made_on_the_page_can_sign_in_and_its_name_cannot_be_taken_twice()
    {
        var key = await FormKey();
        Assert.NotEmpty(key);
        var made = await SignUp(key, "Šárka", "kočka123");
        Assert.Equal(HttpStatusCode.OK, made.StatusCode);
        Assert.Contains("is ready", await made.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // Signing in through the fixture's client, not the page's, shows that the account works
        // for the portal's sign-in too.
        var token = await fixture.Client.NewToken();
        Assert.Equal("OK", (await fixture.Client.Login(token, "Šárka", "kočka123")).Word());

        // The same key is posted again on purpose: the answer must be 409 for the taken name, not
        // 400 for a used key. The second try differs only in case, including the non-ASCII letters
        // Š and Á.
        Assert.Equal(HttpStatusCode.Conflict, (await SignUp(key, "Šárka", "another1")).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await SignUp(key, "ŠÁRKA", "another1")).StatusCode);
    }

    /// <summary>
    /// A null key means "fetch a real one", so in those rows the key cannot be the cause of the
    /// refusal. Each row breaks one rule, for example "abcdefg" has 7 characters where 8 are
    /// needed. Some names hold characters an editor does not show; retyping such a name would lose
    /// what the row tests.
    /// </summary>
    [Theory]
    [InlineData("wrong key", "ok-name", "secret12", "secret12", "expired")]
    [InlineData(null, "", "secret12", "secret12", "must have 1 to 40")]
    [InlineData(null, "short-pw", "abcdefg", "abcdefg", "at least 8")]
    [InlineData(null, "common-pw", "password1", "password1", "most common")]
    [InlineData(null, "common-any-case", "QwertyUIOP", "QwertyUIOP", "most common")]
    [InlineData(null, "Same-As-Name", "same-as-NAME", "same-as-NAME", "same as the name")]
    [InlineData(null, "mismatch", "secret12", "secret13", "not the same")]
    [InlineData(null, "zero​width", "secret12", "secret12", "invisible")]
    [InlineData(null, "right‮to-left", "secret12", "secret12", "invisible")]
    [InlineData(null, "no break", "secret12", "secret12", "invisible")]
    [InlineData(null, "hangulㅤfiller", "secret12", "secret12", "invisible")]
    [InlineData(null, "pаvel", "secret12", "secret12", "alphabets")] // a Cyrillic "а"
    [InlineData(null, "οlga", "secret12", "secret12", "alphabets")] // a Greek "ο"
    public async Task Bad_forms_are_refused_and_make_no_account(string? key, string name, string password, string again, string says)
    {
        var response = await SignUp(key ?? await FormKey(), name, password, again);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(says, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // AddUserAsync returns true only while the name is free, so it proves that the refused
        // form stored nothing. Rows whose name is itself refused are left out, and for them the
        // status and the text are the whole check.
        if (name.Length > 0 && !says.Contains("invisible", StringComparison.Ordinal) && !says.Contains("alphabets", StringComparison.Ordinal))
            Assert.True(await fixture.Portal.AddUserAsync(name, "free again"), "the refused form must not have made the account");
    }

    [Theory]
    [InlineData("en", "Please confirm that you are the child's parent or guardian.")]
    [InlineData("cs", "Potvrďte prosím, že jste rodič nebo zákonný zástupce dítěte.")]
    public async Task No_account_is_made_without_the_guardians_confirmation_and_it_is_kept_with_its_time(string language, string says)
    {
        var name = "guarded-" + language + "-" + Guid.NewGuid().ToString("N")[..6];
        using var page = await http.GetAsync($"/?lang={language}");
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains("name=\"guardian\" type=\"checkbox\"", html, StringComparison.Ordinal);
        var key = WebUtility.HtmlDecode(KeyField().Match(html).Groups[1].Value);

        // The guardian field is missing here, as when a browser sends the form with the box
        // unticked.
        using var refused = await http.PostAsync("/signup", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["key"] = key, ["lang"] = language, ["name"] = name, ["password"] = "kolo a auto", ["again"] = "kolo a auto",
        }));
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        // Decoded first, so that the Czech letters and the apostrophe match even if the page
        // writes them as character references.
        var answer = WebUtility.HtmlDecode(await refused.Content.ReadAsStringAsync());
        Assert.Contains(says, answer, StringComparison.Ordinal);
        Assert.Contains("autofocus aria-invalid=\"true\" aria-describedby=\"guardian-error\"", answer, StringComparison.Ordinal);
        Assert.Equal("fail", (await fixture.Client.Login(await fixture.Client.NewToken(), name, "kolo a auto")).Word());

        // The same key and name now succeed, so the refused form used up neither.
        Assert.Equal(HttpStatusCode.OK, (await SignUp(key, name, "kolo a auto")).StatusCode);
        var file = Path.Combine(fixture.DataDirectory, name + ".json");
        // The export runs as a command apart from the fixture's portal, so it must be told of the
        // PostgreSQL database; otherwise the data folder is all it is given.
        string[] store = fixture.Database is { } db
            ? ["--Portal:Database=postgresql", $"--Portal:ConnectionString={db.ConnectionString}"]
            : [];
        var (code, output) = await Cli.Run(["export", name, file, "--data", fixture.DataDirectory, .. store]);
        Assert.True(code == 0, output);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        // An exact match to the millisecond is possible because the portal's clock moves only when
        // a test advances it, and nothing does so after the sign-up.
        Assert.Equal(fixture.Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture),
            doc.RootElement.GetProperty("guardianConfirmedAt").GetString());
    }

    /// <summary>
    /// The counterpart of the "alphabets" rows above: a space, a digit, or kanji together with
    /// hiragana must not count as mixed alphabets.
    /// </summary>
    [Theory]
    [InlineData("Jan Novák")]
    [InlineData("山田はなこ")]
    [InlineData("김민준")]
    [InlineData("Алёна")]
    [InlineData("Ελένη")]
    [InlineData("Tomáš2")]
    public async Task Names_of_one_script_are_made(string name)
    {
        using var response = await SignUp(await FormKey(), name, "kolo a auto");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task The_page_may_not_be_framed_sniffed_or_leak_its_address_and_asks_for_HTTPS_only()
    {
        using var page = await http.GetAsync("/");
        // An empty name gets the form refused, so the headers are checked on an error answer as
        // well as on the page.
        using var answer = await SignUp(await FormKey(), "", "secret12");
        foreach (var response in new[] { page, answer })
        {
            var csp = string.Join(";", response.Headers.GetValues("Content-Security-Policy"));
            Assert.Contains("frame-ancestors 'none'", csp, StringComparison.Ordinal);
            Assert.Contains("default-src 'none'", csp, StringComparison.Ordinal);
            // Single also fails when the header is sent twice.
            Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
            Assert.Equal("same-origin", response.Headers.GetValues("Referrer-Policy").Single());
            Assert.StartsWith("max-age=", response.Headers.GetValues("Strict-Transport-Security").Single(), StringComparison.Ordinal);
        }
        var cookie = page.Headers.GetValues("Set-Cookie").Single();
        // Browsers accept a cookie with this prefix only if it is Secure, has the path / and names
        // no domain.
        Assert.StartsWith("__Host-", cookie, StringComparison.Ordinal);
        foreach (var attribute in new[] { "secure", "httponly", "samesite=strict", "path=/" })
            Assert.Contains(attribute, cookie, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("Origin", "https://games.example", HttpStatusCode.Forbidden)]
    [InlineData("Origin", "null", HttpStatusCode.Forbidden)]
    [InlineData("Sec-Fetch-Site", "cross-site", HttpStatusCode.Forbidden)]
    [InlineData("Sec-Fetch-Site", "same-site", HttpStatusCode.Forbidden)] // another port on this host is another site's page
    [InlineData("Sec-Fetch-Site", "same-origin", HttpStatusCode.OK)]
    [InlineData("Origin", "", HttpStatusCode.OK)] // the page's own origin, filled in below
    public async Task A_form_sent_from_another_origin_makes_no_account(string header, string value, HttpStatusCode expected)
    {
        var name = "origin-" + Guid.NewGuid().ToString("N")[..8];
        using var request = new HttpRequestMessage(HttpMethod.Post, "/signup")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["key"] = await FormKey(), ["name"] = name, ["password"] = "secret12", ["again"] = "secret12", ["guardian"] = "yes",
            }),
        };
        // The port is known only at run time, so the attribute cannot hold the portal's own
        // origin. GetLeftPart gives scheme, host and port without the trailing slash, the form an
        // Origin header has.
        request.Headers.Add(header, value.Length > 0 ? value : fixture.Portal.BaseAddress.GetLeftPart(UriPartial.Authority));
        using var response = await http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        // Expects the opposite of the form's result: true (name still free) after a 403, false
        // (name taken) after a 200.
        Assert.Equal(expected != HttpStatusCode.OK, await fixture.Portal.AddUserAsync(name, "free again"));
    }

    [Fact]
    public async Task A_form_key_holds_only_for_the_browser_it_was_given_to_and_for_a_few_hours()
    {
        var mine = await FormKey();
        Assert.NotEqual(mine, await FormKey()); // each form has a key of its own

        // Another browser (another cookie), and a request without the cookie, cannot use it.
        using var other = new HttpClient(PortalClient.TrustingOnly(fixture.Portal.Certificate)) { BaseAddress = fixture.Portal.BaseAddress };
        // Gives this client a cookie of its own, so its post tests a wrong cookie, while noCookie
        // tests a missing one.
        await other.GetStringAsync("/");
        using var noCookie = new HttpClient(new SocketsHttpHandler
        {
            UseCookies = false,
            SslOptions = PortalClient.TrustingOnly(fixture.Portal.Certificate).SslOptions,
        }) { BaseAddress = fixture.Portal.BaseAddress };
        foreach (var client in new[] { other, noCookie })
        {
            using var response = await client.PostAsync("/signup", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["key"] = mine, ["name"] = "stolen-key", ["password"] = "secret12", ["again"] = "secret12", ["guardian"] = "yes",
            }));
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Contains("expired", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        fixture.Clock.Advance(TimeSpan.FromHours(4));
        // Sent by the client the key was given to, so it is the time passed that gets it refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await SignUp(mine, "late-form", "secret12")).StatusCode);
        Assert.True(await fixture.Portal.AddUserAsync("stolen-key", "free again"));
        Assert.True(await fixture.Portal.AddUserAsync("late-form", "free again"));
    }

    [Fact]
    public async Task Names_are_shown_escaped()
    {
        var response = await SignUp(await FormKey(), "<b>bold</b>", "secret12");
        var text = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<b>bold</b>", text, StringComparison.Ordinal);
        // Needed beside the check above, which a page that leaves the name out would also pass.
        Assert.Contains("&lt;b&gt;bold&lt;/b&gt;", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("name")]
    [InlineData("password")]
    [InlineData("key")]
    public async Task A_NUL_in_the_form_is_refused_with_400_and_a_plain_message(string field)
    {
        var values = new Dictionary<string, string>
        {
            ["key"] = await FormKey(), ["name"] = "nul-" + field, ["password"] = "secret12", ["again"] = "secret12", ["guardian"] = "yes",
        };
        // Puts the NUL after the second character: "nul-name" becomes "nu", NUL, "l-name".
        values[field] = values[field][..2] + "\0" + values[field][2..];
        using var response = await http.PostAsync("/signup", new FormUrlEncodedContent(values));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("not allowed", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.DoesNotContain(fixture.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        // Asks for the name without the NUL, so a server that dropped the character and made the
        // account would fail here.
        Assert.True(await fixture.Portal.AddUserAsync("nul-" + field, "free again"));
    }
}

/// <summary>
/// xUnit creates one fixture for the class and passes it to every instance.
/// </summary>
public sealed class SignUpPageTestsOnSqlite(SqlitePortal fixture) : SignUpPageTests(fixture), IClassFixture<SqlitePortal>;

public sealed class SignUpPageTestsOnPostgres(PostgresPortal fixture) : SignUpPageTests(fixture), IClassFixture<PostgresPortal>;
