// Load on the portal server over HTTPS on loopback, with its data in SQLite and in PostgreSQL side by side.
// The server runs as its own process ("PortalServer serve", as deployed); PostgreSQL is a private cluster
// made for the run (tools/postgres/cluster.sh, with its durable defaults). Every client connects from a
// loopback address of its own, as separate players would.
//
//   load   64 and 200 clients, each signed in to its own account, for a bounded time per run, the stores
//          taking turns (SQLite, PostgreSQL, SQLite, ...): requests per second, p50 and p99 latency, the
//          server's processor time per request (other work on the machine moves it far less than the
//          rate), and every acknowledged write read back at the end (100 counters per client, its last
//          save). Ratios are PostgreSQL over SQLite, the median over the rounds. Password hashing is cheap
//          here and the per-address request limit is off: this measures the stores, not the throttle.
//   guess  a cheap call's median latency while idle and while 30 clients guess passwords, on the built-in
//          settings (600,000 PBKDF2 iterations, throttle and limits on), idle and attacked taking turns;
//          also how many guesses the server checked, and then how many it checks in one simulated hour of
//          30 guessers on one account (clock x120). "--no-throttle" shows the same without the throttle.
//   flood  90 simulated minutes of createToken, sign-up and wrong-password floods from 20 addresses, on an
//          embedded server whose clock runs 40 times faster than real time (--speed; token lives and
//          sign-in windows run on it, the rate limiters in real time): rows and the database's size,
//          sampled every ten simulated minutes.
//
//   dotnet run -c Release --project bench/Portal.Bench -- [load|guess|flood|all] [--seconds N] [--rounds N] [--speed N]
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Npgsql;
using PortalServer;
using PortalServer.Tests;

// BaseSettings configures the server's demo application with this id, and createToken must send
// the same one. Client.NewTokenAsync repeats it as a literal, because a type cannot reach the
// locals of top-level code, so change both together.
const string AppUuid = "7a1e9c40-3b52-4d61-8f7e-2c9d0b4a6e13";
// Shared by both sides: the server gets it through BaseSettings, and the load clients mix it into
// the signature of each counter increment.
const int SignatureConstant = 424242;

var mode = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "load";
var seconds = Option("--seconds", mode == "guess" ? 15 : 10);
var rounds = Option("--rounds", 2);
var noThrottle = args.Contains("--no-throttle");
Bench.Common.BenchReport.Start();

Console.WriteLine($"Portal.Bench {mode}: {Environment.ProcessorCount} cores, load average {LoadAverage()} at start");
var root = RepoRoot();
var work = Directory.CreateTempSubdirectory("portal-bench-").FullName;
// Beside the work folder, not in it: the cluster's own user (postgres, when run as root) must reach it.
var cluster = Path.Combine(Path.GetTempPath(), "portal-bench-pg-" + Guid.NewGuid().ToString("N")[..8]);
// What the script prints is used as the Npgsql connection string, hence the Trim. BaseSettings and
// SizeAsync copy it and swap in the database they want. The cluster starts in every mode, also in
// guess, which stores its data in SQLite.
var server = (await Run(Path.Combine(root, "tools", "postgres", "cluster.sh"), "start", cluster)).Trim();
try
{
    if (mode is "load" or "all")
        await LoadAsync();
    if (mode is "guess" or "all")
        await GuessAsync();
    if (mode is "flood" or "all")
        await FloodAsync();
}
finally
{
    // Reached also when a bench throws. The servers are declared with await using inside the bench
    // methods, so they are disposed before their cluster stops and their data folders go.
    await Run(Path.Combine(root, "tools", "postgres", "cluster.sh"), "stop", cluster);
    Directory.Delete(work, recursive: true);
}
Console.WriteLine($"load average {LoadAverage()} at the end");
return;

// ---- load ----

async Task LoadAsync()
{
    Console.WriteLine($"\nload: {seconds} s per run, {rounds} rounds, stores taking turns");
    Console.WriteLine($"{"store",-11}{"clients",8}{"req/s",10}{"p50 ms",9}{"p99 ms",9}{"cpu ms",8}{"acked writes",14}{"lost",6}{"errors",8}");
    var results = new List<(string Store, int Clients, LoadResult Result)>();
    foreach (var clients in new[] { 64, 200 })
    {
        for (var round = 0; round < rounds; round++)
        {
            foreach (var store in new[] { "sqlite", "postgresql" })
            {
                var result = await LoadRunAsync(store, clients);
                results.Add((store, clients, result));
                Console.WriteLine($"{store,-11}{clients,8}{result.PerSecond,10:0}{result.P50,9:0.00}{result.P99,9:0.00}{result.CpuPerRequest,8:0.000}{result.Acknowledged,14}{result.Lost,6}{result.Errors,8}");
            }
        }
    }
    Console.WriteLine("\nPostgreSQL / SQLite (median of the rounds):");
    foreach (var clients in new[] { 64, 200 })
    {
        double Ratio(Func<LoadResult, double> pick) => Median(Enumerable.Range(0, rounds).Select(r =>
            pick(results.Where(x => x.Clients == clients && x.Store == "postgresql").ElementAt(r).Result)
            / pick(results.Where(x => x.Clients == clients && x.Store == "sqlite").ElementAt(r).Result)));
        Console.WriteLine($"  {clients} clients: req/s {Ratio(r => r.PerSecond):0.00}, p50 {Ratio(r => r.P50):0.00}, p99 {Ratio(r => r.P99):0.00}");
        Bench.Common.BenchReport.Line($"  {clients} clients, req/s ratio", Enumerable.Range(0, rounds).Select(r => results.Where(x => x.Clients == clients && x.Store == "postgresql").ElementAt(r).Result.PerSecond / results.Where(x => x.Clients == clients && x.Store == "sqlite").ElementAt(r).Result.PerSecond));
    }
    var lost = results.Sum(r => r.Result.Lost);
    Console.WriteLine(lost == 0 ? "No acknowledged write was lost." : $"LOST: {lost} acknowledged writes.");
}

async Task<LoadResult> LoadRunAsync(string store, int clients)
{
    var settings = BaseSettings(store);
    settings["Portal:PasswordIterations"] = "10000";
    settings["Portal:RateLimits:RequestsPerSecond"] = "0";
    settings["Portal:RateLimits:SignUpPerHour"] = "0";
    // Each client raises its counters by one, key after key: the same increment comes back after CounterKeys
    // others, more than a second later at these rates, so the repeat check runs on every one and refuses none.
    settings["Portal:DemoApplication:IncrementRepeatSeconds"] = "1";
    await using var portal = await StartServerAsync(Path.Combine(work, "run-" + Guid.NewGuid().ToString("N")[..8]), settings);
    var accounts = await MakeAccountsAsync(portal, clients);
    const int CounterKeys = 100; // as many as one user may make by default

    var latencies = new ConcurrentBag<double[]>();
    var acknowledged = 0;
    var lost = 0;
    var errors = 0;
    var completed = 0L;
    var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    var stopwatch = new Stopwatch();
    var deadline = TimeSpan.FromSeconds(seconds);
    var tasks = accounts.Select((account, n) => Task.Run(async () =>
    {
        using var client = new Client(portal, Loopback(1000 + n));
        var token = await client.NewTokenAsync();
        Expect(await client.CallAsync("Token", "login", new() { ["token"] = token, ["login"] = account, ["password"] = "pw-" + account }), "OK");
        var ticket = (await client.CallAsync("AppConfig", "getAppConfig", new() { ["token"] = token }))
            .GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();
        var mine = new List<double>(4096);
        var increments = new int[CounterKeys];
        var lastSave = -1;
        await go.Task;
        for (var i = 0; stopwatch.Elapsed < deadline; i++)
        {
            var began = Stopwatch.GetTimestamp();
            try
            {
                var answer = (i % 4) switch
                {
                    0 => await client.CallAsync("ServerStatus", "getServerStatus", new() { ["token"] = token }),
                    1 => await client.CallAsync("AppState", "saveAppState", new()
                    {
                        ["token"] = token, ["slotNumber"] = 1, ["metaData"] = "save " + i,
                        ["data"] = new JsonArray(new JsonObject { ["name"] = "s", ["state"] = i.ToString(CultureInfo.InvariantCulture) }),
                    }),
                    2 => await client.CallAsync("AppState", "getAppStates", new() { ["token"] = token }),
                    _ => await client.CallAsync("Metric", "incrementCounter", new()
                    {
                        ["key"] = $"c{n}-{i / 4 % CounterKeys}", ["increment"] = 1, ["signature"] = unchecked((ticket ^ SignatureConstant) + 1), ["token"] = token,
                    }),
                };
                mine.Add(Stopwatch.GetElapsedTime(began).TotalMilliseconds);
                if (answer.GetProperty("status").GetString() == "OK")
                {
                    if (i % 4 == 1)
                        lastSave = i;
                    else if (i % 4 == 3)
                        increments[i / 4 % CounterKeys]++;
                }
                else
                {
                    Interlocked.Increment(ref errors);
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
            {
                Interlocked.Increment(ref errors);
            }
        }
        Interlocked.Add(ref completed, mine.Count);
        latencies.Add([.. mine]);

        // Read every acknowledged write back.
        for (var k = 0; k < CounterKeys; k++)
        {
            var count = (await client.CallAsync("Metric", "getCounter", new() { ["token"] = token, ["key"] = $"c{n}-{k}" }))
                .GetProperty("count").GetInt32();
            if (count < increments[k])
                Interlocked.Add(ref lost, increments[k] - count);
        }
        Interlocked.Add(ref acknowledged, increments.Sum() + (lastSave >= 0 ? 1 : 0));
        if (lastSave >= 0)
        {
            var load = await client.CallAsync("AppState", "loadAppState", new() { ["token"] = token, ["slotNumber"] = 1, ["resourceName"] = "s" });
            var state = Encoding.UTF8.GetString(Convert.FromBase64String(load.GetProperty("state").GetString()!));
            if (int.Parse(state, CultureInfo.InvariantCulture) < lastSave)
                Interlocked.Increment(ref lost);
        }
    })).ToArray();
    await Task.Delay(500); // every client signed in and waiting
    var cpuBefore = portal.ProcessorTime;
    stopwatch.Start();
    go.SetResult();
    await Task.Delay(deadline);
    var cpu = portal.ProcessorTime - cpuBefore;
    await Task.WhenAll(tasks);
    var all = latencies.SelectMany(l => l).Order().ToArray();
    return new LoadResult(completed / deadline.TotalSeconds, Percentile(all, 0.50), Percentile(all, 0.99),
        cpu.TotalMilliseconds / Math.Max(1, completed), acknowledged, lost, errors);
}

// ---- guess ----

async Task GuessAsync()
{
    Console.WriteLine($"\nguess: {seconds} s per phase, built-in settings{(noThrottle ? ", throttle OFF" : "")}, SQLite");
    var settings = BaseSettings("sqlite");
    if (noThrottle)
        settings["Portal:SignInThrottle:Enabled"] = "false";
    await using var portal = await StartServerAsync(Path.Combine(work, "guess"), settings);
    using var probe = new Client(portal, Loopback(1));
    var probeToken = await probe.NewTokenAsync();

    async Task<double> ProbeAsync(TimeSpan length)
    {
        var samples = new List<double>();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < length)
        {
            var began = Stopwatch.GetTimestamp();
            await probe.CallAsync("ServerStatus", "getServerStatus", new() { ["token"] = probeToken });
            samples.Add(Stopwatch.GetElapsedTime(began).TotalMilliseconds);
            await Task.Delay(20);
        }
        return Percentile([.. samples.Order()], 0.5);
    }

    foreach (var spread in new[] { false, true })
    {
        var what = spread ? "30 guessers from 30 addresses, each on its own account" : "30 guessers from one address on one account";
        var ratios = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            var idle = await ProbeAsync(TimeSpan.FromSeconds(seconds));
            using var stop = new CancellationTokenSource();
            var checkedGuesses = 0;
            var tries = 0;
            var guessers = Enumerable.Range(0, 30).Select(g => Task.Run(async () =>
            {
                using var client = new Client(portal, spread ? Loopback(2100 + g) : Loopback(3000));
                var token = await client.NewTokenAsync();
                var account = spread ? "victim-" + g : "demo";
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    try
                    {
                        var answer = await client.CallAsync("Token", "login", new() { ["token"] = token, ["login"] = account, ["password"] = "guess " + i });
                        Interlocked.Increment(ref tries);
                        if (answer.TryGetProperty("message", out var m) && m.GetString() == "Wrong user name or password.")
                            Interlocked.Increment(ref checkedGuesses);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
                    {
                    }
                }
            })).ToArray();
            var attacked = await ProbeAsync(TimeSpan.FromSeconds(seconds));
            await stop.CancelAsync();
            await Task.WhenAll(guessers);
            ratios.Add(attacked / idle);
            Console.WriteLine($"  {what}, round {round + 1}: cheap call p50 idle {idle:0.00} ms, attacked {attacked:0.00} ms, "
                + $"ratio {attacked / idle:0.00}; {tries} tries in {seconds} s, {checkedGuesses} of them checked");
        }
        Console.WriteLine($"  {what}: median ratio {Median(ratios):0.00} {Bench.Common.BenchReport.Beside(ratios)}");
    }

    // One simulated hour of 30 guessers on one account, each from an address of its own, as fast as the
    // server answers: how many guesses it checks. Embedded, with a clock 120 times faster than real time.
    const double Speed = 120;
    var options = new LocalPortalOptions
    {
        DataDirectory = Path.Combine(work, "guess-hour"),
        Configuration = new Microsoft.Extensions.Configuration.ConfigurationBuilder().Build(),
        TimeProvider = new FastClock(Speed),
    };
    foreach (var (k, v) in BaseSettings("sqlite"))
        options.Settings[k] = v;
    options.Settings["Portal:PasswordIterations"] = "10000"; // a fast hash lets the guessers try more often
    if (noThrottle)
        options.Settings["Portal:SignInThrottle:Enabled"] = "false";
    await using var hour = await LocalPortal.StartAsync(options);
    using var end = new CancellationTokenSource(TimeSpan.FromSeconds(3600 / Speed));
    var hourTries = 0;
    var hourChecked = 0;
    await Task.WhenAll(Enumerable.Range(0, 30).Select(g => Task.Run(async () =>
    {
        using var client = new Client(hour.BaseAddress, hour.Certificate, Loopback(2200 + g));
        var token = await client.NewTokenAsync();
        for (var i = 0; !end.IsCancellationRequested; i++)
        {
            try
            {
                var answer = await client.CallAsync("Token", "login", new() { ["token"] = token, ["login"] = "demo", ["password"] = "guess " + i });
                Interlocked.Increment(ref hourTries);
                if (answer.TryGetProperty("message", out var m) && m.GetString() == "Wrong user name or password.")
                    Interlocked.Increment(ref hourChecked);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
            {
            }
        }
    })));
    Console.WriteLine($"  one simulated hour, 30 guessers on one account from 30 addresses: {hourTries} tries, {hourChecked} checked");
}

// ---- flood ----

async Task FloodAsync()
{
    // An hour and a half: the live-token cap binds within the first hour, and then the first hour's
    // tokens die. The clock must run slowly enough that an address reaches its cap within one token
    // lifetime of real time, since the rate limiters run in real time.
    var speed = Option("--speed", 40);
    const int Minutes = 90;
    // At the default speed 90 minutes pass in 90 * 60 / 40 = 135 real seconds for each store.
    var realSeconds = Minutes * 60.0 / speed;
    Console.WriteLine($"\nflood: {Minutes} simulated minutes in {realSeconds:0} s (clock x{speed}), 20 addresses, built-in limits");
    foreach (var store in new[] { "sqlite", "postgresql" })
    {
        var dir = Path.Combine(work, "flood-" + store);
        string? database = null;
        var options = new LocalPortalOptions
        {
            DataDirectory = dir,
            Configuration = new Microsoft.Extensions.Configuration.ConfigurationBuilder().Build(),
            TimeProvider = new FastClock(speed),
        };
        // For PostgreSQL the callback stores the new database's name, which SizeAsync needs later.
        // For SQLite it is not called and the name stays null.
        foreach (var (k, v) in BaseSettings(store, name => database = name))
            options.Settings[k] = v;
        options.Settings["Portal:PasswordIterations"] = "10000";
        await using var portal = await LocalPortal.StartAsync(options);
        using var stop = new CancellationTokenSource();
        long created = 0, refused = 0, signups = 0;
        var flooders = Enumerable.Range(0, 20).Select(a => Task.Run(async () =>
        {
            // The second store's flood comes from 20 other addresses, numbered 100 higher than the
            // first's.
            using var client = new Client(portal.BaseAddress, portal.Certificate, Loopback(4000 + a + (store == "sqlite" ? 0 : 100)));
            var key = await client.FormKeyAsync();
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                try
                {
                    // Ten turns make one sign-up and nine tokens, and the token of the turn ending
                    // in 0 is also used for one sign-in with a wrong password. A sign-up that is
                    // answered with another status than OK is not tallied.
                    if (i % 10 == 5)
                    {
                        if (await client.SignUpAsync(key, $"flood-{a}-{i}", "secret-" + i) == HttpStatusCode.OK)
                            Interlocked.Increment(ref signups);
                        continue;
                    }
                    var answer = await client.CallAsync("Token", "createToken", new() { ["appUuid"] = AppUuid });
                    // An answer without flashvars carries no token and counts as refused.
                    if (answer.TryGetProperty("flashvars", out var f))
                    {
                        Interlocked.Increment(ref created);
                        if (i % 10 == 0)
                            await client.CallAsync("Token", "login", new() { ["token"] = f.GetProperty("token").GetString(), ["login"] = "demo", ["password"] = "x" + i });
                    }
                    else
                    {
                        Interlocked.Increment(ref refused);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
                {
                    // Also counts sign-ups and sign-ins that throw, so a turn whose token was made
                    // but whose sign-in failed adds to both tallies.
                    Interlocked.Increment(ref refused);
                }
            }
        })).ToArray();
        Console.WriteLine($"  {store}:");
        Console.WriteLine($"    {"minute",7}{"tokens",9}{"users",8}{"failures",10}{"size KiB",10}");
        var watch = Stopwatch.StartNew();
        var samples = Minutes / 10;
        for (var sample = 1; sample <= samples; sample++)
        {
            // Aims at fixed moments from the start, so the time spent counting rows does not pile
            // up. At speed 40 samples are 15 s apart: if the first finishes at 15.4 s, the second
            // waits 14.6 s. This relies on a sample taking less time than the gap between two.
            await Task.Delay(TimeSpan.FromSeconds(realSeconds / samples) - (watch.Elapsed - TimeSpan.FromSeconds(realSeconds / samples * (sample - 1))));
            var rows = await portal.CountRowsAsync();
            var size = await SizeAsync(store, dir, database);
            Console.WriteLine($"    {sample * 10,7}{rows.Tokens,9}{rows.Users,8}{rows.SignInFailures,10}{size / 1024.0,10:0}");
        }
        // The flooders must have ended before the totals are printed and before the server is
        // disposed at the end of the loop body.
        await stop.CancelAsync();
        await Task.WhenAll(flooders);
        Console.WriteLine($"    tokens made {created}, refused (limit, cap or 429) {refused}, accounts made {signups}");
    }
}

async Task<long> SizeAsync(string store, string dir, string? database)
{
    // SQLite in write-ahead mode keeps recent pages in the -wal file until a checkpoint, so the
    // main file alone would show too little. The side files may be absent, hence the Exists
    // filter.
    if (store == "sqlite")
        return new[] { "portal.db", "portal.db-wal", "portal.db-shm" }.Select(f => Path.Combine(dir, f)).Where(File.Exists).Sum(f => new FileInfo(f).Length);
    // The query measures the database it is connected to, so the connection has to name the one
    // made for this run.
    await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(server) { Database = database }.ConnectionString);
    await connection.OpenAsync();
    await using var cmd = new NpgsqlCommand("SELECT pg_database_size(current_database());", connection);
    return (long)(await cmd.ExecuteScalarAsync())!;
}

// ---- shared ----

// "PortalServer serve" as deployed, logging only warnings: a line per request would be part of what is measured.
Task<ServerProcess> StartServerAsync(string dataDirectory, Dictionary<string, string?> settings)
{
    settings["Logging:LogLevel:Default"] = "Warning";
    return ServerProcess.StartAsync(dataDirectory, settings);
}

Dictionary<string, string?> BaseSettings(string store, Action<string>? database = null)
{
    var settings = new Dictionary<string, string?>
    {
        ["Portal:DemoApplication:Enabled"] = "true",
        ["Portal:DemoUser:Enabled"] = "true",
        ["Portal:DemoApplication:Uuid"] = AppUuid,
        ["Portal:DemoApplication:SignatureConstant"] = SignatureConstant.ToString(CultureInfo.InvariantCulture),
        ["Portal:DemoUser:Name"] = "demo",
        ["Portal:DemoUser:Password"] = "demo-password-" + Guid.NewGuid().ToString("N")[..8],
    };
    if (store == "postgresql")
    {
        var name = "bench_" + Guid.NewGuid().ToString("N")[..12];
        using (var connection = new NpgsqlConnection(server))
        {
            connection.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            cmd.ExecuteNonQuery();
        }
        database?.Invoke(name);
        settings["Portal:Database"] = "postgresql";
        settings["Portal:ConnectionString"] = new NpgsqlConnectionStringBuilder(server) { Database = name, MaxPoolSize = 100 }.ConnectionString;
    }
    return settings;
}

// Makes player0, player1 and so on through the sign-up form, eight at a time with one shared form
// key. LoadRunAsync builds the same "pw-" password from the name to sign in, and one failed
// sign-up stops the bench.
async Task<List<string>> MakeAccountsAsync(ServerProcess portal, int count)
{
    using var client = new Client(portal, Loopback(900));
    var key = await client.FormKeyAsync();
    var names = Enumerable.Range(0, count).Select(i => "player" + i).ToList();
    await Parallel.ForEachAsync(names, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (name, _) =>
    {
        if (await client.SignUpAsync(key, name, "pw-" + name) != HttpStatusCode.OK)
            throw new InvalidOperationException("The account " + name + " could not be made.");
    });
    return names;
}

// The fallback applies when the option is missing or is the last argument; a value that is not a
// whole number throws.
int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

static void Expect(JsonElement answer, string word)
{
    if (answer.GetProperty("status").GetString() != word)
        throw new InvalidOperationException("Unexpected answer: " + answer.GetRawText());
}

// Puts n into the last two bytes, so 1000 becomes 3 and 232 (3 * 256 + 232). Distinct results need
// n from 0 to 65535, and the system must allow binding to the whole loopback range, as Linux does.
static IPAddress Loopback(int n) => new([127, 0, (byte)(n >> 8), (byte)(n & 0xFF)]);

// Takes a sample without interpolating and needs ascending input. For 150 samples p = 0.99 gives
// index (int)148.5 = 148; for 4 samples p = 0.5 gives index 2, the upper of the middle two. No
// samples give NaN.
static double Percentile(double[] sorted, double p) =>
    sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

// Averages the middle two when the count is even, so 0.8 and 1.0 give 0.9; this matters with the
// default of two rounds. It needs at least one value, so at least one round.
static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

// Passes arguments as a list, so paths with spaces need no quoting. Returns standard output, and
// turns a non-zero exit code into an exception that carries the error output.
static async Task<string> Run(string file, params string[] arguments)
{
    var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in arguments)
        start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    var output = await process.StandardOutput.ReadToEndAsync();
    var error = await process.StandardError.ReadToEndAsync();
    await process.WaitForExitAsync();
    if (process.ExitCode != 0)
        throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed: {error}");
    return output;
}

// Climbs from the build output folder to the first folder that holds the solution file, so the
// bench can be started from any working directory.
static string RepoRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Lumivo.slnx")))
        dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
}

internal sealed record LoadResult(double PerSecond, double P50, double P99, double CpuPerRequest, int Acknowledged, int Lost, int Errors);

/// <summary>A clock that runs faster than real time from the moment it is made.</summary>
internal sealed class FastClock(double speed) : TimeProvider
{
    private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
    private readonly long _began = Stopwatch.GetTimestamp();

    /// <summary>
    /// Scales the real time since construction: at speed 40, 15 real seconds move it on by 10
    /// minutes. Only this method is overridden, so timers and timestamps taken from this provider
    /// still run in real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _start + Stopwatch.GetElapsedTime(_began) * speed;
}

/// <summary>One player's connection: the envelope of the web API, and the sign-up form.</summary>
internal sealed partial class Client : IDisposable
{
    private readonly HttpClient _http;
    private readonly Uri _base;

    public Client(ServerProcess portal, IPAddress from) : this(portal.BaseAddress, portal.Certificate, from)
    {
    }

    public Client(Uri baseAddress, X509Certificate2 trusted, IPAddress from)
    {
        _base = baseAddress;
        // Accepts an untrusted chain only if the certificate's hash equals that of the server
        // under test; any other error, such as a wrong host name, still fails the connection.
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 64,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                    certificate is not null && (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) == 0
                    && certificate.GetCertHashString() == trusted.GetCertHashString(),
            },
            ConnectCallback = async (context, ct) =>
            {
                // NoDelay sends small requests at once; otherwise the socket could hold them back
                // and the wait would show up as server latency.
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding before connecting is what gives the client its own source address.
                    // Port 0 lets the system choose a free port.
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // Until the stream exists nothing else owns the socket, so a failed bind or
                    // connect has to close it here.
                    socket.Dispose();
                    throw;
                }
            },
        };
        // A request over the limit throws TaskCanceledException, which the benches' loops catch
        // and go on from.
        _http = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>
    /// The service goes into the path and the method into the envelope. The HTTP status is not
    /// checked: a body that is JSON is returned whatever the status, and one that is not throws
    /// JsonException.
    /// </summary>
    public async Task<JsonElement> CallAsync(string service, string target, JsonObject data)
    {
        var envelope = new JsonObject
        {
            ["version"] = 3, ["headers"] = new JsonArray(),
            ["bodies"] = new JsonArray(new JsonObject { ["targetURI"] = target, ["responseURI"] = "/1", ["data"] = new JsonArray(data) }),
        };
        using var content = new StringContent(envelope.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await _http.PostAsync($"rest/{service}/amfJson", content);
        await using var stream = await response.Content.ReadAsStreamAsync();
        using var doc = await JsonDocument.ParseAsync(stream);
        // The clone outlives the document, which is disposed on return; without it the caller
        // would read from a disposed document.
        return doc.RootElement.GetProperty("bodies")[0].GetProperty("data")[0].Clone();
    }

    /// <summary>
    /// Expects a token: a refusal has no flashvars and throws here, which is why the flood, where
    /// refusals are normal, calls createToken itself.
    /// </summary>
    public async Task<string> NewTokenAsync() =>
        (await CallAsync("Token", "createToken", new() { ["appUuid"] = "7a1e9c40-3b52-4d61-8f7e-2c9d0b4a6e13" }))
            .GetProperty("flashvars").GetProperty("token").GetString()!;

    [GeneratedRegex("name=\"key\" value=\"([^\"]+)\"")]
    private static partial Regex KeyField();

    /// <summary>
    /// The key is read from an HTML attribute, so it is decoded before it is posted back as a form
    /// value.
    /// </summary>
    public async Task<string> FormKeyAsync() => WebUtility.HtmlDecode(KeyField().Match(await _http.GetStringAsync("/")).Groups[1].Value);

    public async Task<HttpStatusCode> SignUpAsync(string key, string name, string password)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["key"] = key, ["name"] = name, ["password"] = password, ["again"] = password, ["guardian"] = "yes",
        });
        using var response = await _http.PostAsync("signup", form);
        return response.StatusCode;
    }

    public void Dispose() => _http.Dispose();
}
