// The figures every bench prints beside its results: the spread of its rounds, the load line it reads, and
// the CPU lists it hands to taskset.
using Bench.Common;

namespace Bench.Tests;

/// <summary>
/// Pins the text and numbers a bench prints next to its results. Spread turns round times into
/// sorted quartiles and a printable line, LoadAverage reads the three load figures, and CpuSplit
/// turns a CPU list into a set of CPUs and back. Malformed text must give null from both parsers,
/// whereas a spread without any usable round throws.
/// </summary>
public sealed class BenchReportTests
{
    /// <summary>
    /// A quartile falls between ranks by linear interpolation: 1, 2, 3, 4 has its first quartile at
    /// rank 0.25 × 3 = 0.75, so 1.75. NaN rounds are dropped before sorting and counting.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3.0 }, 3.0, 3.0, 3.0, 3.0, 3.0)]
    [InlineData(new[] { 4.0, 1.0, 3.0, 2.0 }, 1.0, 1.75, 2.5, 3.25, 4.0)]
    [InlineData(new[] { 5.0, 1.0, 9.0, 3.0, 7.0 }, 1.0, 3.0, 5.0, 7.0, 9.0)]
    [InlineData(new[] { 2.0, double.NaN, 1.0 }, 1.0, 1.25, 1.5, 1.75, 2.0)]
    public void A_spread_is_the_rounds_sorted_with_quartiles_between_ranks(double[] rounds, double min, double q1, double median, double q3, double max)
    {
        var s = Spread.Of(rounds);
        Assert.Equal(rounds.Count(r => !double.IsNaN(r)), s.Count);
        Assert.Equal([min, q1, median, q3, max], [s.Min, s.Q1, s.Median, s.Q3, s.Max]);
    }

    [Fact]
    public void A_spread_of_no_rounds_is_refused_and_one_round_says_so()
    {
        Assert.Throws<ArgumentException>(() => Spread.Of([double.NaN]));
        Assert.Equal("one value 1.50", Spread.Of([1.5]).Format());
        Assert.Equal("median 1.10, IQR 1.05–1.15, min–max 1.00–1.20 over 3 rounds", Spread.Of([1.2, 1.0, 1.1]).Format());
        Assert.Equal("median 1.1, IQR 1.1–1.2, min–max 1.0–1.2 over 3 runs", Spread.Of([1.2, 1.0, 1.1]).Format("0.0", "runs"));
    }

    [Theory]
    [InlineData("0.52 1.20 3.75 2/1211 24982\n", 0.52, 1.20, 3.75)]
    [InlineData("41.13 18.34 10.66 35/591 472", 41.13, 18.34, 10.66)]
    public void The_load_line_gives_its_three_averages(string line, double one, double five, double fifteen) =>
        Assert.Equal(new LoadAverage(one, five, fifteen), LoadAverage.Parse(line));

    /// <summary>
    /// The last row has decimal commas, which must be refused whatever the machine's culture.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0.52 1.20")]
    [InlineData("0,52 1,20 3,75 2/1211 1")]
    public void A_load_line_that_is_not_one_gives_nothing(string line) => Assert.Null(LoadAverage.Parse(line));

    /// <summary>
    /// Adjacent ranges merge on writing, so 0-1,2-3 comes back as 0-3; 0,2,4-7 counts 1 + 1 + 4 =
    /// 6.
    /// </summary>
    [Theory]
    [InlineData("0-14", "0-14", 15)]
    [InlineData("0,2,4-7\n", "0,2,4-7", 6)]
    [InlineData(" 3 ", "3", 1)]
    [InlineData("0-1,2-3", "0-3", 4)]
    public void A_cpu_list_reads_and_writes_as_the_kernel_and_taskset_write_it(string list, string written, int count)
    {
        var cpus = CpuSplit.Parse(list);
        Assert.NotNull(cpus);
        Assert.Equal(count, cpus.Count);
        Assert.Equal(written, CpuSplit.Format(cpus));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a-b")]
    [InlineData("5-2")]
    [InlineData("1-2-3")]
    [InlineData("-1")]
    public void A_cpu_list_that_is_not_one_gives_nothing(string list) => Assert.Null(CpuSplit.Parse(list));
}
