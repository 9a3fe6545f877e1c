// The portal's data: applications, users, tokens, save slots, ranking, counters, failed sign-ins. It lives
// in SQLite (one file in the data folder, the default) or PostgreSQL (shared by several processes); the
// SQL is the same for both but for the few pieces StoreDialect supplies. All SQL is fixed text with
// parameters. Each write is one transaction; a PostgreSQL write that meets a deadlock or a serialization
// failure is run again. Tokens are stored only as their SHA-256 hash.
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;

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
    public ApplicationLimits Limits { get; init; } = ApplicationLimits.Default;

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

/// <summary>Row counts of the tables that traffic makes grow.</summary>
internal sealed record StoreCounts(long Users, long Tokens, long SignInFailures);

internal enum SchemaState
{
    Current,
    Migrating,
    Newer,
    Unreachable,
}

internal sealed partial class PortalStore : IDisposable
{
    public const string FileName = "portal.db";
    private const int MaxAttempts = 5;

    private readonly StoreDialect _dialect;
    private readonly DbDataSource _source;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private DbConnection? _writer;

    private PortalStore(StoreDialect dialect)
    {
        _dialect = dialect;
        _source = dialect.CreateDataSource();
    }

    public string Kind => _dialect.Name;

    public string Location => _dialect.Location;

    /// <summary>What bringing the schema up to date had to tell the operator (empty when nothing).</summary>
    public IReadOnlyList<string> MigrationNotes { get; private set; } = [];

    /// <summary>Opens the store (SQLite makes its file when missing) and brings its schema up to date.</summary>
    public static async Task<PortalStore> OpenAsync(StoreDialect dialect, CancellationToken ct = default, bool migrate = true)
    {
        var store = new PortalStore(dialect);
        try
        {
            if (migrate)
                await store.MigrateAsync(ct);
            return store;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
        _source.Dispose();
        _dialect.Release();
        _writeGate.Dispose();
    }

    private async Task MigrateAsync(CancellationToken ct)
    {
        await using (var connection = await _source.OpenConnectionAsync(ct))
            await _dialect.PrepareAsync(connection, ct);
        await WriteAsync(async (c, tx) =>
        {
            var current = await _dialect.ReadSchemaVersionAsync(c, tx, ct);
            if (current > Migrations.Latest)
                throw new InvalidOperationException(
                    $"The {_dialect.Name} database {_dialect.Location} has schema version {current}, newer than this server knows "
                    + $"(version {Migrations.Latest}): it was brought up to date by a newer server. Run that server, or restore a backup made for this one.");
            var notes = new List<string>();
            foreach (var step in Migrations.All.Where(m => m.Version > current))
            {
                await using (var cmd = Command(c, tx, _dialect.MigrationSql(step)))
                    await cmd.ExecuteNonQueryAsync(ct);
                if (step.Code is not null)
                    notes.AddRange(await step.Code(c, tx, ct));
                await _dialect.WriteSchemaVersionAsync(c, tx, step.Version, ct);
            }
            MigrationNotes = notes;
            return true;
        }, ct);
    }

    /// <summary>Whether the database answers, and whether its schema is this server's, being migrated or newer.</summary>
    public async Task<SchemaState> SchemaStateAsync(CancellationToken ct = default)
    {
        try
        {
            await using var c = await _source.OpenConnectionAsync(ct);
            if (await _dialect.MigrationRunningAsync(c, ct))
                return SchemaState.Migrating;
            var version = await _dialect.PeekSchemaVersionAsync(c, ct);
            return version == Migrations.Latest ? SchemaState.Current
                : version > Migrations.Latest ? SchemaState.Newer
                : SchemaState.Migrating;
        }
        catch (DbException)
        {
            return SchemaState.Unreachable;
        }
        catch (InvalidOperationException)
        {
            return SchemaState.Unreachable;
        }
    }

    /// <summary>The schema version the database has, without changing anything.</summary>
    public async Task<int> SchemaVersionAsync(CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        return await _dialect.PeekSchemaVersionAsync(c, ct);
    }

    /// <summary>True when the database answers.</summary>
    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            await using var c = await _source.OpenConnectionAsync(ct);
            await using var cmd = Command(c, null, "SELECT 1;");
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) == 1;
        }
        catch (DbException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // ---- applications ----

    /// <summary>Adds the application or brings the stored one with the same UUID in step with it.</summary>
    public Task UpsertApplicationAsync(ApplicationRecord app, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, """
                INSERT INTO applications (uuid, name, version, save_state_enabled, save_score_enabled,
                                          save_state_max_slots, app_urn_path, signature_constant,
                                          rank_slots, max_score, max_increment, increment_needs_user,
                                          counter_keys_per_user, increment_repeat_seconds)
                VALUES (@uuid, @name, @version, @state, @score, @slots, @urn, @signature,
                        @rankSlots, @maxScore, @maxIncrement, @needsUser, @keysPerUser, @repeatSeconds)
                ON CONFLICT (uuid) DO UPDATE SET
                    name = excluded.name, version = excluded.version,
                    save_state_enabled = excluded.save_state_enabled, save_score_enabled = excluded.save_score_enabled,
                    save_state_max_slots = excluded.save_state_max_slots, app_urn_path = excluded.app_urn_path,
                    signature_constant = excluded.signature_constant,
                    rank_slots = excluded.rank_slots, max_score = excluded.max_score,
                    max_increment = excluded.max_increment, increment_needs_user = excluded.increment_needs_user,
                    counter_keys_per_user = excluded.counter_keys_per_user,
                    increment_repeat_seconds = excluded.increment_repeat_seconds;
                """,
                ("uuid", Uuids.Canonical(app.Uuid)), ("name", app.Name), ("version", app.Version),
                ("state", app.SaveStateEnabled), ("score", app.SaveScoreEnabled), ("slots", app.SaveStateMaxSlots),
                ("urn", app.AppUrnPath), ("signature", app.SignatureConstant),
                ("rankSlots", app.Limits.RankSlots), ("maxScore", app.Limits.MaxScore),
                ("maxIncrement", app.Limits.MaxIncrement), ("needsUser", app.Limits.IncrementNeedsUser),
                ("keysPerUser", app.Limits.CounterKeysPerUser),
                ("repeatSeconds", (int)app.Limits.IncrementRepeatWindow.TotalSeconds));
            await cmd.ExecuteNonQueryAsync(ct);
            return true;
        }, ct);

    public async Task<ApplicationRecord?> FindApplicationAsync(Guid uuid, CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, ApplicationColumns + " WHERE uuid = @uuid;", ("uuid", Uuids.Canonical(uuid)));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadApplication(reader) : null;
    }

    public async Task<IReadOnlyList<ApplicationRecord>> ListApplicationsAsync(CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, ApplicationColumns + " ORDER BY name, id;");
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<ApplicationRecord>();
        while (await reader.ReadAsync(ct))
            list.Add(ReadApplication(reader));
        return list;
    }

    private const string ApplicationColumns = """
        SELECT id, uuid, name, version, save_state_enabled, save_score_enabled, save_state_max_slots,
               app_urn_path, signature_constant, rank_slots, max_score, max_increment, increment_needs_user,
               counter_keys_per_user, increment_repeat_seconds
        FROM applications
        """;

    /// <summary>How many columns <see cref="ReadApplication"/> reads, from the first.</summary>
    private const int ApplicationColumnCount = 15;

    private static ApplicationRecord ReadApplication(DbDataReader r) => new(
        Long(r, 0), Guid.Parse(r.GetString(1)), r.GetString(2), r.GetString(3), Bool(r, 4), Bool(r, 5),
        Int(r, 6), r.GetString(7), Int(r, 8))
    {
        Limits = new ApplicationLimits(Int(r, 9), Int(r, 10), Int(r, 11), Bool(r, 12), Int(r, 13),
            TimeSpan.FromSeconds(Int(r, 14))),
    };

    // ---- users ----

    /// <summary>Adds a user; false when the name is taken (names compare by their key, <see cref="UserNames.Key"/>).</summary>
    public Task<bool> AddUserAsync(string name, string gender, PasswordHash password, DateTimeOffset now,
        CancellationToken ct = default, DateTimeOffset? guardianConfirmed = null) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, """
                INSERT INTO users (name, name_key, gender, password_salt, password_hash, password_iterations, created_at, guardian_confirmed_at)
                VALUES (@name, @key, @gender, @salt, @hash, @iterations, @now, @guardian)
                ON CONFLICT DO NOTHING;
                """,
                ("name", name), ("key", UserNames.Key(name)), ("gender", gender), ("salt", password.Salt), ("hash", password.Hash),
                ("iterations", password.Iterations), ("now", now.ToUnixTimeMilliseconds()), ("guardian", guardianConfirmed?.ToUnixTimeMilliseconds()));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }, ct);

    /// <summary>
    /// Replaces a user's password and ends every token the user is signed in on, so that whoever knew the
    /// old one is out; false when there is no such user. <paramref name="fromSettings"/> marks the password
    /// as the settings' (see <see cref="IsPasswordFromSettingsAsync"/>).
    /// </summary>
    public async Task<bool> SetPasswordAsync(string name, PasswordHash password, bool fromSettings = false, CancellationToken ct = default)
    {
        if (await FindUserAsync(name, ct) is not { } user)
            return false;
        return await WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, """
                UPDATE users SET password_salt = @salt, password_hash = @hash, password_iterations = @iterations,
                                 password_from_settings = @fromSettings
                WHERE id = @id;
                """,
                ("id", user.Id), ("salt", password.Salt), ("hash", password.Hash), ("iterations", password.Iterations),
                ("fromSettings", fromSettings));
            if (await cmd.ExecuteNonQueryAsync(ct) != 1)
                return false;
            await using var revoke = Command(c, tx, "DELETE FROM tokens WHERE user_id = @id;", ("id", user.Id));
            await revoke.ExecuteNonQueryAsync(ct);
            return true;
        }, ct);
    }

    /// <summary>
    /// Replaces a password hash by a stronger one of the same password (more iterations), unless the
    /// password was changed since <paramref name="old"/> was read.
    /// </summary>
    public Task<bool> UpgradePasswordAsync(long userId, PasswordHash old, PasswordHash stronger, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, """
                UPDATE users SET password_salt = @salt, password_hash = @hash, password_iterations = @iterations
                WHERE id = @id AND password_hash = @old;
                """,
                ("id", userId), ("old", old.Hash), ("salt", stronger.Salt), ("hash", stronger.Hash), ("iterations", stronger.Iterations));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }, ct);

    /// <summary>Marks the user's password as the one the settings gave; false when there is no such user.</summary>
    public async Task<bool> MarkPasswordFromSettingsAsync(string name, CancellationToken ct = default)
    {
        if (await FindUserAsync(name, ct) is not { } user)
            return false;
        return await WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, "UPDATE users SET password_from_settings = @flag WHERE id = @id;", ("id", user.Id), ("flag", true));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }, ct);
    }

    /// <summary>Whether the user's password is still the one the settings gave, not one its owner or an operator set.</summary>
    public async Task<bool> IsPasswordFromSettingsAsync(string name, CancellationToken ct = default)
    {
        if (await FindUserAsync(name, ct) is not { } user)
            return false;
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, "SELECT password_from_settings FROM users WHERE id = @id;", ("id", user.Id));
        var value = await cmd.ExecuteScalarAsync(ct);
        return value is not (null or DBNull) && Convert.ToBoolean(value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The account a typed name signs in to: the one with the name's key, or among accounts made before
    /// keys existed that share the key, the one whose name is exactly the typed one.
    /// </summary>
    public async Task<UserRecord?> FindUserAsync(string name, CancellationToken ct = default)
    {
        var key = UserNames.Key(name);
        var (from, to) = UserNames.DuplicatesOf(key);
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var cmd = Command(c, null,
            UserColumns + ", name_key FROM users WHERE name_key = @key OR (name_key >= @from AND name_key < @to);",
            ("key", key), ("from", from), ("to", to));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        UserRecord? found = null;
        while (await reader.ReadAsync(ct))
        {
            var user = ReadUser(reader);
            if (string.Equals(user.Name, name, StringComparison.Ordinal))
                return user;
            if (reader.GetString(6) == key)
                found = user;
        }
        return found;
    }

    public async Task<UserRecord?> FindUserAsync(long id, CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, UserColumns + " FROM users WHERE id = @id;", ("id", id));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadUser(reader) : null;
    }

    public async Task<IReadOnlyList<UserRecord>> ListUsersAsync(CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, UserColumns + " FROM users ORDER BY name;");
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<UserRecord>();
        while (await reader.ReadAsync(ct))
            list.Add(ReadUser(reader));
        return list;
    }

    private const string UserColumns =
        "SELECT id, name, gender, password_salt, password_hash, password_iterations";

    private static UserRecord ReadUser(DbDataReader r) => new(
        Long(r, 0), r.GetString(1), r.GetString(2),
        new PasswordHash((byte[])r.GetValue(3), (byte[])r.GetValue(4), Int(r, 5)));

    // ---- tokens ----

    /// <summary>
    /// Stores a new token for a client address, and drops tokens that have died since; false, with nothing
    /// stored, when the address already holds <paramref name="maxLivePerAddress"/> live tokens (0: no cap).
    /// </summary>
    public Task<bool> CreateTokenAsync(long applicationId, byte[] tokenHash, int sessionTicket, string clientAddress,
        int maxLivePerAddress, DateTimeOffset now, DateTimeOffset expires, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var nowMs = now.ToUnixTimeMilliseconds();
            await using (var purge = Command(c, tx, "DELETE FROM tokens WHERE expires_at <= @now;", ("now", nowMs)))
                await purge.ExecuteNonQueryAsync(ct);
            if (maxLivePerAddress > 0)
            {
                await _dialect.LockAsync(c, tx, "tokens of " + clientAddress, ct);
                await using var count = Command(c, tx,
                    "SELECT COUNT(*) FROM tokens WHERE client_address = @address AND expires_at > @now;",
                    ("address", clientAddress), ("now", nowMs));
                if (Convert.ToInt64(await count.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) >= maxLivePerAddress)
                    return false;
            }
            await using var cmd = Command(c, tx, """
                INSERT INTO tokens (token_hash, application_id, user_id, session_ticket, created_at, expires_at, client_address)
                VALUES (@hash, @app, NULL, @ticket, @now, @expires, @address);
                """,
                ("hash", tokenHash), ("app", applicationId), ("ticket", sessionTicket),
                ("now", nowMs), ("expires", expires.ToUnixTimeMilliseconds()), ("address", clientAddress));
            await cmd.ExecuteNonQueryAsync(ct);
            return true;
        }, ct);

    /// <summary>
    /// The live token with this hash, its life extended to <paramref name="expires"/>; null when the token
    /// is unknown, killed or expired. A token whose life would grow by less than <paramref name="slack"/>
    /// keeps the end it has: most uses then only read, and SQLite's one writer is left to real writes.
    /// </summary>
    public async Task<TokenSession?> UseTokenAsync(byte[] tokenHash, DateTimeOffset now, DateTimeOffset expires,
        TimeSpan slack, TimeSpan? maxAge = null, CancellationToken ct = default)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var expiresMs = expires.ToUnixTimeMilliseconds();
        TokenSession session;
        long storedExpiry;
        await using (var c = await _source.OpenConnectionAsync(ct))
        {
            await using var cmd = Command(c, null, """
                SELECT a.id, a.uuid, a.name, a.version, a.save_state_enabled, a.save_score_enabled, a.save_state_max_slots,
                       a.app_urn_path, a.signature_constant, a.rank_slots, a.max_score, a.max_increment,
                       a.increment_needs_user, a.counter_keys_per_user, a.increment_repeat_seconds,
                       t.user_id, t.session_ticket, t.expires_at, t.created_at
                FROM tokens t JOIN applications a ON a.id = t.application_id
                WHERE t.token_hash = @hash AND t.expires_at > @now;
                """, ("hash", tokenHash), ("now", nowMs));
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            if (!await reader.ReadAsync(ct))
                return null;
            const int t = ApplicationColumnCount;
            session = new TokenSession(ReadApplication(reader), reader.IsDBNull(t) ? null : Long(reader, t), Int(reader, t + 1));
            storedExpiry = Long(reader, t + 2);
            // However often it is used, a token dies its absolute lifetime after it was made.
            if (maxAge is { } age)
                expiresMs = Math.Min(expiresMs, Long(reader, t + 3) + (long)age.TotalMilliseconds);
        }
        if (storedExpiry >= expiresMs - (long)slack.TotalMilliseconds)
            return session;

        var extended = await WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, $"""
                UPDATE tokens SET expires_at = {_dialect.Greatest("expires_at", "@expires")}
                WHERE token_hash = @hash AND expires_at > @now;
                """, ("hash", tokenHash), ("now", nowMs), ("expires", expiresMs));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }, ct);
        return extended ? session : null; // killed or expired in between
    }

    /// <summary>Ends the token; true when it was alive until now.</summary>
    public Task<bool> KillTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, "DELETE FROM tokens WHERE token_hash = @hash RETURNING expires_at;",
                ("hash", tokenHash));
            var expires = await cmd.ExecuteScalarAsync(ct);
            return expires is not (null or DBNull)
                && Convert.ToInt64(expires, CultureInfo.InvariantCulture) > now.ToUnixTimeMilliseconds();
        }, ct);

    /// <summary>Signs a user in on a live token, or out when <paramref name="userId"/> is null; false when the token is dead.</summary>
    public Task<bool> BindUserAsync(byte[] tokenHash, long? userId, DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx,
                "UPDATE tokens SET user_id = @user WHERE token_hash = @hash AND expires_at > @now;",
                ("hash", tokenHash), ("user", userId), ("now", now.ToUnixTimeMilliseconds()));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }, ct);

    // ---- failed sign-ins ----

    /// <summary>
    /// Decides whether a sign-in may be checked: zero when it may, and then it holds a place in each scope
    /// that has them until <see cref="EndSignInAsync"/>; otherwise how long the caller must wait, and
    /// nothing is changed.
    /// </summary>
    public Task<TimeSpan> BeginSignInAsync(IReadOnlyList<ThrottleScope> scopes, DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var nowMs = now.ToUnixTimeMilliseconds();
            var states = new List<ThrottleState>();
            var wait = TimeSpan.Zero;
            foreach (var scope in scopes)
            {
                var state = await ReadThrottleAsync(c, tx, scope, ct);
                states.Add(state);
                var scopeWait = state.WaitAt(nowMs, scope.Limits, scope.HoldsPlaces);
                if (scopeWait > wait)
                    wait = scopeWait;
            }
            if (wait > TimeSpan.Zero)
                return wait;
            for (var i = 0; i < scopes.Count; i++)
            {
                if (scopes[i].HoldsPlaces)
                    await WriteThrottleAsync(c, tx, scopes[i].Key, states[i].Holding(nowMs, scopes[i].Limits), ct);
            }
            return TimeSpan.Zero;
        }, ct);

    /// <summary>
    /// A sign-in that <see cref="BeginSignInAsync"/> let through was checked: its places are given back, a
    /// failure is counted in every scope, a success clears the scopes that a success clears and remembers
    /// <paramref name="knownPair"/> as a pair that signed in.
    /// </summary>
    public Task EndSignInAsync(IReadOnlyList<ThrottleScope> scopes, SignInOutcome outcome, ThrottleScope? knownPair, DateTimeOffset now,
        CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var nowMs = now.ToUnixTimeMilliseconds();
            foreach (var scope in scopes)
            {
                if (outcome != SignInOutcome.Failed && !scope.HoldsPlaces)
                    continue; // nothing to give back, nothing to count
                var state = await ReadThrottleAsync(c, tx, scope, ct);
                await WriteThrottleAsync(c, tx, scope.Key,
                    state.Ended(nowMs, scope.Limits, outcome, scope.HoldsPlaces, scope.ClearedBySuccess), ct);
            }
            if (outcome == SignInOutcome.Succeeded && knownPair is not null)
            {
                await using var known = Command(c, tx, """
                    INSERT INTO sign_in_known (pair, last_success, account) VALUES (@pair, @now, @account)
                    ON CONFLICT (pair) DO UPDATE SET last_success = excluded.last_success, account = excluded.account;
                    """, ("pair", knownPair.Key), ("now", nowMs), ("account", knownPair.Account));
                await known.ExecuteNonQueryAsync(ct);
            }
            return true;
        }, ct);

    /// <summary>True when the account and address pair signed in successfully since <paramref name="since"/>.</summary>
    public async Task<bool> SignedInBeforeAsync(byte[] pair, DateTimeOffset since, CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, "SELECT 1 FROM sign_in_known WHERE pair = @pair AND last_success >= @since;",
            ("pair", pair), ("since", since.ToUnixTimeMilliseconds()));
        return await cmd.ExecuteScalarAsync(ct) is not (null or DBNull);
    }

    private async Task<ThrottleState> ReadThrottleAsync(DbConnection c, DbTransaction tx, ThrottleScope throttle, CancellationToken ct)
    {
        // The row is made first, so that there is always one to lock: tries on a scope seen for the first
        // time queue behind each other like all later ones.
        await using (var make = Command(c, tx, """
            INSERT INTO sign_in_failures (scope, failures, last_failure, blocked_until, account) VALUES (@scope, 0, 0, 0, @account)
            ON CONFLICT DO NOTHING;
            """, ("scope", throttle.Key), ("account", throttle.Account)))
            await make.ExecuteNonQueryAsync(ct);
        await using var cmd = Command(c, tx,
            "SELECT failures, last_failure, blocked_until, checking, checking_until FROM sign_in_failures WHERE scope = @scope"
            + _dialect.ForUpdate + ";",
            ("scope", throttle.Key));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct)
            ? new ThrottleState(Int(reader, 0), Long(reader, 1), Long(reader, 2), Int(reader, 3), Long(reader, 4))
            : ThrottleState.None;
    }

    private async Task WriteThrottleAsync(DbConnection c, DbTransaction tx, byte[] scope, ThrottleState state, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, """
            UPDATE sign_in_failures SET failures = @failures, last_failure = @last, blocked_until = @blocked,
                checking = @checking, checking_until = @checkingUntil
            WHERE scope = @scope;
            """,
            ("scope", scope), ("failures", state.Failures), ("last", state.LastFailureMs), ("blocked", state.BlockedUntilMs),
            ("checking", state.Checking), ("checkingUntil", state.CheckingUntilMs));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    // ---- upkeep ----

    /// <summary>
    /// Drops dead tokens, failed sign-ins old enough to be forgotten, increments past their repeat window and
    /// pairs that have not signed in for <paramref name="forgetKnownAfter"/>; gives how many rows went.
    /// </summary>
    public Task<int> PurgeAsync(DateTimeOffset now, TimeSpan forgetFailuresAfter, TimeSpan forgetKnownAfter, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var nowMs = now.ToUnixTimeMilliseconds();
            await using var tokens = Command(c, tx, "DELETE FROM tokens WHERE expires_at <= @now;", ("now", nowMs));
            var removed = await tokens.ExecuteNonQueryAsync(ct);
            await using var failures = Command(c, tx,
                "DELETE FROM sign_in_failures WHERE last_failure <= @old AND blocked_until <= @now AND checking_until <= @now;",
                ("old", nowMs - (long)forgetFailuresAfter.TotalMilliseconds), ("now", nowMs));
            removed += await failures.ExecuteNonQueryAsync(ct);
            await using var known = Command(c, tx, "DELETE FROM sign_in_known WHERE last_success < @old;",
                ("old", nowMs - (long)forgetKnownAfter.TotalMilliseconds));
            removed += await known.ExecuteNonQueryAsync(ct);
            await using var increments = Command(c, tx, "DELETE FROM recent_increments WHERE expires_at <= @now;", ("now", nowMs));
            return removed + await increments.ExecuteNonQueryAsync(ct);
        }, ct);

    public async Task<long> CountLiveTokensAsync(DateTimeOffset now, CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, "SELECT COUNT(*) FROM tokens WHERE expires_at > @now;", ("now", now.ToUnixTimeMilliseconds()));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    public async Task<StoreCounts> CountAsync(CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, """
            SELECT (SELECT COUNT(*) FROM users), (SELECT COUNT(*) FROM tokens), (SELECT COUNT(*) FROM sign_in_failures);
            """);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        return new StoreCounts(Long(reader, 0), Long(reader, 1), Long(reader, 2));
    }

    /// <summary>A random secret of the given name, made on first use and the same for every process of this database.</summary>
    public Task<byte[]> SecretAsync(string name, int size, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using (var insert = Command(c, tx, "INSERT INTO portal_secrets (name, value) VALUES (@name, @value) ON CONFLICT DO NOTHING;",
                ("name", name), ("value", RandomNumberGenerator.GetBytes(size))))
                await insert.ExecuteNonQueryAsync(ct);
            await using var read = Command(c, tx, "SELECT value FROM portal_secrets WHERE name = @name;", ("name", name));
            return (byte[])(await read.ExecuteScalarAsync(ct))!;
        }, ct);

    // ---- save slots ----

    public async Task<IReadOnlyList<SlotRecord>> ListSlotsAsync(long applicationId, long userId, CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, """
            SELECT slot_number, metadata FROM save_slots
            WHERE application_id = @app AND user_id = @user ORDER BY slot_number;
            """, ("app", applicationId), ("user", userId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<SlotRecord>();
        while (await reader.ReadAsync(ct))
            list.Add(new SlotRecord(Int(reader, 0), _dialect.ReadFreeText(reader, 1)));
        return list;
    }

    /// <summary>Writes a slot: its metadata and exactly the given states, replacing what it held before.</summary>
    public Task SaveSlotAsync(long applicationId, long userId, int slotNumber, string metadata,
        IReadOnlyList<StateResource> states, DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using (var slot = Command(c, tx, """
                INSERT INTO save_slots (application_id, user_id, slot_number, metadata, saved_at)
                VALUES (@app, @user, @slot, @metadata, @now)
                ON CONFLICT (application_id, user_id, slot_number)
                DO UPDATE SET metadata = excluded.metadata, saved_at = excluded.saved_at;
                """,
                ("app", applicationId), ("user", userId), ("slot", slotNumber), ("metadata", _dialect.FreeText(metadata)),
                ("now", now.ToUnixTimeMilliseconds())))
                await slot.ExecuteNonQueryAsync(ct);
            await using (var clear = Command(c, tx,
                "DELETE FROM save_states WHERE application_id = @app AND user_id = @user AND slot_number = @slot;",
                ("app", applicationId), ("user", userId), ("slot", slotNumber)))
                await clear.ExecuteNonQueryAsync(ct);
            foreach (var state in states)
            {
                await using var insert = Command(c, tx, """
                    INSERT INTO save_states (application_id, user_id, slot_number, name, state)
                    VALUES (@app, @user, @slot, @name, @state);
                    """,
                    ("app", applicationId), ("user", userId), ("slot", slotNumber), ("name", state.Name),
                    ("state", _dialect.FreeText(state.State)));
                await insert.ExecuteNonQueryAsync(ct);
            }
            return true;
        }, ct);

    /// <summary>The named state of a slot; null when the slot is empty or holds no state of that name.</summary>
    public async Task<string?> LoadStateAsync(long applicationId, long userId, int slotNumber, string name,
        CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, """
            SELECT state FROM save_states
            WHERE application_id = @app AND user_id = @user AND slot_number = @slot AND name = @name;
            """, ("app", applicationId), ("user", userId), ("slot", slotNumber), ("name", name));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? _dialect.ReadFreeText(reader, 0) : null;
    }

    /// <summary>Empties a slot; false when it was empty already.</summary>
    public Task<bool> RemoveSlotAsync(long applicationId, long userId, int slotNumber, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx,
                "DELETE FROM save_slots WHERE application_id = @app AND user_id = @user AND slot_number = @slot;",
                ("app", applicationId), ("user", userId), ("slot", slotNumber));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }, ct);

    // ---- ranking ----

    /// <summary>
    /// Records a score (a slot keeps the player's best) and gives the player's credit in the application:
    /// the sum of their best scores over the slots within the limits, negative bests counting as 0, capped
    /// at the 32-bit limit. Bests beyond the limits (kept from before the limits were lowered) count for
    /// nothing, and a new score takes the place of such a best.
    /// </summary>
    public Task<int> SaveRankAsync(long applicationId, long userId, int slotNumber, int score, ApplicationLimits limits,
        DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using (var save = Command(c, tx, """
                INSERT INTO ranks (application_id, user_id, slot_number, best_score, updated_at)
                VALUES (@app, @user, @slot, @score, @now)
                ON CONFLICT (application_id, user_id, slot_number)
                DO UPDATE SET best_score = excluded.best_score, updated_at = excluded.updated_at
                WHERE excluded.best_score > ranks.best_score OR ranks.best_score > @maxScore;
                """,
                ("app", applicationId), ("user", userId), ("slot", slotNumber), ("score", score),
                ("now", now.ToUnixTimeMilliseconds()), ("maxScore", limits.MaxScore)))
                await save.ExecuteNonQueryAsync(ct);
            await using var credit = Command(c, tx, """
                SELECT COALESCE(SUM(CASE WHEN best_score > 0 THEN best_score ELSE 0 END), 0) FROM ranks
                WHERE application_id = @app AND user_id = @user
                  AND slot_number BETWEEN 1 AND @rankSlots AND best_score <= @maxScore;
                """, ("app", applicationId), ("user", userId), ("rankSlots", limits.RankSlots), ("maxScore", limits.MaxScore));
            var sum = Convert.ToInt64(await credit.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
            return (int)Math.Min(sum, int.MaxValue);
        }, ct);

    /// <summary>
    /// The best scores of the application within its limits, highest first; among equal scores the earlier one first.
    /// </summary>
    public async Task<IReadOnlyList<RankEntry>> TopRanksAsync(long applicationId, int count, ApplicationLimits limits,
        CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, """
            SELECT u.name, r.slot_number, r.best_score FROM ranks r JOIN users u ON u.id = r.user_id
            WHERE r.application_id = @app AND r.slot_number BETWEEN 1 AND @rankSlots AND r.best_score <= @maxScore
            ORDER BY r.best_score DESC, r.updated_at, u.name LIMIT @count;
            """, ("app", applicationId), ("count", count), ("rankSlots", limits.RankSlots), ("maxScore", limits.MaxScore));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<RankEntry>();
        while (await reader.ReadAsync(ct))
            list.Add(new RankEntry(reader.GetString(0), Int(reader, 1), Int(reader, 2)));
        return list;
    }

    // ---- counters ----

    public async Task<int> GetCounterAsync(long applicationId, string key, CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var cmd = Command(c, null, "SELECT count FROM counters WHERE application_id = @app AND key = @key;",
            ("app", applicationId), ("key", key));
        var count = await cmd.ExecuteScalarAsync(ct);
        return count is null or DBNull ? 0 : Convert.ToInt32(count, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Adds to a counter (a new one starts at 0) and gives its new count; nothing changes unless the
    /// outcome is <see cref="IncrementOutcome.Incremented"/>. A new key is charged to
    /// <paramref name="creatorId"/> (the signed-in user, 0 for none), who may make at most
    /// <paramref name="keysPerCreator"/> keys (0: no cap). <paramref name="repeatMark"/> names the
    /// increment (token, key and amount): the same mark again before <paramref name="repeatUntil"/> has
    /// passed is refused; null checks nothing.
    /// </summary>
    public Task<(IncrementOutcome Outcome, int Count)> IncrementCounterAsync(long applicationId, string key, int increment,
        long creatorId, int keysPerCreator, byte[]? repeatMark, DateTimeOffset now, DateTimeOffset repeatUntil,
        CancellationToken ct = default) =>
        WriteAsync<(IncrementOutcome, int)>(async (c, tx) =>
        {
            // The mark's upsert holds its row until the commit: the same increment sent twice at once, to
            // one process or two, is counted by the first and refused to the second.
            const string Mark = """
                INSERT INTO recent_increments (mark, expires_at) VALUES (@mark, @until)
                ON CONFLICT (mark) DO UPDATE SET expires_at = excluded.expires_at
                WHERE recent_increments.expires_at <= @now
                """;
            const string Add = """
                UPDATE counters SET count = count + @increment
                WHERE application_id = @app AND key = @key AND count + @increment BETWEEN 0 AND 2147483647
                """;
            (string, object?)[] mark = [("mark", repeatMark), ("until", repeatUntil.ToUnixTimeMilliseconds()), ("now", now.ToUnixTimeMilliseconds())];
            (string, object?)[] add = [("app", applicationId), ("key", key), ("increment", (long)increment)];

            // Most increments are of a counter that exists: the mark and the addition go first, and a
            // counter that was not there is made after.
            object? next;
            if (repeatMark is not null && _dialect.ModifiesInWith)
            {
                // One round trip: the addition runs only when the mark was set.
                const string Both = $"""
                    WITH marked AS ({Mark} RETURNING 1),
                         added AS ({Add} AND EXISTS (SELECT 1 FROM marked) RETURNING count)
                    SELECT EXISTS (SELECT 1 FROM marked), (SELECT count FROM added);
                    """;
                await using var both = Command(c, tx, Both, [.. mark, .. add]);
                await using var reader = await both.ExecuteReaderAsync(ct);
                await reader.ReadAsync(ct);
                if (!Bool(reader, 0))
                    return (IncrementOutcome.Repeated, 0);
                next = reader.IsDBNull(1) ? null : reader.GetValue(1);
            }
            else
            {
                if (repeatMark is not null)
                {
                    await using var marking = Command(c, tx, Mark + ";", mark);
                    if (await marking.ExecuteNonQueryAsync(ct) == 0)
                        return (IncrementOutcome.Repeated, 0);
                }
                next = await AddAsync();
            }
            if (next is not (null or DBNull))
                return (IncrementOutcome.Incremented, Convert.ToInt32(next, CultureInfo.InvariantCulture));

            async Task<object?> AddAsync()
            {
                await using var adding = Command(c, tx, Add + " RETURNING count;", add);
                return await adding.ExecuteScalarAsync(ct);
            }

            async Task<(IncrementOutcome, int)> Refuse(IncrementOutcome outcome)
            {
                // A refused increment leaves no mark, so sending it again is not taken for a repeat.
                if (repeatMark is not null)
                {
                    await using var forget = Command(c, tx, "DELETE FROM recent_increments WHERE mark = @mark;", ("mark", repeatMark));
                    await forget.ExecuteNonQueryAsync(ct);
                }
                return (outcome, 0);
            }

            // The counter is not there, or the amount would take it out of range. A new one is made with
            // the amount as its count, unless its creator has made as many keys as they may.
            if (increment >= 0)
            {
                if (keysPerCreator > 0)
                {
                    // One creator's new keys are counted one at a time, so parallel ones cannot pass the cap together.
                    await _dialect.LockAsync(c, tx, $"counter keys of {applicationId}/{creatorId}", ct);
                }
                await using var make = Command(c, tx, """
                    INSERT INTO counters (application_id, key, count, created_by)
                    SELECT @app, @key, @increment, @creator
                    WHERE @cap = 0 OR (SELECT COUNT(*) FROM counters WHERE application_id = @app AND created_by = @creator) < @cap
                    ON CONFLICT DO NOTHING;
                    """, ("app", applicationId), ("key", key), ("increment", (long)increment), ("creator", creatorId), ("cap", keysPerCreator));
                if (await make.ExecuteNonQueryAsync(ct) == 1)
                    return (IncrementOutcome.Incremented, increment);
            }
            // Made by another request since the first try (added to now), over the creator's cap, or out of range.
            next = await AddAsync();
            if (next is not (null or DBNull))
                return (IncrementOutcome.Incremented, Convert.ToInt32(next, CultureInfo.InvariantCulture));
            bool exists;
            await using (var find = Command(c, tx, "SELECT 1 FROM counters WHERE application_id = @app AND key = @key;",
                ("app", applicationId), ("key", key)))
                exists = await find.ExecuteScalarAsync(ct) is not (null or DBNull);
            return await Refuse(exists || increment < 0 ? IncrementOutcome.OutOfRange : IncrementOutcome.TooManyKeys);
        }, ct);

    // ---- plumbing ----

    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            if (_dialect.SerializesWrites)
                await _writeGate.WaitAsync(ct);
            DbConnection? pooled = null;
            try
            {
                // Writes one at a time run on the connection kept for them; others take one from the pool.
                var connection = _dialect.SerializesWrites
                    ? _writer ??= await _dialect.OpenWriterAsync(ct) ?? (pooled = await _source.OpenConnectionAsync(ct))
                    : pooled = await _source.OpenConnectionAsync(ct);
                await using var tx = await connection.BeginTransactionAsync(ct);
                var result = await work(connection, tx);
                await tx.CommitAsync(ct);
                return result;
            }
            catch (Exception e) when (attempt < MaxAttempts && _dialect.IsTransient(e))
            {
                // Run the whole transaction again: the other one that it met has finished by now.
            }
            catch when (_writer is not null && pooled is null)
            {
                // Whatever went wrong, the next write starts on a fresh connection.
                await DropWriterAsync();
                throw;
            }
            finally
            {
                if (pooled is not null)
                    await pooled.DisposeAsync();
                if (_dialect.SerializesWrites)
                    _writeGate.Release();
            }
        }
    }

    private async Task DropWriterAsync()
    {
        if (_writer is { } writer)
        {
            _writer = null;
            await writer.DisposeAsync();
        }
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql,
        params (string Name, object? Value)[] parameters)
    {
        DbCommand cmd;
        if (connection is IKeptConnection kept)
        {
            cmd = kept.Command(sql);
        }
        else
        {
            cmd = connection.CreateCommand();
            cmd.CommandText = sql;
        }
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var parameter = cmd.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(parameter);
        }
        return cmd;
    }

    private static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);

    private static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), CultureInfo.InvariantCulture);

    private static bool Bool(DbDataReader r, int i) => Convert.ToBoolean(r.GetValue(i), CultureInfo.InvariantCulture);
}
