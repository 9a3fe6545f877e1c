// One saved-data file (preferences, the progress book, the kit's offline saves), written atomically: the
// new content goes to a temporary file beside it (".<name>.<pid>.tmp", the writer's process id), is flushed
// to the disk and then renamed over the old one, so a kill at any moment leaves the old file or the new one.
// A writer killed during a write leaves its temporary file behind; opening the file removes those whose
// process has ended. A live writer's file (this process, or a second copy of the program) is never touched,
// and neither is a process id taken again by another program: its file waits until that one ends.
//
// Every such file is a JSON object with a "version" number (the JSON documents of its records are
// source-generated where they are plain). Reading one fails the same way for all: a file that cannot be
// parsed, lacks its version or comes from a newer one is a DataFormatException; Load then keeps it beside
// the file as "<name>.unreadable-<time>" with one warning and the caller starts anew, and a disk that
// refuses the read leaves the file as it is with a warning. Nothing is lost silently.
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Engine;

public sealed class DataFile
{
    private const string TemporaryEnd = ".tmp";

    /// <summary>Opens the file at <paramref name="path"/> (it need not exist) and removes dead writers' temporary files.</summary>
    public DataFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Folder = Path.GetDirectoryName(FilePath)!;
        RemoveDeadWritersFiles();
    }

    public string FilePath { get; }

    public string Folder { get; }

    /// <summary>The temporary file that the process <paramref name="processId"/> writes before renaming it over the file.</summary>
    public string TemporaryPath(int processId) =>
        Path.Combine(Folder, $".{Path.GetFileName(FilePath)}.{processId.ToString(CultureInfo.InvariantCulture)}{TemporaryEnd}");

    /// <summary>Replaces the file's content atomically with what <paramref name="write"/> puts in the stream.</summary>
    /// <exception cref="IOException">The disk refused; the old file is as it was and no temporary file is left.</exception>
    /// <exception cref="UnauthorizedAccessException">As for <see cref="IOException"/>.</exception>
    public void Write(Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var temporary = TemporaryPath(Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <inheritdoc cref="Write(Action{Stream})"/>
    public void Write(byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        Write(stream => stream.Write(content));
    }

    /// <summary>
    /// Reads the file with <paramref name="parse"/>; <paramref name="fresh"/> when there is none, when the disk
    /// refuses (the file is left as it is) or when its content cannot be read (it is set aside first). Each
    /// of the last two gives one warning naming <paramref name="what"/> ("the progress", say).
    /// </summary>
    public T Load<T>(string what, Func<byte[], T> parse, Func<T> fresh)
    {
        ArgumentNullException.ThrowIfNull(parse);
        ArgumentNullException.ThrowIfNull(fresh);
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return fresh();
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The file of {what} '{FilePath}' cannot be read ({e.Message}); this run keeps it in memory.");
            return fresh();
        }
        try
        {
            return parse(bytes);
        }
        catch (Exception e) when (e is DataFormatException or JsonException)
        {
            var aside = SetAside();
            Log.Warning(aside == null
                ? $"The file of {what} '{FilePath}' could not be read ({e.Message}) nor set aside; a new one begins beside it."
                : $"The file of {what} '{FilePath}' could not be read ({e.Message}); it was kept as '{aside}' and a new one begins.");
            return fresh();
        }
    }

    /// <summary>Moves the file out of the way as "&lt;name&gt;.unreadable-&lt;time&gt;"; its new path, or null when the disk refused.</summary>
    public string? SetAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.unreadable-{stamp}";
        for (int i = 1; File.Exists(aside); i++)
            aside = $"{FilePath}.unreadable-{stamp}-{i}";
        try
        {
            File.Move(FilePath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The version of a data file's root object, checked against the newest this program reads; a file of an
    /// older layout without the field counts as <paramref name="unversioned"/> when that is given.
    /// </summary>
    /// <exception cref="DataFormatException">Not an object, no version, or one this program cannot read.</exception>
    public static int ReadVersion(JsonElement root, int newest, string what, int? unversioned = null)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new DataFormatException($"{what} is not a JSON object");
        if (!root.TryGetProperty(VersionField, out var field))
            return unversioned ?? throw new DataFormatException($"{what} has no version");
        if (field.ValueKind != JsonValueKind.Number || !field.TryGetInt32(out int version) || version < 1)
            throw new DataFormatException($"{what} has an unknown version {field.GetRawText()}");
        if (version > newest)
            throw new DataFormatException($"{what} was written by a newer version ({version}; this one reads up to {newest})");
        return version;
    }

    /// <summary>The name of the version field of every data file's root object.</summary>
    public const string VersionField = "version";

    private void RemoveDeadWritersFiles()
    {
        if (!Directory.Exists(Folder))
            return;
        string prefix = $".{Path.GetFileName(FilePath)}.";
        IEnumerable<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(Folder, prefix + "*" + TemporaryEnd).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var file in candidates)
        {
            var id = Path.GetFileName(file)[prefix.Length..^TemporaryEnd.Length];
            // Only names this type writes: a file named otherwise is somebody else's.
            if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || IsRunning(pid))
                continue;
            TryDelete(file);
        }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
            return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next opening; the file itself is not affected.
        }
    }
}

/// <summary>A data file's content cannot be read: broken, without its version, or written by a newer version.</summary>
public class DataFormatException : Exception
{
    public DataFormatException(string message)
        : base(message)
    {
    }

    public DataFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public DataFormatException()
    {
    }
}
