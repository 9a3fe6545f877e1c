using Support;

namespace Engine.Tests.Platform;

public sealed class DataFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumivo-datafile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Opening_removes_the_temporary_files_of_ended_writers_only()
    {
        var path = Path.Combine(folder, "book.json");
        File.WriteAllText(path, "{\"kept\":true}");
        int ended = Writers.Ended();
        using var live = Writers.StartLive();
        var endedWriter = Writers.LeaveTemporary(path, ended);
        var liveWriter = Writers.LeaveTemporary(path, live.Id);
        var thisProcess = Writers.LeaveTemporary(path, Environment.ProcessId);
        // Named otherwise: another file's writer, or not a process id at all.
        var otherFile = Writers.LeaveTemporary(Path.Combine(folder, "other.json"), ended);
        var notAnId = Path.Combine(folder, ".book.json.backup.tmp");
        File.WriteAllText(notAnId, "kept");

        var file = new DataFile(path);

        Assert.False(File.Exists(endedWriter), "an ended writer's temporary file was left behind");
        Assert.All(new[] { liveWriter, thisProcess, otherFile, notAnId }, f => Assert.True(File.Exists(f), f));
        Assert.Equal("{\"kept\":true}", File.ReadAllText(path));
        Assert.Equal(thisProcess, file.TemporaryPath(Environment.ProcessId));
    }

    [Fact]
    public void A_write_replaces_the_file_whole_and_a_failed_one_leaves_the_old_file_and_no_temporary_file()
    {
        var path = Path.Combine(folder, "new", "book.json");
        var file = new DataFile(path);

        file.Write("first"u8.ToArray());
        file.Write(s => s.Write("second"u8));
        Assert.Equal("second", File.ReadAllText(path));

        Assert.Throws<IOException>(() => file.Write(s =>
        {
            s.Write("half of a thi"u8);
            throw new IOException("disk full");
        }));
        Assert.Equal("second", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
