// The server as someone who deploys it meets it: private files, a clear refusal to start, the request
// limit, the health check and the request log.
using System.Net;
using System.Text.Json;
using Npgsql;

namespace PortalServer.Tests;

/// <summary>
/// The file mode calls do not work on Windows. The attribute only tells the platform analyzer so;
/// it does not skip the tests there.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ServingTests : IDisposable
{
    /// <summary>
    /// Mode 0644: everyone may read.
    /// </summary>
    private const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder. The portals are
    /// stopped at the end of the test body, before Dispose deletes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("portal-serving-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task The_data_folder_and_database_files_are_made_private_at_start_even_when_they_were_open()
    {
        // The first start only creates the files; the portal is stopped again at once, so that the
        // modes can be loosened while nothing runs.
        await using (await LocalPortal.StartAsync(PortalFixture.Options(_dir)))
        {
        }
        // Mode 0755: on a folder, the execute bits let others enter it.
        File.SetUnixFileMode(_dir, Open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(Path.Combine(_dir, "portal.db"), Open);

        await using var portal = await LocalPortal.StartAsync(PortalFixture.Options(_dir));
        using var client = new PortalClient(portal);
        // Signing in makes the server use its database before the modes are read. SQLite removes
        // the -wal and -shm files when the last connection closes, so the portal has to be still
        // running for the checks below.
        var token = await client.NewToken();
        Assert.Equal("OK", (await client.Login(token, PortalFixture.DemoUser, PortalFixture.DemoPassword)).Word());

        // The folder needs the execute bit for its owner to enter it, hence 0700; the files get
        // 0600.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_dir));
        foreach (var name in new[] { "portal.db", "portal.db-wal", "portal.db-shm", "portal-key.pem" })
            Assert.True((UnixFileMode.UserRead | UnixFileMode.UserWrite) == File.GetUnixFileMode(Path.Combine(_dir, name)), name);
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_private_stops_the_start_with_a_message_that_says_so()
    {
        // No user, root included, may change the mode of a process's folder under /proc.
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => LocalPortal.StartAsync(PortalFixture.Options("/proc/1")));
        Assert.Contains("/proc/1", failure.Message, StringComparison.Ordinal);
        Assert.Contains("private", failure.Message, StringComparison.Ordinal);
        Assert.Contains("0700", failure.Message, StringComparison.Ordinal);

        var stderr = new StringWriter();
        var before = Console.Error;
        // Console.Error belongs to the whole process, so it must be put back even when the
        // assertion fails, or later output would end up in this writer.
        Console.SetError(stderr);
        try
        {
            // The same refusal by way of the command line has to become exit code 1 and a line on
            // stderr, not an exception that escapes Main.
            Assert.Equal(1, await Program.Main(["users", "--data", "/proc/1", $"--Portal:DemoApplication:Uuid={PortalFixture.DemoUuid}"]));
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.StartsWith("Error: The data folder /proc/1 could not be made private", stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Requests_past_an_address_rate_get_429_while_the_health_check_always_answers()
    {
        var options = PortalFixture.Options(_dir);
        // Limits are set before the start: one request a second, with three allowed at once.
        options.Settings[PortalSettingKeys.RateLimitsRequestsPerSecond] = "1";
        options.Settings[PortalSettingKeys.RateLimitsRequestBurst] = "3";
        await using var portal = await LocalPortal.StartAsync(options);
        using var client = new PortalClient(portal);
        using var http = new HttpClient(PortalClient.TrustingOnly(portal.Certificate)) { BaseAddress = portal.BaseAddress };

        // Started before the first request, so the measured time covers the whole period in which
        // the allowance could refill. A loop of 2.4 seconds, for example, may get at most 3 + 2 =
        // 5 answers.
        var started = System.Diagnostics.Stopwatch.StartNew();
        var answered = 0;
        // Only the HTTP status counts here, so a dead token will do. The cap of 20 ends the loop
        // if the limit never takes hold.
        while (answered < 20 && (await client.GetStatus("dead")).Code == HttpStatusCode.OK)
            answered++;
        // A burst of 3, and one more for every second the loop took.
        Assert.InRange(answered, 3, 3 + (int)started.Elapsed.TotalSeconds);

        // Five checks right after the allowance ran out are more than the burst of three, so they
        // would fail if they were counted against it.
        for (var i = 0; i < 5; i++)
        {
            using var health = await http.GetAsync("/health");
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            using var doc = JsonDocument.Parse(await health.Content.ReadAsStringAsync());
            Assert.Equal("reachable", doc.RootElement.GetProperty("database").GetString());
        }
    }

    [Fact]
    public async Task The_health_check_says_503_when_the_database_is_gone()
    {
        // Not held in a using, because dropping the database is a step of the test.
        var database = await TestDatabase.CreateAsync();
        await using var portal = await LocalPortal.StartAsync(PortalFixture.Options(_dir, database: database));
        using var http = new HttpClient(PortalClient.TrustingOnly(portal.Certificate)) { BaseAddress = portal.BaseAddress };
        // A good answer first shows that the later 503 comes from the drop and not from a faulty
        // setup.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);

        await database.DisposeAsync(); // drops the database under the running server

        using var gone = await http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, gone.StatusCode);
        Assert.Contains("\"unreachable\"", await gone.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
