/*
 * Exercises FilePreferences on real files: clearing leftover temporary files, reading an older
 * layout and recovering from unreadable content. Each test puts the state it needs on disk, opens
 * a store on that path, and judges the outcome through a second store or the raw file, as the
 * first store could answer from memory. xUnit builds a new instance per test, so each starts with
 * an empty folder, which Dispose removes.
 */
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
        using var live = Support.Writers.StartLive();
        // The leftovers differ in the process id they are made with: ended, running, and this
        // process. Opening may delete just the first; taking the second would pull the file from
        // under a running writer.
        var gone = Support.Writers.LeaveTemporary(path, Support.Writers.Ended(), "{\"user\":");
        var writing = Support.Writers.LeaveTemporary(path, live.Id, "{\"user\":\"half");
        var own = Support.Writers.LeaveTemporary(path, Environment.ProcessId, "{");
        var unrelated = Path.Combine(folder, ".preferences.json.backup.tmp");
        File.WriteAllText(unrelated, "kept");

        var reopened = new FilePreferences(path);

        Assert.Equal("Eliška", reopened.GetString("user"));
        Assert.False(File.Exists(gone), "the temporary file of an ended writer was left behind");
        Assert.True(File.Exists(writing));
        Assert.True(File.Exists(own));
        Assert.True(File.Exists(unrelated));
        reopened.Save();
        Assert.False(File.Exists(own));
    }

    [Fact]
    public void The_file_carries_its_version_and_one_of_the_first_layout_is_read_and_written_anew()
    {
        var path = Path.Combine(folder, "preferences.json");
        File.WriteAllText(path, "{\"user\": \"Eli\u0161ka\", \"family.volume.music\": 40}");

        var old = new FilePreferences(path);
        Assert.Equal("Eliška", old.GetString("user"));
        Assert.Equal(40, old.GetInt("family.volume.music"));
        // Only the volume changes, so finding the name after Save shows that untouched values of
        // the flat layout move over too.
        old.SetInt("family.volume.music", 70);
        old.Save();

        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)))
        {
            Assert.Equal(FilePreferences.FileVersion, doc.RootElement.GetProperty("version").GetInt32());
            Assert.Equal(70, doc.RootElement.GetProperty("values").GetProperty("family.volume.music").GetInt32());
        }
        var reopened = new FilePreferences(path);
        Assert.Equal("Eliška", reopened.GetString("user"));
        Assert.Equal(70, reopened.GetInt("family.volume.music"));
    }

    /// <summary>
    /// In turn: JSON cut short, an array as the root, version 9, and "values" holding a number
    /// instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"user\": ")]
    [InlineData("[\"user\"]")]
    [InlineData("{\"version\": 9, \"values\": {}}")]
    [InlineData("{\"version\": 1, \"values\": 3}")]
    public void A_file_that_cannot_be_read_is_set_aside_and_the_store_starts_empty(string content)
    {
        var path = Path.Combine(folder, "preferences.json");
        File.WriteAllText(path, content);

        var store = new FilePreferences(path);

        Assert.False(store.HasKey("user"));
        // Single fails on none and on two, so the bad file must be kept exactly once, with its
        // text unchanged.
        var aside = Assert.Single(Directory.GetFiles(folder, "preferences.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        store.SetString("user", "demo");
        store.Save();
        Assert.Equal("demo", new FilePreferences(path).GetString("user"));
    }
}
