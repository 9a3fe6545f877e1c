// The load a bench ran under and how far its rounds spread: a shared machine (other builds, other benches)
// moves every figure, so a figure is printed with both, and two runs are compared with them in view.
using System.Globalization;

namespace Bench.Common;

/// <summary>The kernel's run-queue averages over 1, 5 and 15 minutes.</summary>
public readonly record struct LoadAverage(double One, double Five, double Fifteen)
{
    /// <summary>The averages now; null where the system does not tell them (no /proc/loadavg).</summary>
    public static LoadAverage? Read()
    {
        try
        {
            return Parse(File.ReadAllText("/proc/loadavg"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The first three fields of a /proc/loadavg line; null when they are not numbers.</summary>
    public static LoadAverage? Parse(string line)
    {
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 3)
            return null;
        var values = new double[3];
        for (int i = 0; i < 3; i++)
        {
            if (!double.TryParse(fields[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
                return null;
        }
        return new LoadAverage(values[0], values[1], values[2]);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{One:0.00} {Five:0.00} {Fifteen:0.00}");
}

/// <summary>Median, quartiles and extremes of one figure over a bench's rounds.</summary>
public readonly record struct Spread(int Count, double Min, double Q1, double Median, double Q3, double Max)
{
    public static Spread Of(IEnumerable<double> rounds)
    {
        var sorted = rounds.Where(v => !double.IsNaN(v)).Order().ToArray();
        if (sorted.Length == 0)
            throw new ArgumentException("A spread needs at least one round.", nameof(rounds));
        return new Spread(sorted.Length, sorted[0], Quantile(sorted, 0.25), Quantile(sorted, 0.5), Quantile(sorted, 0.75), sorted[^1]);
    }

    /// <param name="number">The numbers' format.</param>
    /// <param name="rounds">What one value is ("rounds", "frames", "runs").</param>
    public string Format(string number = "0.00", string rounds = "rounds")
    {
        string F(double v) => v.ToString(number, CultureInfo.InvariantCulture);
        return Count == 1
            ? $"one value {F(Median)}"
            : $"median {F(Median)}, IQR {F(Q1)}–{F(Q3)}, min–max {F(Min)}–{F(Max)} over {Count} {rounds}";
    }

    public override string ToString() => Format();

    // Linear between the two nearest ranks, so a median of an even count is the mean of the middle two.
    private static double Quantile(double[] sorted, double q)
    {
        double at = q * (sorted.Length - 1);
        int low = (int)Math.Floor(at);
        int high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + ((sorted[high] - sorted[low]) * (at - low));
    }
}

/// <summary>The load at the bench's start, and the lines that put load and spread beside a figure.</summary>
public static class BenchReport
{
    private static readonly LoadAverage? AtStart = LoadAverage.Read();

    /// <summary>Prints the machine line (cores, load now); call it first so the start's load is read before any work.</summary>
    public static void Start(TextWriter? output = null)
    {
        (output ?? Console.Out).WriteLine($"machine: {Environment.ProcessorCount} cores, load average {Describe(AtStart)} (1, 5, 15 min) at the start");
    }

    /// <summary>
    /// What goes beside a figure measured in rounds: the spread of its per-round values and the load at the
    /// bench's start and now, e.g. "[median 1.21, IQR 1.19–1.23, min–max 1.18–1.25 over 15 rounds; load 3.20 → 4.10]".
    /// </summary>
    public static string Beside(IEnumerable<double> rounds, string number = "0.00", string unit = "rounds") =>
        $"[{Spread.Of(rounds).Format(number, unit)}; load {Load()}]";

    /// <summary>A line of its own: a label, the spread of its rounds and the load.</summary>
    public static void Line(string label, IEnumerable<double> rounds, string number = "0.00", string unit = "rounds", TextWriter? output = null) =>
        (output ?? Console.Out).WriteLine($"{label}: {Beside(rounds, number, unit)}");

    /// <summary>The one-minute load at the start and now ("3.20 → 4.10").</summary>
    public static string Load()
    {
        var now = LoadAverage.Read();
        return AtStart is { } a && now is { } b
            ? string.Create(CultureInfo.InvariantCulture, $"{a.One:0.00} → {b.One:0.00}")
            : "unknown";
    }

    /// <summary>Prints the load at the end beside the one at the start.</summary>
    public static void Finish(TextWriter? output = null) =>
        (output ?? Console.Out).WriteLine($"load average at the end {Describe(LoadAverage.Read())} (at the start {Describe(AtStart)})");

    private static string Describe(LoadAverage? load) => load?.ToString() ?? "unknown";
}
