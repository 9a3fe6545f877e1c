/*
 * Checks that opening a FilePreferences store clears leftover temporary files by the process id in
 * their names. The test saves real preferences, plants four files beside them and opens the store
 * again on the same path. The file of an ended process must go, while those of a running process,
 * of this process and of a name without an id must stay. The folder belongs to one test instance
 * and goes in Dispose.
 */
using System.Diagnostics;

namespace Engine.Platform.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumivo-prefs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Opening_the_store_removes_temporary_files_of_writers_that_are_gone_and_keeps_those_of_live_ones()
    {
        var path = Path.Combine(folder, "preferences.json");
        var writer = new FilePreferences(path);
        writer.SetString("user", "Eliška");
        writer.Save();

        // A writer killed during a write, one still writing (a second copy of the app), and this process.
        int gone = EndedProcessId();
        using var live = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        try
        {
            string Temporary(int pid) => Path.Combine(folder, $".preferences.json.{pid}.tmp");
            File.WriteAllText(Temporary(gone), "{\"user\":");
            File.WriteAllText(Temporary(live.Id), "{\"user\":\"half");
            File.WriteAllText(Temporary(Environment.ProcessId), "{");
            var unrelated = Path.Combine(folder, ".preferences.json.backup.tmp");
            File.WriteAllText(unrelated, "kept");

            var reopened = new FilePreferences(path);

            Assert.Equal("Eliška", reopened.GetString("user"));
            Assert.False(File.Exists(Temporary(gone)), "the temporary file of an ended writer was left behind");
            Assert.True(File.Exists(Temporary(live.Id)));
            Assert.True(File.Exists(Temporary(Environment.ProcessId)));
            Assert.True(File.Exists(unrelated));
            // Saving uses up this process's own temporary name, so the file that opening had kept
            // is gone afterwards.
            reopened.Save();
            Assert.False(File.Exists(Temporary(Environment.ProcessId)));
        }
        finally
        {
            // Runs even when an assertion fails, so the sleeping process does not outlive the
            // test.
            live.Kill();
            live.WaitForExit();
        }
    }

    private static int EndedProcessId()
    {
        using var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        ended.WaitForExit();
        return ended.Id;
    }
}
