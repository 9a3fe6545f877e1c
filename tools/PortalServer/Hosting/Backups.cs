// Backups of the SQLite store, taken with SQLite's online backup while the server runs: the copy is one
// consistent moment of the database (every write committed before it, none half), made private to the
// owner, checked whole, and put in place only when complete. PostgreSQL is backed up with its own tools.
using Microsoft.Data.Sqlite;
using PortalServer.Storage;

namespace PortalServer.Hosting;

internal static class Backups
{
    public const string PostgresAdvice =
        "A PostgreSQL database is backed up with pg_dump (pg_dump --format=custom --file=portal.dump DATABASE) and restored "
        + "with pg_restore into an empty database; the next start of the server applies the ledger of deleted accounts.";

    /// <summary>Copies the live database at <paramref name="databasePath"/> to <paramref name="target"/> (replacing it when it exists).</summary>
    public static void Backup(string databasePath, string target)
    {
        if (!File.Exists(databasePath))
            throw new InvalidOperationException($"There is no database to back up at {databasePath}.");
        var full = Path.GetFullPath(target);
        var temp = full + ".partial";
        File.Delete(temp);
        CreatePrivate(temp);
        try
        {
            using (var source = Open(databasePath, SqliteOpenMode.ReadOnly))
            using (var copy = Open(temp, SqliteOpenMode.ReadWrite))
            {
                source.BackupDatabase(copy);
                Check(copy, temp);
                // One file that stands alone, not one that needs its write-ahead log beside it.
                Execute(copy, "PRAGMA journal_mode = DELETE;");
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            File.Delete(temp);
        }
    }

    /// <summary>Copies a backup into <paramref name="databasePath"/>, which must not exist yet; gives the backup's schema version.</summary>
    public static int Restore(string backup, string databasePath)
    {
        if (!File.Exists(backup))
            throw new InvalidOperationException($"There is no backup at {backup}.");
        if (File.Exists(databasePath) && new FileInfo(databasePath).Length > 0)
            throw new InvalidOperationException(
                $"The data folder already holds a database ({databasePath}); restore into a new folder (--data DIR), so that nothing is overwritten.");
        int version;
        try
        {
            using var source = Open(backup, SqliteOpenMode.ReadOnly);
            Check(source, backup);
            version = Convert.ToInt32(Scalar(source, "PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);
            if (version == 0 || Scalar(source, "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'users';") is null)
                throw new InvalidOperationException($"{backup} is not a backup of the portal's database.");
            if (version > Migrations.Latest)
                throw new InvalidOperationException(
                    $"The backup {backup} has schema version {version}, newer than this server knows (version {Migrations.Latest}).");
            File.Delete(databasePath);
            CreatePrivate(databasePath);
            using var target = Open(databasePath, SqliteOpenMode.ReadWrite);
            source.BackupDatabase(target);
        }
        catch (SqliteException e)
        {
            throw new InvalidOperationException($"{backup} cannot be read as a database: {e.Message}", e);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
        }
        return version;
    }

    private static void Check(SqliteConnection connection, string path)
    {
        var result = Scalar(connection, "PRAGMA integrity_check;") as string;
        if (result != "ok")
            throw new InvalidOperationException($"The database copy {path} failed its integrity check: {result}");
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = mode, Pooling = false, DefaultTimeout = 30,
        }.ToString());
        connection.Open();
        return connection;
    }

    private static void CreatePrivate(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = PrivateFiles.FileMode;
        using var _ = new FileStream(path, options);
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
