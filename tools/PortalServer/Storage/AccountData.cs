// Everything the store keeps about one account, to hand to the account's parent (export) or to remove on
// their request (delete). A deletion is recorded by the account's id and time alone, in the database and
// in the ledger file beside it, so that a restore of a backup made before it removes the account again;
// an id is removed only from an account made before the deletion, so an id that SQLite gave out again
// to a newer account is left alone.
using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using PortalServer.Api;

namespace PortalServer.Storage;

internal sealed partial class PortalStore
{
    /// <summary>The account's data as one JSON document; null when there is no such account.</summary>
    public async Task<JsonObject?> ExportAccountAsync(string name, CancellationToken ct = default)
    {
        // The name is used once, to find the account; from here on the rows are selected by its id
        // or by the scope derived from its key.
        if (await FindUserAsync(name, ct) is not { } user)
            return null;
        await using var c = await _source.OpenConnectionAsync(ct);
        var id = ("id", (object?)user.Id);
        // The sign-in tables know an account by this byte value, derived from its name key, and
        // not by its id. Hence the two different parameters in the queries below.
        var account = PortalCalls.AccountScope(await NameKeyAsync(c, user.Id, ct));

        JsonObject? head = null;
        // The row callback reads columns by position, here and in the queries below, so a change
        // to a SELECT list must be matched in the indexes. The stored hash is not selected, only
        // its iteration count.
        await ReadAsync(c, """
            SELECT name, gender, created_at, password_iterations, password_from_settings, guardian_confirmed_at
            FROM users WHERE id = @id;
            """, r => head = new JsonObject
            {
                ["id"] = user.Id,
                ["name"] = r.GetString(0),
                ["gender"] = r.GetString(1),
                ["createdAt"] = Time(r, 2),
                ["guardianConfirmedAt"] = Time(r, 5),
                ["password"] = $"kept only as a salted PBKDF2-SHA256 hash of {Int(r, 3)} iterations, which is not exported"
                    + (Bool(r, 4) ? "; set by the server's settings" : ""),
            }, ct, id);

        var slots = new JsonArray();
        // Finds a slot again by application and slot number, so that the states, read by a
        // separate query, can be put into the slot they belong to.
        var byKey = new Dictionary<(string, int), JsonObject>();
        await ReadAsync(c, """
            SELECT a.uuid, s.slot_number, s.metadata, s.saved_at FROM save_slots s JOIN applications a ON a.id = s.application_id
            WHERE s.user_id = @id ORDER BY a.uuid, s.slot_number;
            """, r =>
            {
                var slot = new JsonObject
                {
                    ["application"] = r.GetString(0),
                    ["slot"] = Int(r, 1),
                    ["metadata"] = _dialect.ReadFreeText(r, 2),
                    ["savedAt"] = Time(r, 3),
                    ["states"] = new JsonObject(),
                };
                byKey[(r.GetString(0), Int(r, 1))] = slot;
                slots.Add(slot);
            }, ct, id);
        // Must run after the slots are read, since it fills their "states" objects. A state "x" of
        // slot 2 ends up as states.x in that slot's entry; one without a slot in the map is passed
        // over.
        await ReadAsync(c, """
            SELECT a.uuid, s.slot_number, s.name, s.state FROM save_states s JOIN applications a ON a.id = s.application_id
            WHERE s.user_id = @id ORDER BY s.name;
            """, r =>
            {
                if (byKey.TryGetValue((r.GetString(0), Int(r, 1)), out var slot))
                    slot["states"]![r.GetString(2)] = _dialect.ReadFreeText(r, 3);
            }, ct, id);

        var ranks = new JsonArray();
        await ReadAsync(c, """
            SELECT a.uuid, k.slot_number, k.best_score, k.updated_at FROM ranks k JOIN applications a ON a.id = k.application_id
            WHERE k.user_id = @id ORDER BY a.uuid, k.slot_number;
            """, r => ranks.Add(new JsonObject
            {
                ["application"] = r.GetString(0), ["slot"] = Int(r, 1), ["bestScore"] = Int(r, 2), ["updatedAt"] = Time(r, 3),
            }), ct, id);

        // Selects the counters this account created. The count is the counter's whole value, not
        // the account's share of it.
        var counters = new JsonArray();
        await ReadAsync(c, """
            SELECT a.uuid, n.key, n.count FROM counters n JOIN applications a ON a.id = n.application_id
            WHERE n.created_by = @id ORDER BY a.uuid, n.key;
            """, r => counters.Add(new JsonObject
            {
                ["application"] = r.GetString(0), ["key"] = r.GetString(1), ["count"] = Long(r, 2),
            }), ct, id);

        var tokens = new JsonArray();
        // Only the times and the client address are selected, so the exported document does not
        // contain the tokens themselves.
        await ReadAsync(c, "SELECT created_at, expires_at, client_address FROM tokens WHERE user_id = @id ORDER BY created_at;",
            r => tokens.Add(new JsonObject
            {
                ["createdAt"] = Time(r, 0), ["expiresAt"] = Time(r, 1), ["clientAddress"] = r.GetString(2),
            }), ct, id);

        var failures = new JsonArray();
        // Rows whose count is back at 0 are left out. A row whose scope equals the account's own
        // value counts for the whole account; others under the same account belong to one address.
        // A blocked_until of 0 means no block and becomes null instead of a date in 1970.
        await ReadAsync(c, """
            SELECT scope, failures, last_failure, blocked_until FROM sign_in_failures
            WHERE account = @account AND failures > 0 ORDER BY last_failure;
            """, r => failures.Add(new JsonObject
            {
                // The address of a pair is kept only inside a hash, so it cannot be given back.
                ["scope"] = ((byte[])r.GetValue(0)).AsSpan().SequenceEqual(account) ? "the account" : "the account from one address",
                ["failures"] = Int(r, 1),
                ["lastFailure"] = Time(r, 2),
                ["blockedUntil"] = Long(r, 3) > 0 ? Time(r, 3) : null,
            }), ct, ("account", account));
        var known = new JsonArray();
        // One entry for each remembered address, with nothing but its last success.
        await ReadAsync(c, "SELECT last_success FROM sign_in_known WHERE account = @account ORDER BY last_success;",
            r => known.Add(new JsonObject { ["lastSignIn"] = Time(r, 0) }), ct, ("account", account));

        // Filled by the first query's callback, from the row of the user that FindUserAsync found;
        // the compiler cannot see that assignment, hence the "!".
        var document = head!;
        document["saveSlots"] = slots;
        document["ranks"] = ranks;
        document["counters"] = counters;
        document["tokens"] = tokens;
        document["signInFailures"] = failures;
        document["knownAddresses"] = known;
        return document;
    }

    /// <summary>Removes the account and everything kept about it and records the deletion; null when there is no such account.</summary>
    public async Task<(long UserId, DateTimeOffset DeletedAt)?> DeleteAccountAsync(string name, DateTimeOffset now, CancellationToken ct = default)
    {
        if (await FindUserAsync(name, ct) is not { } user)
            return null;
        // The removals and the deletion record share the one transaction handed in by WriteAsync.
        // The time goes in as Unix milliseconds, the unit of created_at, with which it is
        // compared.
        var done = await WriteAsync(async (c, tx) => await RemoveAccountAsync(c, tx, user.Id, now.ToUnixTimeMilliseconds(), ct), ct);
        // Also null when the account was gone by the time the write ran. The pair returned is what
        // the delete command puts into the ledger.
        return done ? (user.Id, now) : null;
    }

    /// <summary>Applies recorded deletions again (after a restore): gives how many accounts were still there and went.</summary>
    public Task<int> ApplyDeletionsAsync(IReadOnlyCollection<(long UserId, long DeletedAtMs)> deletions, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var removed = 0;
            var all = new Dictionary<long, long>();
            // An id may be listed more than once, and its latest time must win. With 7 at 100 and
            // 7 at 300, 300 is kept, so an account 7 made at 200 is removed as well.
            foreach (var (userId, at) in deletions)
                all[userId] = all.TryGetValue(userId, out var seen) ? Math.Max(seen, at) : at;
            // Adds the deletions this database already knew; TryAdd lets the time from the ledger
            // stand where both have the id. The rows are collected first and the reader closed,
            // because the connection is needed for the statements that follow.
            await using (var read = Command(c, tx, "SELECT user_id, deleted_at FROM deleted_accounts;"))
            await using (var reader = await read.ExecuteReaderAsync(ct))
            {
                while (await reader.ReadAsync(ct))
                    all.TryAdd(Long(reader, 0), Long(reader, 1));
            }
            foreach (var (userId, at) in all)
            {
                if (await RemoveAccountAsync(c, tx, userId, at, ct))
                    removed++;
                else
                {
                    // Nothing was removed, because the account is absent or newer than the
                    // deletion. The deletion is still noted in this database, and an existing row
                    // is left as it is. RemoveAccountAsync writes this record itself when it
                    // succeeds.
                    await using var record = Command(c, tx, "INSERT INTO deleted_accounts (user_id, deleted_at) VALUES (@id, @at) ON CONFLICT DO NOTHING;",
                        ("id", userId), ("at", at));
                    await record.ExecuteNonQueryAsync(ct);
                }
            }
            // Counts accounts removed by this call, so applying the same deletions a second time
            // gives 0.
            return removed;
        }, ct);

    private async Task<bool> RemoveAccountAsync(DbConnection c, DbTransaction tx, long userId, long deletedAtMs, CancellationToken ct)
    {
        string key;
        // The time condition protects a reused id: with a deletion at 1000, an account made at
        // 1500 is not found and stays, while one made at exactly 1000 goes. The name key is
        // fetched now because the users row is deleted below.
        await using (var find = Command(c, tx, "SELECT name_key FROM users WHERE id = @id AND created_at <= @at;", ("id", userId), ("at", deletedAtMs)))
        {
            if (await find.ExecuteScalarAsync(ct) is not string found)
                return false;
            key = found;
        }
        var account = PortalCalls.AccountScope(key);
        // Run in this order: the rows that name the user go before the users row itself, and
        // states before their slots. The closing upsert moves the time forward when a reused id is
        // deleted again, for example from 1000 to 3000.
        string[] statements =
        [
            "DELETE FROM tokens WHERE user_id = @id;",
            "DELETE FROM save_states WHERE user_id = @id;",
            "DELETE FROM save_slots WHERE user_id = @id;",
            "DELETE FROM ranks WHERE user_id = @id;",
            // The counts are the application's; only the link to the child goes.
            "UPDATE counters SET created_by = NULL WHERE created_by = @id;",
            "DELETE FROM sign_in_failures WHERE account = @account OR scope = @account;",
            "DELETE FROM sign_in_known WHERE account = @account;",
            "DELETE FROM users WHERE id = @id;",
            """
            INSERT INTO deleted_accounts (user_id, deleted_at) VALUES (@id, @at)
            ON CONFLICT (user_id) DO UPDATE SET deleted_at = excluded.deleted_at;
            """,
        ];
        foreach (var sql in statements)
        {
            await using var cmd = Command(c, tx, sql, ("id", userId), ("account", account), ("at", deletedAtMs));
            await cmd.ExecuteNonQueryAsync(ct);
        }
        // True means that the account was found at the top, whatever number of rows each statement
        // touched. Committing is left to the caller's transaction.
        return true;
    }

    /// <summary>
    /// Expects the user to exist: the result is cast without a test, so call it with an id that has
    /// just been looked up.
    /// </summary>
    private static async Task<string> NameKeyAsync(DbConnection c, long userId, CancellationToken ct)
    {
        await using var cmd = Command(c, null, "SELECT name_key FROM users WHERE id = @id;", ("id", userId));
        return (string)(await cmd.ExecuteScalarAsync(ct))!;
    }

    /// <summary>
    /// Calls row once per result row while the reader is still open. The callback must take its
    /// values at once and must not start another query on the same connection. With no rows it is
    /// not called, which leaves the caller's array empty.
    /// </summary>
    private static async Task ReadAsync(DbConnection c, string sql, Action<DbDataReader> row, CancellationToken ct,
        params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(c, null, sql, parameters);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            row(reader);
    }

    /// <summary>
    /// Stored times are Unix milliseconds: 1500 gives 1970-01-01T00:00:01.500Z. The value has
    /// offset zero, so the literal Z is right. A database null stays null in the JSON.
    /// </summary>
    private static string? Time(DbDataReader r, int i) => r.IsDBNull(i) ? null
        : DateTimeOffset.FromUnixTimeMilliseconds(Long(r, i)).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
}
