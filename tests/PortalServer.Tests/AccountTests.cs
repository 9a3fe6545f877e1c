// Accounts as the store keeps them: one key per name (case, width, composition and spacing folded in
// .NET, the same on both stores) for lookup, uniqueness and the throttle; a database made before the key
// keeps every account, colliding ones included; and a password hash is raised to the iteration setting at
// the next sign-in.
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using PortalServer.Storage;

namespace PortalServer.Tests;

/// <summary>
/// Holds the tests once for both stores; the two classes at the end run them with their own
/// fixture. The fixture's portal is shared by the tests of a class, so a test either makes its
/// names unique or starts a portal on a folder of its own.
/// </summary>
public abstract class AccountTests(PortalFixture fixture)
{
    /// <summary>
    /// The number of wrong passwords still answered as such before the throttle steps in. It has to
    /// agree with the server's own limit.
    /// </summary>
    private const int PairFree = 5;

    public static TheoryData<string, string> Spellings => new()
    {
        { "Žofie", "žofie" },
        { "olivia", "olİvia" },
        { "olivia", "OLıVIA" },
        { "Kid", "ｋｉｄ" },
        { "Straße", "STRASSE" },
        { "Jan Novák", "jan  nova\u0301k" },
        { "\u212Aarel", "karel" }, // the Kelvin sign
    };

    [Theory]
    [MemberData(nameof(Spellings))]
    public async Task Spellings_of_one_name_are_one_account_with_one_throttle(string made, string typed)
    {
        // Six random hex digits keep the names apart in the shared portal: "olivia" occurs in two
        // rows and could otherwise be registered only once. Both spellings get the same suffix, so
        // they still differ only in the way under test.
        var suffix = "-" + Guid.NewGuid().ToString("N")[..6];
        const string password = "the right one";
        Assert.True(await fixture.Portal.AddUserAsync(made + suffix, password));
        Assert.False(await fixture.Portal.AddUserAsync(typed + suffix, "another password"), "the other spelling was free");

        using var client = new PortalClient(fixture.Portal, PortalClient.NewLoopback());
        var token = await client.NewToken();
        Assert.Equal("OK", (await client.Login(token, typed + suffix, password)).Word());
        var nick = (await client.GetAppConfig(token)).Data.GetProperty("player").GetProperty("nick").GetString();
        // The nick is the spelling given at registration, not the one typed at sign-in: the key is
        // for lookup and does not replace the name.
        Assert.Equal(made + suffix, nick);

        // Failures under one spelling count for the other: the free ones are used up.
        for (var i = 0; i < PairFree; i++)
            Assert.Equal("Wrong user name or password.", Message(await client.Login(token, typed + suffix, "wrong " + i)));
        // The password is right this time, so the refusal can only come from the five failures
        // made under the other spelling.
        Assert.StartsWith("Too many failed sign-ins", Message(await client.Login(token, made + suffix, password)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_database_made_before_name_keys_keeps_every_account_and_reports_names_that_now_collide()
    {
        var dir = Directory.CreateTempSubdirectory("portal-old-").FullName;
        // The old schema has to be created in an empty database, so the fixture's own cannot be
        // used; it only tells which kind of store to make.
        await using var database = fixture.Database is null ? null : await TestDatabase.CreateAsync();
        try
        {
            // Two accounts that the old schema told apart and one with a password the rules now refuse.
            await OldSchema.CreateAsync(dir, database, [("Straße", "first's"), ("strasse", "second's"), ("ema", "12345")]);
            var logs = new CapturedLogs();
            var options = PortalFixture.Options(dir, logs: logs, database: database);
            // Equal to the iterations that OldSchema hashes with, so the sign-ins below have no
            // hash to raise.
            options.Settings[PortalSettingKeys.PasswordIterations] = "10000";
            await using var portal = await LocalPortal.StartAsync(options);
            using var client = new PortalClient(portal);

            // Returns the nick of the account that was signed in, or null when refused. The nick
            // tells which of the two colliding accounts answered.
            async Task<string?> SignIn(string name, string password)
            {
                var token = await client.NewToken();
                if ((await client.Login(token, name, password)).Word() != "OK")
                    return null;
                return (await client.GetAppConfig(token)).Data.GetProperty("player").GetProperty("nick").GetString();
            }

            Assert.Equal("Straße", await SignIn("Straße", "first's"));
            Assert.Equal("strasse", await SignIn("strasse", "second's"));
            // Neither account is stored as "STRASSE", but both fold to the same key. With the
            // first one's password it must reach the first account.
            Assert.Equal("Straße", await SignIn("STRASSE", "first's"));
            Assert.Equal("ema", await SignIn("EMA", "12345"));
            Assert.Contains(logs.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal)
                && l.Contains("\"Straße\" and \"strasse\"", StringComparison.Ordinal));
            // Existing collisions are kept, but a further name with the same key is refused.
            Assert.False(await portal.AddUserAsync("STRASSE", "a third password"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_hash_made_with_fewer_iterations_is_raised_at_the_next_sign_in()
    {
        var dir = Directory.CreateTempSubdirectory("portal-hash-").FullName;
        await using var database = fixture.Database is null ? null : await TestDatabase.CreateAsync();
        try
        {
            // Both starts use the same folder and database and differ only in the iteration
            // setting, so the second finds the account hashed by the first.
            LocalPortalOptions Options(int iterations)
            {
                var options = PortalFixture.Options(dir, database: database);
                options.Settings[PortalSettingKeys.PasswordIterations] = iterations.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return options;
            }
            await using (var before = await LocalPortal.StartAsync(Options(10_000)))
                Assert.True(await before.AddUserAsync("vojta", "kolo a auto"));
            Assert.Equal(10_000, await OldSchema.IterationsAsync(dir, database, "vojta"));

            await using (var after = await LocalPortal.StartAsync(Options(20_000)))
            {
                using var client = new PortalClient(after);
                Assert.Equal("fail", (await client.Login(await client.NewToken(), "vojta", "kolo a autO")).Word());
                // A failed sign-in leaves the hash alone. A new hash needs the plain password, and
                // only a successful check shows that the typed one is right.
                Assert.Equal(10_000, await OldSchema.IterationsAsync(dir, database, "vojta"));
                Assert.Equal("OK", (await client.Login(await client.NewToken(), "vojta", "kolo a auto")).Word());
                Assert.Equal(20_000, await OldSchema.IterationsAsync(dir, database, "vojta"));
                // Signing in once more proves that the raised hash still matches the password.
                Assert.Equal("OK", (await client.Login(await client.NewToken(), "vojta", "kolo a auto")).Word());
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Gives the answer's message, "" when that is JSON null, or the whole answer as text when it
    /// has none, so that a failed assertion shows what came back.
    /// </summary>
    private static string Message(Answer answer) =>
        answer.Data.TryGetProperty("message", out var m) ? m.GetString() ?? "" : answer.ToString();
}

/// <summary>A store as the server's first two schema steps left it, with accounts in it, made beside the server.</summary>
internal static class OldSchema
{
    /// <summary>
    /// The order matters: the schema steps create the users table, the version is recorded, and
    /// then the accounts go in.
    /// </summary>
    public static async Task CreateAsync(string dataDirectory, TestDatabase? database, (string Name, string Password)[] users)
    {
        await using var c = Open(dataDirectory, database);
        await c.OpenAsync();
        foreach (var step in Migrations.All.Take(2))
            await ExecuteAsync(c, database is null ? step.Sqlite : step.Postgres);
        // The version tells the server's next start that two steps are done. SQLite keeps it in
        // its user_version field, PostgreSQL in a table.
        await ExecuteAsync(c, database is null
            ? "PRAGMA user_version = 2;"
            : "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (2);");
        foreach (var (name, password) in users)
        {
            var hash = PasswordHasher.Hash(password, 10_000);
            await using var cmd = c.CreateCommand();
            // Inserting directly goes around AddUserAsync, which would refuse the colliding name
            // and the short password that the test needs.
            cmd.CommandText = """
                INSERT INTO users (name, gender, password_salt, password_hash, password_iterations, created_at)
                VALUES (@name, '', @salt, @hash, @iterations, 0);
                """;
            Add(cmd, "name", name);
            Add(cmd, "salt", hash.Salt);
            Add(cmd, "hash", hash.Hash);
            Add(cmd, "iterations", hash.Iterations);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Reads the stored iteration count by exact name, without folding, so pass the spelling used
    /// at registration. If there is no such row the result is 0, because Convert turns null into 0.
    /// </summary>
    public static async Task<int> IterationsAsync(string dataDirectory, TestDatabase? database, string name)
    {
        await using var c = Open(dataDirectory, database);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT password_iterations FROM users WHERE name = @name;";
        Add(cmd, "name", name);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Pooling is off for SQLite so that disposing the connection really closes portal.db; a pooled
    /// one could keep the file open while the test deletes its folder.
    /// </summary>
    private static DbConnection Open(string dataDirectory, TestDatabase? database) => database is null
        ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDirectory, "portal.db"), Pooling = false }.ToString())
        : new NpgsqlConnection(database.ConnectionString);

    /// <summary>
    /// The text may hold several statements, as the one that creates and fills schema_version does.
    /// </summary>
    private static async Task ExecuteAsync(DbConnection c, string sql)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Goes through the base DbParameter so that the same code serves both providers. The name is
    /// given without the @ used in the SQL.
    /// </summary>
    private static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }
}

/// <summary>
/// xUnit runs the inherited tests here and creates the fixture once for the class, passing it to
/// each test's instance.
/// </summary>
public sealed class AccountTestsOnSqlite(QuickHashSqlitePortal fixture) : AccountTests(fixture), IClassFixture<QuickHashSqlitePortal>;

public sealed class AccountTestsOnPostgres(QuickHashPostgresPortal fixture) : AccountTests(fixture), IClassFixture<QuickHashPostgresPortal>;
