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
}
