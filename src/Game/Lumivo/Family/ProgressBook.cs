// What the child did, level by level, kept per device so that books from several devices merge without
// losing or doubling anything. Each device writes only its own part, whose level count only grows; a merge
// keeps, for every device, the part with the higher count (a tie keeps ours). Totals shown to the parent
// are the sums over the devices. So two devices that played apart end with the sum of both, and merging
// the same book twice changes nothing.
//
// A letter's record: levels played with it as the target, levels right at the first try, the total time
// to the right ball, how often each wrong letter went into the hat before the right one (the confusions),
// and its latest outcomes for the mastery rule: the time, whether it was right at the first try, and whether
// that could tell: a right first try proves nothing when every other ball carried a letter the child had
// mastered, since it can find the one it does not know by leaving the known ones out.
//
// The book belongs to one child (its profile's number; books written before there were profiles are the
// first child's) and holds that child's stickers: the drawings of the objects it has summoned, by the name
// of their drawing, which the languages share. Stickers merge as a union: once found, never lost.
using System.Globalization;
using System.Text.Json;

namespace Lumivo.Family;

public enum Mastery
{
    /// <summary>Never a target yet.</summary>
    New = 0,

    Learning = 1,

    /// <summary>Right at the first try in most of its recent levels, on at least two days.</summary>
    Mastered = 2,
}

/// <param name="Time">Milliseconds since 1970.</param>
/// <param name="FirstTry">The right ball went in first.</param>
/// <param name="Telling">
/// The stage also held a letter the child had not mastered or had confused with the target, so a right first
/// try cannot have come from leaving out the letters it knows. Books written before it was kept read true.
/// </param>
public readonly record struct LevelOutcome(long Time, bool FirstTry, bool Telling = true)
{
    /// <summary>What the mastery rule weighs: every miss, and every right first try that could tell.</summary>
    public bool Counts => Telling || !FirstTry;
}

public sealed class LetterRecord
{
    /// <summary>How many latest outcomes a record keeps.</summary>
    public const int RecentKept = 8;

    public int levels;
    public int firstTry;
    public long timeMs;
    public SortedDictionary<string, int> confusions = new(StringComparer.Ordinal);
    public List<LevelOutcome> recent = new();

    public LetterRecord Clone() => new()
    {
        levels = levels,
        firstTry = firstTry,
        timeMs = timeMs,
        confusions = new SortedDictionary<string, int>(confusions, StringComparer.Ordinal),
        recent = new List<LevelOutcome>(recent),
    };
}

public sealed class SessionRecord
{
    /// <summary>The content language it was played in; empty in books written before sessions kept it.</summary>
    public string language = string.Empty;
    public long start;
    public int levels;
    public int firstTry;
}

/// <summary>One device's part of the book.</summary>
public sealed class DeviceProgress
{
    public const int SessionsKept = 30;

    /// <summary>Levels this device recorded in all; it only grows, which is what the merge compares.</summary>
    public int levels;

    /// <summary>Per language code, per letter (the capital as content names it).</summary>
    public SortedDictionary<string, SortedDictionary<string, LetterRecord>> languages = new(StringComparer.Ordinal);

    public List<SessionRecord> sessions = new();

    public DeviceProgress Clone()
    {
        var copy = new DeviceProgress { levels = levels };
        foreach (var (lang, letters) in languages)
        {
            var l = new SortedDictionary<string, LetterRecord>(StringComparer.Ordinal);
            foreach (var (c, r) in letters)
                l[c] = r.Clone();
            copy.languages[lang] = l;
        }
        foreach (var s in sessions)
            copy.sessions.Add(new SessionRecord { language = s.language, start = s.start, levels = s.levels, firstTry = s.firstTry });
        return copy;
    }
}

/// <summary>The sums over every device for one letter.</summary>
public sealed class LetterTotals
{
    public int Levels;
    public int FirstTry;
    public long TimeMs;
    public Dictionary<string, int> Confusions = new(StringComparer.Ordinal);

    /// <summary>Latest outcomes over every device, oldest first.</summary>
    public List<LevelOutcome> Recent = new();

    /// <summary>Mastered: see <see cref="ProgressBook.MasteryOf"/>.</summary>
    public Mastery Mastery => ProgressBook.MasteryOf(Recent);
}

public sealed class ProgressBook
{
    /// <summary>2 added the profile and the stickers; a book of version 1 is the first profile's, with none.</summary>
    public const int Version = 2;

    /// <summary>The longest sticker name a book may hold (a drawing's file name).</summary>
    public const int StickerNameMost = 64;

    /// <summary>How many latest levels of a letter the mastery rule looks at, and how many must be right at the first try.</summary>
    public const int MasteryWindow = 4;
    public const int MasteryNeeded = 3;

    public const long DayMs = 86_400_000;

    public ProgressBook(string deviceId)
    {
        DeviceId = deviceId;
    }

    /// <summary>The device that writes this book's own part.</summary>
    public string DeviceId { get; }

    public SortedDictionary<string, DeviceProgress> Devices { get; } = new(StringComparer.Ordinal);

    /// <summary>The number of the child profile the book is kept for (1, the first, for books older than profiles).</summary>
    public int Profile { get; set; } = 1;

    /// <summary>The drawings the child has summoned, by name ("apple").</summary>
    public SortedSet<string> Stickers { get; } = new(StringComparer.Ordinal);

    /// <summary>Puts a drawing in the sticker book; true the first time.</summary>
    public bool Collect(string sticker)
    {
        if (!IsStickerName(sticker))
            throw new ArgumentException($"'{sticker}' is not a sticker's name", nameof(sticker));
        return Stickers.Add(sticker);
    }

    /// <summary>A drawing's name as content gives it: lower-case letters, digits, '-' and '_'.</summary>
    public static bool IsStickerName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > StickerNameMost)
            return false;
        foreach (char c in name)
        {
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_'))
                return false;
        }
        return true;
    }

    public DeviceProgress Own
    {
        get
        {
            if (!Devices.TryGetValue(DeviceId, out var own))
                Devices[DeviceId] = own = new DeviceProgress();
            return own;
        }
    }

    public static string NewDeviceId() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Mastered: among the latest four levels that count (a right first try that could not tell is passed
    /// over), at least three right at the first try, and among the kept levels right first tries that count on
    /// at least two separate days: one good session may be remembered only until the next.
    /// </summary>
    public static Mastery MasteryOf(IReadOnlyList<LevelOutcome> recent)
    {
        if (recent.Count == 0)
            return Mastery.New;
        int right = 0, counted = 0;
        long firstDay = long.MinValue;
        bool twoDays = false;
        for (int i = recent.Count - 1; i >= 0; i--)
        {
            var o = recent[i];
            if (!o.Counts)
                continue;
            counted++;
            if (!o.FirstTry)
                continue;
            if (counted <= MasteryWindow)
                right++;
            long day = DayOf(o.Time);
            if (firstDay == long.MinValue)
                firstDay = day;
            else if (day != firstDay)
                twoDays = true;
        }
        return right >= MasteryNeeded && twoDays ? Mastery.Mastered : Mastery.Learning;
    }

    /// <summary>The calendar day of a time on this computer's clock (days since 1970, local time).</summary>
    public static long DayOf(long time)
    {
        var utc = DateTimeOffset.FromUnixTimeMilliseconds(time);
        long local = time + (long)TimeZoneInfo.Local.GetUtcOffset(utc).TotalMilliseconds;
        long day = local / DayMs;
        return local % DayMs < 0 ? day - 1 : day;
    }

    /// <summary>
    /// Records one finished level of this device: its target letter, the wrong letters dropped in first, the
    /// time to the right ball, and the letters of every ball on the stage (null when not known: the level then
    /// counts as one that could tell).
    /// </summary>
    public void Record(string language, string letter, IReadOnlyList<string> wrongFirst, long timeMs, long time, long sessionStart, IReadOnlyList<string>? stage = null)
    {
        bool telling = stage == null || Telling(language, letter, stage);
        var own = Own;
        own.levels++;
        if (!own.languages.TryGetValue(language, out var letters))
            own.languages[language] = letters = new SortedDictionary<string, LetterRecord>(StringComparer.Ordinal);
        if (!letters.TryGetValue(letter, out var r))
            letters[letter] = r = new LetterRecord();
        bool first = wrongFirst.Count == 0;
        r.levels++;
        if (first)
            r.firstTry++;
        r.timeMs += Math.Max(0, timeMs);
        foreach (var w in wrongFirst)
            r.confusions[w] = r.confusions.TryGetValue(w, out int n) ? n + 1 : 1;
        r.recent.Add(new LevelOutcome(time, first, telling));
        if (r.recent.Count > LetterRecord.RecentKept)
            r.recent.RemoveAt(0);

        // A session switched between languages keeps one record per language.
        var session = own.sessions.FindLast(s => s.start == sessionStart && s.language == language);
        if (session == null)
        {
            own.sessions.Add(session = new SessionRecord { language = language, start = sessionStart });
            if (own.sessions.Count > DeviceProgress.SessionsKept)
                own.sessions.RemoveAt(0);
        }
        session.levels++;
        if (first)
            session.firstTry++;
    }

    /// <summary>Whether a stage held, beside the target, a letter not yet mastered or one the child took for the target before.</summary>
    public bool Telling(string language, string target, IReadOnlyList<string> stage)
    {
        var confusions = Totals(language, target).Confusions;
        foreach (var l in stage)
        {
            if (l == target)
                continue;
            if (confusions.ContainsKey(l) || Totals(language, l).Mastery != Mastery.Mastered)
                return true;
        }
        return false;
    }

    /// <summary>Takes in another book: for every device, the part with more levels wins. True when anything changed.</summary>
    public bool Merge(ProgressBook other)
    {
        bool changed = false;
        foreach (var (id, theirs) in other.Devices)
        {
            if (Devices.TryGetValue(id, out var ours) && ours.levels >= theirs.levels)
                continue;
            Devices[id] = theirs.Clone();
            changed = true;
        }
        foreach (var sticker in other.Stickers)
            changed |= Stickers.Add(sticker);
        return changed;
    }

    public LetterTotals Totals(string language, string letter)
    {
        var t = new LetterTotals();
        foreach (var device in Devices.Values)
        {
            if (!device.languages.TryGetValue(language, out var letters) || !letters.TryGetValue(letter, out var r))
                continue;
            t.Levels += r.levels;
            t.FirstTry += r.firstTry;
            t.TimeMs += r.timeMs;
            foreach (var (w, n) in r.confusions)
                t.Confusions[w] = t.Confusions.TryGetValue(w, out int m) ? m + n : n;
            t.Recent.AddRange(r.recent);
        }
        t.Recent.Sort((a, b) => a.Time.CompareTo(b.Time));
        if (t.Recent.Count > LetterRecord.RecentKept)
            t.Recent.RemoveRange(0, t.Recent.Count - LetterRecord.RecentKept);
        return t;
    }

    /// <summary>Sessions of every device, oldest first: first-try right out of levels; only those in <paramref name="language"/> when given.</summary>
    public List<SessionRecord> Sessions(string? language = null)
    {
        var all = new List<SessionRecord>();
        foreach (var device in Devices.Values)
        {
            foreach (var s in device.sessions)
            {
                if (language == null || s.language == language)
                    all.Add(s);
            }
        }
        all.Sort((a, b) => a.start.CompareTo(b.start));
        return all;
    }

    // ----- The file -----

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteString("device", DeviceId);
            w.WriteNumber("profile", Profile);
            w.WriteStartArray("stickers");
            foreach (var sticker in Stickers)
                w.WriteStringValue(sticker);
            w.WriteEndArray();
            w.WriteStartObject("devices");
            foreach (var (id, d) in Devices)
            {
                w.WriteStartObject(id);
                w.WriteNumber("levels", d.levels);
                w.WriteStartObject("languages");
                foreach (var (lang, letters) in d.languages)
                {
                    w.WriteStartObject(lang);
                    foreach (var (c, r) in letters)
                    {
                        w.WriteStartObject(c);
                        w.WriteNumber("levels", r.levels);
                        w.WriteNumber("firstTry", r.firstTry);
                        w.WriteNumber("timeMs", r.timeMs);
                        w.WriteStartObject("confusions");
                        foreach (var (x, n) in r.confusions)
                            w.WriteNumber(x, n);
                        w.WriteEndObject();
                        w.WriteStartArray("recent");
                        foreach (var o in r.recent)
                        {
                            w.WriteStartArray();
                            w.WriteNumberValue(o.Time);
                            w.WriteBooleanValue(o.FirstTry);
                            w.WriteBooleanValue(o.Telling);
                            w.WriteEndArray();
                        }
                        w.WriteEndArray();
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteStartArray("sessions");
                foreach (var s in d.sessions)
                {
                    w.WriteStartObject();
                    w.WriteString("language", s.language);
                    w.WriteNumber("start", s.start);
                    w.WriteNumber("levels", s.levels);
                    w.WriteNumber("firstTry", s.firstTry);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a book; a broken text or one from a newer version is a <see cref="ProgressFormatException"/>.</summary>
    public static ProgressBook FromJson(ReadOnlySpan<byte> json, string? deviceId = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ProgressFormatException("the progress is not a JSON object");
            int version = root.GetProperty("version").GetInt32();
            if (version > Version)
                throw new ProgressFormatException($"the progress was written by a newer version ({version}; this one reads up to {Version})");
            if (version < 1)
                throw new ProgressFormatException($"the progress has an unknown version {version}");
            var book = new ProgressBook(deviceId ?? root.GetProperty("device").GetString() ?? throw new ProgressFormatException("no device"));
            if (root.TryGetProperty("profile", out var profile))
            {
                book.Profile = profile.GetInt32();
                if (book.Profile < 1)
                    throw new ProgressFormatException($"the progress names an unknown profile {book.Profile}");
            }
            if (root.TryGetProperty("stickers", out var stickers))
            {
                if (stickers.ValueKind != JsonValueKind.Array)
                    throw new ProgressFormatException("the sticker list is not a list");
                foreach (var sticker in stickers.EnumerateArray())
                {
                    var name = sticker.ValueKind == JsonValueKind.String ? sticker.GetString() : null;
                    if (!IsStickerName(name))
                        throw new ProgressFormatException($"the sticker list holds {sticker.GetRawText()}, not a drawing's name");
                    book.Stickers.Add(name!);
                }
            }
            foreach (var dp in root.GetProperty("devices").EnumerateObject())
            {
                var d = new DeviceProgress { levels = dp.Value.GetProperty("levels").GetInt32() };
                foreach (var lp in dp.Value.GetProperty("languages").EnumerateObject())
                {
                    var letters = new SortedDictionary<string, LetterRecord>(StringComparer.Ordinal);
                    foreach (var cp in lp.Value.EnumerateObject())
                    {
                        var v = cp.Value;
                        var r = new LetterRecord
                        {
                            levels = v.GetProperty("levels").GetInt32(),
                            firstTry = v.GetProperty("firstTry").GetInt32(),
                            timeMs = v.GetProperty("timeMs").GetInt64(),
                        };
                        foreach (var x in v.GetProperty("confusions").EnumerateObject())
                            r.confusions[x.Name] = x.Value.GetInt32();
                        foreach (var o in v.GetProperty("recent").EnumerateArray())
                            r.recent.Add(new LevelOutcome(o[0].GetInt64(), o[1].GetBoolean(), o.GetArrayLength() < 3 || o[2].GetBoolean()));
                        letters[cp.Name] = r;
                    }
                    d.languages[lp.Name] = letters;
                }
                foreach (var s in dp.Value.GetProperty("sessions").EnumerateArray())
                    d.sessions.Add(new SessionRecord { language = s.TryGetProperty("language", out var sl) ? sl.GetString() ?? string.Empty : string.Empty, start = s.GetProperty("start").GetInt64(), levels = s.GetProperty("levels").GetInt32(), firstTry = s.GetProperty("firstTry").GetInt32() });
                // Sessions of a book from before they kept their language: a device that played one language played them in it.
                if (d.languages.Count == 1)
                {
                    foreach (var s in d.sessions)
                    {
                        if (s.language.Length == 0)
                            s.language = d.languages.Keys.First();
                    }
                }
                book.Devices[dp.Name] = d;
            }
            return book;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            throw new ProgressFormatException(e.Message);
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"progress of {Devices.Count} device(s), {Own.levels} level(s) here");
}

public sealed class ProgressFormatException : Engine.DataFormatException
{
    public ProgressFormatException(string message)
        : base(message)
    {
    }

    public ProgressFormatException()
    {
    }

    public ProgressFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
