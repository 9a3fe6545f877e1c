/*
 * Checks how GameConfigSO picks the object and the letters of a level, how LetterSO derives its
 * texts from its name, and which assets outlive an unload. The selection tests build a config in
 * memory with Letter and Config, then call ResetGameProgress, which fills allLetters and
 * unusedLetters and clears the summoned flags the draws depend on. GetRandomObjectDef marks
 * objects as summoned, while GetRandomLetterDef takes letters out of unusedLetters and refills
 * that pool when it has nothing left to give.
 */
using Engine;
using Engine.Content;
using Engine.Hosting;
using Lumivo;

namespace Game.Tests.Content;

public sealed class GameConfigSelectionTests : IDisposable
{
    /// <summary>
    /// Catches the failsafe message that one test counts; the constructor adds it to the shared Log
    /// and Dispose takes it away again.
    /// </summary>
    private readonly CaptureLogSink log = new();

    public GameConfigSelectionTests()
    {
        Log.AddSink(log);
        // Runs before every test case, so the draws start from the same seed whatever ran earlier;
        // a theory may seed again with its own number.
        GameRandom.Seed(1234);
    }

    public void Dispose() => Log.RemoveSink(log);

    /// <summary>
    /// The name carries the letter: Character reads it from behind the six characters of "Letter".
    /// </summary>
    private static LetterSO Letter(char c) => new() { name = "Letter" + c };

    /// <summary>
    /// Makes one object per letter given, so passing the same instance twice gives two objects that
    /// share a letter. The letter lists are not filled until ResetGameProgress is called.
    /// </summary>
    private static GameConfigSO Config(params LetterSO[] objectLetters)
    {
        var objects = new ObjectSO[objectLetters.Length];
        for (int i = 0; i < objects.Length; i++)
            objects[i] = new ObjectSO { name = "Object" + i, letterDef = objectLetters[i] };
        return new GameConfigSO { name = "Config", objects = objects };
    }

    [Fact]
    public void Reset_lists_each_letter_once_in_order_of_first_appearance_and_clears_flags()
    {
        LetterSO a = Letter('A'), b = Letter('B'), c = Letter('C');
        var config = Config(b, a, b, c);
        foreach (var o in config.objects)
            o.summoned = true;

        config.ResetGameProgress();

        Assert.Equal(new[] { b, a, c }, config.allLetters);
        Assert.Equal(config.allLetters, config.unusedLetters);
        // Draws remove letters from unusedLetters. If both fields held the same list, each draw
        // would shrink allLetters too and nothing would be left to refill from.
        Assert.NotSame(config.allLetters, config.unusedLetters);
        Assert.All(config.objects, o => Assert.False(o.summoned));
    }

    [Fact]
    public void Letters_equal_by_name_are_still_different_letters()
    {
        // Two instances with the same name count as two letters, so duplicates are found by
        // reference. A letter must therefore be shared as one instance to be listed once.
        var config = Config(Letter('A'), Letter('A'));
        config.ResetGameProgress();
        Assert.Equal(2, config.allLetters.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(99)]
    public void Every_object_is_the_target_once_per_cycle(int seed)
    {
        GameRandom.Seed(seed);
        var config = Config(Letter('A'), Letter('B'), Letter('C'));
        config.ResetGameProgress();

        // Three objects and three draws: the sets can be equal only if no object came up twice.
        var firstCycle = new[] { config.GetRandomObjectDef(), config.GetRandomObjectDef(), config.GetRandomObjectDef() };
        Assert.Equal(config.objects.ToHashSet(), firstCycle.ToHashSet());

        var fourth = config.GetRandomObjectDef();
        Assert.Contains(fourth, config.objects);
        // The fourth draw finds all objects used, so it clears the flags and marks its own pick.
        // One flag is set afterwards, not four and not none.
        Assert.Equal(new[] { fourth }, config.objects.Where(o => o.summoned));
    }

    [Fact]
    public void Excluded_last_letter_refills_the_pool_and_stays_in_it()
    {
        LetterSO a = Letter('A'), b = Letter('B'), c = Letter('C');
        var config = Config(a, b, c);
        config.ResetGameProgress();
        config.unusedLetters = new List<LetterSO> { a };

        // The pick is random, so the case is repeated 20 times to give a wrong choice a chance to
        // appear.
        for (int i = 0; i < 20; i++)
        {
            // Restores the starting state, since the previous draw refilled the pool. With only a
            // left and a excluded, the pool becomes a, b, c; b or c is drawn, and two letters
            // remain, a among them.
            config.unusedLetters = new List<LetterSO> { a };
            var drawn = config.GetRandomLetterDef(a);
            Assert.NotNull(drawn);
            Assert.NotSame(a, drawn);
            Assert.Contains(a, config.unusedLetters);
            Assert.Equal(2, config.unusedLetters.Count);
        }
    }

    [Fact]
    public void Last_letter_without_exclusion_empties_the_pool_and_the_next_draw_refills_it()
    {
        LetterSO a = Letter('A'), b = Letter('B');
        var config = Config(a, b);
        config.ResetGameProgress();
        config.unusedLetters = new List<LetterSO> { b };

        // With nothing excluded the last letter can be drawn. The pool is then left empty, and the
        // refill waits for the next draw.
        Assert.Same(b, config.GetRandomLetterDef(null));
        Assert.Empty(config.unusedLetters);

        var next = config.GetRandomLetterDef(null);
        // Either letter may follow, b included: the refill does not remember what was drawn last.
        // One of the two is taken and one remains.
        Assert.Contains(next, new[] { a, b });
        Assert.Single(config.unusedLetters);
    }

    [Fact]
    public void Distractors_of_one_level_differ_from_each_other_and_from_the_target()
    {
        var letters = "ABCDEFGHIJ".Select(Letter).ToArray();
        var config = Config(letters);
        config.ResetGameProgress();
        var target = letters[3];

        // ToList performs the seven draws once; a lazy sequence would draw again each time an
        // assertion went through it. Ten letters less seven leaves three, the target among them,
        // so no refill can bring a letter back.
        var drawn = Enumerable.Range(0, 7).Select(_ => config.GetRandomLetterDef(target)).ToList();

        Assert.DoesNotContain(target, drawn);
        Assert.Equal(7, drawn.Distinct().Count());
        Assert.Contains(target, config.unusedLetters);
    }

    [Fact]
    public void Single_distinct_letter_excluded_gives_none_after_the_failsafe()
    {
        var a = Letter('A');
        // Two objects share one letter, so even a refilled pool holds nothing but the excluded a.
        // The draw must give up with null and one log line instead of searching forever.
        var config = Config(a, a);
        config.ResetGameProgress();

        Assert.Null(config.GetRandomLetterDef(a));

        Assert.Equal(1, log.Count("Infinite loop failsafe"));
        Assert.Equal(new[] { a }, config.unusedLetters);
    }

    [Theory]
    [InlineData("LetterA", 'A')]
    [InlineData("LetterČ", 'Č')]
    [InlineData("LetterŽlutý", 'Ž')]
    public void Character_is_the_seventh_character_of_the_name(string name, char expected)
    {
        // "Letter" takes indexes 0 to 5, so the letter is at index 6; for "LetterŽlutý" that is Ž,
        // and the rest is ignored.
        Assert.Equal(expected, new LetterSO { name = name }.Character);
    }

    [Theory]
    [InlineData("LetterA", "A", "a", "Ball A")]
    [InlineData("LetterČ", "Č", "č", "Ball Č")]
    [InlineData("LetterCH", "CH", "ch", "Ball CH")]
    public void A_letter_of_two_characters_is_shown_and_named_whole(string name, string text, string small, string ball)
    {
        // Text takes everything behind "Letter", unlike Character, which holds a single char and
        // could not carry "CH".
        var letter = new LetterSO { name = name };
        Assert.Equal((text, small, ball), (letter.Text, letter.SmallText, letter.BallName));
    }

    [Fact]
    public void A_letter_name_without_its_letter_is_a_content_error()
    {
        // The name ends after six characters, so there is no seventh to read; the error must quote
        // the name so that an author can find the asset.
        var e = Assert.Throws<ContentException>(() => new LetterSO { name = "Letter" }.Character);
        Assert.Contains("Letter", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Objects_and_their_letters_survive_the_unload_pass_with_their_identity()
    {
        var root = Directory.CreateTempSubdirectory("lumivo-assets").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "LetterA.json"), "{ \"type\": \"Lumivo.LetterSO\" }");
            File.WriteAllText(Path.Combine(root, "LetterB.json"), "{ \"type\": \"Lumivo.LetterSO\" }");
            File.WriteAllText(Path.Combine(root, "Apple.json"), "{ \"type\": \"Lumivo.ObjectSO\", \"letterDef\": \"LetterA.json\", \"flags\": \"HideInLists\" }");
            using var host = new HeadlessHost(root, new ProjectManifest());
            var store = host.World.Assets;
            var apple = store.Load<ObjectSO>("Apple.json");
            // Loaded but referred to by nothing, as the counterpart to LetterA, which the apple
            // refers to through letterDef.
            store.Load<LetterSO>("LetterB.json");
            // This flag is set in memory and is not in the file, so an object loaded afresh would
            // have lost it.
            apple.summoned = true;

            store.UnloadUnused();

            // HideInLists comes from the file and KeepWhenUnused is added to it; the second must
            // not overwrite the first.
            Assert.Equal(AssetFlags.HideInLists | AssetFlags.KeepWhenUnused, apple.flags);
            Assert.Same(apple, store.Load<ObjectSO>("Apple.json"));
            Assert.True(apple.summoned);
            Assert.Same(apple.letterDef, store.Load<LetterSO>("LetterA.json"));
            Assert.False(store.IsLoaded("LetterB.json"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
