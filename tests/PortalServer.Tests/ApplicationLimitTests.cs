// An application's limits on ranks and counters as an operator sets them, and a database from before
// there were limits, holding the bests a forger could save then (any slot, any score), brought up to date
// by a server of today: those bests no longer rank or earn credit, and a new score takes the place of one
// over the limit. Each on both stores.
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace PortalServer.Tests;

/// <summary>
/// Each test writes settings into portal options, starts a portal from them and judges a limit by
/// the answers that PortalClient gets. The theories with an onPostgres flag run once against a
/// TestDatabase and once with none, when the data lies in a file under _dir. The last test also
/// fills the store by hand before the portal opens it, with OpenOld and Parameter hiding which
/// driver is in use. Locals are disposed in reverse order, so the client and portal are gone before
/// the database, and Dispose removes the directory after that.
/// </summary>
public sealed class ApplicationLimitTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no two cases share this directory or a
    /// database file in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("portal-limits-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The signature is the ticket XORed with the constant, plus the increment. It must wrap rather
    /// than throw, because the tests send increments near the 32-bit limit: 2147483647 + 1 becomes
    /// -2147483648.
    /// </summary>
    private static int Sign(int ticket, int increment) => unchecked((ticket ^ PortalFixture.SignatureConstant) + increment);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_limits_are_the_applications_settings(bool onPostgres)
    {
        // Null selects SQLite, and await using skips the disposal of a null.
        await using var database = onPostgres ? await TestDatabase.CreateAsync() : null;
        var options = PortalFixture.Options(_dir, database: database);
        options.Settings[PortalSettingKeys.DemoApplicationRankSlots] = "3";
        options.Settings[PortalSettingKeys.DemoApplicationMaxScore] = "500";
        options.Settings[PortalSettingKeys.DemoApplicationMaxIncrement] = "7";
        options.Settings[PortalSettingKeys.DemoApplicationIncrementNeedsUser] = "false";
        options.Settings[PortalSettingKeys.DemoApplicationCounterKeysPerUser] = "2";
        // Zero turns the repeat window off, which lets the same increment of the same key count
        // twice below.
        options.Settings[PortalSettingKeys.DemoApplicationIncrementRepeatSeconds] = "0";
        await using var portal = await LocalPortal.StartAsync(options);
        using var client = new PortalClient(portal);

        var player = await client.NewToken();
        Assert.Equal("OK", (await client.Login(player, PortalFixture.DemoUser, PortalFixture.DemoPassword)).Word());
        (int Slot, int Score, string Status)[] ranks = [(3, 500, "OK"), (4, 1, "ERROR"), (1, 20, "OK"), (1, 501, "ERROR")];
        // The first rank sits exactly on both limits, slot 3 and score 500, and must pass; slot 4
        // and score 501 are each one too far. The status is compared inside Assert.True so that a
        // failure names the step.
        foreach (var (slot, score, status) in ranks)
            Assert.True(status == (await client.SaveRank(player, slot, score)).Word(), $"{score} in slot {slot}");

        // Without a user, with no repeat window: two keys for everyone without a user, then none.
        var anonymous = await client.NewToken();
        // The ticket belongs to this token's session and goes into the signature of each increment
        // sent with it.
        var ticket = (await client.GetAppConfig(anonymous)).Data.GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();
        (string Key, int Increment, string Code)[] steps =
        [
            ("a", 7, "INCREMENTED"), ("a", 7, "INCREMENTED"), ("a", 8, "OUT_OF_RANGE"), ("b", 1, "INCREMENTED"),
            ("c", 1, "TOO_MANY_KEYS"),
        ];
        // The order matters: "a" and "b" use up the two keys, so "c" is refused for being a third
        // key, though its increment of 1 is in range.
        foreach (var (key, increment, code) in steps)
            Assert.True(code == (await client.IncrementCounter(anonymous, key, increment, Sign(ticket, increment))).Word("code"), $"{key} +{increment}");
        // 7 + 7 = 14, so the refused 8 added nothing.
        Assert.Equal(14, (await client.GetCounter(anonymous, "a")).Data.GetProperty("count").GetInt32());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_count_that_would_pass_the_32_bit_limit_is_refused_and_leaves_no_mark(bool onPostgres)
    {
        await using var database = onPostgres ? await TestDatabase.CreateAsync() : null;
        var options = PortalFixture.Options(_dir, database: database);
        // With the largest int allowed for a single increment, only the running total can put a
        // step out of range.
        options.Settings[PortalSettingKeys.DemoApplicationMaxIncrement] = int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The window is far longer than the test should take, so an increment sent again straight
        // away falls inside it.
        options.Settings[PortalSettingKeys.DemoApplicationIncrementRepeatSeconds] = "600";
        await using var portal = await LocalPortal.StartAsync(options);
        using var client = new PortalClient(portal);
        var token = await client.NewToken();
        Assert.Equal("OK", (await client.Login(token, PortalFixture.DemoUser, PortalFixture.DemoPassword)).Word());
        var ticket = (await client.GetAppConfig(token)).Data.GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();

        // The repeat check comes first; an increment the count cannot take is refused as often as it is sent,
        // never taken for a repeat, and one that fits still counts once.
        (string Key, int Increment, string Code)[] steps =
        [
            ("big", 2147483000, "INCREMENTED"), ("big", 2147483000, "REPEATED"),
            ("big", 1000, "OUT_OF_RANGE"), ("big", 1000, "OUT_OF_RANGE"),
            ("big", 647, "INCREMENTED"), ("big", 647, "REPEATED"), ("big", 1, "OUT_OF_RANGE"),
            ("new", 5, "INCREMENTED"), ("new", 5, "REPEATED"), ("new", 2147483642, "INCREMENTED"), ("new", 1, "OUT_OF_RANGE"),
        ];
        // 2147483000 + 1000 would be 2147484000, over the limit of 2147483647, while + 647 lands
        // on it exactly. For "new", 5 + 2147483642 reaches the same limit.
        foreach (var (key, increment, code) in steps)
            Assert.True(code == (await client.IncrementCounter(token, key, increment, Sign(ticket, increment))).Word("code"), $"{key} +{increment}");
        Assert.Equal(int.MaxValue, (await client.GetCounter(token, "big")).Data.GetProperty("count").GetInt32());
        Assert.Equal(int.MaxValue, (await client.GetCounter(token, "new")).Data.GetProperty("count").GetInt32());
    }

    [Theory]
    [InlineData(PortalSettingKeys.DemoApplicationRankSlots, "0")]
    [InlineData(PortalSettingKeys.DemoApplicationMaxScore, "-1")]
    [InlineData(PortalSettingKeys.DemoApplicationMaxIncrement, "0")]
    [InlineData(PortalSettingKeys.DemoApplicationIncrementNeedsUser, "maybe")]
    [InlineData(PortalSettingKeys.DemoApplicationCounterKeysPerUser, "-5")]
    [InlineData(PortalSettingKeys.DemoApplicationIncrementRepeatSeconds, "soon")]
    public async Task A_limit_that_makes_no_sense_stops_the_start_and_is_named(string key, string value)
    {
        // No database is passed, so this check of the settings runs without PostgreSQL.
        var options = PortalFixture.Options(_dir);
        options.Settings[key] = value;

        // The start itself must throw, so there is no running portal to dispose of here.
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => LocalPortal.StartAsync(options));

        // The message has to contain the setting's key, so that an operator can tell which value
        // to correct.
        Assert.Contains(key, failure.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Bests_saved_before_the_limits_neither_rank_nor_earn_credit_and_give_way_to_new_scores(bool onPostgres)
    {
        await using var database = onPostgres ? await TestDatabase.CreateAsync() : null;
        // The block closes this connection before the portal opens the same store.
        await using (var old = OpenOld(database))
        {
            // Only the first two migrations are run, and version 2 is recorded below to match, so
            // the start of the portal has to apply the later ones itself.
            var migrations = Storage.Migrations.All.Take(2).ToList();
            // The iteration count is stored beside the salt and hash, because the login below has
            // to verify this password with the same count.
            var hash = Storage.PasswordHasher.Hash("from before", 10_000);
            var sql = string.Concat(migrations.Select(m => onPostgres ? m.Postgres : m.Sqlite)) + (onPostgres
                ? "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (2);"
                : "PRAGMA user_version = 2;") + """
                INSERT INTO applications (id, uuid, name, version, save_state_enabled, save_score_enabled,
                                          save_state_max_slots, app_urn_path, signature_constant)
                VALUES (7, @uuid, 'old', '0.9', @yes, @yes, 5, '', 1);
                INSERT INTO users (id, name, gender, password_salt, password_hash, password_iterations, created_at)
                VALUES (3, 'forger', '', @salt, @hash, @iterations, 0);
                INSERT INTO ranks (application_id, user_id, slot_number, best_score, updated_at) VALUES
                    (7, 3, 999, 2147483647, 0), (7, 3, 1, 2000000, 0), (7, 3, 2, 40, 0);
                """;
            await using var cmd = old.CreateCommand();
            cmd.CommandText = sql;
            // The old row carries the demo application's UUID, which ties its ranks to the
            // application the client uses below.
            Parameter(cmd, "uuid", PortalFixture.DemoUuid);
            // The flag columns take a boolean in PostgreSQL and an integer in SQLite.
            Parameter(cmd, "yes", onPostgres ? true : 1);
            Parameter(cmd, "salt", hash.Salt);
            Parameter(cmd, "hash", hash.Hash);
            Parameter(cmd, "iterations", hash.Iterations);
            await cmd.ExecuteNonQueryAsync();
        }

        await using var portal = await LocalPortal.StartAsync(PortalFixture.Options(_dir, database: database));
        using var client = new PortalClient(portal);
        var token = await client.NewToken();
        Assert.Equal("OK", (await client.Login(token, "forger", "from before")).Word());

        Assert.Equal([(2, 40)], Ranking(await client.GetRanking(token)));
        // 30 is far below the stored 2000000, so it is saved only if the best over the limit no
        // longer counts as one to beat.
        var saved = await client.SaveRank(token, 1, 30);
        // The credit is 40 from slot 2 plus the new 30; neither forged score adds to it.
        Assert.Equal(("OK", 70), (saved.Word(), saved.Data.GetProperty("credit").GetInt32()));
        Assert.Equal([(2, 40), (1, 30)], Ranking(await client.GetRanking(token)));
    }

    /// <summary>
    /// The caller owns the open connection. The SQLite path has to be the file the portal will use
    /// in _dir, and pooling is off so that disposal really closes that file.
    /// </summary>
    private DbConnection OpenOld(TestDatabase? database)
    {
        DbConnection connection = database is null
            ? new SqliteConnection($"Data Source={Path.Combine(_dir, "portal.db")};Pooling=False")
            : new NpgsqlConnection(database.ConnectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// DbCommand has no shortcut for adding a named value, so the parameter is built through the
    /// base class, which serves both drivers.
    /// </summary>
    private static void Parameter(DbCommand cmd, string name, object value)
    {
        var parameter = cmd.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        cmd.Parameters.Add(parameter);
    }

    /// <summary>
    /// Keeps the order of the answer, so the assertions check the order of the ranking as well as
    /// its entries.
    /// </summary>
    private static List<(int Slot, int Score)> Ranking(Answer answer) =>
        answer.Data.GetProperty("ranking").EnumerateArray()
            .Select(e => (e.GetProperty("slotNumber").GetInt32(), e.GetProperty("score").GetInt32())).ToList();
}
