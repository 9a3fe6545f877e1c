// The portal's data in one SQLite file: applications, users, tokens, save slots, ranking and counters.
// All SQL is fixed text with parameters. Writes in this process go through one gate, one transaction
// each, so concurrent requests never meet SQLite's busy state among themselves; the connection's
// default time-out still covers another process (the command line) writing at the same moment.
// WAL journaling lets reads run beside a write. Tokens are stored only as their SHA-256 hash.
using System.Data;
using Microsoft.Data.Sqlite;

namespace PortalServer.Storage;

internal sealed record ApplicationRecord(
    long Id,
    Guid Uuid,
    string Name,
    string Version,
    bool SaveStateEnabled,
    bool SaveScoreEnabled,
    int SaveStateMaxSlots,
    string AppUrnPath,
    int SignatureConstant)
{
    // The signature constant is a shared secret; keep it out of any text made of this record.
    public override string ToString() => $"ApplicationRecord {{ Id = {Id}, Uuid = {Uuid}, Name = {Name} }}";
}

internal sealed record UserRecord(long Id, string Name, string Gender, PasswordHash Password)
{
    public override string ToString() => $"UserRecord {{ Id = {Id}, Name = {Name} }}";
}

/// <summary>A live token: its application, the user signed in on it (if any) and its session ticket.</summary>
internal sealed record TokenSession(ApplicationRecord Application, long? UserId, int SessionTicket)
{
    public override string ToString() => $"TokenSession {{ Application = {Application.Name}, UserId = {UserId} }}";
}

internal sealed record SlotRecord(int SlotNumber, string Metadata);

internal sealed record StateResource(string Name, string State);

internal sealed record RankEntry(string Nick, int SlotNumber, int Score);

internal sealed class PortalStore : IDisposable
{
    public const string FileName = "portal.db";
    private const int SchemaVersion = 1;

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    private PortalStore(string databasePath)
    {
        DatabasePath = databasePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string DatabasePath { get; }

    /// <summary>Opens (creating when needed) the database file in the data folder and lays out its tables.</summary>
    public static PortalStore Open(string dataDirectory)
    {
        var store = new PortalStore(Path.Combine(dataDirectory, FileName));
        store.CreateSchema();
        return store;
    }

    public void Dispose()
    {
        // Pooled connections keep the file open; release them so the folder can be moved or deleted.
        using (var connection = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(connection);
        _writeGate.Dispose();
    }

    private void CreateSchema()
    {
        using var connection = OpenConnection();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        using var tx = connection.BeginTransaction(deferred: false);
        using (var version = connection.CreateCommand())
        {
            version.Transaction = tx;
            version.CommandText = "PRAGMA user_version;";
            var current = Convert.ToInt32(version.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (current > SchemaVersion)
                throw new InvalidOperationException(
                    $"The database {DatabasePath} was made by a newer server (schema {current}).");
        }
        using (var create = connection.CreateCommand())
        {
            create.Transaction = tx;
            create.CommandText = """
                CREATE TABLE IF NOT EXISTS applications (
                    id                   INTEGER PRIMARY KEY,
                    uuid                 TEXT    NOT NULL UNIQUE,
                    name                 TEXT    NOT NULL,
                    version              TEXT    NOT NULL,
                    save_state_enabled   INTEGER NOT NULL,
                    save_score_enabled   INTEGER NOT NULL,
                    save_state_max_slots INTEGER NOT NULL,
                    app_urn_path         TEXT    NOT NULL,
                    signature_constant   INTEGER NOT NULL
                );
                CREATE TABLE IF NOT EXISTS users (
                    id                  INTEGER PRIMARY KEY,
                    name                TEXT    NOT NULL UNIQUE COLLATE NOCASE,
                    gender              TEXT    NOT NULL DEFAULT '',
                    password_salt       BLOB    NOT NULL,
                    password_hash       BLOB    NOT NULL,
                    password_iterations INTEGER NOT NULL,
                    created_at          INTEGER NOT NULL
                );
                CREATE TABLE IF NOT EXISTS tokens (
                    token_hash     BLOB    PRIMARY KEY,
                    application_id INTEGER NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
                    user_id        INTEGER REFERENCES users(id) ON DELETE SET NULL,
                    session_ticket INTEGER NOT NULL,
                    created_at     INTEGER NOT NULL,
                    expires_at     INTEGER NOT NULL
                ) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS tokens_by_expiry ON tokens(expires_at);
                CREATE TABLE IF NOT EXISTS save_slots (
                    application_id INTEGER NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
                    user_id        INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                    slot_number    INTEGER NOT NULL,
                    metadata       TEXT    NOT NULL,
                    saved_at       INTEGER NOT NULL,
                    PRIMARY KEY (application_id, user_id, slot_number)
                ) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS save_states (
                    application_id INTEGER NOT NULL,
                    user_id        INTEGER NOT NULL,
                    slot_number    INTEGER NOT NULL,
                    name           TEXT    NOT NULL,
                    state          TEXT    NOT NULL,
                    PRIMARY KEY (application_id, user_id, slot_number, name),
                    FOREIGN KEY (application_id, user_id, slot_number)
                        REFERENCES save_slots(application_id, user_id, slot_number) ON DELETE CASCADE
                ) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS ranks (
                    application_id INTEGER NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
                    user_id        INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                    slot_number    INTEGER NOT NULL,
                    best_score     INTEGER NOT NULL,
                    updated_at     INTEGER NOT NULL,
                    PRIMARY KEY (application_id, user_id, slot_number)
                ) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS ranks_by_score ON ranks(application_id, best_score DESC, updated_at);
                CREATE TABLE IF NOT EXISTS counters (
                    application_id INTEGER NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
                    key            TEXT    NOT NULL,
                    count          INTEGER NOT NULL,
                    PRIMARY KEY (application_id, key)
                ) WITHOUT ROWID;
                PRAGMA user_version = 1;
                """;
            create.ExecuteNonQuery();
        }
        tx.Commit();
    }

    // ---- applications ----

    /// <summary>Adds the application or brings the stored one with the same UUID in step with it.</summary>
    public Task UpsertApplicationAsync(ApplicationRecord app, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, """
                INSERT INTO applications (uuid, name, version, save_state_enabled, save_score_enabled,
                                          save_state_max_slots, app_urn_path, signature_constant)
                VALUES ($uuid, $name, $version, $state, $score, $slots, $urn, $signature)
                ON CONFLICT (uuid) DO UPDATE SET
                    name = excluded.name, version = excluded.version,
                    save_state_enabled = excluded.save_state_enabled, save_score_enabled = excluded.save_score_enabled,
                    save_state_max_slots = excluded.save_state_max_slots, app_urn_path = excluded.app_urn_path,
                    signature_constant = excluded.signature_constant;
                """,
                ("$uuid", Uuids.Canonical(app.Uuid)), ("$name", app.Name), ("$version", app.Version),
                ("$state", app.SaveStateEnabled), ("$score", app.SaveScoreEnabled), ("$slots", app.SaveStateMaxSlots),
                ("$urn", app.AppUrnPath), ("$signature", app.SignatureConstant));
            await cmd.ExecuteNonQueryAsync(ct);
            return true;
        }, ct);

    public async Task<ApplicationRecord?> FindApplicationAsync(Guid uuid, CancellationToken ct = default)
    {
        await using var c = await OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, ApplicationColumns + " WHERE uuid = $uuid;", ("$uuid", Uuids.Canonical(uuid)));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadApplication(reader) : null;
    }

    public async Task<IReadOnlyList<ApplicationRecord>> ListApplicationsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, ApplicationColumns + " ORDER BY name, id;");
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<ApplicationRecord>();
        while (await reader.ReadAsync(ct))
            list.Add(ReadApplication(reader));
        return list;
    }

    private const string ApplicationColumns = """
        SELECT id, uuid, name, version, save_state_enabled, save_score_enabled, save_state_max_slots,
               app_urn_path, signature_constant
        FROM applications
        """;

    private static ApplicationRecord ReadApplication(SqliteDataReader r) => new(
        r.GetInt64(0), Guid.Parse(r.GetString(1)), r.GetString(2), r.GetString(3), r.GetBoolean(4), r.GetBoolean(5),
        r.GetInt32(6), r.GetString(7), r.GetInt32(8));

    // ---- users ----

    /// <summary>Adds a user; false when the name is taken (names compare without letter case).</summary>
    public Task<bool> AddUserAsync(string name, string gender, PasswordHash password, DateTimeOffset now,
        CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, """
                INSERT INTO users (name, gender, password_salt, password_hash, password_iterations, created_at)
                VALUES ($name, $gender, $salt, $hash, $iterations, $now)
                ON CONFLICT (name) DO NOTHING;
                """,
                ("$name", name), ("$gender", gender), ("$salt", password.Salt), ("$hash", password.Hash),
                ("$iterations", password.Iterations), ("$now", now.ToUnixTimeMilliseconds()));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }, ct);

    /// <summary>Replaces a user's password; false when there is no such user.</summary>
    public Task<bool> SetPasswordAsync(string name, PasswordHash password, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, """
                UPDATE users SET password_salt = $salt, password_hash = $hash, password_iterations = $iterations
                WHERE name = $name;
                """,
                ("$name", name), ("$salt", password.Salt), ("$hash", password.Hash), ("$iterations", password.Iterations));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }, ct);

    public Task<UserRecord?> FindUserAsync(string name, CancellationToken ct = default) =>
        FindUserWhereAsync("name = $key", name, ct);

    public Task<UserRecord?> FindUserAsync(long id, CancellationToken ct = default) =>
        FindUserWhereAsync("id = $key", id, ct);

    private async Task<UserRecord?> FindUserWhereAsync(string condition, object key, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, UserColumns + " WHERE " + condition + ";", ("$key", key));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadUser(reader) : null;
    }

    public async Task<IReadOnlyList<UserRecord>> ListUsersAsync(CancellationToken ct = default)
    {
        await using var c = await OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, UserColumns + " ORDER BY name;");
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<UserRecord>();
        while (await reader.ReadAsync(ct))
            list.Add(ReadUser(reader));
        return list;
    }

    private const string UserColumns =
        "SELECT id, name, gender, password_salt, password_hash, password_iterations FROM users";

    private static UserRecord ReadUser(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2),
        new PasswordHash((byte[])r.GetValue(3), (byte[])r.GetValue(4), r.GetInt32(5)));

    // ---- tokens ----

    /// <summary>Stores a new token, and drops tokens that have died since.</summary>
    public Task CreateTokenAsync(long applicationId, byte[] tokenHash, int sessionTicket, DateTimeOffset now,
        DateTimeOffset expires, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using (var purge = Command(c, tx, "DELETE FROM tokens WHERE expires_at <= $now;",
                ("$now", now.ToUnixTimeMilliseconds())))
                await purge.ExecuteNonQueryAsync(ct);
            await using var cmd = Command(c, tx, """
                INSERT INTO tokens (token_hash, application_id, user_id, session_ticket, created_at, expires_at)
                VALUES ($hash, $app, NULL, $ticket, $now, $expires);
                """,
                ("$hash", tokenHash), ("$app", applicationId), ("$ticket", sessionTicket),
                ("$now", now.ToUnixTimeMilliseconds()), ("$expires", expires.ToUnixTimeMilliseconds()));
            await cmd.ExecuteNonQueryAsync(ct);
            return true;
        }, ct);

    /// <summary>
    /// The live token with this hash, its life extended to <paramref name="expires"/>; null when the token
    /// is unknown, killed or expired.
    /// </summary>
    public async Task<TokenSession?> UseTokenAsync(byte[] tokenHash, DateTimeOffset now, DateTimeOffset expires,
        CancellationToken ct = default)
    {
        var found = await WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, """
                UPDATE tokens SET expires_at = MAX(expires_at, $expires)
                WHERE token_hash = $hash AND expires_at > $now
                RETURNING application_id, user_id, session_ticket;
                """,
                ("$hash", tokenHash), ("$now", now.ToUnixTimeMilliseconds()), ("$expires", expires.ToUnixTimeMilliseconds()));
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            if (!await reader.ReadAsync(ct))
                return ((long App, long? User, int Ticket)?)null;
            return (reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetInt64(1), reader.GetInt32(2));
        }, ct);
        if (found is not { } row)
            return null;

        await using var c = await OpenConnectionAsync(ct);
        await using var appCmd = Command(c, null, ApplicationColumns + " WHERE id = $id;", ("$id", row.App));
        await using var appReader = await appCmd.ExecuteReaderAsync(ct);
        return await appReader.ReadAsync(ct) ? new TokenSession(ReadApplication(appReader), row.User, row.Ticket) : null;
    }

    /// <summary>Ends the token; true when it was alive until now.</summary>
    public Task<bool> KillTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, "DELETE FROM tokens WHERE token_hash = $hash RETURNING expires_at;",
                ("$hash", tokenHash));
            var expires = await cmd.ExecuteScalarAsync(ct);
            return expires is long ms && ms > now.ToUnixTimeMilliseconds();
        }, ct);

    /// <summary>Signs a user in on a live token, or out when <paramref name="userId"/> is null; false when the token is dead.</summary>
    public Task<bool> BindUserAsync(byte[] tokenHash, long? userId, DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx,
                "UPDATE tokens SET user_id = $user WHERE token_hash = $hash AND expires_at > $now;",
                ("$hash", tokenHash), ("$user", userId), ("$now", now.ToUnixTimeMilliseconds()));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }, ct);

    // ---- save slots ----

    public async Task<IReadOnlyList<SlotRecord>> ListSlotsAsync(long applicationId, long userId, CancellationToken ct = default)
    {
        await using var c = await OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, """
            SELECT slot_number, metadata FROM save_slots
            WHERE application_id = $app AND user_id = $user ORDER BY slot_number;
            """, ("$app", applicationId), ("$user", userId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<SlotRecord>();
        while (await reader.ReadAsync(ct))
            list.Add(new SlotRecord(reader.GetInt32(0), reader.GetString(1)));
        return list;
    }

    /// <summary>Writes a slot: its metadata and exactly the given states, replacing what it held before.</summary>
    public Task SaveSlotAsync(long applicationId, long userId, int slotNumber, string metadata,
        IReadOnlyList<StateResource> states, DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using (var slot = Command(c, tx, """
                INSERT INTO save_slots (application_id, user_id, slot_number, metadata, saved_at)
                VALUES ($app, $user, $slot, $metadata, $now)
                ON CONFLICT (application_id, user_id, slot_number)
                DO UPDATE SET metadata = excluded.metadata, saved_at = excluded.saved_at;
                """,
                ("$app", applicationId), ("$user", userId), ("$slot", slotNumber), ("$metadata", metadata),
                ("$now", now.ToUnixTimeMilliseconds())))
                await slot.ExecuteNonQueryAsync(ct);
            await using (var clear = Command(c, tx,
                "DELETE FROM save_states WHERE application_id = $app AND user_id = $user AND slot_number = $slot;",
                ("$app", applicationId), ("$user", userId), ("$slot", slotNumber)))
                await clear.ExecuteNonQueryAsync(ct);
            await using var insert = Command(c, tx, """
                INSERT INTO save_states (application_id, user_id, slot_number, name, state)
                VALUES ($app, $user, $slot, $name, $state);
                """,
                ("$app", applicationId), ("$user", userId), ("$slot", slotNumber), ("$name", ""), ("$state", ""));
            foreach (var state in states)
            {
                insert.Parameters["$name"].Value = state.Name;
                insert.Parameters["$state"].Value = state.State;
                await insert.ExecuteNonQueryAsync(ct);
            }
            return true;
        }, ct);

    /// <summary>The named state of a slot; null when the slot is empty or holds no state of that name.</summary>
    public async Task<string?> LoadStateAsync(long applicationId, long userId, int slotNumber, string name,
        CancellationToken ct = default)
    {
        await using var c = await OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, """
            SELECT state FROM save_states
            WHERE application_id = $app AND user_id = $user AND slot_number = $slot AND name = $name;
            """, ("$app", applicationId), ("$user", userId), ("$slot", slotNumber), ("$name", name));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>Empties a slot; false when it was empty already.</summary>
    public Task<bool> RemoveSlotAsync(long applicationId, long userId, int slotNumber, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx,
                "DELETE FROM save_slots WHERE application_id = $app AND user_id = $user AND slot_number = $slot;",
                ("$app", applicationId), ("$user", userId), ("$slot", slotNumber));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }, ct);

    // ---- ranking ----

    /// <summary>
    /// Records a score (a slot keeps the player's best) and gives the player's credit in the application:
    /// the sum of their best scores over all slots, negative bests counting as 0, capped at the 32-bit limit.
    /// </summary>
    public Task<int> SaveRankAsync(long applicationId, long userId, int slotNumber, int score, DateTimeOffset now,
        CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using (var save = Command(c, tx, """
                INSERT INTO ranks (application_id, user_id, slot_number, best_score, updated_at)
                VALUES ($app, $user, $slot, $score, $now)
                ON CONFLICT (application_id, user_id, slot_number)
                DO UPDATE SET best_score = excluded.best_score, updated_at = excluded.updated_at
                WHERE excluded.best_score > ranks.best_score;
                """,
                ("$app", applicationId), ("$user", userId), ("$slot", slotNumber), ("$score", score),
                ("$now", now.ToUnixTimeMilliseconds())))
                await save.ExecuteNonQueryAsync(ct);
            await using var credit = Command(c, tx, """
                SELECT COALESCE(SUM(MAX(best_score, 0)), 0) FROM ranks
                WHERE application_id = $app AND user_id = $user;
                """, ("$app", applicationId), ("$user", userId));
            var sum = (long)(await credit.ExecuteScalarAsync(ct))!;
            return (int)Math.Min(sum, int.MaxValue);
        }, ct);

    /// <summary>The best scores of the application, highest first; among equal scores the earlier one first.</summary>
    public async Task<IReadOnlyList<RankEntry>> TopRanksAsync(long applicationId, int count, CancellationToken ct = default)
    {
        await using var c = await OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, """
            SELECT u.name, r.slot_number, r.best_score FROM ranks r JOIN users u ON u.id = r.user_id
            WHERE r.application_id = $app ORDER BY r.best_score DESC, r.updated_at, u.name LIMIT $count;
            """, ("$app", applicationId), ("$count", count));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<RankEntry>();
        while (await reader.ReadAsync(ct))
            list.Add(new RankEntry(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)));
        return list;
    }

    // ---- counters ----

    public async Task<int> GetCounterAsync(long applicationId, string key, CancellationToken ct = default)
    {
        await using var c = await OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, "SELECT count FROM counters WHERE application_id = $app AND key = $key;",
            ("$app", applicationId), ("$key", key));
        return await cmd.ExecuteScalarAsync(ct) is long count ? (int)count : 0;
    }

    /// <summary>
    /// Adds to a counter (a new one starts at 0) and gives its new count; null, with nothing changed, when
    /// the count would leave the range 0 to the largest signed 32-bit number.
    /// </summary>
    public Task<int?> IncrementCounterAsync(long applicationId, string key, int increment, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            long current;
            await using (var read = Command(c, tx, "SELECT count FROM counters WHERE application_id = $app AND key = $key;",
                ("$app", applicationId), ("$key", key)))
                current = await read.ExecuteScalarAsync(ct) is long value ? value : 0;
            var next = current + increment;
            if (next is < 0 or > int.MaxValue)
                return (int?)null;
            await using var write = Command(c, tx, """
                INSERT INTO counters (application_id, key, count) VALUES ($app, $key, $count)
                ON CONFLICT (application_id, key) DO UPDATE SET count = excluded.count;
                """, ("$app", applicationId), ("$key", key), ("$count", next));
            await write.ExecuteNonQueryAsync(ct);
            return (int)next;
        }, ct);

    // ---- plumbing ----

    private SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private async Task<SqliteConnection> OpenConnectionAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    private async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, Task<T>> work, CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct);
        try
        {
            await using var connection = await OpenConnectionAsync(ct);
            await using var tx = connection.BeginTransaction(deferred: false);
            var result = await work(connection, tx);
            await tx.CommitAsync(ct);
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? tx, string sql,
        params (string Name, object? Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
            cmd.Parameters.Add(new SqliteParameter(name, value ?? DBNull.Value));
        return cmd;
    }
}
