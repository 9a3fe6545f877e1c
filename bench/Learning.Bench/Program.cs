// The learning simulation: seeded simulated children play the letter game's schedules headless, one session
// a day, until the child itself knows every letter the game can ask (its own knowledge, not the progress
// book, is the finish line). Both schedules play the same children (the same seeds, the same days).
//
//   random    the game's own draws: GameConfigSO.GetRandomObjectDef and GetRandomLetterDef
//   adaptive  AdaptivePractice with the content's teaching order (target and distractors from the book)
//
// The simulated child's rules:
// - Days: one session a day of --levels-per-day levels (15), at 10:00 local time, a minute a level.
// - It knows a letter or it does not; at first it knows none. A level that ends with a letter as the target
//   (the right ball went in, the object came out and was named) teaches that letter, if unknown, with the
//   child's own chance for it (drawn per child and letter between 20% and 50%).
// - Forgetting: a known letter has a memory that lasts S days (1.5 when learned). Each night it is forgotten
//   with probability 1 - e^(-1/S). Taking a known letter right at the first try as the target makes S 2.5
//   times longer, once a day (more of the same day adds nothing: spacing matters, massed practice does not).
// - Answers from its own knowledge: a letter it knows it takes at once (3% slips), unless a letter it
//   confuses with it is on the stage (three pairs of similar letters, 60% of the time the partner first, until
//   it has told the pair apart twice), or, while the letters lie turned, the letter a turn makes alike (M W,
//   N Z; half the time that one first). A letter it does not know it guesses among the balls whose letters it
//   does not know (it leaves the known ones out). Wrong balls come back out; it tries until it is right.
// The table: levels and days until the child knows every letter (mean, spread), first-try success over
// those levels, the children whose book called every letter mastered while they did not know them all
// (and how many letters), and the levels that put letters a turn makes alike on the stage together.
//
// --breakdown adds the levels of each kind (target known to the child or not, mastered in the book or not,
// stage able to tell or not) with their first-try success: where the misses come from.
//
//   dotnet run -c Release --project bench/Learning.Bench [-- --lang cs|en --children N --levels-per-day N --breakdown]
using System.Globalization;
using System.Text.Json;
using Engine;
using Lumivo;
using Lumivo.Family;

Bench.Common.BenchReport.Start();
string language = "cs";
int children = 100;
int levelsPerDay = 15;
bool breakdown = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--lang")
        language = args[++i];
    else if (args[i] == "--children")
        children = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--breakdown")
        breakdown = true;
    else if (args[i] == "--levels-per-day")
        levelsPerDay = int.Parse(args[++i], CultureInfo.InvariantCulture);
}

var table = Table.Read(language);
var letters = table.Order;
const int BallsOnStage = 8;
const int MaxDays = 400;
var turnAlike = AdaptivePractice.TurnAlike(small: false);
var kinds = new SortedDictionary<string, (int Levels, int Right)>(StringComparer.Ordinal);
var start = new DateTime(2025, 1, 6, 10, 0, 0, DateTimeKind.Local);

Console.WriteLine(Invariant($"Learning simulation: {children} children, language {language}, {letters.Count} letters asked, {BallsOnStage} balls a level, {levelsPerDay} levels a day; {Environment.ProcessorCount} cores, load average {LoadAverage()} at start"));
Console.WriteLine("teaching order: " + string.Join(' ', letters));

var schedules = new[] { "random", "adaptive" };
var runs = schedules.ToDictionary(s => s, _ => new List<Run>());
for (int seed = 1; seed <= children; seed++)
{
    foreach (var s in schedules)
        runs[s].Add(Play(s, seed));
}

Console.WriteLine();
Console.WriteLine($"{"",-34} {"random",12} {"adaptive",12}");
Row("levels to true mastery, mean", r => r.Where(x => x.Done).Average(x => (double)x.Levels), "0.0");
Row("  standard deviation", r => Sd(r.Where(x => x.Done).Select(x => (double)x.Levels).ToList()), "0.0");
Row("  median", r => Pct(r.Where(x => x.Done).Select(x => x.Levels), 0.5), "0");
Row("  10th percentile", r => Pct(r.Where(x => x.Done).Select(x => x.Levels), 0.1), "0");
Row("  90th percentile", r => Pct(r.Where(x => x.Done).Select(x => x.Levels), 0.9), "0");
Row("days to true mastery, mean", r => r.Where(x => x.Done).Average(x => (double)x.Days), "0.0");
Row("  90th percentile", r => Pct(r.Where(x => x.Done).Select(x => x.Days), 0.9), "0");
Row("first-try success", r => 100.0 * r.Sum(x => x.FirstTry) / r.Sum(x => x.Levels), "0.0'%'");
Row("children unfinished after " + MaxDays + " days", r => r.Count(x => !x.Done), "0");
Row("book all mastered, children", r => r.Count(x => x.BookLevel > 0), "0");
Row("  at level (mean)", r => r.Where(x => x.BookLevel > 0).Select(x => (double)x.BookLevel).DefaultIfEmpty(double.NaN).Average(), "0.0");
Row("  then never having learned some", r => r.Count(x => x.NeverLearnedAtBook > 0), "0");
Row("  then having forgotten some", r => r.Count(x => x.ForgottenAtBook > 0), "0");
Row("  letters not known then (mean)", r => r.Where(x => x.BookLevel > 0).Select(x => (double)(x.NeverLearnedAtBook + x.ForgottenAtBook)).DefaultIfEmpty(0).Average(), "0.00");
Row("book mastered, child not knowing", r => 100.0 * r.Sum(x => x.BookWrongLetterLevels) / Math.Max(1, r.Sum(x => x.BookMasteredLetterLevels)), "0.0'%'");
Row("levels with a turn-alike pair", r => r.Sum(x => x.AlikeLevels), "0");

double mean(string s) => runs[s].Where(x => x.Done).Average(x => (double)x.Levels);
double saving = 1 - mean("adaptive") / mean("random");
double firstTry = (double)runs["adaptive"].Sum(x => x.FirstTry) / runs["adaptive"].Sum(x => x.Levels);
Console.WriteLine();
Console.WriteLine("order letters were first asked (child 1): random   " + string.Join(' ', runs["random"][0].Joined));
Console.WriteLine("                                          adaptive " + string.Join(' ', runs["adaptive"][0].Joined));
Console.WriteLine(Invariant($"adaptive needs {saving:P1} fewer levels to true mastery than random (goal: at least 30%)"));
Console.WriteLine(Invariant($"adaptive first-try success {firstTry:P1} (goal: 75% to 85%)"));
Bench.Common.BenchReport.Line("adaptive / random levels, child by child (same seed)", runs["adaptive"].Zip(runs["random"], (a, r) => (double)a.Levels / r.Levels), unit: "children");
Console.WriteLine(Invariant($"load average {LoadAverage()} at the end"));
if (breakdown)
{
    Console.WriteLine();
    Console.WriteLine("levels by the target: child knows it or not, the book's word, whether the stage could tell");
    foreach (var (kind, (n, right)) in kinds.OrderBy(x => x.Key, StringComparer.Ordinal))
        Console.WriteLine(Invariant($"  {kind,-36} {n,8} levels, {100.0 * right / n,5:0.0}% right at the first try"));
}
return 0;

void Row(string label, Func<List<Run>, double> value, string format) =>
    Console.WriteLine($"{label,-34} {value(runs["random"]).ToString(format, CultureInfo.InvariantCulture),12} {value(runs["adaptive"]).ToString(format, CultureInfo.InvariantCulture),12}");

Run Play(string schedule, int seed)
{
    var child = new SimulatedChild(letters, seed);
    var book = new ProgressBook("sim");
    var draws = new Random(seed * 7919 + 1);
    GameRandom.Seed(seed);
    var config = table.Config();
    config.ResetGameProgress();
    long now = 0;
    var adaptive = new AdaptivePractice(letters, l => book.Totals(language, l), draws, () => now) { KeptApart = turnAlike };
    var run = new Run();
    var stage = new List<string>();
    int level = 0;
    for (int day = 0; day < MaxDays; day++)
    {
        child.Night(day);
        long dayStart = new DateTimeOffset(start.AddDays(day)).ToUnixTimeMilliseconds();
        for (int k = 0; k < levelsPerDay; k++)
        {
            level++;
            now = dayStart + k * 60_000L;
            string target;
            stage.Clear();
            if (schedule == "adaptive")
            {
                target = adaptive.NextTarget();
                stage.Add(target);
                stage.AddRange(adaptive.Distractors(target, BallsOnStage - 1));
            }
            else
            {
                var o = config.GetRandomObjectDef();
                target = o.letterDef!.Text;
                stage.Add(target);
                for (int i = 1; i < BallsOnStage; i++)
                {
                    var d = config.GetRandomLetterDef(o.letterDef);
                    if (d != null)
                        stage.Add(d.Text);
                }
            }
            if (!run.Joined.Contains(target))
                run.Joined.Add(target);
            if (turnAlike.Any(g => stage.Count(g.Contains) > 1))
                run.AlikeLevels++;
            string? kind = breakdown ? Invariant($"{schedule,-8} {(child.Knows(target) ? "known" : "unknown"),-7} {book.Totals(language, target).Mastery,-8} {(book.Telling(language, target, stage) ? "telling" : "easy")}") : null;
            var wrong = child.PlayLevel(target, stage, day, turnAlike);
            if (kind != null)
            {
                var (n, right) = kinds.GetValueOrDefault(kind);
                kinds[kind] = (n + 1, right + (wrong.Count == 0 ? 1 : 0));
            }
            if (wrong.Count == 0)
                run.FirstTry++;
            book.Record(language, target, wrong, 5000, now, dayStart, stage);
            if (run.BookLevel == 0 && letters.All(l => book.Totals(language, l).Mastery == Mastery.Mastered))
            {
                run.BookLevel = level;
                run.NeverLearnedAtBook = letters.Count(l => !child.Learned(l));
                run.ForgottenAtBook = letters.Count(l => child.Learned(l) && !child.Knows(l));
            }
            foreach (var l in letters)
            {
                if (book.Totals(language, l).Mastery != Mastery.Mastered)
                    continue;
                run.BookMasteredLetterLevels++;
                if (!child.Knows(l))
                    run.BookWrongLetterLevels++;
            }
            if (letters.All(child.Knows))
            {
                run.Levels = level;
                run.Days = day + 1;
                run.Done = true;
                return run;
            }
        }
    }
    run.Levels = level;
    run.Days = MaxDays;
    return run;
}

static double Sd(List<double> xs)
{
    double m = xs.Average();
    return Math.Sqrt(xs.Sum(x => (x - m) * (x - m)) / Math.Max(1, xs.Count - 1));
}

static double Pct(IEnumerable<int> xs, double p)
{
    var sorted = xs.OrderBy(x => x).ToList();
    return sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];
}

static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

internal sealed class Run
{
    public int Levels;
    public int Days;
    public int FirstTry;
    public bool Done;
    public int BookLevel;
    public int NeverLearnedAtBook;
    public int ForgottenAtBook;
    public long BookMasteredLetterLevels;
    public long BookWrongLetterLevels;
    public int AlikeLevels;
    public List<string> Joined = new();
}

/// <summary>A language table's objects and teaching order, as the game's configuration has them.</summary>
internal sealed class Table
{
    public List<string> ObjectLetters = new();

    /// <summary>The letters the game can ask, in the teaching order.</summary>
    public List<string> Order = new();

    public static Table Read(string language)
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "content", "lang", language + ".json")))
            dir = Path.GetDirectoryName(dir);
        if (dir == null)
            throw new FileNotFoundException($"content/lang/{language}.json not found above {AppContext.BaseDirectory}");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "content", "lang", language + ".json")), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var t = new Table();
        t.ObjectLetters = doc.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("letter").GetString()!).ToList();
        t.Order = doc.RootElement.GetProperty("teachingOrder").EnumerateArray().Select(l => l.GetString()!).Where(t.ObjectLetters.Contains).ToList();
        return t;
    }

    /// <summary>A configuration of the same objects, so the game's own draws run as in the game.</summary>
    public GameConfigSO Config()
    {
        var byLetter = new Dictionary<string, LetterSO>();
        var objects = new List<ObjectSO>();
        foreach (var l in ObjectLetters)
        {
            if (!byLetter.TryGetValue(l, out var letter))
                byLetter[l] = letter = new LetterSO { name = "Letter" + l };
            objects.Add(new ObjectSO { name = "Object" + objects.Count, letterDef = letter });
        }
        return new GameConfigSO { name = "Simulation", objects = objects.ToArray() };
    }
}

internal sealed class SimulatedChild
{
    private static readonly string[][] SimilarPairs =
    {
        new[] { "B", "D" }, new[] { "M", "W" }, new[] { "M", "N" }, new[] { "C", "Č" }, new[] { "S", "Š" }, new[] { "Z", "Ž" },
        new[] { "R", "Ř" }, new[] { "P", "R" }, new[] { "E", "F" }, new[] { "O", "Q" }, new[] { "I", "J" }, new[] { "U", "V" },
        new[] { "P", "B" }, new[] { "K", "X" }, new[] { "D", "O" }, new[] { "C", "G" }, new[] { "H", "N" }, new[] { "T", "F" },
    };

    private const double Slip = 0.03;
    private const double ConfusionPull = 0.6;
    private const double TurnedPull = 0.5;
    private const int ContrastsToTellApart = 2;
    private const double FirstMemoryDays = 1.5;
    private const double SpacedGain = 2.5;

    private readonly Random random;
    private readonly Dictionary<string, double> chance = new();
    private readonly Dictionary<string, double> memory = new();
    private readonly Dictionary<string, int> strengthenedOn = new();
    private readonly List<(string A, string B, int Contrasts)> confusions = new();

    public SimulatedChild(List<string> letters, int seed)
    {
        random = new Random(seed);
        foreach (var l in letters)
            chance[l] = 0.2 + 0.3 * random.NextDouble();
        var possible = SimilarPairs.Where(p => letters.Contains(p[0]) && letters.Contains(p[1])).ToList();
        for (int i = 0; i < 3 && possible.Count > 0; i++)
        {
            int k = random.Next(possible.Count);
            confusions.Add((possible[k][0], possible[k][1], 0));
            possible.RemoveAt(k);
        }
    }

    public bool Knows(string letter) => memory.ContainsKey(letter);

    /// <summary>It has known the letter at some time.</summary>
    public bool Learned(string letter) => strengthenedOn.ContainsKey(letter);

    /// <summary>The night before <paramref name="day"/>: each known letter may be forgotten.</summary>
    public void Night(int day)
    {
        if (day == 0)
            return;
        foreach (var l in memory.Keys.ToList())
        {
            if (random.NextDouble() < 1 - Math.Exp(-1 / memory[l]))
                memory.Remove(l);
        }
    }

    /// <summary>Plays one level; the wrong letters it dropped into the hat before the right one.</summary>
    public List<string> PlayLevel(string target, List<string> stage, int day, IReadOnlyList<string[]> turnAlike)
    {
        bool knew = Knows(target);
        var untried = new List<string>(stage);
        var wrong = new List<string>();
        while (true)
        {
            string pick = Pick(target, untried, turnAlike);
            untried.Remove(pick);
            if (pick == target)
                break;
            if (!wrong.Contains(pick))
                wrong.Add(pick);
        }
        if (!knew)
        {
            if (random.NextDouble() < chance[target])
            {
                memory[target] = FirstMemoryDays;
                strengthenedOn[target] = day;
            }
        }
        else if (wrong.Count == 0 && strengthenedOn[target] != day)
        {
            memory[target] *= SpacedGain;
            strengthenedOn[target] = day;
        }
        for (int i = 0; i < confusions.Count; i++)
        {
            var (a, b, n) = confusions[i];
            if ((a == target && stage.Contains(b)) || (b == target && stage.Contains(a)))
                confusions[i] = (a, b, n + 1);
        }
        return wrong;
    }

    private string Pick(string target, List<string> untried, IReadOnlyList<string[]> turnAlike)
    {
        if (Knows(target))
        {
            foreach (var (a, b, n) in confusions)
            {
                if (n >= ContrastsToTellApart)
                    continue;
                string? partner = a == target ? b : b == target ? a : null;
                if (partner != null && untried.Contains(partner) && random.NextDouble() < ConfusionPull)
                    return partner;
            }
            foreach (var group in turnAlike)
            {
                if (!group.Contains(target))
                    continue;
                foreach (var other in group)
                {
                    if (other != target && untried.Contains(other) && random.NextDouble() < TurnedPull)
                        return other;
                }
            }
            if (random.NextDouble() >= Slip || untried.Count == 1)
                return target;
            var others = untried.Where(l => l != target).ToList();
            return others[random.Next(others.Count)];
        }
        var unknown = untried.Where(l => l == target || !Knows(l)).ToList();
        var from = unknown.Count > 0 ? unknown : untried;
        return from[random.Next(from.Count)];
    }
}
