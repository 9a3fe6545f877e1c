// Adaptive practice's choices on a progress book: the working set in the teaching order, letters resting for
// the day, reviews after days, and the stage: easy after a miss, able to tell otherwise, turn-alike letters apart.
using Lumivo.Family;

namespace Game.Tests.Family;

public sealed class AdaptivePracticeTests
{
    // A teaching order that is not alphabetical, so a schedule that follows the objects' or the alphabet's fails.
    private static readonly string[] Order = { "S", "A", "T", "P", "I", "N", "M", "D", "W", "Z", "B", "Q", "U" };

    private readonly ProgressBook book = new("here");
    private long now = ProgressBookTests.Noon(3);
    private int minute;

    /// <summary>A level of <paramref name="letter"/> on <paramref name="day"/>; a right first try beside a letter never asked, so it tells.</summary>
    private void Play(string letter, int day, bool firstTry, string wrong = "Q")
    {
        book.Record("cs", letter, firstTry ? Array.Empty<string>() : new[] { wrong }, 1000, ProgressBookTests.Noon(day, minute++), day, new[] { letter, "Q" });
    }

    private void Master(string letter, params int[] days)
    {
        foreach (int day in days)
            Play(letter, day, true);
        Assert.Equal(Mastery.Mastered, book.Totals("cs", letter).Mastery);
    }

    private AdaptivePractice Practice(int seed = 1) => new(Order, l => book.Totals("cs", l), new Random(seed), () => now);

    private List<string> Targets(AdaptivePractice practice, int n) => Enumerable.Range(0, n).Select(_ => practice.NextTarget()).ToList();

    [Fact]
    public void Letters_join_in_the_teaching_order_and_one_right_twice_today_rests_until_tomorrow()
    {
        var practice = Practice();
        var first = Targets(practice, 20);
        Assert.Equal(new[] { "A", "S" }, first.Distinct().Order(StringComparer.Ordinal));
        Assert.DoesNotContain(first.Zip(first.Skip(1)), p => p.First == p.Second);

        Play("S", 3, true);
        Play("S", 3, true);
        var rested = Targets(practice, 20);
        Assert.Equal(new[] { "S", "A", "T" }, practice.WorkingSet);
        Assert.DoesNotContain("S", rested);

        // Tomorrow it comes again, while A and T stay unsure and no fourth letter joins.
        now = ProgressBookTests.Noon(4);
        Assert.Contains("S", Targets(practice, 20));
        Assert.Equal(3, practice.WorkingSet.Count);
    }

    [Fact]
    public void A_mastered_letter_comes_back_after_days_that_grow_with_its_run_of_right_days()
    {
        Master("S", 1, 1, 2);
        Master("A", 1, 2, 3, 4);
        now = ProgressBookTests.Noon(4);
        var practice = Practice(7);

        // Day 4: S (right on two days) has rested its one day; A was right today. Both are sure: two join.
        var day4 = Targets(practice, 30);
        Assert.Equal(new[] { "S", "A", "T", "P" }, practice.WorkingSet);
        Assert.Contains("S", day4);
        Assert.DoesNotContain("A", day4);
        // A, right on four days in a row, rests two days.
        now = ProgressBookTests.Noon(5);
        Assert.DoesNotContain("A", Targets(practice, 30));
        now = ProgressBookTests.Noon(6);
        Assert.Contains("A", Targets(practice, 30));
    }

    [Fact]
    public void After_a_miss_the_letter_is_found_among_mastered_ones_and_then_tested_beside_letters_not_yet_asked()
    {
        foreach (var l in new[] { "A", "T", "P", "I", "N", "M", "D", "W", "B" })
            Master(l, 1, 1, 2);
        Play("S", 3, false, "T");
        var practice = Practice();

        var taught = practice.Distractors("S", 7);
        Assert.All(taught, l => Assert.Equal(Mastery.Mastered, book.Totals("cs", l).Mastery));
        Assert.False(book.Telling("cs", "S", taught.Append("S").ToList()), string.Join(' ', taught));

        Play("S", 3, true);
        Play("S", 3, true);
        var tested = practice.Distractors("S", 7);
        Assert.Equal(7, tested.Distinct().Count());
        Assert.DoesNotContain("S", tested);
        // The next letter of the order that was never asked, and the letter it was taken for.
        Assert.Contains("Z", tested);
        Assert.Contains("T", tested);
        Assert.True(book.Telling("cs", "S", tested.Append("S").ToList()));
    }

    public static TheoryData<bool, bool, string, string[]> TurnAlike => new()
    {
        { false, false, "M", new[] { "W" } },
        { false, false, "N", new[] { "Z" } },
        { true, false, "B", new[] { "D", "P", "Q" } },
        { true, false, "N", new[] { "U" } },
        { true, true, "M", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(TurnAlike))]
    public void Letters_a_turn_makes_alike_never_share_the_stage_while_letters_may_turn(bool small, bool upright, string target, string[] absent)
    {
        foreach (var l in Order)
            Play(l, 1, false, "S");
        var practice = Practice();
        practice.KeptApart = upright ? Array.Empty<string[]>() : AdaptivePractice.TurnAlike(small);
        for (int seed = 0; seed < 40; seed++)
        {
            var stage = practice.Distractors(target, 7).Append(target).ToList();
            foreach (var l in absent)
                Assert.DoesNotContain(l, stage);
            foreach (var group in practice.KeptApart)
                Assert.True(stage.Count(group.Contains) <= 1, string.Join(' ', stage));
        }
        if (small && target == "N")
            Assert.Contains(Enumerable.Range(0, 40).Select(_ => practice.Distractors(target, 7)), s => s.Contains("Z"));
        if (upright)
            Assert.Contains(Enumerable.Range(0, 40).Select(_ => practice.Distractors(target, 7)), s => s.Contains("W"));
    }
}
