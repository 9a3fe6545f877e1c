// The server as its operator keeps it: a backup taken under load holds every write acknowledged before it,
// readiness follows the database and its schema while liveness does not, and a schema newer than the
// server knows stops its start with both versions named.
using System.Net;
using System.Text.Json;
using Npgsql;

namespace PortalServer.Tests;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OperationsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("portal-ops-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string BuiltInUuid = "6f1c2a4e-8b3d-4e5f-9a7b-1c2d3e4f5a6b";

    [Fact]
    public async Task A_backup_under_load_restored_into_a_new_folder_holds_every_write_acknowledged_before_it()
    {
        var data = Path.Combine(_dir, "data");
        await using var server = await ServerProcess.StartAsync(data, new Dictionary<string, string?>
        {
            [PortalSettingKeys.PasswordIterations] = "10000",
            [PortalSettingKeys.DemoApplicationEnabled] = "true",
            [PortalSettingKeys.DemoUserEnabled] = "true",
            [PortalSettingKeys.RateLimitsEnabled] = "false",
        });
        const int writers = 4;
        var acknowledged = new int[writers];
        using var stop = new CancellationTokenSource();
        var load = Enumerable.Range(0, writers).Select(async w =>
        {
            using var client = new PortalClient(server.BaseAddress, server.Certificate, BuiltInUuid);
            var token = await client.NewToken();
            Assert.Equal("OK", (await client.Login(token, "demo", "demo-password")).Word());
            for (var n = 1; !stop.IsCancellationRequested; n++)
            {
                var text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Assert.Equal("OK", (await client.SaveAppState(token, w + 1, text, ("n", text))).Word());
                Volatile.Write(ref acknowledged[w], n);
            }
        }).ToArray();

        // Every writer has had a write acknowledged before the backup starts: waited for, not timed, as a
        // loaded machine signs the writers in slowly.
        int[] Acknowledged() => [.. acknowledged.Select(a => Volatile.Read(ref a))];
        async Task Until(Func<bool> done)
        {
            for (var until = DateTime.UtcNow.AddSeconds(60); !done() && DateTime.UtcNow < until && !load.Any(t => t.IsFaulted);)
                await Task.Delay(20);
        }
        await Until(() => Acknowledged().All(n => n > 0));
        var before = Acknowledged();
        var backup = Path.Combine(_dir, "under-load.db");
        var (code, output) = await Cli.Run("backup", backup, "--data", data);
        Assert.True(code == 0, output);
        var afterBackup = Acknowledged();
        await stop.CancelAsync();
        await Task.WhenAll(load);
        Assert.All(before, n => Assert.True(n > 0, "the load ran before the backup"));
        Assert.True(afterBackup.Zip(before).Any(p => p.First > p.Second), "the load went on during the backup");

        var restored = Path.Combine(_dir, "restored");
        (code, output) = await Cli.Run("restore", backup, "--data", restored, "--Portal:DemoApplication:Enabled=true");
        Assert.True(code == 0, output);
        await using var again = await ServerProcess.StartAsync(restored, new Dictionary<string, string?>
        {
            [PortalSettingKeys.DemoApplicationEnabled] = "true",
        });
        using var reader = new PortalClient(again.BaseAddress, again.Certificate, BuiltInUuid);
        var check = await reader.NewToken();
        Assert.Equal("OK", (await reader.Login(check, "demo", "demo-password")).Word());
        var slots = (await reader.GetAppStates(check)).Data;
        for (var w = 0; w < writers; w++)
        {
            var state = (await reader.LoadAppState(check, w + 1, "n")).Data.GetProperty("state").GetString()!;
            var n = int.Parse(System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(state)), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(n >= before[w], $"slot {w + 1}: {n} in the backup, {before[w]} acknowledged before it ({slots})");
        }
    }

    [Fact]
    public async Task Ready_answers_503_while_a_migration_runs_or_the_schema_is_newer_and_live_stays_200()
    {
        await using var database = await TestDatabase.CreateAsync();
        await using var portal = await LocalPortal.StartAsync(PortalFixture.Options(Path.Combine(_dir, "a"), database: database));
        using var http = new HttpClient(PortalClient.TrustingOnly(portal.Certificate)) { BaseAddress = portal.BaseAddress };

        async Task Expect(HttpStatusCode ready, string? schema)
        {
            foreach (var path in new[] { "/health/ready", "/health" })
            {
                using var answer = await http.GetAsync(path);
                Assert.Equal(ready, answer.StatusCode);
                using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
                Assert.Equal(schema, doc.RootElement.TryGetProperty("schema", out var s) ? s.GetString() : null);
            }
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health/live")).StatusCode);
        }

        await Expect(HttpStatusCode.OK, "current");

        // Another process migrating holds the schema's lock for its transaction.
        await using (var migrating = new NpgsqlConnection(database.ConnectionString))
        {
            await migrating.OpenAsync();
            await using var tx = await migrating.BeginTransactionAsync();
            await using (var hold = new NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtextextended('portal schema', 0));", migrating, tx))
                await hold.ExecuteNonQueryAsync();
            await Expect(HttpStatusCode.ServiceUnavailable, "migrating");
        }
        await Expect(HttpStatusCode.OK, "current");

        int latest;
        await using (var newer = new NpgsqlConnection(database.ConnectionString))
        {
            await newer.OpenAsync();
            await using var read = new NpgsqlCommand("SELECT MAX(version) FROM schema_version;", newer);
            latest = Convert.ToInt32(await read.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
            await using var bump = new NpgsqlCommand("UPDATE schema_version SET version = version + 1;", newer);
            await bump.ExecuteNonQueryAsync();
        }
        await Expect(HttpStatusCode.ServiceUnavailable, "newer");

        // A second process does not start on it, and says both versions.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            LocalPortal.StartAsync(PortalFixture.Options(Path.Combine(_dir, "b"), database: database)));
        Assert.Contains($"schema version {latest + 1}, newer than this server knows (version {latest})", refused.Message, StringComparison.Ordinal);
        var (code, output) = await Cli.Run("migrate", "status", "--data", Path.Combine(_dir, "b"),
            "--Portal:Database=postgresql", $"--Portal:ConnectionString={database.ConnectionString}");
        Assert.Equal(1, code);
        Assert.Contains($"Schema version {latest + 1}; this server knows version {latest}", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Migrate_status_says_how_far_a_sqlite_database_is_behind_and_migrate_brings_it_up()
    {
        var data = Path.Combine(_dir, "data");
        var (code, output) = await Cli.Run("migrate", "status", "--data", data);
        Assert.Equal(0, code);
        Assert.Contains("No database yet", output, StringComparison.Ordinal);

        Assert.Equal(0, (await Cli.Run("migrate", "--data", data)).Code);
        (code, output) = await Cli.Run("migrate", "status", "--data", data);
        Assert.Equal(0, code);
        Assert.Contains("up to date", output, StringComparison.Ordinal);

        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "portal.db")};Pooling=false"))
        {
            await connection.OpenAsync();
            await using var cmd = connection.CreateCommand();
            cmd.CommandText = "PRAGMA user_version = 2;";
            await cmd.ExecuteNonQueryAsync();
        }
        (code, output) = await Cli.Run("migrate", "status", "--data", data);
        Assert.Equal(0, code);
        Assert.Matches(@"Schema version 2; this server knows version \d+: \d+ step\(s\) to take", output);
    }

    [Fact]
    public async Task The_sweep_removes_dead_tokens_and_forgotten_failures_as_often_as_its_setting_says()
    {
        var clock = new ManualClock();
        var options = PortalFixture.Options(Path.Combine(_dir, "data"), clock);
        options.Settings[PortalSettingKeys.RetentionSweepSeconds] = "1";
        options.Settings[PortalSettingKeys.PasswordIterations] = "10000";
        await using var portal = await LocalPortal.StartAsync(options);
        using var client = new PortalClient(portal);
        await client.NewToken();
        Assert.Equal("fail", (await client.Login(await client.NewToken(), PortalFixture.DemoUser, "wrong")).Word());
        var before = await portal.CountRowsAsync();
        Assert.True(before.Tokens == 2 && before.SignInFailures > 0, before.ToString());

        // Past the tokens' 30 minutes and the failures' 15-minute lock time: the next sweep, within a second, takes them.
        clock.Advance(TimeSpan.FromMinutes(31));
        var counts = before;
        for (var i = 0; i < 40 && (counts.Tokens, counts.SignInFailures) != (0, 0); i++)
        {
            await Task.Delay(100);
            counts = await portal.CountRowsAsync();
        }
        Assert.Equal((0L, 0L), (counts.Tokens, counts.SignInFailures));
    }
}
