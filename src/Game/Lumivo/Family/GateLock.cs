// The parental gate's task and its lock, without any drawing: a multiplication for adults written in
// words ("seven times three thousand"), answered in digits on a number pad. The answer always has five
// digits and the field takes up to six, so its length tells nothing; a wrong answer brings a new task,
// and the second wrong answer in a row closes the gate. A child who cannot read taps at random: each try
// must hit one number in 100,000 before OK, which a random sequence of taps practically never does.
using Engine.Content;
using System.Globalization;
using System.Text;

namespace Lumivo.Family;

public enum GateKey
{
    Digit0 = 0,
    Digit1 = 1,
    Digit2 = 2,
    Digit3 = 3,
    Digit4 = 4,
    Digit5 = 5,
    Digit6 = 6,
    Digit7 = 7,
    Digit8 = 8,
    Digit9 = 9,
    Erase = 10,
    Ok = 11,
    Back = 12,
}

public enum GateOutcome
{
    /// <summary>Still waiting for an answer.</summary>
    Open = 0,

    /// <summary>The right answer: the way is open.</summary>
    Passed = 1,

    /// <summary>Closed by the back key or by wrong answers: the child stays where it was.</summary>
    Closed = 2,
}

/// <summary>One multiplication: a one-digit number times a number of thousands.</summary>
public readonly record struct GateTask(int Factor, int Thousands)
{
    public int Answer => Factor * Thousands * 1000;

    /// <summary>A new task: both numbers from 2 to 9, with a product of at least ten thousand (five digits).</summary>
    public static GateTask Draw(Random random)
    {
        while (true)
        {
            int a = random.Next(2, 10);
            int b = random.Next(2, 10);
            if (a * b >= 10)
                return new GateTask(a, b);
        }
    }

    /// <summary>The question in words, in the language of <paramref name="texts"/>.</summary>
    public string Question(TextTable texts) => texts.Format("gate.question", NumberWords.Units(texts.Language, Factor), NumberWords.Thousands(texts.Language, Thousands));
}

public sealed class GateLock
{
    public const int MaxDigits = 6;
    public const int WrongAnswersAllowed = 1;

    private readonly Random random;
    private readonly StringBuilder entry = new();
    private int wrongAnswers;

    public GateLock(Random random)
    {
        this.random = random;
        Task = GateTask.Draw(random);
    }

    public GateTask Task { get; private set; }

    /// <summary>The digits typed so far.</summary>
    public string Entry => entry.ToString();

    public GateOutcome Outcome { get; private set; } = GateOutcome.Open;

    /// <summary>True right after a wrong answer, until the next key.</summary>
    public bool LastAnswerWrong { get; private set; }

    /// <summary>One key of the pad; keys after the gate passed or closed change nothing.</summary>
    public GateOutcome Press(GateKey key)
    {
        if (Outcome != GateOutcome.Open)
            return Outcome;
        LastAnswerWrong = false;
        switch (key)
        {
            case >= GateKey.Digit0 and <= GateKey.Digit9:
                if (entry.Length < MaxDigits)
                    entry.Append((char)('0' + (int)key));
                break;
            case GateKey.Erase:
                if (entry.Length > 0)
                    entry.Length--;
                break;
            case GateKey.Back:
                Outcome = GateOutcome.Closed;
                break;
            case GateKey.Ok:
                Answer();
                break;
        }
        return Outcome;
    }

    private void Answer()
    {
        if (entry.Length == 0)
            return;
        if (entry.ToString() == Task.Answer.ToString(CultureInfo.InvariantCulture))
        {
            Outcome = GateOutcome.Passed;
            return;
        }
        entry.Clear();
        wrongAnswers++;
        if (wrongAnswers > WrongAnswersAllowed)
        {
            Outcome = GateOutcome.Closed;
            return;
        }
        LastAnswerWrong = true;
        Task = GateTask.Draw(random);
    }
}

/// <summary>Numbers in words for the gate's questions.</summary>
public static class NumberWords
{
    private static readonly string[] CzechUnits = { "nula", "jedna", "dva", "tři", "čtyři", "pět", "šest", "sedm", "osm", "devět" };
    private static readonly string[] EnglishUnits = { "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine" };

    public static string Units(string language, int n) => language == "cs" ? CzechUnits[n] : EnglishUnits[n];

    /// <summary>n thousand, for n from 1 to 9 ("tři tisíce", "pět tisíc", "three thousand").</summary>
    public static string Thousands(string language, int n)
    {
        if (language != "cs")
            return EnglishUnits[n] + " thousand";
        return n switch
        {
            1 => "tisíc",
            >= 2 and <= 4 => CzechUnits[n] + " tisíce",
            _ => CzechUnits[n] + " tisíc",
        };
    }
}
