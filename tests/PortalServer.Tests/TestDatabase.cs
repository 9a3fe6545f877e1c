// PostgreSQL for the tests: the server that ./test.sh starts (its connection string in
// LUMIVO_TEST_POSTGRES), or, when the tests run without it, a private cluster started here on first use
// with tools/postgres/cluster.sh and stopped when the test process ends. Each fixture gets a database of
// its own, so test classes may run side by side.
using System.Diagnostics;
using Npgsql;

namespace PortalServer.Tests;

internal sealed class TestDatabase : IAsyncDisposable
{
    public const string ServerVariable = "LUMIVO_TEST_POSTGRES";

    /// <summary>
    /// Holds the task, not its result: fixtures that ask at the same time await one start. A failed
    /// start is kept too, so each later CreateAsync throws the same error.
    /// </summary>
    private static readonly Lazy<Task<string>> Server = new(StartServerAsync);

    /// <summary>
    /// Kept for DisposeAsync, because PostgreSQL cannot drop the database a connection is open to.
    /// </summary>
    private readonly string _server;

    private TestDatabase(string server, string name)
    {
        _server = server;
        Name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    public string Name { get; }

    public string ConnectionString { get; }

    public static async Task<TestDatabase> CreateAsync()
    {
        var server = await Server.Value;
        // Lower-case letters, digits and an underscore only, so the name needs no quoting. It has
        // to be written into the SQL because CREATE DATABASE takes no parameters.
        var name = "portal_" + Guid.NewGuid().ToString("N")[..16];
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
        await cmd.ExecuteNonQueryAsync();
        return new TestDatabase(server, name);
    }

    /// <summary>Points a portal's options at this database.</summary>
    public void Apply(LocalPortalOptions options)
    {
        options.Settings[PortalSettingKeys.Database] = "postgresql";
        options.Settings[PortalSettingKeys.ConnectionString] = ConnectionString;
    }

    public async ValueTask DisposeAsync()
    {
        await using var connection = new NpgsqlConnection(_server);
        await connection.OpenAsync();
        // FORCE ends sessions still open, such as pooled connections of the portal, which would
        // otherwise make the drop fail.
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {Name} WITH (FORCE);", connection);
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<string> StartServerAsync()
    {
        var given = Environment.GetEnvironmentVariable(ServerVariable);
        // A blank variable counts as unset.
        if (!string.IsNullOrWhiteSpace(given))
            return given.Trim();

        var script = Path.Combine(RepoRoot(), "tools", "postgres", "cluster.sh");
        var dir = Path.Combine(Path.GetTempPath(), "portal-tests-pg-" + Guid.NewGuid().ToString("N")[..8]);
        // On success the script's standard output is the connection string. fsync=off gives up
        // durability after a crash for speed, which suits data that is thrown away.
        var (code, output) = await RunAsync(script, "start", dir, "fsync=off");
        if (code != 0)
            throw new InvalidOperationException($"A private PostgreSQL cluster could not be started: {output}");
#pragma warning disable RS0030 // the database set-up, on the test thread; no frame runs on it
        // Blocks until the script is done, since the process does not wait for a task started in a
        // ProcessExit handler.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => RunAsync(script, "stop", dir).GetAwaiter().GetResult();
#pragma warning restore RS0030
        return output.Trim();
    }

    private static async Task<(int Code, string Output)> RunAsync(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, process.ExitCode == 0 ? await output : await error);
    }

    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the build output to the first folder holding the solution file; past the
        // drive's root dir becomes null and the method throws.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Lumivo.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }
}
