// The children of the family: up to four profiles, each a name the parent typed, a picture (one of the
// game's object drawings, which a child knows without reading) and a number. The number names everything
// kept for the child: its progress book (progress.json for the first, as before profiles, and
// progress-<n>.json for the others), its options in the preferences (the first keeps the plain "family."
// keys, the others "family.profile.<n>."), and its portal save slot, Family:ProgressSlot + n - 1. A number
// is never given again on this computer once its profile is removed, as the removed child's book stays in
// its portal slot: no other child's book is merged with it. With no profile made there is one, the first,
// nameless, and the game is what it was before profiles.
using System.Globalization;
using System.Text;
using Engine;

namespace Lumivo.Family;

public sealed record ChildProfile(int Number, string Name, string Picture);

public sealed class ChildProfiles
{
    public const int Most = 4;
    public const int NameMost = 24;

    /// <summary>The first profile's picture until the parent picks one.</summary>
    public const string DefaultPicture = "apple";

    private const string ListKey = "family.profiles";
    private const string RetiredKey = "family.profiles.retired";
    private const string CurrentKey = "family.profiles.current";

    private readonly IPreferences? preferences;
    private readonly List<ChildProfile> list = new();
    private readonly List<int> retired = new();

    public ChildProfiles(IPreferences? preferences)
    {
        this.preferences = preferences;
        var numbers = Numbers(preferences?.GetString(ListKey, string.Empty) ?? string.Empty);
        retired.AddRange(Numbers(preferences?.GetString(RetiredKey, string.Empty) ?? string.Empty));
        foreach (int n in numbers)
        {
            if (list.Count < Most && !list.Exists(p => p.Number == n) && !retired.Contains(n))
                list.Add(Read(n));
        }
        if (list.Count == 0)
            list.Add(Read(1));
        int current = preferences?.GetInt(CurrentKey, list[0].Number) ?? list[0].Number;
        Current = list.Exists(p => p.Number == current) ? current : list[0].Number;
    }

    /// <summary>The profiles in the order they were made.</summary>
    public IReadOnlyList<ChildProfile> All => list;

    /// <summary>The number of the child playing now.</summary>
    public int Current { get; private set; }

    public ChildProfile CurrentProfile => list.Find(p => p.Number == Current)!;

    /// <summary>Raised after any change: a child added, renamed, given a picture or removed, or another child chosen
    /// (<see cref="FamilyServices.SelectProfile"/> switches the book and the options).</summary>
    public event Action? Changed;

    public static ChildProfiles Of(World world)
    {
        var found = world.Services.Get<ChildProfiles>();
        if (found != null)
            return found;
        var made = new ChildProfiles(world.Services.Get<IPreferences>());
        world.Services.Set(made);
        return made;
    }

    /// <summary>
    /// A typed name made fit to keep: trimmed, at most <see cref="NameMost"/> characters. Null with the key of
    /// the text that says why when it cannot be (empty, or with a control character, which no name has).
    /// </summary>
    public static string? CleanName(string? typed, out string? refusal)
    {
        refusal = null;
        var name = (typed ?? string.Empty).Trim();
        if (name.Length == 0)
        {
            refusal = "parents.children.nameEmpty";
            return null;
        }
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                refusal = "parents.children.nameControl";
                return null;
            }
        }
        if (name.Length > NameMost)
        {
            // Cut between characters, never inside a surrogate pair.
            int cut = char.IsLowSurrogate(name[NameMost]) ? NameMost - 1 : NameMost;
            name = name[..cut].TrimEnd();
        }
        return name;
    }

    /// <summary>Makes a profile; null with the refusal's text key when the name will not do or four are there.</summary>
    public ChildProfile? Add(string typed, string picture, out string? refusal)
    {
        var name = CleanName(typed, out refusal);
        if (name == null)
            return null;
        if (list.Count >= Most)
        {
            refusal = "parents.children.full";
            return null;
        }
        int n = 1;
        while (list.Exists(p => p.Number == n) || retired.Contains(n))
            n++;
        var made = new ChildProfile(n, name, ProgressBook.IsStickerName(picture) ? picture : DefaultPicture);
        list.Add(made);
        Write(made);
        Commit();
        Changed?.Invoke();
        return made;
    }

    /// <summary>Renames a profile; false with the refusal's text key when the name will not do.</summary>
    public bool Rename(int number, string typed, out string? refusal)
    {
        var name = CleanName(typed, out refusal);
        int i = list.FindIndex(p => p.Number == number);
        if (name == null || i < 0)
            return false;
        list[i] = list[i] with { Name = name };
        Write(list[i]);
        Commit();
        Changed?.Invoke();
        return true;
    }

    public void SetPicture(int number, string picture)
    {
        int i = list.FindIndex(p => p.Number == number);
        if (i < 0 || !ProgressBook.IsStickerName(picture))
            return;
        list[i] = list[i] with { Picture = picture };
        Write(list[i]);
        Commit();
        Changed?.Invoke();
    }

    /// <summary>
    /// Forgets a profile and its options (the caller deletes its book); the last one stays, as someone plays.
    /// Its number is retired. False when it is the only one or unknown.
    /// </summary>
    public bool Remove(int number)
    {
        int i = list.FindIndex(p => p.Number == number);
        if (i < 0 || list.Count == 1)
            return false;
        list.RemoveAt(i);
        retired.Add(number);
        if (preferences != null)
        {
            preferences.DeleteKey(Key(number, "name"));
            preferences.DeleteKey(Key(number, "picture"));
            preferences.SetString(RetiredKey, string.Join(',', retired));
        }
        FamilyOptions.Forget(preferences, number);
        if (Current == number)
        {
            Current = list[0].Number;
            preferences?.SetInt(CurrentKey, Current);
        }
        Commit();
        Changed?.Invoke();
        return true;
    }

    /// <summary>Makes <paramref name="number"/> the current child; false when there is no such profile.</summary>
    public bool SetCurrent(int number)
    {
        if (!list.Exists(p => p.Number == number))
            return false;
        bool changed = Current != number;
        Current = number;
        preferences?.SetInt(CurrentKey, number);
        if (changed)
        {
            Commit();
            Changed?.Invoke();
        }
        return true;
    }

    /// <summary>The file of a profile's progress book beside the first profile's <paramref name="firstBook"/>.</summary>
    public static string BookPath(string firstBook, int number) =>
        number == 1 ? firstBook : Path.Combine(Path.GetDirectoryName(firstBook) ?? ".", string.Create(CultureInfo.InvariantCulture, $"progress-{number}.json"));

    /// <summary>The portal save slot of a profile's book.</summary>
    public static int Slot(int baseSlot, int number) => baseSlot + number - 1;

    private ChildProfile Read(int n) =>
        new(n, preferences?.GetString(Key(n, "name"), string.Empty) ?? string.Empty,
            preferences?.GetString(Key(n, "picture"), DefaultPicture) is { } p && ProgressBook.IsStickerName(p) ? p : DefaultPicture);

    private void Write(ChildProfile p)
    {
        if (preferences == null)
            return;
        preferences.SetString(Key(p.Number, "name"), p.Name);
        preferences.SetString(Key(p.Number, "picture"), p.Picture);
        var numbers = new List<string>();
        foreach (var q in list)
            numbers.Add(q.Number.ToString(CultureInfo.InvariantCulture));
        preferences.SetString(ListKey, string.Join(',', numbers));
    }

    private void Commit()
    {
        try
        {
            preferences?.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The children's profiles could not be saved ({e.Message}); they hold for this run.");
        }
    }

    private static string Key(int n, string field) => string.Create(CultureInfo.InvariantCulture, $"family.profile.{n}.{field}");

    private static List<int> Numbers(string text)
    {
        var numbers = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= 1000)
                numbers.Add(n);
        }
        return numbers;
    }
}
