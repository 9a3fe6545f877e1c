/*
 * Drives a portal whose log lines are captured through sign-ins, counter increments, a save and a
 * token kill, then searches those lines. The outcomes of the calls must appear in them, and the
 * secrets the calls carried must not. The abstract class holds the test, and the two sealed
 * classes run it on SQLite and on PostgreSQL.
 */
using System.Globalization;

namespace PortalServer.Tests;

public abstract class LoggingTests(PortalFixture fixture)
{
    [Fact]
    public async Task No_log_line_holds_a_password_token_session_ticket_or_the_signature_constant()
    {
        var client = fixture.Client;
        var (token, ticket) = await fixture.SignedIn();
        await client.Login(token, PortalFixture.DemoUser, "wrong password given");
        await client.Login(token, PortalFixture.DemoUser, PortalFixture.DemoPassword);
        var signature = unchecked((ticket ^ PortalFixture.SignatureConstant) + 4);
        await client.IncrementCounter(token, "logged", 4, signature);
        await client.IncrementCounter(token, "logged", 4, signature + 1);
        await client.SaveAppState(token, 1, "m", ("s", "x"));
        // Written by hand to leave out login and password; this is the call behind the HTTP 400
        // line expected below.
        await client.Send("Token", $$"""{"version":3,"bodies":[{"targetURI":"login","data":[{"token":"{{token}}"}]}]}""");
        await client.KillToken(token);

        var lines = fixture.Logs.Lines.ToArray();
        // These four matches show that logging was really captured; without them an empty log
        // would pass the search for secrets.
        Assert.Contains(lines, l => l.Contains("Token.login answered fail, HTTP 200, in ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Metric.incrementCounter answered ERROR, HTTP 200, in ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Token.login answered nothing, HTTP 400, in ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("wrong signature", StringComparison.Ordinal));
        string[] secrets =
        [
            PortalFixture.DemoPassword, "wrong password given", token, token[..16],
            ticket.ToString(CultureInfo.InvariantCulture), PortalFixture.SignatureConstant.ToString(CultureInfo.InvariantCulture),
            signature.ToString(CultureInfo.InvariantCulture),
        ];
        // The first 16 characters of the token are searched too, so a line that merely shortens it
        // still fails.
        foreach (var secret in secrets)
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
    }
}

public sealed class LoggingTestsOnSqlite(SqlitePortal fixture) : LoggingTests(fixture), IClassFixture<SqlitePortal>;

public sealed class LoggingTestsOnPostgres(PostgresPortal fixture) : LoggingTests(fixture), IClassFixture<PostgresPortal>;
