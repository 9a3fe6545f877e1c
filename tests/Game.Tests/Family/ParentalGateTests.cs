// The parental gate's lock: random tapping never opens it, the right answer always does.
using Engine.Content;
using Lumivo.Family;

namespace Game.Tests.Family;

/// <summary>
/// Drives GateLock through key presses alone and judges it by its Outcome, Entry and
/// LastAnswerWrong. Locks are built from seeded Random objects, so a failing question comes back on
/// the next run. The tests cover random tapping, the right answer with and without a correction,
/// the ways the lock closes, and the wording of a GateTask's question.
/// </summary>
public sealed class ParentalGateTests
{
    private static readonly GateKey[] AllKeys = Enum.GetValues<GateKey>();

    /// <summary>
    /// Turns each digit character into a key by its distance from '0', so '7' becomes the GateKey
    /// with value 7; this needs the digit keys to hold the values 0 to 9. Ok is left to the caller,
    /// which checks the result of that press.
    /// </summary>
    private static string TypeAnswer(GateLock l)
    {
        var answer = l.Task.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (char c in answer)
            l.Press((GateKey)(c - '0'));
        return answer;
    }

    [Fact]
    public void Ten_thousand_random_tap_sequences_never_pass_the_gate()
    {
        // One tap generator runs on through the whole loop, while each lock gets its own seed from
        // the sequence number.
        var taps = new Random(15_000);
        int passed = 0, closed = 0;
        for (int sequence = 0; sequence < 10_000; sequence++)
        {
            var gate = new GateLock(new Random(sequence));
            // A child taps until the gate closes, or gives up after 60 taps.
            for (int tap = 0; tap < 60 && gate.Outcome == GateOutcome.Open; tap++)
                gate.Press(AllKeys[taps.Next(AllKeys.Length)]);
            if (gate.Outcome == GateOutcome.Passed)
                passed++;
            if (gate.Outcome == GateOutcome.Closed)
                closed++;
        }
        Assert.Equal(0, passed);
        // Without this, a lock that ignored its keys would also end with zero passes.
        Assert.True(closed > 9_000, $"only {closed} of the sequences ended with the gate closed");
    }

    [Fact]
    public void The_right_answer_always_passes_also_after_one_wrong_answer_and_a_correction()
    {
        for (int seed = 0; seed < 1_000; seed++)
        {
            var gate = new GateLock(new Random(seed));
            Assert.InRange(gate.Task.Answer, 10_000, 99_999);
            TypeAnswer(gate);
            Assert.Equal(GateOutcome.Passed, gate.Press(GateKey.Ok));

            // The same seed gives a fresh lock on which no attempt is used up. The answer 1 is
            // below 10,000, so it is sure to be wrong.
            var second = new GateLock(new Random(seed));
            second.Press(GateKey.Digit1);
            second.Press(GateKey.Ok);
            Assert.True(second.LastAnswerWrong);
            Assert.Equal(GateOutcome.Open, second.Outcome);
            Assert.Equal(string.Empty, second.Entry);
            // The 9 must be gone before the answer is typed: left in front it would make a second
            // wrong answer, and that closes the gate.
            second.Press(GateKey.Digit9);
            second.Press(GateKey.Erase);
            TypeAnswer(second);
            Assert.Equal(GateOutcome.Passed, second.Press(GateKey.Ok));
        }
    }

    [Fact]
    public void Back_or_a_second_wrong_answer_closes_the_gate_and_later_keys_change_nothing()
    {
        var back = new GateLock(new Random(1));
        Assert.Equal(GateOutcome.Closed, back.Press(GateKey.Back));
        // Even the right answer followed by Ok must not reopen a lock that Back has closed.
        TypeAnswer(back);
        Assert.Equal(GateOutcome.Closed, back.Press(GateKey.Ok));

        var wrong = new GateLock(new Random(2));
        wrong.Press(GateKey.Digit5);
        wrong.Press(GateKey.Ok);
        wrong.Press(GateKey.Digit5);
        Assert.Equal(GateOutcome.Closed, wrong.Press(GateKey.Ok));

        // Ten presses go past MaxDigits, and the entry stops growing there.
        var full = new GateLock(new Random(3));
        for (int i = 0; i < 10; i++)
            full.Press(GateKey.Digit7);
        Assert.Equal(GateLock.MaxDigits, full.Entry.Length);
        // Ok with nothing typed leaves the gate open.
        Assert.Equal(GateOutcome.Open, new GateLock(new Random(4)).Press(GateKey.Ok));
    }

    /// <summary>
    /// The Czech rows pin the noun's form as well: "tisíce" after two and three, "tisíc" after
    /// eight.
    /// </summary>
    [Theory]
    [InlineData("cs", 4, 8, "Kolik je čtyři krát osm tisíc?")]
    [InlineData("cs", 7, 3, "Kolik je sedm krát tři tisíce?")]
    [InlineData("cs", 5, 2, "Kolik je pět krát dva tisíce?")]
    [InlineData("en", 9, 6, "What is nine times six thousand?")]
    public void The_question_is_written_in_words(string language, int factor, int thousands, string expected)
    {
        var texts = TextTable.Load(Engine.Content.ContentRoot.Find(), language);
        Assert.Equal(expected, new GateTask(factor, thousands).Question(texts));
    }
}
