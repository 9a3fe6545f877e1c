// Keeps a bench and a server it starts off each other's cores: the CPUs this process may use, split in two
// lists for taskset, the bench's half and the server's half. Where taskset or a second CPU is missing, there
// is no split and both share the machine as before.
using System.Diagnostics;
using System.Globalization;

namespace Bench.Common;

public sealed record CpuSplit(IReadOnlyList<int> Bench, IReadOnlyList<int> Other)
{
    /// <summary>The bench's CPUs as taskset writes a list ("0-6").</summary>
    public string BenchList => Format(Bench);

    /// <summary>The other process's CPUs ("7-14").</summary>
    public string OtherList => Format(Other);

    /// <summary>The allowed CPUs split in halves (the bench takes the larger); null where there is nothing to split or no taskset.</summary>
    public static CpuSplit? Plan()
    {
        if (!OperatingSystem.IsLinux() || FindTaskset() is null)
            return null;
        string? allowed;
        try
        {
            allowed = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal));
        }
        catch (IOException)
        {
            return null;
        }
        if (allowed is null || Parse(allowed["Cpus_allowed_list:".Length..]) is not { Count: >= 2 } cpus)
            return null;
        int half = (cpus.Count + 1) / 2;
        return new CpuSplit(cpus.Take(half).ToArray(), cpus.Skip(half).ToArray());
    }

    /// <summary>Pins every thread of this process (those to come inherit it) to the bench's half; false when taskset refused.</summary>
    public bool PinThisProcess()
    {
        var start = new ProcessStartInfo(FindTaskset()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-a", "-p", "-c", BenchList, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        using var taskset = Process.Start(start)!;
        taskset.StandardOutput.ReadToEnd();
        taskset.StandardError.ReadToEnd();
        taskset.WaitForExit();
        return taskset.ExitCode == 0;
    }

    /// <summary>A kernel CPU list ("0-3,8,10-11") as the CPUs it names, in order; null when it is not one.</summary>
    public static List<int>? Parse(string list)
    {
        var cpus = new List<int>();
        foreach (var part in list.Trim().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-');
            if (ends.Length > 2
                || !int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int first)
                || !int.TryParse(ends[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int last)
                || last < first)
                return null;
            for (int c = first; c <= last; c++)
                cpus.Add(c);
        }
        return cpus.Count == 0 ? null : cpus;
    }

    /// <summary>CPUs as the shortest list of ranges ("0-3,8").</summary>
    public static string Format(IReadOnlyList<int> cpus)
    {
        var parts = new List<string>();
        for (int i = 0; i < cpus.Count;)
        {
            int j = i;
            while (j + 1 < cpus.Count && cpus[j + 1] == cpus[j] + 1)
                j++;
            parts.Add(j == i ? cpus[i].ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{cpus[i]}-{cpus[j]}"));
            i = j + 1;
        }
        return string.Join(',', parts);
    }

    private static string? FindTaskset() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "taskset"))
            .FirstOrDefault(File.Exists);
}
