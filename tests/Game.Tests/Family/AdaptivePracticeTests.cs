// Adaptive practice's choices on a progress book: the working set, its growth, reviews, distractors.
using Lumivo.Family;

namespace Game.Tests.Family;

public sealed class AdaptivePracticeTests
{
    private static readonly string[] Letters = { "A", "B", "C", "D", "E", "F", "G", "H", "I", "J" };

    /// <summary>
    /// A counter in place of a clock: each recorded level gets a later time than the one before.
    /// </summary>
    private long time;

    /// <summary>
    /// Records one level. A first try has no wrong letters; otherwise confusedWith is the single
    /// letter dropped by mistake.
    /// </summary>
    private void Play(ProgressBook book, string letter, bool firstTry, string confusedWith = "D")
    {
        book.Record("cs", letter, firstTry ? Array.Empty<string>() : new[] { confusedWith }, 1000, ++time, 1);
    }

    /// <summary>
    /// Totals are read through the delegate, so levels recorded after this call still change the
    /// choices of the same practice.
    /// </summary>
    private static AdaptivePractice Practice(ProgressBook book, int seed = 1) => new(Letters, l => book.Totals("cs", l), new Random(seed));

    [Fact]
    public void It_starts_with_the_first_letters_and_takes_a_new_one_only_when_most_of_the_set_is_mastered()
    {
        var book = new ProgressBook("here");
        var practice = Practice(book);
        var targets = Enumerable.Range(0, 30).Select(_ => practice.NextTarget()).ToList();
        Assert.All(targets, t => Assert.Contains(t, new[] { "A", "B" }));
        // Pairs each target with the next one. With only A and B to choose from, no repeat means
        // that they strictly alternate.
        Assert.DoesNotContain(targets.Zip(targets.Skip(1)), p => p.First == p.Second);

        for (int i = 0; i < 3; i++)
            Play(book, "A", true);
        // Called for its effect on the working set, the target itself is ignored. Three first
        // tries master A, but one mastered letter out of two is not enough for a new one. Once B
        // is mastered too, C joins.
        practice.NextTarget();
        Assert.Equal(new[] { "A", "B" }, practice.WorkingSet);
        for (int i = 0; i < 3; i++)
            Play(book, "B", true);
        practice.NextTarget();
        Assert.Equal(new[] { "A", "B", "C" }, practice.WorkingSet);
    }

    [Fact]
    public void Letters_played_before_are_in_the_set_and_mastered_ones_rest_between_reviews()
    {
        var book = new ProgressBook("here");
        foreach (var l in new[] { "E", "F", "G" })
        {
            for (int i = 0; i < 4; i++)
                Play(book, l, true);
        }
        // One miss puts H into the set as a letter that has been played but not mastered.
        Play(book, "H", false);
        var practice = Practice(book, 7);
        Assert.Equal(new[] { "E", "F", "G", "H" }, practice.WorkingSet.Take(4));
        // H is being learned: it comes every other level (never twice in a row); the mastered letters fill the
        // levels between, taking turns, and no new letter joins while only three of the four are mastered.
        var targets = Enumerable.Range(0, 40).Select(_ => practice.NextTarget()).ToList();
        Assert.Equal(20, targets.Count(t => t == "H"));
        Assert.DoesNotContain(targets.Zip(targets.Skip(1)), p => p.First == p.Second);
        // H takes 20 of the 40 levels. The other 20 are shared by three letters, which is 6 or 7
        // each when they take turns.
        foreach (var l in new[] { "E", "F", "G" })
            Assert.InRange(targets.Count(t => t == l), 6, 7);
        Assert.Equal(4, practice.WorkingSet.Count);
    }

    [Fact]
    public void Distractors_are_different_letters_the_child_knows_with_more_of_its_confusions_as_it_gets_better()
    {
        var book = new ProgressBook("here");
        foreach (var l in new[] { "E", "F", "G", "H", "I", "J", "C" })
        {
            for (int i = 0; i < 3; i++)
                Play(book, l, true);
        }
        // D is now B's only confusion, and it has never been played itself.
        Play(book, "B", false, "D");
        var practice = Practice(book);
        var early = practice.Distractors("B", 7);
        Assert.Equal(7, early.Distinct().Count());
        Assert.DoesNotContain("B", early);
        Assert.DoesNotContain("D", early);
        // Seven letters are known besides B and seven are asked for, so all of them must come, in
        // any order.
        Assert.Equal(new[] { "C", "E", "F", "G", "H", "I", "J" }, early.OrderBy(l => l, StringComparer.Ordinal));

        for (int i = 0; i < 6; i++)
            Play(book, "B", true);
        var later = practice.Distractors("B", 7);
        // After six first tries at B, its confusion D takes a place among the seven although the
        // child has not played it, so one known letter has to give way.
        Assert.Contains("D", later);
        Assert.Equal(7, later.Distinct().Count());
    }
}
