// The progress book: what a level records, the merge of books from several devices (pinned by a table),
// the file on disk (set aside when unreadable, never broken by a kill).
using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Lumivo.Family;

namespace Game.Tests.Family;

/// <summary>
/// Checks ProgressBook as a tally in memory and ProgressStore as its file. A book holds one part
/// per device: Record adds to the own part, Merge takes in the parts of other books, and Totals,
/// Sessions and the mastery of a letter are worked out from the parts. Many tests repeat their
/// checks on a book passed through ToJson and FromJson, or on JSON edited to look like an older
/// file. Book and Summary turn short texts such as "x3 y2" into books and back for the merge table.
/// The last test starts and kills a separate writer process.
/// </summary>
public sealed class ProgressBookTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumivo-progress-" + Guid.NewGuid().ToString("N"));

    public ProgressBookTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_level_records_first_try_confusions_time_and_the_session()
    {
        var book = new ProgressBook("here");
        // The arguments are language, letter, the wrong letters tried first, milliseconds taken,
        // time of the level and session number. An empty list of wrong letters is what makes a
        // first try.
        book.Record("cs", "B", Array.Empty<string>(), 2000, 10, 1);
        book.Record("cs", "B", new[] { "D", "P" }, 5000, 20, 1);
        book.Record("cs", "B", new[] { "D" }, 3000, 30, 2);
        var b = book.Totals("cs", "B");
        Assert.Equal((3, 1, 10000L), (b.Levels, b.FirstTry, b.TimeMs));
        Assert.Equal(2, b.Confusions["D"]);
        Assert.Equal(1, b.Confusions["P"]);
        Assert.Equal(new[] { true, false, false }, b.Recent.Select(r => r.FirstTry));
        // A language never played gives zero totals, so callers need no check before asking.
        Assert.Equal(0, book.Totals("en", "B").Levels);
        // Levels are grouped by session number: session 1 has two levels, one right at once, and
        // session 2 has one level that was not.
        Assert.Equal(new[] { (2, 1), (1, 0) }, book.Sessions().Select(s => (s.levels, s.firstTry)));
    }

    [Fact]
    public void Sessions_are_kept_per_language_through_the_file_and_an_old_file_takes_its_devices_one_language()
    {
        var book = new ProgressBook("here");
        book.Record("en", "B", Array.Empty<string>(), 2000, 10, 1);
        // Switched to Czech and back within one run of the game.
        book.Record("cs", "B", new[] { "D" }, 2000, 20, 1);
        // Coming back to English with the same session number joins the earlier English session,
        // giving (2, 1), and does not begin another. Language and number together make a session,
        // so the four records make three.
        book.Record("en", "C", new[] { "G" }, 2000, 30, 1);
        book.Record("cs", "Č", Array.Empty<string>(), 2000, 40, 2);
        var again = ProgressBook.FromJson(book.ToJson());
        foreach (var b in new[] { book, again })
        {
            Assert.Equal(new[] { (2, 1) }, b.Sessions("en").Select(s => (s.levels, s.firstTry)));
            Assert.Equal(new[] { (1, 0), (1, 1) }, b.Sessions("cs").Select(s => (s.levels, s.firstTry)));
            Assert.Equal(3, b.Sessions().Count);
        }

        var old = System.Text.Encoding.UTF8.GetString(book.ToJson()).Replace("\"language\": \"cs\",", "").Replace("\"language\": \"en\",", "");
        // The replacements depend on the exact spacing ToJson writes. Should that change they
        // would match nothing, and this line fails before the checks below could mislead.
        Assert.DoesNotContain("\"language\"", old);
        var onlyCzech = new ProgressBook("here");
        onlyCzech.Record("cs", "A", Array.Empty<string>(), 2000, 10, 5);
        var oldCzech = System.Text.Encoding.UTF8.GetString(onlyCzech.ToJson()).Replace("\"language\": \"cs\",", "");
        // This device has levels in Czech alone, so its session without a language can only be
        // Czech.
        Assert.Single(ProgressBook.FromJson(System.Text.Encoding.UTF8.GetBytes(oldCzech)).Sessions("cs"));
        // A device that played both languages cannot tell which its old sessions were: none is shown as either.
        var mixed = ProgressBook.FromJson(System.Text.Encoding.UTF8.GetBytes(old));
        Assert.Empty(mixed.Sessions("cs"));
        // The sessions are still counted when no language is asked for; they are left out only of
        // the lists for one language.
        Assert.Equal(3, mixed.Sessions().Count);
    }

    /// <summary>Noon of a day in March on this computer's clock, in milliseconds since 1970.</summary>
    internal static long Noon(int day, int minute = 0) =>
        new DateTimeOffset(new DateTime(2025, 3, day, 12, minute, 0, DateTimeKind.Local)).ToUnixTimeMilliseconds();

    // Each outcome is its day and R (right at the first try), W (wrong first) or r (right at the first try
    // with only mastered letters beside it, which cannot tell).
    [Theory]
    [InlineData("1R 1R 1R", Mastery.Learning)]
    [InlineData("1R 1R 2R", Mastery.Mastered)]
    [InlineData("1W 1R 2R 2R", Mastery.Mastered)]
    [InlineData("1R 1W 2R 2R", Mastery.Mastered)]
    [InlineData("1R 1R 1W 2W 2R", Mastery.Learning)]
    [InlineData("1R 2R", Mastery.Learning)]
    [InlineData("1W 1r 2r 3r", Mastery.Learning)]
    [InlineData("1R 1R 2r 2r 2r 2r 2R", Mastery.Mastered)]
    [InlineData("1R 1R 2R 3W 3r 3r 3W", Mastery.Learning)]
    [InlineData("1R 2R 3R 3R 3R 3R 3R", Mastery.Mastered)]
    [InlineData("", Mastery.New)]
    public void A_letter_is_mastered_when_most_of_its_latest_telling_levels_were_right_at_the_first_try_on_two_days(string outcomes, Mastery expected)
    {
        // The position in the row becomes the minute, so outcomes of one day keep their order. For
        // example "3r" in fourth place (index 3) is 12:03 on day 3, right at the first try but not
        // telling. The day is a single digit.
        var recent = outcomes.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select((o, i) => new LevelOutcome(Noon(o[0] - '0', i), o[1] != 'W', o[1] != 'r'))
            .ToList();
        // The rows show where the line lies. Two telling levels are too few and three on one day
        // are not enough; 3 right of 4 will do, 3 of 5 will not. Levels that cannot tell are
        // passed over, neither helping nor harming. The two days need not lie within the latest
        // five: five on day 3 after one each on days 1 and 2 still count.
        Assert.Equal(expected, ProgressBook.MasteryOf(recent));
    }

    [Fact]
    public void A_right_first_try_tells_only_beside_a_letter_not_mastered_or_confused_with_the_target_and_the_file_keeps_it()
    {
        var book = new ProgressBook("here");
        foreach (var (letter, day) in new[] { ("A", 1), ("A", 1), ("A", 2), ("O", 1), ("O", 1), ("O", 2) })
            book.Record("cs", letter, Array.Empty<string>(), 1000, Noon(day), 1);
        // Makes O a letter confused with M, though O itself is mastered; the third M level below
        // depends on it.
        book.Record("cs", "M", new[] { "O" }, 1000, Noon(2, 1), 1);
        Assert.Equal(Mastery.Mastered, book.Totals("cs", "A").Mastery);

        // The last argument is the letters on the stage. A alone is mastered and never confused
        // with M, so this level cannot tell. In the next ones O tells because of the confusion and
        // E because it was never played; with no letters given the level tells.
        book.Record("cs", "M", Array.Empty<string>(), 1000, Noon(3, 1), 3, new[] { "M", "A" });
        book.Record("cs", "M", Array.Empty<string>(), 1000, Noon(3, 2), 3, new[] { "A", "M", "O" });
        book.Record("cs", "M", Array.Empty<string>(), 1000, Noon(3, 3), 3, new[] { "M", "A", "E" });
        book.Record("cs", "M", Array.Empty<string>(), 1000, Noon(3, 4), 3);
        var again = ProgressBook.FromJson(book.ToJson());
        Assert.Equal(new[] { true, false, true, true, true }, again.Totals("cs", "M").Recent.Select(o => o.Telling));

        // A book from before the flag was kept: every outcome tells.
        var old = System.Text.RegularExpressions.Regex.Replace(System.Text.Encoding.UTF8.GetString(book.ToJson()), @"(true|false),\s*(true|false)(\s*\])", "$1$3");
        // Makes sure the pattern matched: it turns an outcome such as [time, true, false] into
        // [time, true], dropping the second flag.
        Assert.NotEqual(System.Text.Encoding.UTF8.GetString(book.ToJson()), old);
        // Includes the level with only A beside M, whose flag was false before it was dropped.
        Assert.All(ProgressBook.FromJson(System.Text.Encoding.UTF8.GetBytes(old)).Totals("cs", "M").Recent, o => Assert.True(o.Telling));
    }

    /// <summary>A book in which each named device played <c>n</c> levels of letter A, every third wrong first (with B).</summary>
    private static ProgressBook Book(string own, string devices)
    {
        var book = new ProgressBook(own);
        foreach (var part in devices.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // One character names the device and the rest is its number of levels, so "y4" is four
            // levels on y.
            var id = part[..1];
            int n = int.Parse(part[1..], System.Globalization.CultureInfo.InvariantCulture);
            var device = new ProgressBook(id);
            // Times are 100 apart plus the character code of the device: x plays at 120, 220 and y
            // at 121, 221, so no two devices share a time. A shorter run is the beginning of a
            // longer one, as x3 is of x5, which is how an old backup of the same device looks.
            for (int i = 0; i < n; i++)
                device.Record("cs", "A", i % 3 == 2 ? new[] { "B" } : Array.Empty<string>(), 1000, 100 * i + id[0], 7);
            // Where the id is the book's own, this fills its own part in the same way as another
            // device's.
            book.Merge(device);
        }
        return book;
    }

    private static string Summary(ProgressBook book)
    {
        var a = book.Totals("cs", "A");
        var parts = book.Devices.Select(d => d.Key + d.Value.levels);
        return $"{string.Join(" ", parts)} | A {a.Levels}/{a.FirstTry} B×{(a.Confusions.TryGetValue("B", out int n) ? n : 0)} {a.TimeMs}ms";
    }

    /// <summary>
    /// In the row "x3 y1" with "y4 z2", the part of y becomes 4, not 1 + 4, because the longer part
    /// replaces the shorter. That gives 3 + 4 + 2 = 9 levels; the third level of x and of y was
    /// wrong first, which leaves 7 first tries and B twice.
    /// </summary>
    [Theory]
    // ours, theirs, what ours holds after taking theirs in, whether that changed anything
    [InlineData("x3", "y2", "x3 y2 | A 5/4 B×1 5000ms", true)] // two devices that played apart: the sum
    [InlineData("x3", "x5", "x5 | A 5/4 B×1 5000ms", true)] // our own part, newer elsewhere (a restored backup)
    [InlineData("x5", "x3", "x5 | A 5/4 B×1 5000ms", false)] // our own part, older elsewhere
    [InlineData("x3 y1", "y4 z2", "x3 y4 z2 | A 9/7 B×2 9000ms", true)] // three devices
    [InlineData("x3 y2", "x3 y2", "x3 y2 | A 5/4 B×1 5000ms", false)] // the same book
    [InlineData("x3", "", "x3 | A 3/2 B×1 3000ms", false)] // an empty book
    [InlineData("", "y6", "y6 | A 6/4 B×2 6000ms", true)] // a new device takes in the portal's book
    public void Merging_keeps_each_devices_latest_part_and_sums_the_devices(string ours, string theirs, string expected, bool changed)
    {
        var book = Book("x", ours);
        var other = Book("y", theirs);
        Assert.Equal(changed, book.Merge(other));
        // A book that has played nothing may list its own device as "x0"; the table leaves that
        // out.
        Assert.Equal(expected, Summary(book).Replace("x0 ", string.Empty, StringComparison.Ordinal));

        // The same book merged a second time, or read back from its JSON and merged, changes nothing.
        Assert.False(book.Merge(other));
        // The JSON has to keep all that Merge compares, or taking in the same book again would be
        // reported as a change.
        Assert.False(book.Merge(ProgressBook.FromJson(other.ToJson(), "y")));
        Assert.Equal(expected, Summary(book).Replace("x0 ", string.Empty, StringComparison.Ordinal));

        // The other way round ends with the same sums.
        var reverse = Book("y", theirs);
        reverse.Merge(Book("x", ours));
        // Only the sums after the bar are compared, since an empty own part, x or y, may make the
        // device lists differ.
        Assert.Equal(Summary(book).Split('|')[1], Summary(reverse).Split('|')[1]);
    }

    [Fact]
    public void The_file_reads_back_what_was_saved()
    {
        var store = new ProgressStore(Path.Combine(folder, "progress.json"));
        var book = store.Load();
        book.Record("cs", "Č", new[] { "C" }, 4200, 99, 5);
        Assert.True(store.Save(book));
        var again = store.Load();
        // The device name has to come back from the file; with a new one at each start, later
        // levels would go into another part.
        Assert.Equal(book.DeviceId, again.DeviceId);
        Assert.Equal(book.ToJson(), again.ToJson());
        Assert.Equal(1, again.Totals("cs", "Č").Confusions["C"]);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void Opening_the_store_removes_the_temporary_file_of_an_ended_writer_and_keeps_a_live_ones()
    {
        var path = Path.Combine(folder, "progress.json");
        var saved = new ProgressStore(path);
        var book = saved.Load();
        book.Record("cs", "Ř", Array.Empty<string>(), 1500, 1, 1);
        Assert.True(saved.Save(book));
        using var live = Support.Writers.StartLive();
        // A temporary file is tied to the process that wrote it. One is left for a process that
        // has ended and one for a process that runs until this test is over.
        var ended = Support.Writers.LeaveTemporary(path, Support.Writers.Ended());
        var writing = Support.Writers.LeaveTemporary(path, live.Id);

        // The clean-up happens in the constructor: both files are checked before anything is
        // loaded.
        var reopened = new ProgressStore(path);

        Assert.False(File.Exists(ended), "the temporary file of an ended writer was left behind");
        Assert.True(File.Exists(writing));
        Assert.Equal(book.ToJson(), reopened.Load().ToJson());
    }

    [Theory]
    [InlineData("{ \"version\": 1, \"device\": \"x\", \"devices\": { \"x\": { \"levels\": ")]
    [InlineData("{ \"version\": 2, \"device\": \"x\", \"devices\": {} }")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001binary")]
    public void An_unreadable_file_is_set_aside_with_one_warning_and_a_new_book_begins(string content)
    {
        var path = Path.Combine(folder, "progress.json");
        File.WriteAllText(path, content);
        var log = new CaptureLogSink();
        Log.AddSink(log);
        ProgressBook book;
        try
        {
            book = new ProgressStore(path).Load();
        }
        finally
        {
            Log.RemoveSink(log);
        }
        Assert.Equal(0, book.Own.levels);
        // The folder is new for this case, so the path in the message singles out this file's
        // warning from those of tests running alongside.
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path, StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(folder, "progress.json.unreadable-*"));
        Assert.Contains(Path.GetFileName(aside), warning.Message, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(aside));
        // The file is moved, not copied, so the next save starts at a free path and cannot
        // overwrite what was set aside.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_kill_at_any_moment_leaves_the_old_or_the_new_progress_and_preferences()
    {
        var progress = Path.Combine(folder, "progress.json");
        var preferences = Path.Combine(folder, "preferences.json");
        var writer = Path.Combine(AppContext.BaseDirectory, "FamilyWriter.dll");
        // The fixed seed repeats the same waits in each run, though where in a write the kill
        // lands still depends on the machine.
        var random = new Random(9);
        int lastLevels = 0;
        for (int round = 0; round < 12; round++)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(writer);
            info.ArgumentList.Add(progress);
            info.ArgumentList.Add(preferences);
            using var process = Process.Start(info)!;
            // Blocks until the writer reports. If it ends early, ReadLine gives null and the test
            // fails here, not later on a missing file.
            Assert.Equal("ready", process.StandardOutput.ReadLine());
#pragma warning disable RS0030 // the test waits on real time for another process
            Thread.Sleep(random.Next(0, 40));
#pragma warning restore RS0030
            process.Kill();
            // Kill does not wait for the end of the process, and the files must have no writer
            // left when they are read and when the next round starts.
            process.WaitForExit();

            // Read without the store, which would set a broken file aside and hand back a new
            // book; here a half-written file throws.
            var book = ProgressBook.FromJson(File.ReadAllBytes(progress));
            // The rounds share one file, so the count has to grow each time. A lost file or a
            // return to an older state would show as no growth, even after a wait of 0 ms.
            Assert.True(book.Own.levels > lastLevels, $"round {round}: {book.Own.levels} levels after {lastLevels}");
            lastLevels = book.Own.levels;
            // Parsing is the whole check: text cut short throws.
            using (System.Text.Json.JsonDocument.Parse(File.ReadAllText(preferences)))
            {
            }
            var options = new FamilyOptions(new FilePreferences(preferences));
            Assert.InRange(options.VolumePercent(VolumeChannel.Music), 0, 100);
            Assert.Contains(options.Language, new[] { "cs", "en" });
        }
    }
}
