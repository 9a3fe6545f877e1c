// Adaptive practice: chooses each level's target letter and its distractors from what the child did.
// - The working set starts with the first few letters of the content; a new letter joins only when most
//   of the set is mastered, so the child mostly meets letters it is learning or knows (first-try success
//   stays near 80%).
// - Letters of the set not yet mastered come most often; mastered ones come back for review at growing
//   intervals (2, 4, 8, ... levels, doubling with each first-try success in a row).
// - Distractors are drawn more and more from the letters the child has confused with the target, the more
//   often it gets the target right at the first try, so the choice gets harder as the child gets better;
//   the other balls carry letters it knows, so a new letter can be found by leaving the known ones out.
// Letters are the content's capitals as text; the game maps them to its letter assets.
namespace Lumivo.Family;

public sealed class AdaptivePractice
{
    /// <summary>Letters in the working set at the start.</summary>
    public const int InitialSet = 2;

    /// <summary>The share of the working set that must be mastered before a new letter joins.</summary>
    public const double JoinWhenMastered = 0.8;

    /// <summary>How much likelier a letter being learned is chosen than a mastered one that is due.</summary>
    public const double LearningWeight = 3.0;

    /// <summary>How likely a mastered letter that is due for review is chosen, beside a letter being learned.</summary>
    public const double ReviewWeight = 0.6;

    public const int MaxReviewInterval = 32;

    private readonly IReadOnlyList<string> letters;
    private readonly Func<string, LetterTotals> totals;
    private readonly Random random;
    private readonly Dictionary<string, int> sinceSeen = new(StringComparer.Ordinal);
    private readonly List<string> working = new();
    private string? last;

    /// <param name="letters">The content's letters in their order (the order new letters join in).</param>
    /// <param name="totals">The progress of a letter, read at every choice.</param>
    public AdaptivePractice(IReadOnlyList<string> letters, Func<string, LetterTotals> totals, Random random)
    {
        this.letters = letters;
        this.totals = totals;
        this.random = random;
        // Letters played before (on any device) are in the set from the start, most recently seen last.
        var seen = new List<(string Letter, long Time)>();
        foreach (var l in letters)
        {
            var t = totals(l);
            if (t.Recent.Count > 0)
                seen.Add((l, t.Recent[^1].Time));
        }
        seen.Sort((a, b) => a.Time.CompareTo(b.Time));
        for (int i = 0; i < seen.Count; i++)
        {
            working.Add(seen[i].Letter);
            sinceSeen[seen[i].Letter] = seen.Count - 1 - i;
        }
        for (int i = 0; working.Count < Math.Min(InitialSet, letters.Count) && i < letters.Count; i++)
        {
            if (!working.Contains(letters[i]))
                working.Add(letters[i]);
        }
    }

    public IReadOnlyList<string> WorkingSet => working;

    /// <summary>The next target letter.</summary>
    public string NextTarget()
    {
        GrowWorkingSet();
        var candidates = new List<(string Letter, double Weight)>();
        double sum = 0;
        foreach (var l in working)
        {
            if (l == last && working.Count > 1)
                continue;
            double w = Weight(l);
            if (w <= 0)
                continue;
            candidates.Add((l, w));
            sum += w;
        }
        string chosen;
        if (candidates.Count == 0)
        {
            // Everything is mastered and nothing is due: the one waiting longest.
            chosen = working[0];
            foreach (var l in working)
            {
                if (l != last && Since(l) > Since(chosen))
                    chosen = l;
            }
        }
        else
        {
            double r = random.NextDouble() * sum;
            chosen = candidates[^1].Letter;
            foreach (var (l, w) in candidates)
            {
                r -= w;
                if (r < 0)
                {
                    chosen = l;
                    break;
                }
            }
        }
        foreach (var l in working)
            sinceSeen[l] = Since(l) + 1;
        sinceSeen[chosen] = 0;
        last = chosen;
        return chosen;
    }

    /// <summary><paramref name="count"/> different letters other than <paramref name="target"/> (repeats only when the content has too few).</summary>
    public List<string> Distractors(string target, int count)
    {
        var chosen = new List<string>();
        var t = totals(target);
        double skill = t.Levels == 0 ? 0 : (double)t.FirstTry / t.Levels;
        // The more the child gets the target right, the larger the share of its confusions among the balls.
        var confused = new List<KeyValuePair<string, int>>(t.Confusions);
        confused.Sort((a, b) => b.Value != a.Value ? b.Value.CompareTo(a.Value) : string.CompareOrdinal(a.Key, b.Key));
        int fromConfusions = (int)Math.Round(Math.Min(confused.Count, count) * (0.3 + 0.7 * skill));
        foreach (var (letter, _) in confused)
        {
            if (chosen.Count >= fromConfusions)
                break;
            if (letter != target && letters.Contains(letter) && !chosen.Contains(letter))
                chosen.Add(letter);
        }
        // The other balls carry letters the child knows, while there are enough: a letter still being learned
        // can then be found by leaving out the known ones (it learns it without failing), and the challenge
        // comes from the confusions above, whose share grows with the child's success.
        var known = new List<string>();
        var pool = new List<string>();
        foreach (var l in letters)
        {
            if (l == target || chosen.Contains(l))
                continue;
            if (totals(l).Mastery == Mastery.Mastered)
                known.Add(l);
            else
                pool.Add(l);
        }
        while (chosen.Count < count && known.Count > 0)
        {
            int i = random.Next(known.Count);
            chosen.Add(known[i]);
            known.RemoveAt(i);
        }
        while (chosen.Count < count && pool.Count > 0)
        {
            int i = random.Next(pool.Count);
            chosen.Add(pool[i]);
            pool.RemoveAt(i);
        }
        while (chosen.Count < count && letters.Count > 1)
        {
            var l = letters[random.Next(letters.Count)];
            if (l != target)
                chosen.Add(l);
        }
        return chosen;
    }

    private int Since(string letter) => sinceSeen.TryGetValue(letter, out int n) ? n : int.MaxValue / 2;

    private double Weight(string letter)
    {
        var t = totals(letter);
        if (t.Mastery != Mastery.Mastered)
            return LearningWeight;
        return Since(letter) >= ReviewInterval(t) ? ReviewWeight : 0.0;
    }

    /// <summary>Levels a mastered letter rests: doubling with every first-try success in a row at its end.</summary>
    private static int ReviewInterval(LetterTotals t)
    {
        int streak = 0;
        for (int i = t.Recent.Count - 1; i >= 0 && t.Recent[i].FirstTry; i--)
            streak++;
        return Math.Min(MaxReviewInterval, 1 << Math.Min(streak, 5));
    }

    private void GrowWorkingSet()
    {
        if (working.Count < letters.Count)
        {
            int mastered = 0;
            foreach (var l in working)
            {
                if (totals(l).Mastery == Mastery.Mastered)
                    mastered++;
            }
            if (mastered < JoinWhenMastered * working.Count)
                return;
            foreach (var l in letters)
            {
                if (!working.Contains(l))
                {
                    working.Add(l);
                    break;
                }
            }
        }
    }
}
