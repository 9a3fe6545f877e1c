// The game configuration: the summonable objects, the ball template and the few numbers of a game,
// plus the progress of the running game (which objects were targets in this cycle, which letters are
// still unused as distractors). The progress lives in the asset for the whole run, hence PersistentAsset.
using Engine;
using Engine.Content;

namespace Lumivo;

public sealed class GameConfigSO : PersistentAsset, ICheckedContent
{
    private const int FailsafeAttempts = 1_000_000;

    /// <summary>Object template of a letter ball.</summary>
    public Template? ballTemplate;

    /// <summary>The summonable objects, in a fixed order; at least one.</summary>
    public ObjectSO[] objects = Array.Empty<ObjectSO>();

    /// <summary>Physics layer of a level's first ball; ball i is on firstLayerIndex + i.</summary>
    [PhysicsLayer]
    public int firstLayerIndex;

    /// <summary>Balls launched per level; fixed by the game's design.</summary>
    [ReadOnly]
    [NotAuthored]
    public int ballsOnStage = 8;

    /// <summary>
    /// The order adaptive practice brings letters in: every letter an object begins with, once. Letters no
    /// object asks for may stand in it (they wait for an object of their own); empty, adaptive practice takes
    /// the objects' order. The game's own draws never read it.
    /// </summary>
    public LetterSO[] teachingOrder = Array.Empty<LetterSO>();

    /// <summary>Each distinct letter of the objects once, in order of first appearance.</summary>
    [NotAuthored]
    public List<LetterSO> allLetters = new();

    /// <summary>The pool that distractor letters are drawn from.</summary>
    [NotAuthored]
    public List<LetterSO> unusedLetters = new();

    /// <summary>A game needs something to summon, and every ball of a level needs a layer of its own.</summary>
    public (string Field, string Problem)? CheckContent()
    {
        if (objects.Length == 0)
            return (nameof(objects), "lists no objects; a game needs at least one to summon");
        int empty = Array.IndexOf(objects, null);
        if (empty >= 0)
            return ($"{nameof(objects)}[{empty}]", "is empty; every entry names an object");
        int last = firstLayerIndex + ballsOnStage - 1;
        if (last > 31)
            return (nameof(firstLayerIndex), $"{firstLayerIndex} puts the last of the {ballsOnStage} balls on layer {last}; the last layer is 31");
        return CheckTeachingOrder();
    }

    /// <summary>The teaching order names each letter once, and every letter an object asks for.</summary>
    private (string Field, string Problem)? CheckTeachingOrder()
    {
        if (teachingOrder.Length == 0)
            return null;
        for (int i = 0; i < teachingOrder.Length; i++)
        {
            var letter = teachingOrder[i];
            if (letter == null)
                return ($"{nameof(teachingOrder)}[{i}]", "is empty; every entry names a letter");
            int first = Array.IndexOf(teachingOrder, letter);
            if (first < i)
                return ($"{nameof(teachingOrder)}[{i}]", $"names the letter {letter.Character} again (first at [{first}]); each letter comes once");
        }
        foreach (var o in objects)
        {
            if (o.letterDef != null && Array.IndexOf(teachingOrder, o.letterDef) < 0)
                return (nameof(teachingOrder), $"misses the letter {o.letterDef.Character}, which the object '{o.name}' begins with");
        }
        return null;
    }

    /// <summary>The letters adaptive practice teaches, in their order: the teaching order's letters that some object asks for, else the objects' letters.</summary>
    public List<LetterSO> TeachingLetters()
    {
        var asked = new List<LetterSO>();
        foreach (var o in objects)
        {
            if (o.letterDef != null && !ContainsSame(asked, o.letterDef))
                asked.Add(o.letterDef);
        }
        if (teachingOrder.Length == 0)
            return asked;
        var ordered = new List<LetterSO>();
        foreach (var l in teachingOrder)
        {
            if (ContainsSame(asked, l))
                ordered.Add(l);
        }
        return ordered;
    }

    /// <summary>Starts a new game: every object unsummoned, every letter back in the pool.</summary>
    public void ResetGameProgress()
    {
        allLetters = new List<LetterSO>();
        foreach (var o in objects)
        {
            if (o.letterDef != null && !ContainsSame(allLetters, o.letterDef))
                allLetters.Add(o.letterDef);
            o.summoned = false;
        }
        unusedLetters = new List<LetterSO>(allLetters);
    }

    /// <summary>The next target: every object once per cycle, in random order.</summary>
    public ObjectSO GetRandomObjectDef()
    {
        if (objects.Length == 0)
            throw new InvalidOperationException($"The game configuration '{name}' lists no objects.");
        bool anyLeft = false;
        foreach (var o in objects)
            anyLeft |= !o.summoned;
        if (!anyLeft)
        {
            foreach (var o in objects)
                o.summoned = false;
        }

        ObjectSO chosen;
        do
        {
            chosen = objects[GameRandom.Range(0, objects.Length)];
        }
        while (chosen.summoned);
        chosen.summoned = true;
        return chosen;
    }

    /// <summary>A letter from the distractor pool, never <paramref name="excludeLetter"/>; null when none can be found.</summary>
    public LetterSO? GetRandomLetterDef(LetterSO? excludeLetter)
    {
        if (unusedLetters.Count == 0 || (unusedLetters.Count == 1 && ReferenceEquals(unusedLetters[0], excludeLetter)))
            unusedLetters = new List<LetterSO>(allLetters);
        if (unusedLetters.Count == 0)
        {
            Log.Error($"The game configuration '{name}' has no letters (were its objects given letters, and was the game reset?)");
            return null;
        }

        int attempts = 0;
        LetterSO candidate;
        while (true)
        {
            candidate = unusedLetters[GameRandom.Range(0, unusedLetters.Count)];
            attempts++;
            if (attempts >= FailsafeAttempts)
            {
                Log.Error("Infinite loop failsafe");
                return null;
            }
            if (excludeLetter == null || !ReferenceEquals(candidate, excludeLetter))
                break;
        }
        unusedLetters.Remove(candidate);
        return candidate;
    }

    private static bool ContainsSame(List<LetterSO> letters, LetterSO letter)
    {
        foreach (var l in letters)
        {
            if (ReferenceEquals(l, letter))
                return true;
        }
        return false;
    }
}
