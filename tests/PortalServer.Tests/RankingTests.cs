namespace PortalServer.Tests;

public abstract class RankingTests(PortalFixture fixture)
{
    private PortalClient Client => fixture.Client;

    [Fact]
    public async Task SaveRank_keeps_each_slots_best_score_and_credit_is_their_sum()
    {
        var token = await fixture.NewPlayer();

        // (slot, score) and the credit expected after it; negative bests count as nothing.
        (int Slot, int Score, int Credit)[] steps = [(2, 150, 150), (2, 100, 150), (3, 50, 200), (4, -30, 200), (2, 170, 220)];
        foreach (var (slot, score, credit) in steps)
        {
            var answer = await Client.SaveRank(token, slot, score);
            Assert.True(answer.Word() == "OK", answer.ToString());
            Assert.True(credit == answer.Data.GetProperty("credit").GetInt32(), $"after {score} in slot {slot}: {answer}");
        }

        var ranking = (await Client.GetRanking(token)).Data.GetProperty("ranking").EnumerateArray().ToList();
        var scores = ranking.Select(e => e.GetProperty("score").GetInt32()).ToList();
        Assert.Equal(scores.OrderByDescending(s => s), scores);
        Assert.Equal(Enumerable.Range(1, ranking.Count), ranking.Select(e => e.GetProperty("position").GetInt32()));
        var nick = (await Client.GetAppConfig(token)).Data.GetProperty("player").GetProperty("nick").GetString();
        var mine = ranking.Where(e => e.GetProperty("nick").GetString() == nick)
            .Select(e => (e.GetProperty("slotNumber").GetInt32(), e.GetProperty("score").GetInt32())).ToList();
        Assert.Equal([(2, 170), (3, 50), (4, -30)], mine);
    }

    [Fact]
    public async Task SaveRank_refuses_slots_outside_the_range_and_scores_over_the_highest_so_credit_has_a_ceiling()
    {
        var token = await fixture.NewPlayer();

        // (slot, score, status): slots 1 to 10, scores up to 1000000 (the defaults).
        (int Slot, int Score, string Status)[] cases =
        [
            (1, int.MaxValue, "ERROR"), (1, 1_000_001, "ERROR"), (0, 50, "ERROR"), (-1, 50, "ERROR"), (11, 50, "ERROR"),
            (int.MaxValue, 50, "ERROR"), (int.MinValue, 50, "ERROR"), (10, 1_000_000, "OK"), (1, 7, "OK"), (2, -5, "OK"),
        ];
        var credits = new List<int>();
        foreach (var (slot, score, status) in cases)
        {
            var answer = await Client.SaveRank(token, slot, score);
            Assert.True(status == answer.Word(), $"score {score} in slot {slot}: {answer}");
            if (status == "OK")
                credits.Add(answer.Data.GetProperty("credit").GetInt32());
        }
        Assert.Equal([1_000_000, 1_000_007, 1_000_007], credits);

        var ranking = (await Client.GetRanking(token)).Data.GetProperty("ranking").EnumerateArray().ToList();
        Assert.All(ranking, e => Assert.InRange(e.GetProperty("score").GetInt32(), int.MinValue, 1_000_000));
        Assert.All(ranking, e => Assert.InRange(e.GetProperty("slotNumber").GetInt32(), 1, 10));
    }

    [Fact]
    public async Task SaveRank_needs_a_signed_in_user_and_GetRanking_a_live_token()
    {
        var token = await Client.NewToken();

        var refused = await Client.SaveRank(token, 1, 10);
        Assert.Equal("ERROR", refused.Word());

        // The ranking lists entries for a token nobody signed in on, but not the players' login names.
        var player = await fixture.NewPlayer();
        Assert.Equal("OK", (await Client.SaveRank(player, 1, 5)).Word());
        var anonymous = await Client.GetRanking(token);
        Assert.Equal("OK", anonymous.Word());
        var entries = anonymous.Data.GetProperty("ranking").EnumerateArray().ToList();
        Assert.NotEmpty(entries);
        Assert.All(entries, e => Assert.Equal("", e.GetProperty("nick").GetString()));
        Assert.Contains((await Client.GetRanking(player)).Data.GetProperty("ranking").EnumerateArray(),
            e => e.GetProperty("nick").GetString()!.StartsWith("player-", StringComparison.Ordinal));

        await Client.KillToken(token);
        Assert.Equal("ERROR", (await Client.GetRanking(token)).Word());
    }
}

public sealed class RankingTestsOnSqlite(SqlitePortal fixture) : RankingTests(fixture), IClassFixture<SqlitePortal>;

public sealed class RankingTestsOnPostgres(PostgresPortal fixture) : RankingTests(fixture), IClassFixture<PostgresPortal>;
