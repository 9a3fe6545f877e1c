// Two server processes on one PostgreSQL database, as a deployment behind a load balancer runs them: a
// client going back and forth between them sees one portal, the sign-in throttle counts across both, and
// a kill -9 of one under load loses no write that either had acknowledged.
using System.Collections.Concurrent;
using System.Text;

namespace PortalServer.Tests;

public sealed class MultiProcessTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("portal-two-").FullName;
    private TestDatabase _database = null!;
    private ServerProcess _a = null!;
    private ServerProcess _b = null!;

    public async Task InitializeAsync()
    {
        _database = await TestDatabase.CreateAsync();
        var options = PortalFixture.Options(_dir, database: _database);
        options.Settings[PortalSettingKeys.PasswordIterations] = "10000";
        options.Settings[PortalSettingKeys.RateLimitsRequestsPerSecond] = "0"; // the writers below are one address
        options.Settings[PortalSettingKeys.SignInThrottleRefusalPauseMilliseconds] = "0";
        // The writers below are tokens without a user, each making a new counter per write.
        options.Settings[PortalSettingKeys.DemoApplicationIncrementNeedsUser] = "false";
        options.Settings[PortalSettingKeys.DemoApplicationCounterKeysPerUser] = "0";
        options.Settings[PortalSettingKeys.DemoApplicationEnabled] = "true"; // "serve" makes them only when asked
        options.Settings[PortalSettingKeys.DemoUserEnabled] = "true";
        // Both share the data folder, so one certificate serves both; the second finds it made.
        _a = await ServerProcess.StartAsync(_dir, options.Settings);
        _b = await ServerProcess.StartAsync(_dir, options.Settings);
    }

    public async Task DisposeAsync()
    {
        await _a.DisposeAsync();
        await _b.DisposeAsync();
        await _database.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    private PortalClient Client(ServerProcess server, TimeSpan? timeout = null) =>
        new(server.BaseAddress, server.Certificate, PortalFixture.DemoUuid, timeout: timeout);

    private static int Signature(int ticket, int increment) => unchecked((ticket ^ PortalFixture.SignatureConstant) + increment);

    [Fact]
    public async Task Two_processes_serve_one_client_alternately_share_the_throttle_and_lose_no_acknowledged_write_to_a_kill()
    {
        using var a = Client(_a);
        using var b = Client(_b);

        // Every call on one, the next on the other.
        var token = await a.NewToken();
        Assert.Equal("OK", (await b.Login(token, PortalFixture.DemoUser, PortalFixture.DemoPassword)).Word());
        var config = await a.GetAppConfig(token);
        Assert.Equal("true", config.Data.GetProperty("player").GetProperty("logged").GetString());
        var ticket = config.Data.GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();
        Assert.Equal("OK", (await b.SaveAppState(token, 3, "from b", ("s", "written on b"))).Word());
        var state = (await a.LoadAppState(token, 3, "s")).Data.GetProperty("state").GetString()!;
        Assert.Equal("written on b", Encoding.UTF8.GetString(Convert.FromBase64String(state)));
        for (var i = 1; i <= 20; i++)
            Assert.Equal("OK", (await (i % 2 == 0 ? a : b).IncrementCounter(token, "both", i, Signature(ticket, i))).Word());
        // A copy of an increment is refused by the other process too.
        Assert.Equal("REPEATED", (await a.IncrementCounter(token, "both", 19, Signature(ticket, 19))).Word("code"));
        Assert.Equal(210, (await a.GetCounter(token, "both")).Data.GetProperty("count").GetInt32());
        Assert.Equal("OK", (await a.SaveRank(token, 1, 77)).Word());
        Assert.Equal(77, (await b.GetRanking(token)).Data.GetProperty("ranking")[0].GetProperty("score").GetInt32());
        Assert.Equal("killed", (await b.KillToken(token)).Word("tokenStatus"));
        Assert.Equal("dead", (await a.GetStatus(token)).Word("tokenStatus"));

        // Wrong passwords split over both processes use up one count: the sixth try is not checked.
        var guess = await a.NewToken();
        for (var i = 0; i < 5; i++)
            Assert.Equal("Wrong user name or password.", Message(await (i % 2 == 0 ? a : b).Login(guess, PortalFixture.DemoUser, "guess " + i)));
        Assert.StartsWith("Too many failed sign-ins", Message(await a.Login(guess, PortalFixture.DemoUser, PortalFixture.DemoPassword)), StringComparison.Ordinal);
        Assert.StartsWith("Too many failed sign-ins", Message(await b.Login(guess, PortalFixture.DemoUser, PortalFixture.DemoPassword)), StringComparison.Ordinal);

        // Writers on both processes, each write a counter of its own; one process is killed mid-way.
        using var stop = new CancellationTokenSource();
        var acknowledged = new ConcurrentBag<string>();
        var sent = 0;
        var writers = Enumerable.Range(0, 12).Select(async w =>
        {
            using var viaA = Client(_a, TimeSpan.FromSeconds(10));
            using var viaB = Client(_b, TimeSpan.FromSeconds(10));
            var t = await viaB.NewToken();
            var mine = (await viaB.GetAppConfig(t)).Data.GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                var key = $"w{w}-{i}";
                Interlocked.Increment(ref sent);
                try
                {
                    var answer = await (i % 2 == 0 ? viaA : viaB).IncrementCounter(t, key, 1, Signature(mine, 1));
                    if (answer.Code == System.Net.HttpStatusCode.OK && answer.Word() == "OK")
                        acknowledged.Add(key);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
                {
                    // No answer: the process was killed under this write; it was not acknowledged.
                }
            }
            return t;
        }).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        var beforeKill = acknowledged.Count;
        await _a.KillAsync();
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        await stop.CancelAsync();
        var tokens = await Task.WhenAll(writers);

        Assert.True(beforeKill >= 12, $"only {beforeKill} writes were acknowledged before the kill");
        Assert.True(acknowledged.Count > beforeKill, "the surviving process acknowledged no write after the kill");
        var reader = await b.NewToken();
        var lost = new ConcurrentBag<string>();
        await Parallel.ForEachAsync(acknowledged, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (key, _) =>
        {
            if ((await b.GetCounter(reader, key)).Data.GetProperty("count").GetInt32() != 1)
                lost.Add(key);
        });
        Assert.True(lost.Count == 0, $"{lost.Count} of {acknowledged.Count} acknowledged writes are lost ({sent} sent): {string.Join(", ", lost.Take(10))}");
        Assert.Equal(12, tokens.Length);
    }

    private static string Message(Answer answer) =>
        answer.Data.TryGetProperty("message", out var m) ? m.GetString() ?? "" : answer.ToString();
}
