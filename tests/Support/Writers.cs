// Writers of saved-data files as another process sees them: the id of one that has ended (killed in the
// middle of a write, its temporary file left behind) and one still running (a second copy of the program).
// Linked into Engine.Tests as well, which has no reference to this project.
using System.Diagnostics;

namespace Support;

public static class Writers
{
    /// <summary>The id of a process that has just ended.</summary>
    public static int Ended()
    {
        using var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        ended.WaitForExit();
        return ended.Id;
    }

    /// <summary>A process that runs until it is disposed.</summary>
    public static Live StartLive() => new(Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!);

    /// <summary>The temporary file a writer with <paramref name="processId"/> leaves beside <paramref name="dataFile"/>.</summary>
    public static string LeaveTemporary(string dataFile, int processId, string content = "{\"half\":")
    {
        var path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(dataFile))!, $".{Path.GetFileName(dataFile)}.{processId}.tmp");
        File.WriteAllText(path, content);
        return path;
    }

    public sealed class Live(Process process) : IDisposable
    {
        public int Id => process.Id;

        public void Dispose()
        {
            process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }
}
