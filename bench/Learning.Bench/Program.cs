// The learning simulation: seeded simulated children of known skill play the letter game's schedules
// headless, level after level, until the progress book counts every letter of the content as mastered.
// Each schedule plays the same 100 children (the same seeds); the table shows, side by side, the levels
// until every letter was mastered and the share of levels right at the first try.
//
//   random    the game's own draws: GameConfigSO.GetRandomObjectDef and GetRandomLetterDef
//   adaptive  AdaptivePractice (target and distractors from the child's progress)
//
// A simulated child: each letter is learned after 2 to 6 levels that ended with it (the right ball went
// in); it confuses three pairs of similar letters until it has told each pair apart twice (both on the
// stage, the right one taken); a letter it knows it takes at once (3% slips), unless its confused partner
// is on the stage (then 60% of the time the partner first); a letter it does not know it guesses among the
// balls whose letters it does not know. Wrong balls come back out, so it keeps trying until it is right.
//
//   dotnet run -c Release --project bench/Learning.Bench [-- --lang cs|en --children N]
using System.Globalization;
using System.Text.Json;
using Engine;
using Lumivo;
using Lumivo.Family;

string language = "cs";
int children = 100;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--lang")
        language = args[++i];
    else if (args[i] == "--children")
        children = int.Parse(args[++i], CultureInfo.InvariantCulture);
}

var objectLetters = ObjectLetters(language);
var letters = objectLetters.Distinct().ToList();
const int BallsOnStage = 8;
const int MaxLevels = 20000;

var results = new Dictionary<string, List<(int Levels, int FirstTry, bool Done)>>
{
    ["random"] = new(),
    ["adaptive"] = new(),
};
for (int seed = 1; seed <= children; seed++)
{
    foreach (var schedule in results.Keys)
        results[schedule].Add(Play(schedule, seed));
}

Console.WriteLine($"Learning simulation: {children} children, language {language}, {letters.Count} letters, {BallsOnStage} balls a level");
Console.WriteLine($"{"schedule",-10} {"levels to master all (mean)",28} {"median",8} {"p90",8} {"first-try success",18} {"unfinished",11}");
var means = new Dictionary<string, double>();
var firstTries = new Dictionary<string, double>();
foreach (var (schedule, runs) in results)
{
    var levels = runs.Select(r => r.Levels).OrderBy(x => x).ToList();
    double mean = levels.Average();
    means[schedule] = mean;
    double firstTry = (double)runs.Sum(r => r.FirstTry) / runs.Sum(r => r.Levels);
    firstTries[schedule] = firstTry;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{schedule,-10} {mean,28:0.0} {levels[levels.Count / 2],8} {levels[(int)(levels.Count * 0.9)],8} {firstTry,17:P1} {runs.Count(r => !r.Done),11}"));
}
double saving = 1 - means["adaptive"] / means["random"];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"adaptive needs {saving:P1} fewer levels than random (goal: at least 30%)"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"adaptive first-try success {firstTries["adaptive"]:P1} (goal: between 70% and 90%)"));
return 0;

(int Levels, int FirstTry, bool Done) Play(string schedule, int seed)
{
    var child = new SimulatedChild(letters, seed);
    var book = new ProgressBook("sim");
    var draws = new Random(seed * 7919 + 1);
    GameRandom.Seed(seed);
    var config = RandomSchedule(objectLetters);
    config.ResetGameProgress();
    var adaptive = new AdaptivePractice(letters, l => book.Totals(language, l), draws);
    int firstTry = 0;
    for (int level = 1; level <= MaxLevels; level++)
    {
        string target;
        var stage = new List<string>();
        if (schedule == "adaptive")
        {
            target = adaptive.NextTarget();
            stage.Add(target);
            stage.AddRange(adaptive.Distractors(target, BallsOnStage - 1));
        }
        else
        {
            var o = config.GetRandomObjectDef();
            target = o.letterDef!.Character.ToString();
            stage.Add(target);
            for (int i = 1; i < BallsOnStage; i++)
            {
                var d = config.GetRandomLetterDef(o.letterDef);
                if (d != null)
                    stage.Add(d.Character.ToString());
            }
        }
        var wrong = child.PlayLevel(target, stage);
        if (wrong.Count == 0)
            firstTry++;
        book.Record(language, target, wrong, 5000, level, 0);
        if (letters.All(l => book.Totals(language, l).Mastery == Mastery.Mastered))
            return (level, firstTry, true);
    }
    return (MaxLevels, firstTry, false);
}

static GameConfigSO RandomSchedule(List<string> objectLetters)
{
    var byLetter = new Dictionary<string, LetterSO>();
    var objects = new List<ObjectSO>();
    foreach (var l in objectLetters)
    {
        if (!byLetter.TryGetValue(l, out var letter))
            byLetter[l] = letter = new LetterSO { name = "Letter" + l };
        objects.Add(new ObjectSO { name = "Object" + objects.Count, letterDef = letter });
    }
    return new GameConfigSO { name = "Simulation", objects = objects.ToArray() };
}

static List<string> ObjectLetters(string language)
{
    var dir = AppContext.BaseDirectory;
    while (dir != null && !File.Exists(Path.Combine(dir, "content", "lang", language + ".json")))
        dir = Path.GetDirectoryName(dir);
    if (dir == null)
        throw new FileNotFoundException($"content/lang/{language}.json not found above {AppContext.BaseDirectory}");
    using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "content", "lang", language + ".json")), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
    return doc.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("letter").GetString()!).ToList();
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
    private const int ContrastsToTellApart = 2;

    private readonly Random random;
    private readonly Dictionary<string, int> needed = new();
    private readonly Dictionary<string, int> rightAnswers = new();
    private readonly List<(string A, string B, int Contrasts)> confusions = new();

    public SimulatedChild(List<string> letters, int seed)
    {
        random = new Random(seed);
        foreach (var l in letters)
        {
            needed[l] = random.Next(2, 7);
            rightAnswers[l] = 0;
        }
        var possible = SimilarPairs.Where(p => letters.Contains(p[0]) && letters.Contains(p[1])).ToList();
        for (int i = 0; i < 3 && possible.Count > 0; i++)
        {
            int k = random.Next(possible.Count);
            confusions.Add((possible[k][0], possible[k][1], 0));
            possible.RemoveAt(k);
        }
    }

    private bool Knows(string letter) => rightAnswers[letter] >= needed[letter];

    /// <summary>Plays one level; the wrong letters it dropped into the hat before the right one.</summary>
    public List<string> PlayLevel(string target, List<string> stage)
    {
        var untried = new List<string>(stage);
        var wrong = new List<string>();
        while (true)
        {
            string pick = Pick(target, untried);
            untried.Remove(pick);
            if (pick == target)
                break;
            if (!wrong.Contains(pick))
                wrong.Add(pick);
        }
        rightAnswers[target]++;
        for (int i = 0; i < confusions.Count; i++)
        {
            var (a, b, n) = confusions[i];
            if ((a == target && stage.Contains(b)) || (b == target && stage.Contains(a)))
                confusions[i] = (a, b, n + 1);
        }
        return wrong;
    }

    private string Pick(string target, List<string> untried)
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
