using System.Net;
using System.Text.Json.Nodes;

namespace PortalServer.Tests;

public abstract class ProtocolTests(PortalFixture fixture)
{
    private PortalClient Client => fixture.Client;

    private static string Envelope(string target, string data) =>
        $$"""{"version":3,"headers":[],"bodies":[{"targetURI":"{{target}}","responseURI":"/1","data":[{{data}}]}]}""";

    public static TheoryData<string, string, string, string, HttpStatusCode> Faulty => new()
    {
        { "unknown service", "Tokens", Envelope("getStatus", """{"token":""}"""), "application/json", HttpStatusCode.NotFound },
        { "service name in other letter case", "token", Envelope("getStatus", """{"token":""}"""), "application/json", HttpStatusCode.NotFound },
        { "target of another service", "Token", Envelope("getAppConfig", """{"token":""}"""), "application/json", HttpStatusCode.NotFound },
        { "not JSON", "Token", "{version:3", "application/json", HttpStatusCode.BadRequest },
        { "not an object", "Token", "[3]", "application/json", HttpStatusCode.BadRequest },
        { "version 2", "Token", Envelope("getStatus", """{"token":""}""").Replace("\"version\":3", "\"version\":2", StringComparison.Ordinal), "application/json", HttpStatusCode.BadRequest },
        { "two bodies", "Token", """{"version":3,"headers":[],"bodies":[{"targetURI":"getStatus","responseURI":"/1","data":[{"token":""}]},{"targetURI":"getStatus","responseURI":"/1","data":[{"token":""}]}]}""", "application/json", HttpStatusCode.BadRequest },
        { "no data element", "Token", Envelope("getStatus", ""), "application/json", HttpStatusCode.BadRequest },
        { "missing key", "Token", Envelope("login", """{"token":"","login":"kid"}"""), "application/json", HttpStatusCode.BadRequest },
        { "number as text", "AppState", Envelope("removeAppState", """{"token":"","slotNumber":"1"}"""), "application/json", HttpStatusCode.BadRequest },
        { "number beyond 32 bits", "AppState", Envelope("removeAppState", """{"token":"","slotNumber":2147483648}"""), "application/json", HttpStatusCode.BadRequest },
        { "unpaired surrogate", "Token", Envelope("getStatus", """{"token":"\ud800"}"""), "application/json", HttpStatusCode.BadRequest },
        { "not declared JSON", "Token", Envelope("getStatus", """{"token":""}"""), "text/plain", HttpStatusCode.UnsupportedMediaType },
        { "other character set", "Token", Envelope("getStatus", """{"token":""}"""), "application/json; charset=iso-8859-1", HttpStatusCode.UnsupportedMediaType },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public async Task Faulty_requests_get_an_HTTP_error_with_an_error_envelope(string why, string service, string body,
        string contentType, HttpStatusCode expected)
    {
        var answer = await Client.Send(service, body, contentType);

        Assert.True(expected == answer.Code, $"{why}: {answer}");
        Assert.Equal("ERROR", answer.Word());
    }

    [Fact]
    public async Task The_client_form_of_a_request_is_answered_with_one_body_of_one_data_element()
    {
        // Compact, with a charset, extra keys ignored: all as a client may send.
        var body = Envelope("getStatus", """{"token":"x","extra":[1,2]}""");

        var answer = await Client.Send("Token", body, "application/json; charset=utf-8");

        Assert.Equal(HttpStatusCode.OK, answer.Code);
        Assert.Equal("dead", answer.Word("tokenStatus"));
    }

    [Fact]
    public async Task Other_methods_and_paths_are_not_served()
    {
        using var get = await Client.Raw(new HttpRequestMessage(HttpMethod.Get, fixture.Portal.ServiceUri("Token")));
        using var elsewhere = await Client.Raw(new HttpRequestMessage(HttpMethod.Post, new Uri(fixture.Portal.BaseAddress, "rest/Token")));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, elsewhere.StatusCode);
    }

    [Fact]
    public async Task Many_calls_in_flight_at_once_are_all_answered_and_counted()
    {
        const int tokens = 4, incrementsPerToken = 20;
        var key = "parallel-" + Guid.NewGuid().ToString("N");

        // Increments need a signed-in user; the sign-ins go one by one, as the throttle would slow them at once.
        var sessions = new List<(string Token, int Ticket)>();
        for (var i = 0; i < tokens; i++)
            sessions.Add(await fixture.SignedIn());
        var answers = await Task.WhenAll(sessions.SelectMany(s => Enumerable.Range(1, incrementsPerToken).Select(i =>
            Client.IncrementCounter(s.Token, key, i, unchecked((s.Ticket ^ PortalFixture.SignatureConstant) + i)))));

        Assert.All(answers, a => Assert.Equal("INCREMENTED", a.Word("code")));
        var count = (await Client.GetCounter(sessions[0].Token, key)).Data.GetProperty("count").GetInt32();
        Assert.Equal(tokens * (incrementsPerToken * (incrementsPerToken + 1) / 2), count);
    }

    [Fact]
    public async Task The_server_certificate_is_not_trusted_without_being_configured()
    {
        using var plain = new HttpClient();
        using var content = new StringContent(PortalClient.Request("getStatus", new JsonObject { ["token"] = "" }).ToJsonString());

        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => plain.PostAsync(fixture.Portal.ServiceUri("Token"), content));

        Assert.IsType<System.Security.Authentication.AuthenticationException>(failure.InnerException);
    }
}

public sealed class ProtocolTestsOnSqlite(SqlitePortal fixture) : ProtocolTests(fixture), IClassFixture<SqlitePortal>;

public sealed class ProtocolTestsOnPostgres(PostgresPortal fixture) : ProtocolTests(fixture), IClassFixture<PostgresPortal>;
