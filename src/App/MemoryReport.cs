// A line of the process's memory in the log every few seconds (Diagnostics:MemoryReportSeconds; 0, the
// default, writes none): resident memory as the system counts it, the managed heap, and what the window
// holds for drawing. The start-up bench reads it to split the app's memory beside a bare loop's.
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Rendering;

namespace Lumivo.App;

internal sealed class MemoryReport(RaylibHost host, double seconds)
{
    private const double MB = 1024.0 * 1024.0;
    private readonly long interval = (long)(seconds * Stopwatch.Frequency);
    private long next = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);

    /// <summary>Called once a frame; writes the line when it is due.</summary>
    public void Frame()
    {
        long now = Stopwatch.GetTimestamp();
        if (now < next)
            return;
        next = now + interval;
        Log.Info(Line(host.Renderer.Memory));
    }

    public static string Line(GpuMemory gpu)
    {
        var gc = GC.GetGCMemoryInfo();
        var generations = gc.GenerationInfo;
        double large = generations.Length > 3 ? generations[3].SizeAfterBytes / MB : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"Memory (MB): {Resident()}; GC heap {gc.HeapSizeBytes / MB:0.0}, GC committed {gc.TotalCommittedBytes / MB:0.0}, large objects {large:0.0}, full collections {GC.CollectionCount(2)}, pauses {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms; " +
            $"atlas {gpu.AtlasBytes / MB:0.0} ({gpu.AtlasPages} pages), own textures {gpu.OwnTextureBytes / MB:0.0} ({gpu.OwnTextures}), " +
            $"fonts {gpu.FontBytes / MB:0.0} ({gpu.Fonts}), glyph images {gpu.GlyphImageBytes / MB:0.0}; assemblies {AppDomain.CurrentDomain.GetAssemblies().Length}");
    }

    // VmRSS and its parts from /proc (Linux); elsewhere the runtime's working set.
    private static string Resident()
    {
        const string Status = "/proc/self/status";
        if (!File.Exists(Status))
            return string.Create(CultureInfo.InvariantCulture, $"resident {Environment.WorkingSet / MB:0.0}");
        double rss = 0, anon = 0, file = 0, shmem = 0;
        foreach (var line in File.ReadLines(Status))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                rss = Kb(line);
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                anon = Kb(line);
            else if (line.StartsWith("RssFile:", StringComparison.Ordinal))
                file = Kb(line);
            else if (line.StartsWith("RssShmem:", StringComparison.Ordinal))
                shmem = Kb(line);
        }
        return string.Create(CultureInfo.InvariantCulture, $"resident {rss:0.0}, anonymous {anon:0.0}, files {file:0.0}, shared {shmem:0.0}");
    }

    private static double Kb(string line) =>
        long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
}
