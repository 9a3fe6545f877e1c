// The progress book on disk: one versioned JSON file in the user's data folder, written atomically through
// DataFile, so a kill at any moment leaves the old file or the new one, never a broken one, and a killed
// writer's temporary file goes when the store opens. A file that cannot be read (broken, or written
// by a newer version) is set aside under another name with one warning and a new book begins (DataFile.Load):
// nothing the child did is lost silently. A book kept for another profile than the store's (a file copied over,
// or named by a profile that is gone) is set aside the same way: it is not this child's.
using Engine;

namespace Lumivo.Family;

public sealed class ProgressStore
{
    private readonly DataFile file;

    public ProgressStore(string path, int profile = 1)
    {
        FilePath = path;
        Profile = profile;
        file = new DataFile(path);
    }

    public string FilePath { get; }

    /// <summary>The child profile whose book this is.</summary>
    public int Profile { get; }

    private ProgressBook Fresh() => new(ProgressBook.NewDeviceId()) { Profile = Profile };

    /// <summary>progress.json under the user's data folder for the application (XDG_DATA_HOME or the local application data).</summary>
    public static string DefaultPath(string application)
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(baseDir, application, "progress.json");
    }

    /// <summary>The book on disk, or a new one when there is none, the disk refused or it was set aside.</summary>
    public ProgressBook Load() => file.Load("the progress", bytes =>
    {
        var book = ProgressBook.FromJson(bytes);
        if (book.Profile != Profile)
            throw new ProgressFormatException($"the progress is kept for profile {book.Profile}, not for profile {Profile}");
        return book;
    }, Fresh);

    /// <summary>Writes the book atomically; false (with a warning) when the disk refuses.</summary>
    public bool Save(ProgressBook book)
    {
        book.Profile = Profile;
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

    /// <summary>Deletes the book's file (a profile removed); false (with a warning) when the disk refuses.</summary>
    public bool Delete()
    {
        try
        {
            File.Delete(FilePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The progress file '{FilePath}' could not be deleted ({e.Message}).");
            return false;
        }
    }
}
