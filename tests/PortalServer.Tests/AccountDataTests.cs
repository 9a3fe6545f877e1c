// A child's data on a parent's request: "export" writes everything kept about the account, "delete" removes
// it from every process on the database and records only the id and the time, and a restore of a backup
// made before the deletion does not bring the account back.
using System.Text.Json;

namespace PortalServer.Tests;

/// <summary>
/// The tests run the portal's commands through Cli.Run against the store of running portals, then
/// ask the portals and the written files for the result. File.GetUnixFileMode, used on the export
/// and the backup, throws on Windows, hence the attribute.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class AccountDataTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("portal-account-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string Name = "Mila Nováková";
    private const string Password = "a long secret 7!";

    /// <summary>
    /// Gives a command the arguments that open the same store as the portal under test. A null
    /// database means SQLite, where the data folder is enough; PostgreSQL also needs the database
    /// kind and connection string.
    /// </summary>
    private static string[] StoreArguments(string data, TestDatabase? database) => database is null
        ? ["--data", data]
        : ["--data", data, "--Portal:Database=postgresql", $"--Portal:ConnectionString={database.ConnectionString}"];

    /// <summary>An account with a save slot, a rank, a counter key of its own, a live token and a failed sign-in.</summary>
    private static async Task<string> MakeAccountWithData(LocalPortal portal)
    {
        // The steps depend on each other: the account must exist before the sign-in, and the slot,
        // rank and counter are saved under the token that the sign-in made live.
        Assert.True(await portal.AddUserAsync(Name, Password));
        using var client = new PortalClient(portal);
        var token = await client.NewToken();
        Assert.Equal("OK", (await client.Login(token, Name, Password)).Word());
        Assert.Equal("OK", (await client.SaveAppState(token, 2, "garden", ("level", "7"))).Word());
        Assert.Equal("OK", (await client.SaveRank(token, 1, 420)).Word());
        var ticket = (await client.GetAppConfig(token)).Data.GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();
        // The last argument is the signature: the session ticket XORed with the fixture's
        // constant, plus the 3 being added to the counter. The sum may pass the range of an int,
        // and unchecked lets it wrap around.
        Assert.Equal("OK", (await client.IncrementCounter(token, "stars-of-mila", 3, unchecked((ticket ^ PortalFixture.SignatureConstant) + 3))).Word());
        // The wrong password comes from a client with a loopback address of its own. The export
        // must then show one failure for the account and still a single known address, the one
        // that signed in.
        using var stranger = new PortalClient(portal, PortalClient.NewLoopback());
        Assert.Equal("fail", (await stranger.Login(await stranger.NewToken(), Name, "not the password")).Word());
        // The token of the successful sign-in, which callers use to see that a deletion ends it.
        return token;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Export_gives_everything_kept_and_delete_removes_it_from_every_process(bool postgres)
    {
        // With false the database stays null and the portal uses the SQLite file in its data
        // folder. The await using statement accepts null, so both cases share the code below.
        await using var database = postgres ? await TestDatabase.CreateAsync() : null;
        var data = Path.Combine(_dir, "data");
        await using var first = await LocalPortal.StartAsync(PortalFixture.Options(data, database: database));
        // On PostgreSQL a second process serves the same accounts.
        await using var second = postgres ? await LocalPortal.StartAsync(PortalFixture.Options(Path.Combine(_dir, "data2"), database: database)) : null;
        var token = await MakeAccountWithData(first);
        // The commands get the data folder of the first portal, which keeps running while they
        // work on its store.
        var args = StoreArguments(data, database);

        var file = Path.Combine(_dir, "mila.json");
        var (code, output) = await Cli.Run(["export", Name, file, .. args]);
        // The command's output is the assertion message, so a failed run shows its reason and not
        // only its code.
        Assert.True(code == 0, output);
        // The export holds personal data, so only its owner may read or write it (mode 600).
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        using (var doc = JsonDocument.Parse(File.ReadAllText(file)))
        {
            var root = doc.RootElement;
            Assert.Equal(Name, root.GetProperty("name").GetString());
            // Single fails on a missing entry and on a duplicate alike, so this also checks that
            // the one slot saved is exported once.
            var slot = root.GetProperty("saveSlots").EnumerateArray().Single();
            Assert.Equal((2, "garden", "7"), (slot.GetProperty("slot").GetInt32(), slot.GetProperty("metadata").GetString(),
                slot.GetProperty("states").GetProperty("level").GetString()));
            Assert.Equal(420, root.GetProperty("ranks").EnumerateArray().Single().GetProperty("bestScore").GetInt32());
            var counter = root.GetProperty("counters").EnumerateArray().Single();
            Assert.Equal(("stars-of-mila", 3), (counter.GetProperty("key").GetString(), counter.GetProperty("count").GetInt32()));
            Assert.NotEmpty(root.GetProperty("tokens").EnumerateArray().Single().GetProperty("expiresAt").GetString()!);
            // Contains leaves room for the same failure being counted under further scopes; only
            // the one for this account and address is checked.
            Assert.Contains(root.GetProperty("signInFailures").EnumerateArray(),
                f => f.GetProperty("scope").GetString() == "the account from one address" && f.GetProperty("failures").GetInt32() == 1);
            Assert.Single(root.GetProperty("knownAddresses").EnumerateArray());
        }

        (code, output) = await Cli.Run(["delete", Name, .. args]);
        Assert.True(code == 0, output);

        // Gone for every process: the token is dead, the name signs nobody in and is free again.
        foreach (var portal in new[] { first, second }.OfType<LocalPortal>())
        {
            // OfType has dropped a null second, so the SQLite run checks one portal. On PostgreSQL
            // the token issued by the first process must be dead on the second as well.
            using var client = new PortalClient(portal);
            Assert.Equal("dead", (await client.GetStatus(token)).Word("tokenStatus"));
            Assert.Equal("fail", (await client.Login(await client.NewToken(), Name, Password)).Word());
        }
        // Exporting a name that no longer exists ends with code 1.
        Assert.Equal(1, (await Cli.Run(["export", Name, file, .. args])).Code);
        // The counter's count is the application's; only its link to the child went.
        using (var client = new PortalClient(first))
        {
            var (demo, _) = (await client.NewToken(), 0);
            Assert.Equal("OK", (await client.Login(demo, PortalFixture.DemoUser, PortalFixture.DemoPassword)).Word());
            // Read as another user, the counter still stands at the 3 that the deleted account
            // added.
            Assert.Equal(3, (await client.GetCounter(demo, "stars-of-mila")).Data.GetProperty("count").GetInt32());
        }

        // The ledger is a file in the folder given by --data, even when the accounts are in
        // PostgreSQL. One deletion adds one line.
        var line = Assert.Single(File.ReadAllLines(Path.Combine(data, "deleted-accounts.jsonl")));
        using var entry = JsonDocument.Parse(line);
        // Comparing the complete list of property names makes the test fail if the name or other
        // personal data is ever written to the ledger.
        Assert.Equal(["userId", "deletedAt"], entry.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.True(await first.AddUserAsync(Name, Password), "the name is free again");
    }

    [Fact]
    public async Task A_backup_from_before_a_deletion_is_restored_without_the_account()
    {
        var data = Path.Combine(_dir, "data");
        var backup = Path.Combine(_dir, "before.db");
        await using (var portal = await LocalPortal.StartAsync(PortalFixture.Options(data)))
        {
            await MakeAccountWithData(portal);
            // The backup is taken between making the account and deleting it, so it holds an
            // account that the ledger lists as deleted. Swapping the two commands would leave
            // nothing to test.
            Assert.Equal(0, (await Cli.Run("backup", backup, "--data", data)).Code);
            Assert.Equal(0, (await Cli.Run("delete", Name, "--data", data)).Code);
            // A newer child whose account came after the deletion keeps it, whatever id it got.
            Assert.True(await portal.AddUserAsync("Ema", Password));
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));
        // The first portal was disposed at the end of its block, so this is a fresh start on the
        // same folder, with the ledger already in it.
        await using (var portal = await LocalPortal.StartAsync(PortalFixture.Options(data)))
        {
            // The start applies the ledger, and leaves the newer account alone even where its id was the deleted one's.
            using var client = new PortalClient(portal);
            Assert.Equal("OK", (await client.Login(await client.NewToken(), "Ema", Password)).Word());
        }

        // Restored with the ledger of the old folder: the account goes again at once.
        var restored = Path.Combine(_dir, "restored");
        // The restored folder is new and has no ledger of its own, so the path to the old one is
        // passed as a setting.
        var (code, output) = await Cli.Run("restore", backup, "--data", restored, $"--Portal:DeletionLedger={Path.Combine(data, "deleted-accounts.jsonl")}");
        Assert.True(code == 0, output);
        Assert.Contains("1 account(s) deleted since the backup removed again", output, StringComparison.Ordinal);
        await using (var portal = await LocalPortal.StartAsync(PortalFixture.Options(restored)))
        {
            using var client = new PortalClient(portal);
            Assert.Equal("fail", (await client.Login(await client.NewToken(), Name, Password)).Word());
            // The demo account still signs in, so the ledger took away the listed account and not
            // the whole content of the backup.
            Assert.Equal("OK", (await client.Login(await client.NewToken(), PortalFixture.DemoUser, PortalFixture.DemoPassword)).Word());
        }

        // Restored without it, the account is back until the ledger is there: the next start applies it.
        var bare = Path.Combine(_dir, "bare");
        Assert.Equal(0, (await Cli.Run("restore", backup, "--data", bare)).Code);
        // A successful export proves that the account is back. Without this check the refusal
        // after the next start could not be credited to the ledger.
        Assert.Equal(0, (await Cli.Run("export", Name, Path.Combine(_dir, "back.json"), "--data", bare)).Code);
        // The copy gets the same file name in the restored folder and is in place before the
        // portal starts, because the ledger is applied at the start.
        File.Copy(Path.Combine(data, "deleted-accounts.jsonl"), Path.Combine(bare, "deleted-accounts.jsonl"));
        await using (var portal = await LocalPortal.StartAsync(PortalFixture.Options(bare)))
        {
            using var client = new PortalClient(portal);
            Assert.Equal("fail", (await client.Login(await client.NewToken(), Name, Password)).Word());
        }

        // A folder with a database is never overwritten.
        (code, output) = await Cli.Run("restore", backup, "--data", restored);
        Assert.Equal(1, code);
        Assert.Contains("already holds a database", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_deletion_on_a_shared_PostgreSQL_database_ends_the_account_on_both_server_processes()
    {
        await using var database = await TestDatabase.CreateAsync();
        const string uuid = "6f1c2a4e-8b3d-4e5f-9a7b-1c2d3e4f5a6b";
        // Both servers get these same settings but separate data folders, so what one knows of the
        // other's accounts has to come through the database.
        var shared = new Dictionary<string, string?>
        {
            [PortalSettingKeys.PasswordIterations] = "10000",
            [PortalSettingKeys.DemoApplicationEnabled] = "true",
            [PortalSettingKeys.Database] = "postgresql",
            [PortalSettingKeys.ConnectionString] = database.ConnectionString,
        };
        await using var a = await ServerProcess.StartAsync(Path.Combine(_dir, "a"), shared);
        await using var b = await ServerProcess.StartAsync(Path.Combine(_dir, "b"), shared);
        // The commands use a third folder, so they too reach the servers' accounts only through
        // the connection string.
        string[] store = ["--data", Path.Combine(_dir, "cli"), "--Portal:Database=postgresql", $"--Portal:ConnectionString={database.ConnectionString}"];
        Assert.Equal(0, (await Cli.Run(["adduser", Name, Password, .. store])).Code);

        using var onA = new PortalClient(a.BaseAddress, a.Certificate, uuid);
        using var onB = new PortalClient(b.BaseAddress, b.Certificate, uuid);
        // Both sign-ins come before the deletion, so that each server has a live token of its own
        // to lose. The slot saved on A and read on B shows first that the two really share their
        // data.
        var tokenA = await onA.NewToken();
        Assert.Equal("OK", (await onA.Login(tokenA, Name, Password)).Word());
        Assert.Equal("OK", (await onA.SaveAppState(tokenA, 1, "garden", ("level", "3"))).Word());
        var tokenB = await onB.NewToken();
        Assert.Equal("OK", (await onB.Login(tokenB, Name, Password)).Word());
        Assert.Equal("garden", (await onB.GetAppStates(tokenB)).Data.GetProperty("slots")[0].GetProperty("metadata").GetString());

        var (code, output) = await Cli.Run(["delete", Name, .. store]);
        Assert.True(code == 0, output);

        foreach (var (client, token) in new[] { (onA, tokenA), (onB, tokenB) })
        {
            // Each server is asked about the token it issued itself. A server that went on
            // trusting what it remembered would still call its token live.
            Assert.Equal("dead", (await client.GetStatus(token)).Word("tokenStatus"));
            Assert.Equal("fail", (await client.Login(await client.NewToken(), Name, Password)).Word());
        }
        // Made again under the same name, it is a new account with nothing of the old one's.
        Assert.Equal(0, (await Cli.Run(["adduser", Name, Password, .. store])).Code);
        // The new account has the same name and password as the old one, so a slot showing up here
        // would mean that saved data had outlived the deletion.
        var fresh = await onB.NewToken();
        Assert.Equal("OK", (await onB.Login(fresh, Name, Password)).Word());
        Assert.Equal(0, (await onB.GetAppStates(fresh)).Data.GetProperty("slots").GetArrayLength());
    }
}
