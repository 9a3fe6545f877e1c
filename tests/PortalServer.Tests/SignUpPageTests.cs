using System.Net;
using System.Text.RegularExpressions;

namespace PortalServer.Tests;

public abstract partial class SignUpPageTests : IDisposable
{
    private readonly PortalFixture fixture;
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

    [GeneratedRegex("name=\"key\" value=\"([^\"]+)\"")]
    private static partial Regex KeyField();

    private async Task<string> FormKey()
    {
        var page = await http.GetStringAsync("/");
        return WebUtility.HtmlDecode(KeyField().Match(page).Groups[1].Value);
    }

    private Task<HttpResponseMessage> SignUp(string key, string name, string password, string? again = null) =>
        http.PostAsync("/signup", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["key"] = key, ["name"] = name, ["password"] = password, ["again"] = again ?? password,
        }));

    [Fact]
    public async Task A_new_account_made_on_the_page_can_sign_in_and_its_name_cannot_be_taken_twice()
    {
        var key = await FormKey();
        Assert.NotEmpty(key);
        var made = await SignUp(key, "Šárka", "kočka123");
        Assert.Equal(HttpStatusCode.OK, made.StatusCode);
        Assert.Contains("is ready", await made.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        var token = await fixture.Client.NewToken();
        Assert.Equal("OK", (await fixture.Client.Login(token, "Šárka", "kočka123")).Word());

        Assert.Equal(HttpStatusCode.Conflict, (await SignUp(key, "Šárka", "another1")).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await SignUp(key, "ŠÁRKA", "another1")).StatusCode);
    }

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
        if (name.Length > 0 && !says.Contains("invisible", StringComparison.Ordinal) && !says.Contains("alphabets", StringComparison.Ordinal))
            Assert.True(await fixture.Portal.AddUserAsync(name, "free again"), "the refused form must not have made the account");
    }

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
    public async Task Names_are_shown_escaped()
    {
        var response = await SignUp(await FormKey(), "<b>bold</b>", "secret12");
        var text = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<b>bold</b>", text, StringComparison.Ordinal);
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
            ["key"] = await FormKey(), ["name"] = "nul-" + field, ["password"] = "secret12", ["again"] = "secret12",
        };
        values[field] = values[field][..2] + "\0" + values[field][2..];
        using var response = await http.PostAsync("/signup", new FormUrlEncodedContent(values));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("not allowed", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.DoesNotContain(fixture.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.True(await fixture.Portal.AddUserAsync("nul-" + field, "free again"));
    }
}

public sealed class SignUpPageTestsOnSqlite(SqlitePortal fixture) : SignUpPageTests(fixture), IClassFixture<SqlitePortal>;

public sealed class SignUpPageTestsOnPostgres(PostgresPortal fixture) : SignUpPageTests(fixture), IClassFixture<PostgresPortal>;
