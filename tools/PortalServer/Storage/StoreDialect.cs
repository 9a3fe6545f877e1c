// What differs between the two stores the portal keeps its data in: SQLite, one file in the data folder
// for a single process (the default), and PostgreSQL, one server shared by any number of processes.
// Everything else of the store is the same SQL with "@name" parameters, which both understand.
using System.Data.Common;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace PortalServer.Storage;

internal abstract class StoreDialect
{
    /// <summary>The store's name as people read it in logs and messages.</summary>
    public abstract string Name { get; }

    /// <summary>Where the data is, for the start-up log; never with a password.</summary>
    public abstract string Location { get; }

    public abstract DbDataSource CreateDataSource();

    /// <summary>
    /// The connection that a store whose writes are one at a time keeps open for all of them, its
    /// statements prepared once (<see cref="IKeptConnection"/>); null when writes take pooled connections.
    /// </summary>
    public virtual Task<DbConnection?> OpenWriterAsync(CancellationToken ct) => Task.FromResult<DbConnection?>(null);

    /// <summary>
    /// SQLite takes one writer at a time: this process's writes queue at a gate instead of meeting the
    /// busy state. PostgreSQL runs them side by side and locks rows itself.
    /// </summary>
    public abstract bool SerializesWrites { get; }

    /// <summary>The larger of two values.</summary>
    public abstract string Greatest(string a, string b);

    /// <summary>Whether a WITH clause may hold an INSERT or UPDATE whose returned rows the statement goes on with.</summary>
    public virtual bool ModifiesInWith => false;

    /// <summary>What a SELECT inside a write ends with to hold the rows it read until the commit.</summary>
    public abstract string ForUpdate { get; }

    /// <summary>Holds a named lock until the transaction ends (SQLite's writes are one at a time anyway).</summary>
    public abstract Task LockAsync(DbConnection connection, DbTransaction tx, string name, CancellationToken ct);

    /// <summary>Free text (save states, slot metadata) as the store keeps it; PostgreSQL's text cannot hold NUL.</summary>
    public abstract object FreeText(string text);

    public abstract string ReadFreeText(DbDataReader reader, int ordinal);

    public abstract Task<int> ReadSchemaVersionAsync(DbConnection connection, DbTransaction tx, CancellationToken ct);

    public abstract Task WriteSchemaVersionAsync(DbConnection connection, DbTransaction tx, int version, CancellationToken ct);

    /// <summary>The schema version, read without taking the migration's turn (0 for an empty database).</summary>
    public abstract Task<int> PeekSchemaVersionAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Whether a process is bringing the schema up to date right now.</summary>
    public virtual Task<bool> MigrationRunningAsync(DbConnection connection, CancellationToken ct) => Task.FromResult(false);

    /// <summary>Done once per start before the schema is brought up to date.</summary>
    public virtual Task PrepareAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>A failure after which the same transaction may simply be run again.</summary>
    public virtual bool IsTransient(Exception e) => false;

    /// <summary>Releases what the store holds open beyond its data source (pooled file handles).</summary>
    public virtual void Release()
    {
    }

    public abstract string MigrationSql(Migration migration);

    protected static async Task<int> ScalarIntAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        var value = await cmd.ExecuteScalarAsync(ct);
        return value is null or DBNull ? 0 : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    protected static async Task ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync(ct);
    }
}

internal sealed class SqliteDialect(string databasePath) : StoreDialect
{
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Cache = SqliteCacheMode.Private,
        Pooling = true,
        ForeignKeys = true,
        // Covers another process (the command line) writing at the same moment.
        DefaultTimeout = 30,
    }.ToString();

    public string DatabasePath { get; } = databasePath;

    public override string Name => "SQLite";

    public override string Location => DatabasePath;

    public override DbDataSource CreateDataSource() => SqliteFactory.Instance.CreateDataSource(_connectionString);

    public override bool SerializesWrites => true;

    public override async Task<DbConnection?> OpenWriterAsync(CancellationToken ct)
    {
        var connection = new KeptSqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public override string Greatest(string a, string b) => $"MAX({a}, {b})";

    public override string ForUpdate => "";

    public override Task LockAsync(DbConnection connection, DbTransaction tx, string name, CancellationToken ct) =>
        Task.CompletedTask;

    public override object FreeText(string text) => text;

    public override string ReadFreeText(DbDataReader reader, int ordinal) => reader.GetString(ordinal);

    public override Task<int> ReadSchemaVersionAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        ScalarIntAsync(connection, tx, "PRAGMA user_version;", ct);

    public override Task WriteSchemaVersionAsync(DbConnection connection, DbTransaction tx, int version, CancellationToken ct) =>
        ExecuteAsync(connection, tx, $"PRAGMA user_version = {version};", ct);

    public override Task<int> PeekSchemaVersionAsync(DbConnection connection, CancellationToken ct) =>
        ScalarIntAsync(connection, null, "PRAGMA user_version;", ct);

    // WAL lets reads run beside a write.
    public override Task PrepareAsync(DbConnection connection, CancellationToken ct) =>
        ExecuteAsync(connection, null, "PRAGMA journal_mode = WAL;", ct);

    public override void Release()
    {
        // Pooled connections keep the file open; release them so the folder can be moved or deleted.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public override string MigrationSql(Migration migration) => migration.Sqlite;
}

internal sealed class PostgresDialect : StoreDialect
{
    private readonly NpgsqlConnectionStringBuilder _builder;

    public PostgresDialect(string connectionString)
    {
        try
        {
            _builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            // The message names the bad keyword, not the value, so no password lands in it.
            throw new InvalidOperationException($"The setting Portal:ConnectionString is not a PostgreSQL connection string: {e.Message}", e);
        }
    }

    public override string Name => "PostgreSQL";

    public override string Location =>
        $"{_builder.Host}:{_builder.Port}/{_builder.Database ?? _builder.Username}";

    public override DbDataSource CreateDataSource() => NpgsqlDataSource.Create(_builder.ConnectionString);

    public override bool SerializesWrites => false;

    public override string Greatest(string a, string b) => $"GREATEST({a}, {b})";

    public override bool ModifiesInWith => true;

    public override string ForUpdate => " FOR UPDATE";

    public override async Task LockAsync(DbConnection connection, DbTransaction tx, string name, CancellationToken ct)
    {
        await using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT pg_advisory_xact_lock(hashtextextended(@name, 0));";
        cmd.Parameters.Add(new NpgsqlParameter("name", name));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override object FreeText(string text) => Encoding.UTF8.GetBytes(text);

    public override string ReadFreeText(DbDataReader reader, int ordinal) =>
        Encoding.UTF8.GetString((byte[])reader.GetValue(ordinal));

    public override async Task<int> ReadSchemaVersionAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
    {
        // Two processes that start at once take turns; the second finds the schema made.
        await LockAsync(connection, tx, SchemaLock, ct);
        await ExecuteAsync(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);", ct);
        return await ScalarIntAsync(connection, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version;", ct);
    }

    public override Task<int> PeekSchemaVersionAsync(DbConnection connection, CancellationToken ct) =>
        ScalarIntAsync(connection, null, "SELECT COALESCE((SELECT MAX(version) FROM schema_version), 0) WHERE to_regclass('schema_version') IS NOT NULL;", ct);

    // The migrating process holds the schema's lock for its whole transaction.
    public override async Task<bool> MigrationRunningAsync(DbConnection connection, CancellationToken ct)
    {
        await using var tx = await connection.BeginTransactionAsync(ct);
        var free = await ScalarIntAsync(connection, tx, $"SELECT CASE WHEN pg_try_advisory_xact_lock(hashtextextended('{SchemaLock}', 0)) THEN 1 ELSE 0 END;", ct);
        await tx.RollbackAsync(ct);
        return free == 0;
    }

    public const string SchemaLock = "portal schema";

    public override async Task WriteSchemaVersionAsync(DbConnection connection, DbTransaction tx, int version, CancellationToken ct)
    {
        await ExecuteAsync(connection, tx, "DELETE FROM schema_version;", ct);
        await ExecuteAsync(connection, tx, $"INSERT INTO schema_version (version) VALUES ({version});", ct);
    }

    // Serialization failures and deadlocks are PostgreSQL's way of asking for another try.
    public override bool IsTransient(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };

    public override string MigrationSql(Migration migration) => migration.Postgres;
}

/// <summary>A connection that keeps a prepared command for each statement it runs.</summary>
internal interface IKeptConnection
{
    /// <summary>
    /// The connection's command for <paramref name="sql"/>, its parameters cleared; disposing it gives it back.
    /// A statement whose command is in use, or one past the connection's count, gets a command of its own.
    /// </summary>
    DbCommand Command(string sql);
}

// Preparing a statement costs SQLite more than running one of these small ones, and every write waits for
// the one before it: the writer prepares each of its statements once.
internal sealed class KeptSqliteConnection(string connectionString) : SqliteConnection(connectionString), IKeptConnection
{
    /// <summary>The store's statements are fixed texts, far fewer than this.</summary>
    private const int MaxStatements = 128;

    private readonly Dictionary<string, KeptCommand> _commands = new(StringComparer.Ordinal);

    public DbCommand Command(string sql)
    {
        if (!_commands.TryGetValue(sql, out var kept))
        {
            if (_commands.Count >= MaxStatements)
                return new SqliteCommand(sql, this);
            kept = new KeptCommand(sql, this);
            _commands[sql] = kept;
        }
        if (kept.InUse)
            return new SqliteCommand(sql, this);
        kept.InUse = true;
        kept.Parameters.Clear();
        return kept;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var command in _commands.Values)
                command.Drop();
            _commands.Clear();
        }
        base.Dispose(disposing);
    }

    private sealed class KeptCommand(string sql, SqliteConnection connection) : SqliteCommand(sql, connection)
    {
        private bool _dropped;

        public bool InUse { get; set; }

        public void Drop()
        {
            _dropped = true;
            Dispose();
        }

        // Disposed by its user: it goes back to the connection, prepared, for the next use.
        protected override void Dispose(bool disposing)
        {
            if (_dropped || !disposing)
            {
                base.Dispose(disposing);
                return;
            }
            Transaction = null;
            InUse = false;
        }
    }
}
