/*
 * Checks the counter calls of the portal: how an increment's signature is verified, the range a
 * count must stay in, and who may read or change a counter. Tests sign in through the shared
 * fixture to get a token and its session ticket, sign increments with that ticket, and compare the
 * status and code of the answers. The sealed classes at the end run the same tests on SQLite and
 * on PostgreSQL.
 */
namespace PortalServer.Tests;

public abstract class MetricTests(PortalFixture fixture)
{
    private PortalClient Client => fixture.Client;

    /// <summary>
    /// The ticket is XORed with the shared constant and the increment added, wrapping at 32 bits.
    /// The increment is part of the sum, so a signature made for 4 does not fit an increment of 3.
    /// </summary>
    private static int Sign(int ticket, int increment) => unchecked((ticket ^ PortalFixture.SignatureConstant) + increment);

    /// <summary>
    /// A random key keeps tests apart, since counters are shared by the tokens of the application
    /// and the fixture's store outlives a single test.
    /// </summary>
    private static string NewKey() => "games-" + Guid.NewGuid().ToString("N");

    [Fact]
    public async Task Increments_with_the_right_signature_count_and_others_are_refused()
    {
        var (token, ticket) = await fixture.SignedIn();
        var key = NewKey();

        // A counter that was never incremented reads as 0 with status OK, not as an error.
        var fresh = await Client.GetCounter(token, key);
        Assert.Equal(("OK", key, 0), (fresh.Word(), fresh.Word("key"), fresh.Data.GetProperty("count").GetInt32()));

        // (increment, signature, status, code)
        (int, int, string, string)[] steps =
        [
            (5, Sign(ticket, 5), "OK", "INCREMENTED"),
            (3, Sign(ticket, 3), "OK", "INCREMENTED"),
            (3, Sign(ticket, 3) + 1, "ERROR", "BAD_SIGNATURE"),
            (3, Sign(0, 3), "ERROR", "BAD_SIGNATURE"), // made before the client read its session ticket
            (3, Sign(ticket, 4), "ERROR", "BAD_SIGNATURE"),
            (-8, Sign(ticket, -8), "OK", "INCREMENTED"),
            (-1, Sign(ticket, -1), "ERROR", "OUT_OF_RANGE"),
            (2, Sign(ticket, 2), "OK", "INCREMENTED"),
        ];
        // The order matters, because each step starts from the count the last one left: 5, then 8,
        // still 8 through three refusals, 0 after -8, still 0 when -1 is refused, then 2.
        foreach (var (increment, signature, status, code) in steps)
        {
            var answer = await Client.IncrementCounter(token, key, increment, signature);
            Assert.True((status, code) == (answer.Word(), answer.Word("code")), $"increment {increment}: {answer}");
        }

        // 5 + 3 - 8 + 2 = 2, so no refused step changed the count.
        Assert.Equal(2, (await Client.GetCounter(token, key)).Data.GetProperty("count").GetInt32());
    }

    [Fact]
    public async Task A_signature_that_wraps_around_32_bits_is_accepted()
    {
        var (token, ticket) = await fixture.SignedIn();
        var key = NewKey();
        // The sign of this value decides which end of the range to overflow: 10 + int.MaxValue,
        // for example, wraps to -2147483639.
        var unsigned = ticket ^ PortalFixture.SignatureConstant;
        // Chosen so that the sum leaves the 32-bit range and wraps.
        var increment = unsigned > 0 ? int.MaxValue : int.MinValue;

        var answer = await Client.IncrementCounter(token, key, increment, Sign(ticket, increment));

        // The signature passes; a negative amount on a new counter then leaves the count's range.
        Assert.Equal(increment > 0 ? "INCREMENTED" : "OUT_OF_RANGE", answer.Word("code"));
    }

    [Fact]
    public async Task Counters_belong_to_the_application_and_need_a_live_token_and_a_key()
    {
        var (first, firstTicket) = await fixture.SignedIn();
        // This token has no account signed in, yet it reads the count the first one wrote.
        var second = await Client.NewToken();
        var key = NewKey();
        Assert.Equal("OK", (await Client.IncrementCounter(first, key, 7, Sign(firstTicket, 7))).Word());

        var seen = await Client.GetCounter(second, key);
        Assert.Equal(7, seen.Data.GetProperty("count").GetInt32());

        Assert.Equal("BAD_KEY", (await Client.IncrementCounter(first, "", 1, Sign(firstTicket, 1))).Word("code"));
        // One character past 200, and refused with the same code as an empty key.
        Assert.Equal("BAD_KEY", (await Client.IncrementCounter(first, new string('k', 201), 1, Sign(firstTicket, 1))).Word("code"));
        Assert.Equal("ERROR", (await Client.GetCounter(first, "")).Word());
        await Client.KillToken(first);
        // The signature is still right here, so the refusal comes from the dead token alone.
        Assert.Equal("TOKEN_DEAD", (await Client.IncrementCounter(first, key, 1, Sign(firstTicket, 1))).Word("code"));
        Assert.Equal("ERROR", (await Client.GetCounter(first, key)).Word());
    }
}

public sealed class MetricTestsOnSqlite(SqlitePortal fixture) : MetricTests(fixture), IClassFixture<SqlitePortal>;

public sealed class MetricTestsOnPostgres(PostgresPortal fixture) : MetricTests(fixture), IClassFixture<PostgresPortal>;
