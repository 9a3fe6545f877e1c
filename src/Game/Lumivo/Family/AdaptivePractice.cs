// Adaptive practice: chooses each level's target letter and its distractors from what the child did.
// - Letters join the working set in the content's teaching order (a primer's order), two at the start and
//   then one whenever fewer than two letters of the set are still unsure: a letter is sure when mastered,
//   or when it has been right at the first try twice today (it then rests until tomorrow, since more of the
//   same day adds little to what the child keeps).
// - Unsure letters come most often; a mastered letter comes back for review once its rest is over, a rest
//   of days that doubles with every day in a row it was right at the first try (1, 2, 4, ... days).
// - Distractors: more and more of the letters the child has confused with the target as it gets better.
//   Right after a miss (or at a letter's first level) the other balls carry letters the child has mastered,
//   so it can find the new one by leaving the known ones out and learns it without failing; such a level
//   tells the book nothing. Otherwise the stage also holds letters not yet mastered (the next ones of the
//   teaching order first), so a right first try shows the child knows the letter.
// - While letters may turn (upright letters off), letters that a turn makes alike (M W, N Z; in small letters
//   b d p q, n u, m w) never share the stage.
// Letters are the content's capitals as text; the game maps them to its letter assets.
namespace Lumivo.Family;

public sealed class AdaptivePractice
{
    /// <summary>Letters in the working set at the start.</summary>
    public const int InitialSet = 2;

    /// <summary>A new letter joins while fewer than this many letters of the working set are unsure.</summary>
    public const int UnsureAtOnce = 2;

    /// <summary>Right first tries (that could tell) in one day after which a letter being learned rests until the next day.</summary>
    public const int RightToRest = 2;

    /// <summary>How much likelier an unsure letter is chosen than a mastered one that is due.</summary>
    public const double LearningWeight = 3.0;

    public const double ReviewWeight = 1.0;

    public const int MaxReviewDays = 32;

    /// <summary>Levels a letter is taught among mastered letters at its start and after a miss, before it is tested again.</summary>
    public const int TaughtAfterMiss = 2;

    /// <summary>Letters not yet mastered on the stage of a level that tests the target.</summary>
    public const int TestingUnsure = 2;

    private static readonly string[][] CapitalsTurnAlike = { new[] { "M", "W" }, new[] { "N", "Z" } };
    private static readonly string[][] SmallTurnAlike = { new[] { "B", "D", "P", "Q" }, new[] { "N", "U" }, new[] { "M", "W" } };

    private readonly IReadOnlyList<string> letters;
    private readonly Func<string, LetterTotals> totals;
    private readonly Random random;
    private readonly Func<long> clock;
    private readonly List<string> working = new();
    private string? last;

    /// <param name="letters">The letters to teach, in the order they join.</param>
    /// <param name="totals">The progress of a letter, read at every choice.</param>
    /// <param name="clock">Now, in milliseconds since 1970 (the book's clock).</param>
    public AdaptivePractice(IReadOnlyList<string> letters, Func<string, LetterTotals> totals, Random random, Func<long>? clock = null)
    {
        this.letters = letters;
        this.totals = totals;
        this.random = random;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // Letters played before (on any device) are in the set from the start.
        foreach (var l in letters)
        {
            if (totals(l).Recent.Count > 0)
                working.Add(l);
        }
        for (int i = 0; working.Count < Math.Min(InitialSet, letters.Count) && i < letters.Count; i++)
        {
            if (!working.Contains(letters[i]))
                working.Add(letters[i]);
        }
    }

    public IReadOnlyList<string> WorkingSet => working;

    /// <summary>Groups of letters a turn makes alike, kept off the stage together; empty when letters stay upright.</summary>
    public IReadOnlyList<string[]> KeptApart { get; set; } = CapitalsTurnAlike;

    /// <summary>The groups of letters that look alike when the balls turn them: capitals or small letters.</summary>
    public static IReadOnlyList<string[]> TurnAlike(bool small) => small ? SmallTurnAlike : CapitalsTurnAlike;

    /// <summary>The next target letter.</summary>
    public string NextTarget()
    {
        long today = ProgressBook.DayOf(clock());
        GrowWorkingSet(today);
        var chosen = Draw(today);
        if (chosen == null && Join())
            chosen = Draw(today);
        if (chosen == null)
        {
            // Everything rests: the letter waiting longest.
            long oldest = long.MaxValue;
            foreach (var l in working)
            {
                long seen = LastTime(totals(l));
                if ((l != last || working.Count == 1) && seen < oldest)
                {
                    oldest = seen;
                    chosen = l;
                }
            }
        }
        last = chosen!;
        return last;
    }

    /// <summary><paramref name="count"/> different letters other than <paramref name="target"/> (repeats only when the content has too few).</summary>
    public List<string> Distractors(string target, int count)
    {
        var chosen = new List<string>();
        var t = totals(target);
        bool teaching = Teaching(t);
        double skill = t.Levels == 0 ? 0 : (double)t.FirstTry / t.Levels;
        // The more the child gets the target right, the larger the share of its confusions among the balls
        // (none while teaching: they would hide the letter among others it does not know).
        var confused = new List<KeyValuePair<string, int>>(teaching ? new Dictionary<string, int>() : t.Confusions);
        confused.Sort((a, b) => b.Value != a.Value ? b.Value.CompareTo(a.Value) : string.CompareOrdinal(a.Key, b.Key));
        int fromConfusions = (int)Math.Round(Math.Min(confused.Count, count) * (0.3 + 0.7 * skill));
        foreach (var (letter, _) in confused)
        {
            if (chosen.Count >= fromConfusions)
                break;
            if (letters.Contains(letter) && Fits(letter, target, chosen))
                chosen.Add(letter);
        }

        var known = new List<string>();
        var upcoming = new List<string>();
        var unsure = new List<string>();
        foreach (var l in letters)
        {
            if (l == target || chosen.Contains(l))
                continue;
            // While teaching, a letter taken for the target before would lure the child away from it.
            if (totals(l).Mastery == Mastery.Mastered && !(teaching && t.Confusions.ContainsKey(l)))
                known.Add(l);
            else if (working.Contains(l))
                unsure.Add(l);
            else
                upcoming.Add(l);
        }
        // A test holds letters the child cannot know yet: the next ones to join first, as they have never been asked.
        if (!teaching)
        {
            int wanted = chosen.Count + TestingUnsure;
            TakeInOrder(upcoming, target, chosen, Math.Min(count, wanted));
            TakeAtRandom(unsure, target, chosen, Math.Min(count, wanted));
        }
        TakeAtRandom(known, target, chosen, count);
        TakeInOrder(upcoming, target, chosen, count);
        TakeAtRandom(unsure, target, chosen, count);
        while (chosen.Count < count && letters.Count > 1)
        {
            var l = letters[random.Next(letters.Count)];
            if (l != target)
                chosen.Add(l);
        }
        return chosen;
    }

    /// <summary>A letter is taught (found among mastered letters) at its first levels and for a few levels after each miss.</summary>
    private static bool Teaching(LetterTotals t)
    {
        int easy = 0;
        for (int i = t.Recent.Count - 1; i >= 0; i--)
        {
            var o = t.Recent[i];
            if (o.Counts)
                return !o.FirstTry && easy < TaughtAfterMiss;
            easy++;
        }
        return easy < TaughtAfterMiss;
    }

    /// <summary>True when <paramref name="letter"/> may join the stage: new there, and no turn away from a letter on it.</summary>
    private bool Fits(string letter, string target, List<string> stage)
    {
        if (letter == target || stage.Contains(letter))
            return false;
        foreach (var group in KeptApart)
        {
            if (Array.IndexOf(group, letter) < 0)
                continue;
            if (Array.IndexOf(group, target) >= 0)
                return false;
            foreach (var other in stage)
            {
                if (Array.IndexOf(group, other) >= 0)
                    return false;
            }
        }
        return true;
    }

    private void TakeInOrder(List<string> from, string target, List<string> stage, int upTo)
    {
        for (int i = 0; i < from.Count && stage.Count < upTo; i++)
        {
            if (Fits(from[i], target, stage))
            {
                stage.Add(from[i]);
                from.RemoveAt(i--);
            }
        }
    }

    private void TakeAtRandom(List<string> from, string target, List<string> stage, int upTo)
    {
        while (stage.Count < upTo && from.Count > 0)
        {
            int i = random.Next(from.Count);
            var l = from[i];
            from.RemoveAt(i);
            if (Fits(l, target, stage))
                stage.Add(l);
        }
    }

    private string? Draw(long today)
    {
        var candidates = new List<(string Letter, double Weight)>();
        double sum = 0;
        foreach (var l in working)
        {
            if (l == last && working.Count > 1)
                continue;
            double w = Weight(totals(l), today);
            if (w <= 0)
                continue;
            candidates.Add((l, w));
            sum += w;
        }
        if (candidates.Count == 0)
            return null;
        double r = random.NextDouble() * sum;
        foreach (var (l, w) in candidates)
        {
            r -= w;
            if (r < 0)
                return l;
        }
        return candidates[^1].Letter;
    }

    private static double Weight(LetterTotals t, long today)
    {
        if (t.Mastery == Mastery.Mastered)
            return DayOfLast(t) + ReviewDays(t) <= today ? ReviewWeight : 0.0;
        return Rests(t, today) ? 0.0 : LearningWeight;
    }

    /// <summary>A letter being learned rests for the day once it was right at the first try twice that day, the latest level among them.</summary>
    private static bool Rests(LetterTotals t, long today)
    {
        if (t.Recent.Count == 0 || !t.Recent[^1].FirstTry)
            return false;
        int right = 0;
        foreach (var o in t.Recent)
        {
            if (o.FirstTry && o.Telling && ProgressBook.DayOf(o.Time) == today)
                right++;
        }
        return right >= RightToRest;
    }

    private bool Sure(LetterTotals t, long today) => t.Mastery == Mastery.Mastered || Rests(t, today);

    /// <summary>Days a mastered letter rests: doubling with every further day in a row it was right at the first try.</summary>
    private static int ReviewDays(LetterTotals t)
    {
        var days = new HashSet<long>();
        for (int i = t.Recent.Count - 1; i >= 0; i--)
        {
            var o = t.Recent[i];
            if (!o.Counts)
                continue;
            if (!o.FirstTry)
                break;
            days.Add(ProgressBook.DayOf(o.Time));
        }
        return Math.Min(MaxReviewDays, 1 << Math.Clamp(days.Count - 3, 0, 5));
    }

    private static long DayOfLast(LetterTotals t) => t.Recent.Count == 0 ? long.MinValue / 2 : ProgressBook.DayOf(t.Recent[^1].Time);

    private static long LastTime(LetterTotals t) => t.Recent.Count == 0 ? long.MinValue : t.Recent[^1].Time;

    private void GrowWorkingSet(long today)
    {
        while (working.Count < letters.Count)
        {
            int unsure = 0;
            foreach (var l in working)
            {
                if (!Sure(totals(l), today))
                    unsure++;
            }
            if (unsure >= UnsureAtOnce || !Join())
                return;
        }
    }

    private bool Join()
    {
        foreach (var l in letters)
        {
            if (!working.Contains(l))
            {
                working.Add(l);
                return true;
            }
        }
        return false;
    }
}
