namespace PortalServer.Tests;

public abstract class MetricTests(PortalFixture fixture)
{
    private PortalClient Client => fixture.Client;

    private static int Sign(int ticket, int increment) => unchecked((ticket ^ PortalFixture.SignatureConstant) + increment);

    private static string NewKey() => "games-" + Guid.NewGuid().ToString("N");

    [Fact]
    public async Task Increments_with_the_right_signature_count_and_others_are_refused()
    {
        var (token, ticket) = await fixture.SignedIn();
        var key = NewKey();

        var fresh = await Client.GetCounter(token, key);
        Assert.Equal(("OK", key, 0), (fresh.Word(), fresh.Word("key"), fresh.Data.GetProperty("count").GetInt32()));

        // (increment, signature, status, code); an increment is 1 to 100 (the default), so none takes a count down.
        (int, int, string, string)[] steps =
        [
            (5, Sign(ticket, 5), "OK", "INCREMENTED"),
            (3, Sign(ticket, 3) + 1, "ERROR", "BAD_SIGNATURE"),
            (3, Sign(0, 3), "ERROR", "BAD_SIGNATURE"), // made before the client read its session ticket
            (3, Sign(ticket, 4), "ERROR", "BAD_SIGNATURE"),
            (3, Sign(ticket, 3), "OK", "INCREMENTED"),
            (-5, Sign(ticket, -5), "ERROR", "OUT_OF_RANGE"),
            (-8, Sign(ticket, -8), "ERROR", "OUT_OF_RANGE"),
            (0, Sign(ticket, 0), "ERROR", "OUT_OF_RANGE"),
            (101, Sign(ticket, 101), "ERROR", "OUT_OF_RANGE"),
            (int.MaxValue, Sign(ticket, int.MaxValue), "ERROR", "OUT_OF_RANGE"),
            (100, Sign(ticket, 100), "OK", "INCREMENTED"),
        ];
        foreach (var (increment, signature, status, code) in steps)
        {
            var answer = await Client.IncrementCounter(token, key, increment, signature);
            Assert.True((status, code) == (answer.Word(), answer.Word("code")), $"increment {increment}: {answer}");
        }

        Assert.Equal(108, (await Client.GetCounter(token, key)).Data.GetProperty("count").GetInt32());
    }

    [Fact]
    public async Task A_signature_that_wraps_around_32_bits_is_accepted()
    {
        var (token, ticket) = await fixture.SignedIn();
        var key = NewKey();
        var unsigned = ticket ^ PortalFixture.SignatureConstant;
        // Chosen so that the sum leaves the 32-bit range and wraps.
        var increment = unsigned > 0 ? int.MaxValue : int.MinValue;

        var answer = await Client.IncrementCounter(token, key, increment, Sign(ticket, increment));
        var forged = await Client.IncrementCounter(token, key, increment, Sign(ticket, increment) + 1);

        // The signature passes, and only then is the amount found too large.
        Assert.Equal(("OUT_OF_RANGE", "BAD_SIGNATURE"), (answer.Word("code"), forged.Word("code")));
    }

    [Fact]
    public async Task An_increment_needs_a_signed_in_user()
    {
        var token = await Client.NewToken();
        var ticket = (await Client.GetAppConfig(token)).Data.GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();
        var key = NewKey();

        var anonymous = await Client.IncrementCounter(token, key, 1, Sign(ticket, 1));

        Assert.Equal(("ERROR", "NOT_SIGNED_IN"), (anonymous.Word(), anonymous.Word("code")));
        Assert.Equal(0, (await Client.GetCounter(token, key)).Data.GetProperty("count").GetInt32());
    }

    [Fact]
    public async Task The_same_increment_from_the_same_token_counts_once_per_window_even_sent_at_once()
    {
        var (token, ticket) = await fixture.SignedIn();
        var (other, otherTicket) = await fixture.SignedIn();
        var key = NewKey();
        var elsewhere = NewKey();

        // Ten copies of one request at once: one counts.
        var copies = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Client.IncrementCounter(token, key, 2, Sign(ticket, 2))));
        Assert.Equal(1, copies.Count(a => a.Word("code") == "INCREMENTED"));
        Assert.All(copies.Where(a => a.Word("code") != "INCREMENTED"), a => Assert.Equal(("ERROR", "REPEATED"), (a.Word(), a.Word("code"))));

        // Another amount, another key or another token is another increment.
        Assert.Equal("INCREMENTED", (await Client.IncrementCounter(token, key, 3, Sign(ticket, 3))).Word("code"));
        Assert.Equal("INCREMENTED", (await Client.IncrementCounter(token, elsewhere, 2, Sign(ticket, 2))).Word("code"));
        Assert.Equal("INCREMENTED", (await Client.IncrementCounter(other, key, 2, Sign(otherTicket, 2))).Word("code"));
        // A refused increment leaves no mark: once the signature is right it counts.
        Assert.Equal("BAD_SIGNATURE", (await Client.IncrementCounter(token, key, 4, Sign(ticket, 4) + 1)).Word("code"));
        Assert.Equal("INCREMENTED", (await Client.IncrementCounter(token, key, 4, Sign(ticket, 4))).Word("code"));

        fixture.Clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal("REPEATED", (await Client.IncrementCounter(token, key, 2, Sign(ticket, 2))).Word("code"));
        fixture.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("INCREMENTED", (await Client.IncrementCounter(token, key, 2, Sign(ticket, 2))).Word("code"));

        Assert.Equal(2 + 3 + 2 + 4 + 2, (await Client.GetCounter(token, key)).Data.GetProperty("count").GetInt32());
    }

    [Fact]
    public async Task A_user_makes_at_most_the_allowed_number_of_keys_and_may_still_raise_any_counter()
    {
        var token = await fixture.NewPlayer();
        var ticket = (await Client.GetAppConfig(token)).Data.GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();
        var (neighbour, neighbourTicket) = await fixture.SignedIn();
        var theirs = NewKey();
        Assert.Equal("INCREMENTED", (await Client.IncrementCounter(neighbour, theirs, 1, Sign(neighbourTicket, 1))).Word("code"));

        // 100 keys (the default) are made, ten at a time as a client in a hurry would.
        var keys = Enumerable.Range(0, 100).Select(i => $"mine-{i}-" + new string('k', 180)).ToList();
        foreach (var batch in keys.Chunk(10))
        {
            var made = await Task.WhenAll(batch.Select(k => Client.IncrementCounter(token, k, 1, Sign(ticket, 1))));
            Assert.All(made, a => Assert.Equal("INCREMENTED", a.Word("code")));
        }
        var more = await Task.WhenAll(Enumerable.Range(0, 5).Select(i => Client.IncrementCounter(token, NewKey(), 1, Sign(ticket, 1))));
        Assert.All(more, a => Assert.Equal(("ERROR", "TOO_MANY_KEYS"), (a.Word(), a.Word("code"))));

        Assert.Equal("INCREMENTED", (await Client.IncrementCounter(token, keys[0], 2, Sign(ticket, 2))).Word("code"));
        Assert.Equal("INCREMENTED", (await Client.IncrementCounter(token, theirs, 2, Sign(ticket, 2))).Word("code"));
        Assert.Equal(3, (await Client.GetCounter(token, theirs)).Data.GetProperty("count").GetInt32());
        Assert.Equal("INCREMENTED", (await Client.IncrementCounter(neighbour, NewKey(), 1, Sign(neighbourTicket, 1))).Word("code"));
    }

    [Fact]
    public async Task Counters_belong_to_the_application_and_need_a_live_token_and_a_key()
    {
        var (first, firstTicket) = await fixture.SignedIn();
        var second = await Client.NewToken();
        var key = NewKey();
        Assert.Equal("OK", (await Client.IncrementCounter(first, key, 7, Sign(firstTicket, 7))).Word());

        var seen = await Client.GetCounter(second, key);
        Assert.Equal(7, seen.Data.GetProperty("count").GetInt32());

        Assert.Equal("BAD_KEY", (await Client.IncrementCounter(first, "", 1, Sign(firstTicket, 1))).Word("code"));
        Assert.Equal("BAD_KEY", (await Client.IncrementCounter(first, new string('k', 201), 1, Sign(firstTicket, 1))).Word("code"));
        Assert.Equal("ERROR", (await Client.GetCounter(first, "")).Word());
        await Client.KillToken(first);
        Assert.Equal("TOKEN_DEAD", (await Client.IncrementCounter(first, key, 1, Sign(firstTicket, 1))).Word("code"));
        Assert.Equal("ERROR", (await Client.GetCounter(first, key)).Word());
    }
}

public sealed class MetricTestsOnSqlite(SqlitePortal fixture) : MetricTests(fixture), IClassFixture<SqlitePortal>;

public sealed class MetricTestsOnPostgres(PostgresPortal fixture) : MetricTests(fixture), IClassFixture<PostgresPortal>;
