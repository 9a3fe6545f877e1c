/*
 * Checks what the portal's configuration and server status calls answer, by reading the raw JSON
 * through a client. The tests sit in an abstract class, which the test runner does not run by
 * itself; the two sealed classes at the end inherit them, so the same expectations hold on SQLite
 * and on PostgreSQL. Each test fetches its own token, which keeps it apart from the others that
 * share the fixture.
 */
using System.Text.Json;

namespace PortalServer.Tests;

public abstract class AppConfigTests(PortalFixture fixture)
{
    private PortalClient Client => fixture.Client;

    [Fact]
    public async Task GetAppConfig_describes_the_application_and_the_signed_in_player()
    {
        var (token, ticket) = await fixture.SignedIn();

        var data = (await Client.GetAppConfig(token)).Data;

        Assert.Equal("OK", data.GetProperty("status").GetString());
        Assert.Equal(JsonValueKind.String, data.GetProperty("integrativeContainer").GetProperty("urnServiceUrl").ValueKind);
        Assert.Equal(token, data.GetProperty("flashvars").GetProperty("token").GetString());
        Assert.NotEqual(0, ticket);
        Assert.Equal(JsonValueKind.String, data.GetProperty("unity").GetProperty("appUrnPath").ValueKind);
        var app = data.GetProperty("application");
        Assert.Equal("Lumivo", app.GetProperty("name").GetString());
        Assert.Equal("1.0", app.GetProperty("version").GetString());
        Assert.True(app.GetProperty("saveStateEnabled").GetBoolean());
        Assert.True(app.GetProperty("saveScoreEnabled").GetBoolean());
        // The limit comes from the fixture, so this expectation follows the fixture's constant
        // instead of repeating a number.
        Assert.Equal(PortalFixture.Slots, app.GetProperty("saveStateMaxSlots").GetInt32());
        var player = data.GetProperty("player");
        Assert.Equal(PortalFixture.DemoUser, player.GetProperty("nick").GetString());
        Assert.Equal("", player.GetProperty("gender").GetString());
        // The flag is the text "true", not a JSON boolean, unlike saveStateEnabled above;
        // GetString would throw on a boolean.
        Assert.Equal("true", player.GetProperty("logged").GetString());
        Assert.True(player.GetProperty("id").GetInt32() > 0);
    }

    [Fact]
    public async Task Each_token_keeps_its_own_session_ticket()
    {
        var first = await Client.NewToken();
        var second = await Client.NewToken();

        var a1 = await Ticket(first);
        // Asking twice with the same token shows that the ticket is kept and not drawn anew for
        // each call.
        var a2 = await Ticket(first);
        var b = await Ticket(second);

        Assert.Equal(a1, a2);
        Assert.NotEqual(a1, b);
    }

    [Fact]
    public async Task Without_a_signed_in_player_the_player_is_empty()
    {
        var token = await Client.NewToken();

        var player = (await Client.GetAppConfig(token)).Data.GetProperty("player");

        // A missing player is described by empty text, "false" and 0, so the properties are still
        // present for a client to read.
        Assert.Equal("", player.GetProperty("nick").GetString());
        Assert.Equal("false", player.GetProperty("logged").GetString());
        Assert.Equal(0, player.GetProperty("id").GetInt32());
    }

    [Fact]
    public async Task GetServerStatus_gives_the_server_clock_in_milliseconds_since_1970()
    {
        var token = await Client.NewToken();

        var data = (await Client.GetServerStatus(token)).Data;

        Assert.Equal("OK", data.GetProperty("status").GetString());
        // The equality is exact to the millisecond, which works because the time is read from the
        // fixture's clock and not from the system.
        Assert.Equal(fixture.Clock.GetUtcNow().ToUnixTimeMilliseconds(), data.GetProperty("now").GetInt64());
    }

    private async Task<int> Ticket(string token) =>
        (await Client.GetAppConfig(token)).Data.GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();
}

/// <summary>
/// The class fixture is created once and shared by the tests of this class, so data written by one
/// test is still there for the next.
/// </summary>
public sealed class AppConfigTestsOnSqlite(SqlitePortal fixture) : AppConfigTests(fixture), IClassFixture<SqlitePortal>;

public sealed class AppConfigTestsOnPostgres(PostgresPortal fixture) : AppConfigTests(fixture), IClassFixture<PostgresPortal>;
