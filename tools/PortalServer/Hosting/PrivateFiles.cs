// The data folder holds accounts' password hashes, the signature constants and the TLS key: it is the
// owner's alone (0700) and so are the database and its WAL and shared-memory files (0600). Both are made
// so and, when they exist with wider modes, tightened at every start; a server that cannot make them
// private does not start. (SQLite gives its -wal and -shm files the mode of the database file.)
namespace PortalServer.Hosting;

internal static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static readonly string[] DatabaseSuffixes = ["", "-wal", "-shm", "-journal"];

    /// <summary>Makes the folder when missing and leaves it readable by its owner only.</summary>
    public static string PrepareFolder(string full)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(full);
            return full;
        }
        try
        {
            Directory.CreateDirectory(full, FolderMode);
            Tighten(full, FolderMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException(
                $"The data folder {full} could not be made private to its owner (mode 0700): {e.Message} "
                + "Give the server's user a folder of its own with --data or Portal:DataDirectory.", e);
        }
        return full;
    }

    /// <summary>
    /// Makes the database file when missing (empty, which SQLite takes as a new database) with the owner's
    /// mode, and tightens it and its companion files when they exist.
    /// </summary>
    public static void PrepareDatabase(string databasePath)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            if (!File.Exists(databasePath))
            {
                using var _ = new FileStream(databasePath, new FileStreamOptions
                {
                    Mode = System.IO.FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = FileMode,
                });
            }
            foreach (var suffix in DatabaseSuffixes)
            {
                var path = databasePath + suffix;
                if (File.Exists(path))
                    Tighten(path, FileMode);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException(
                $"The database file {databasePath} could not be made private to its owner (mode 0600): {e.Message}", e);
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Tighten(string path, UnixFileMode mode)
    {
        if (File.GetUnixFileMode(path) != mode)
            File.SetUnixFileMode(path, mode);
        // Some file systems accept the call and keep their own modes.
        var now = File.GetUnixFileMode(path);
        if (now != mode)
            throw new IOException($"its mode stayed {Octal(now)}.");
    }

    private static string Octal(UnixFileMode mode) => "0" + Convert.ToString((int)mode, 8);
}
