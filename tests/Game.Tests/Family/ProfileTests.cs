// The children's profiles and their sticker books, without a window: names made safe to keep, each child's
// own book, options and slot, a removed child's number never given again, a book of today's format taken
// as the first child's, and books whose profile or sticker list cannot be this child's set aside.
using Engine;
using Engine.Hosting;
using Lumivo.Family;

namespace Game.Tests.Family;

/// <summary>
/// Drives the profile services and the progress keeper over in-memory preferences and real files,
/// so that what one object writes is checked through another that reads it back. A test starts from
/// ChildProfiles, a store or a World set up by FamilyServices.Install, and looks at the options,
/// slots and book files that follow from a child's number. The constructor and Dispose give each
/// test case its own folder, since xUnit makes a new instance for each case. First is the path from
/// which the other children's book paths are derived.
/// </summary>
public sealed class ProfileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumivo-profiles-" + Guid.NewGuid().ToString("N"));

    public ProfileTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Recursive, because tests leave books and set-aside copies behind; on Windows a file still
    /// held open would make this throw.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string First => Path.Combine(folder, "progress.json");

    /// <summary>
    /// In each row either kept or refusal is null. The long name is cut after 24 characters, just
    /// at the end of its surname (5 + 1 + 8 + 1 + 9). A control character refuses the whole name
    /// instead of being dropped, and U+202E is refused too, although char.IsControl is false for
    /// it. Quotes and semicolons stay as typed.
    /// </summary>
    [Theory]
    [InlineData("  Eva  ", "Eva", null)]
    [InlineData("Šárka Nováková-Dvořáková ze Lhoty", "Šárka Nováková-Dvořáková", null)]
    [InlineData("Zoë 🦊", "Zoë 🦊", null)]
    [InlineData("\"; DROP TABLE x; --", "\"; DROP TABLE x; --", null)]
    [InlineData("   ", null, "parents.children.nameEmpty")]
    [InlineData("E\u0007va", null, "parents.children.nameControl")]
    [InlineData("Eva\u0000", null, "parents.children.nameControl")]
    [InlineData("Ad\nam", null, "parents.children.nameControl")]
    [InlineData("\u202Emada", null, "parents.children.nameControl")]
    public void A_name_is_trimmed_cut_to_24_and_refused_with_a_control_character(string typed, string? kept, string? refusal)
    {
        Assert.Equal(kept, ChildProfiles.CleanName(typed, out var why));
        Assert.Equal(refusal, why);
    }

    [Fact]
    public void A_name_is_never_cut_inside_a_character()
    {
        // The limit counts UTF-16 units, and a fox takes two. After 23 letters a cut at 24 would
        // keep half of the first fox, so the whole fox goes and 23 units are left.
        var name = ChildProfiles.CleanName(new string('a', 23) + "🦊🦊", out _)!;
        Assert.Equal(new string('a', 23), name);
        Assert.False(char.IsHighSurrogate(name[^1]));
    }

    [Fact]
    public void Four_children_at_most_each_with_its_own_number_options_and_slot_and_a_removed_number_is_not_given_again()
    {
        var preferences = new MemoryPreferences();
        var profiles = new ChildProfiles(preferences);
        // Empty preferences already hold one child, number 1, so three more fill the four places.
        Assert.Equal(1, Assert.Single(profiles.All).Number);
        var eva = profiles.Add("Eva", "cat", out _)!;
        var tom = profiles.Add("Tom", "dog", out _)!;
        Assert.NotNull(profiles.Add("Ida", "fish", out _));
        Assert.Null(profiles.Add("Max", "car", out var full));
        Assert.Equal("parents.children.full", full);

        // A new FamilyOptions is made for each write and read, so the values have to travel
        // through the preferences under the child's own keys.
        new FamilyOptions(preferences, eva.Number).Set(FamilyOption.SayLetter, true);
        new FamilyOptions(preferences, eva.Number).SetLanguage("en");
        Assert.True(new FamilyOptions(preferences, eva.Number).SayLetter);
        Assert.False(new FamilyOptions(preferences, 1).SayLetter);
        Assert.False(new FamilyOptions(preferences, tom.Number).SayLetter);
        Assert.Equal(new[] { 1, 2, 3 }, new[] { 1, eva.Number, tom.Number }.Select(n => ChildProfiles.Slot(1, n)));
        // The slot is the first child's slot plus the number less one: 5 + 3 - 1 = 7. With a first
        // slot of 1, as above, slot and number are the same.
        Assert.Equal(7, ChildProfiles.Slot(5, 3));

        Assert.True(profiles.Remove(eva.Number));
        Assert.False(preferences.HasKey(FamilyOptions.KeyOf("family.sayLetter", eva.Number)));
        Assert.False(preferences.HasKey(FamilyOptions.KeyOf(FamilyOptions.LanguageKey, eva.Number)));
        var max = profiles.Add("Max", "car", out _)!;
        // Numbers 1, 3 and 4 are in use here, so taking the lowest free one would give Max number
        // 2. Book path, option keys and slot all follow from the number, so Max would meet
        // whatever was left of Eva's.
        Assert.NotEqual(eva.Number, max.Number);

        // All of it is read back as it was left.
        var again = new ChildProfiles(preferences);
        // The order is that of adding, with the removed child gone and nobody moved into the gap.
        Assert.Equal(new[] { (1, ""), (tom.Number, "Tom"), (4, "Ida"), (max.Number, "Max") }.Select(p => p.Item1), again.All.Select(p => p.Number));
        Assert.Equal(new[] { "", "Tom", "Ida", "Max" }, again.All.Select(p => p.Name));
        Assert.Equal("dog", again.All[1].Picture);
    }

    [Fact]
    public void The_last_child_cannot_be_removed_and_removing_the_current_one_moves_to_the_first()
    {
        var profiles = new ChildProfiles(new MemoryPreferences());
        // With one child left Remove answers false and does not throw.
        Assert.False(profiles.Remove(1));
        var eva = profiles.Add("Eva", "cat", out _)!;
        Assert.True(profiles.SetCurrent(eva.Number));
        // An unknown number is refused and Eva stays current, which the removal below needs in
        // order to test the current child.
        Assert.False(profiles.SetCurrent(9));
        Assert.True(profiles.Remove(eva.Number));
        Assert.Equal(1, profiles.Current);
    }

    // A book as the game wrote it before profiles and stickers: version 1, one device, two levels of B.
    private const string TodaysBook = """
        {
          "version": 1,
          "device": "d0",
          "devices": {
            "d0": {
              "levels": 2,
              "languages": {
                "cs": {
                  "B": {
                    "levels": 2,
                    "firstTry": 1,
                    "timeMs": 7000,
                    "confusions": {
                      "D": 1
                    },
                    "recent": [
                      [1741000000000, false, true],
                      [1741000060000, true, true]
                    ]
                  }
                }
              },
              "sessions": [
                {
                  "language": "cs",
                  "start": 1741000000000,
                  "levels": 2,
                  "firstTry": 1
                }
              ]
            }
          }
        }
        """;

    [Fact]
    public void A_book_of_todays_format_becomes_the_first_childs_untouched_and_the_others_begin_empty()
    {
        // The book has to be on disk before Install, which opens it for the current child.
        File.WriteAllText(First, TodaysBook);
        var world = new World();
        world.Services.Set<IPreferences>(new MemoryPreferences());
        FamilyServices.Install(world, new FamilyAppOptions(), First);
        // Opening the book must not rewrite it, even though the loaded book has fields this text
        // lacks.
        Assert.Equal(TodaysBook, File.ReadAllText(First));
        var keeper = ProgressKeeper.Of(world)!;
        // The text names no profile, and such a book counts as that of child 1.
        Assert.Equal(1, keeper.Profile);
        var b = keeper.Book.Totals("cs", "B");
        Assert.Equal((2, 1, 7000L, 1), (b.Levels, b.FirstTry, b.TimeMs, b.Confusions["D"]));
        Assert.Empty(keeper.Book.Stickers);
        Assert.Equal(1, ProgressSync.Of(world)!.Slot);

        var eva = ChildProfiles.Of(world).Add("Eva", "cat", out _)!;
        Assert.True(FamilyServices.SelectProfile(world, eva.Number));
        // The keeper is asked from the world again after the switch; the one fetched above was for
        // the first child.
        var evas = ProgressKeeper.Of(world)!;
        Assert.Equal(0, evas.Book.Totals("cs", "B").Levels);
        Assert.Equal(2, ProgressSync.Of(world)!.Slot);
        // Collecting saves at once: the file is expected on the next line with no call to save.
        // The first child's text staying the same shows that the write went to Eva's path.
        evas.Collect("cat");
        Assert.True(File.Exists(ChildProfiles.BookPath(First, eva.Number)));
        Assert.Equal(TodaysBook, File.ReadAllText(First));

        // Back to the first child: its book is today's, with only the new fields added when it is next saved.
        FamilyServices.SelectProfile(world, 1);
        var first = ProgressKeeper.Of(world)!;
        Assert.Empty(first.Book.Stickers);
        first.Collect("apple");
        var saved = ProgressBook.FromJson(File.ReadAllBytes(First));
        // Both sides pass through FromJson, so the outcomes are compared by value and the layout
        // of the text does not matter. Finding them under d0 also shows that the device kept its
        // name.
        Assert.Equal(ProgressBook.FromJson(System.Text.Encoding.UTF8.GetBytes(TodaysBook)).Devices["d0"].languages["cs"]["B"].recent, saved.Devices["d0"].languages["cs"]["B"].recent);
        Assert.Equal(new[] { "apple" }, saved.Stickers);

        // Removing Eva deletes her book here and leaves the first child's.
        Assert.True(FamilyServices.RemoveProfile(world, eva.Number));
        Assert.False(File.Exists(ChildProfiles.BookPath(First, eva.Number)));
        Assert.True(File.Exists(First));
    }

    [Fact]
    public void Stickers_are_kept_once_through_the_file_and_merge_as_a_union()
    {
        var keeper = new ProgressKeeper(new ProgressStore(First));
        // The event is raised for new stickers only: the second cat returns false and adds nothing
        // to this list.
        var heard = new List<string>();
        keeper.Collected += heard.Add;
        Assert.True(keeper.Collect("cat"));
        Assert.False(keeper.Collect("cat"));
        Assert.True(keeper.Collect("apple"));
        Assert.Equal(new[] { "cat", "apple" }, heard);
        Assert.Throws<ArgumentException>(() => keeper.Collect("../etc"));

        var reopened = new ProgressStore(First).Load();
        // Collected as cat, apple but read back as apple, cat: the book gives its stickers in
        // sorted order, while the event follows the order of collecting.
        Assert.Equal(new[] { "apple", "cat" }, reopened.Stickers);
        var other = new ProgressBook("tablet");
        other.Collect("dog");
        other.Collect("cat");
        // Merge tells whether anything changed. The first call brings the dog, with cat already
        // there; the second finds nothing new.
        Assert.True(reopened.Merge(other));
        Assert.False(reopened.Merge(other));
        Assert.Equal(new[] { "apple", "cat", "dog" }, reopened.Stickers);
    }

    [Theory]
    [InlineData(1, "\"profile\": 3, \"stickers\": []")]
    [InlineData(2, "\"stickers\": []")]
    [InlineData(1, "\"profile\": 0, \"stickers\": []")]
    [InlineData(1, "\"profile\": \"one\", \"stickers\": []")]
    [InlineData(1, "\"stickers\": \"cat\"")]
    [InlineData(1, "\"stickers\": [\"cat\", 7]")]
    [InlineData(1, "\"stickers\": [\"../../secret\"]")]
    [InlineData(1, "\"stickers\": [\"\"]")]
    [InlineData(1, "\"stickers\": [\"Cat\"]")]
    [InlineData(1, "\"stickers\": [null]")]
    public void A_book_with_an_unknown_profile_or_a_broken_sticker_list_is_set_aside_with_one_warning(int profile, string fields)
    {
        var path = ChildProfiles.BookPath(First, profile);
        var content = "{ \"version\": 2, \"device\": \"x\", " + fields + ", \"devices\": {} }";
        File.WriteAllText(path, content);
        var log = new CaptureLogSink();
        Log.AddSink(log);
        ProgressBook book;
        try
        {
            // The store is told the child as well as the path, and the new book carries that
            // child's number even where the file says 3 or "one".
            book = new ProgressStore(path, profile).Load();
        }
        finally
        {
            // The sink is registered for the whole process, so it is taken off even when Load
            // throws.
            Log.RemoveSink(log);
        }
        Assert.Equal(profile, book.Profile);
        Assert.Empty(book.Stickers);
        // Other tests run beside this one and log to world-less sinks too: count the warnings about this file.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path, StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(folder, Path.GetFileName(path) + ".unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
    }
}
