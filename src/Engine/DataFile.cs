// One saved-data file (preferences, the progress book, the kit's offline saves), written atomically: the
// new content goes to a temporary file beside it (".<name>.<pid>.tmp", the writer's process id), is flushed
// to the disk and then renamed over the old one, so a kill at any moment leaves the old file or the new one.
// A writer killed during a write leaves its temporary file behind; opening the file removes those whose
// process has ended. A live writer's file (this process, or a second copy of the program) is never touched,
// and neither is a process id taken again by another program: its file waits until that one ends.
using System.Diagnostics;
using System.Globalization;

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
