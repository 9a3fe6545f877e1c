/*
 * Checks that DataFile keeps a saved file whole through failed writes, unreadable content and
 * killed writers, and that it tidies up after them. Each test works in a temporary folder of its
 * own and looks at both the result and the files left in that folder. Load takes a name, a reader
 * and a fallback; here the reader is ReadRound, which checks the version before it reads the
 * number, and a fallback of -1 marks a fresh start. Tests that watch warnings add a sink to the
 * shared Log and must remove it again.
 */
using System.Diagnostics;
using System.Text.Json;
using Support;

namespace Engine.Tests.Platform;

// Its loads' warnings are read from a sink with no world, which every world-less test's lines reach too.
[Collection(ProcessWideState.Name)]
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
        // The process has to stay alive until the assertions are done, since its temporary file is
        // kept on account of its id belonging to a running process.
        using var live = Writers.StartLive();
        var endedWriter = Writers.LeaveTemporary(path, ended);
        var liveWriter = Writers.LeaveTemporary(path, live.Id);
        var thisProcess = Writers.LeaveTemporary(path, Environment.ProcessId);
        // Named otherwise: another file's writer, or not a process id at all.
        var otherFile = Writers.LeaveTemporary(Path.Combine(folder, "other.json"), ended);
        var notAnId = Path.Combine(folder, ".book.json.backup.tmp");
        File.WriteAllText(notAnId, "kept");

        // The constructor alone does the clearing: nothing is loaded or written between here and
        // the assertions.
        var file = new DataFile(path);

        Assert.False(File.Exists(endedWriter), "an ended writer's temporary file was left behind");
        Assert.All(new[] { liveWriter, thisProcess, otherFile, notAnId }, f => Assert.True(File.Exists(f), f));
        Assert.Equal("{\"kept\":true}", File.ReadAllText(path));
        // Ties the names made by the Writers helper to those DataFile uses. If the two drifted
        // apart, the files above would no longer stand for real temporary files.
        Assert.Equal(thisProcess, file.TemporaryPath(Environment.ProcessId));
    }

    [Fact]
    public void A_write_replaces_the_file_whole_and_a_failed_one_leaves_the_old_file_and_no_temporary_file()
    {
        // The folder "new" does not exist yet, so this also requires DataFile to create the
        // missing folder.
        var path = Path.Combine(folder, "new", "book.json");
        var file = new DataFile(path);

        file.Write("first"u8.ToArray());
        file.Write(s => s.Write("second"u8));
        Assert.Equal("second", File.ReadAllText(path));

        // The callback fails after part of the data has gone out. The exception must reach the
        // caller, and the half-written bytes must not reach the file, which still reads "second".
        Assert.Throws<IOException>(() => file.Write(s =>
        {
            s.Write("half of a thi"u8);
            throw new IOException("disk full");
        }));
        Assert.Equal("second", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    /// <summary>
    /// Each row holds the file's content and a piece of text that the warning must contain.
    /// ReadRound accepts versions up to 2, so {"version": 3} is refused as newer, and {"round": 4}
    /// is refused because no version is assumed for it.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "{\"version\": 1, \"round\": ", "" },
        { "{\"version\": 3}", "newer version (3; this one reads up to 2)" },
        { "{\"version\": 0}", "unknown version 0" },
        { "{\"version\": \"1\"}", "unknown version" },
        { "{\"round\": 4}", "has no version" },
        { "[1, 2]", "is not a JSON object" },
        { "\u0000\u0001binary", "" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_cannot_be_read_is_set_aside_with_one_warning_and_begins_anew(string content, string problem)
    {
        var path = Path.Combine(folder, "book.json");
        File.WriteAllText(path, content);
        var log = new CaptureLogSink();
        Log.AddSink(log);
        int loaded;
        try
        {
            loaded = new DataFile(path).Load("the book", ReadRound, () => -1);
        }
        finally
        {
            // Log is shared by the whole process, so a sink left behind after a failure would go
            // on gathering the lines of later tests.
            Log.RemoveSink(log);
        }

        Assert.Equal(-1, loaded);
        // The path lies in this test's own folder, so the filter keeps out warnings from elsewhere
        // that reach the same sink.
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path, StringComparison.Ordinal));
        Assert.Contains(problem, warning.Message, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(folder, "book.json.unreadable-*"));
        Assert.Contains(Path.GetFileName(aside), warning.Message, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(aside));
        // The bad file is moved, not copied, and Load does not write a new one in its place.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_missing_file_a_current_one_and_an_unversioned_older_layout_load_without_a_warning()
    {
        var path = Path.Combine(folder, "book.json");
        var file = new DataFile(path);
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            Assert.Equal(-1, file.Load("the book", ReadRound, () => -1));
            File.WriteAllText(path, "{\"version\": 2, \"round\": 7}");
            Assert.Equal(7, file.Load("the book", ReadRound, () => -1));
            File.WriteAllText(path, "{\"round\": 5}");
            // Passing 0 for unversioned lets a file without a version through, where the plain
            // ReadRound above would refuse it.
            Assert.Equal(5, file.Load("the book", bytes => ReadRound(bytes, unversioned: 0), () => -1));
        }
        finally
        {
            Log.RemoveSink(log);
        }
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(new[] { path }, Directory.GetFiles(folder));
    }

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_the_old_or_the_new_file_and_its_temporary_file_goes_at_the_next_opening()
    {
        var path = Path.Combine(folder, "book.json");
        var writer = Path.Combine(AppContext.BaseDirectory, "DataFileWriter.dll");
        // The fixed seed gives the same series of delays in each run, though where a kill lands in
        // a write still depends on the machine.
        var random = new Random(9);
        for (int kill = 0; kill < 12; kill++)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(writer);
            info.ArgumentList.Add(path);
            using var process = Process.Start(info)!;
            // Waits until the writer reports that it is running, so that the kill does not fall
            // into the start of the process.
            Assert.Equal("ready", process.StandardOutput.ReadLine());
#pragma warning disable RS0030 // the test thread waits on real time for another process
            Thread.Sleep(random.Next(0, 40));
#pragma warning restore RS0030
            process.Kill();
            // Kill does not wait for the process to end. Opening the file too early could find the
            // id still alive, and the temporary file would then be kept.
            process.WaitForExit();

            var file = new DataFile(path);
            Assert.False(File.Exists(file.TemporaryPath(process.Id)), $"kill {kill}: the killed writer's temporary file is still there");
            // The fallback throws, so a missing or damaged file fails the test here instead of
            // passing as a fresh start.
            int round = file.Load("the book", ReadRound, () => throw new Xunit.Sdk.XunitException($"kill {kill}: the file could not be read"));
            Assert.True(round >= 1, $"kill {kill}: round {round}");
        }
        // After all the kills a single file may remain, which also rules out copies set aside as
        // unreadable.
        Assert.Equal(new[] { path }, Directory.GetFiles(folder));
    }

    private static int ReadRound(byte[] bytes) => ReadRound(bytes, null);

    private static int ReadRound(byte[] bytes, int? unversioned)
    {
        using var doc = JsonDocument.Parse(bytes);
        // Comes before the round is read, so a file of another version is refused for its version
        // and not for a field it happens to lack.
        DataFile.ReadVersion(doc.RootElement, 2, "the book", unversioned);
        return doc.RootElement.GetProperty("round").GetInt32();
    }
}
