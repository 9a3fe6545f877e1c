// An in-memory portal for a game's own tests: accounts, tokens, save slots, ranks and counters kept in
// dictionaries, answering as the real portal does (the same status words, the same refusals for a dead
// token, nobody signed in, a wrong password, a slot out of range or an empty one). Several FakeKitClients
// may share one, as several devices share an account. It is not thread-safe: a test drives it from one thread.
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Vanteo.Testing;

/// <summary>What a <see cref="FakeKitClient"/> talks to: one application with its accounts, slots, ranks and counters.</summary>
public sealed class FakePortal
{
    private readonly Dictionary<string, string> passwords = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Session> tokens = new(StringComparer.Ordinal);
    private readonly Dictionary<(string User, int Slot), Slot> slots = new();
    private readonly Dictionary<(string User, int Slot), int> ranks = new();
    private readonly Dictionary<string, int> counters = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Token, string Key, int Increment), DateTimeOffset> recentIncrements = new();

    /// <summary>The application's UUID; a token is made only for it.</summary>
    public string ApplicationUuid { get; init; } = "00000000-0000-4000-8000-000000000000";

    public string ApplicationName { get; init; } = "Game";

    public string ApplicationVersion { get; init; } = "1.0";

    /// <summary>Save slots are numbered from 1 to this.</summary>
    public int SaveStateMaxSlots { get; init; } = 5;

    /// <summary>Rank slots are numbered from 1 to this.</summary>
    public int RankSlots { get; init; } = 10;

    public int MaxScore { get; init; } = 1_000_000;

    /// <summary>An increment is 1 to this.</summary>
    public int MaxIncrement { get; init; } = 100;

    /// <summary>The same increment of the same counter from one token is taken once in this long.</summary>
    public TimeSpan IncrementRepeatWindow { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The portal's clock; set it (or <see cref="Now"/>) to test code that reads the server's time.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>Sets the portal's clock to a fixed time.</summary>
    public DateTimeOffset Now
    {
        get => Clock();
        set => Clock = () => value;
    }

    /// <summary>Adds an account (or changes its password); user names compare without regard to case.</summary>
    public FakePortal AddUser(string name, string password)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(password);
        passwords[name] = password;
        return this;
    }

    /// <summary>A counter's value (0 for one nobody increased).</summary>
    public int Counter(string key) => counters.GetValueOrDefault(key);

    /// <summary>Sets a counter, as other players' increments would.</summary>
    public void SetCounter(string key, int value) => counters[key] = value;

    /// <summary>A state text saved in a user's slot, or null.</summary>
    public string? State(string user, int slot, string name) =>
        slots.TryGetValue((Key(user), slot), out var s) && s.States.TryGetValue(name, out var state) ? state : null;

    /// <summary>Ends a token, as the portal does when it expires.</summary>
    public void Expire(string token) => tokens.Remove(token);

    internal sealed class Session
    {
        public string? User;
        public int Ticket;
    }

    internal sealed record Slot(string Metadata, Dictionary<string, string> States);

    internal string? CreateToken(string uuid)
    {
        if (!string.Equals(uuid.Trim(), ApplicationUuid, StringComparison.OrdinalIgnoreCase))
            return null;
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        int ticket;
        do
            ticket = RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
        while (ticket == 0);
        tokens[token] = new Session { Ticket = ticket };
        return token;
    }

    internal Session? Use(string token) => tokens.GetValueOrDefault(token);

    internal bool Kill(string token) => tokens.Remove(token);

    /// <summary>Signs in on a live token; a wrong name or password also signs out whoever was signed in on it.</summary>
    internal bool Login(Session session, string user, string password)
    {
        bool valid = passwords.TryGetValue(user, out var known) && known == password;
        session.User = valid ? Key(user) : null;
        return valid;
    }

    internal string? SlotRefusal(int slot) =>
        slot >= 1 && slot <= SaveStateMaxSlots ? null
            : SaveStateMaxSlots == 0 ? "This application has no save slots." : $"The slot number must be between 1 and {SaveStateMaxSlots}.";

    internal IEnumerable<(int Slot, string Metadata)> Slots(string user) =>
        slots.Where(s => s.Key.User == user).OrderBy(s => s.Key.Slot).Select(s => (s.Key.Slot, s.Value.Metadata));

    internal void Save(string user, int slot, string metadata, Dictionary<string, string> states) => slots[(user, slot)] = new Slot(metadata, states);

    internal string? Load(string user, int slot, string name) =>
        slots.TryGetValue((user, slot), out var s) && s.States.TryGetValue(name, out var state) ? state : null;

    internal bool Remove(string user, int slot) => slots.Remove((user, slot));

    /// <summary>Keeps the best score of a rank slot; gives the user's credit, the sum of their positive best scores.</summary>
    internal int SaveRank(string user, int slot, int score)
    {
        if (!ranks.TryGetValue((user, slot), out var best) || score > best)
            ranks[(user, slot)] = score;
        long sum = ranks.Where(r => r.Key.User == user && r.Value > 0).Sum(r => (long)r.Value);
        return (int)Math.Min(sum, int.MaxValue);
    }

    /// <summary>Adds to a counter; null when the same increment came from the token within the repeat window.</summary>
    internal int? Increment(string token, string key, int increment)
    {
        var now = Clock();
        if (IncrementRepeatWindow > TimeSpan.Zero && recentIncrements.TryGetValue((token, key, increment), out var last)
            && now - last < IncrementRepeatWindow)
        {
            return null;
        }
        recentIncrements[(token, key, increment)] = now;
        long count = (long)counters.GetValueOrDefault(key) + increment;
        counters[key] = (int)Math.Min(count, int.MaxValue);
        return counters[key];
    }

    /// <summary>The configuration text, shaped as the portal's answer.</summary>
    internal string ConfigText(string token, Session session) =>
        new JsonObject
        {
            ["status"] = "OK",
            ["integrativeContainer"] = new JsonObject { ["urnServiceUrl"] = "" },
            ["flashvars"] = new JsonObject { ["token"] = token, ["sessionTicket"] = session.Ticket },
            ["unity"] = new JsonObject { ["appUrnPath"] = "" },
            ["application"] = new JsonObject
            {
                ["name"] = ApplicationName,
                ["version"] = ApplicationVersion,
                ["saveStateEnabled"] = true,
                ["saveScoreEnabled"] = true,
                ["saveStateMaxSlots"] = SaveStateMaxSlots,
            },
            ["player"] = new JsonObject
            {
                ["nick"] = session.User ?? "",
                ["gender"] = "",
                ["logged"] = session.User is null ? "false" : "true",
                ["id"] = PlayerId(session.User),
            },
        }.ToJsonString();

    internal int PlayerId(string? user)
    {
        if (user is null)
            return 0;
        int index = 1;
        foreach (var name in passwords.Keys.Order(StringComparer.OrdinalIgnoreCase))
        {
            if (string.Equals(name, user, StringComparison.OrdinalIgnoreCase))
                return index;
            index++;
        }
        return 0;
    }

    /// <summary>The account's name as it was added (the key the user's data is kept under).</summary>
    internal string Key(string user) =>
        passwords.Keys.FirstOrDefault(k => string.Equals(k, user, StringComparison.OrdinalIgnoreCase)) ?? user;

    internal static string Stamp(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
