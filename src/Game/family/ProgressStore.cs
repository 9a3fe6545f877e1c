// The progress book on disk: one versioned JSON file in the user's data folder, written atomically through
// DataFile, so a kill at any moment leaves the old file or the new one, never a broken one, and a killed
// writer's temporary file goes when the store opens. A file that cannot be read (broken, or written
// by a newer version) is set aside under another name with one warning and a new book begins (DataFile.Load):
// nothing the child did is lost silently.
using Engine;

namespace Lumivo.Family;

public sealed class ProgressStore
{
    private readonly DataFile file;

    public ProgressStore(string path)
    {
        FilePath = path;
        file = new DataFile(path);
    }

    public string FilePath { get; }

    /// <summary>progress.json under the user's data folder for the application (XDG_DATA_HOME or the local application data).</summary>
    public static string DefaultPath(string application)
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(baseDir, application, "progress.json");
    }

    /// <summary>The book on disk, or a new one when there is none, the disk refused or it was set aside.</summary>
    public ProgressBook Load() => file.Load("the progress", static bytes => ProgressBook.FromJson(bytes), static () => new ProgressBook(ProgressBook.NewDeviceId()));

    /// <summary>Writes the book atomically; false (with a warning) when the disk refuses.</summary>
    public bool Save(ProgressBook book)
    {
        try
        {
            file.Write(book.ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The progress could not be saved to '{FilePath}' ({e.Message}); it is kept in memory and saved after the next level.");
            return false;
        }
    }
}
