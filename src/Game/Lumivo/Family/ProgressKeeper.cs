// Follows the levels of the running game for the progress book: the director tells it when a level
// begins, which letters its balls carry, which wrong balls went into the hat, and when the right one did. The book is saved after every
// level. The app installs a keeper with the file store; without one (tests, tools) nothing is recorded.
using Engine;

namespace Lumivo.Family;

public sealed class ProgressKeeper
{
    private readonly ProgressStore? store;
    private readonly Func<long> clock;
    private readonly List<string> wrongFirst = new();
    private readonly List<string> stage = new();
    private string? language;
    private string? target;
    private double levelStart;

    public ProgressKeeper(ProgressStore? store, Func<long>? clock = null)
    {
        this.store = store;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Book = store?.Load() ?? new ProgressBook(ProgressBook.NewDeviceId());
        SessionStart = this.clock();
    }

    public ProgressBook Book { get; private set; }

    /// <summary>When this run began (milliseconds since 1970), the key of its session in the book.</summary>
    public long SessionStart { get; }

    /// <summary>Raised after a level was recorded and saved.</summary>
    public event Action? Recorded;

    /// <summary>Raised with a sticker's name after it went into the sticker book for the first time and was saved.</summary>
    public event Action<string>? Collected;

    /// <summary>The child profile whose book this is.</summary>
    public int Profile => store?.Profile ?? Book.Profile;

    /// <summary>Raised after a book from elsewhere brought something new.</summary>
    public event Action? Merged;

    public static ProgressKeeper? Of(World world) => world.Services.Get<ProgressKeeper>();

    /// <summary>A level begins with <paramref name="letter"/> as its target; <paramref name="gameTime"/> in seconds.</summary>
    public void LevelBegan(string languageCode, string letter, double gameTime)
    {
        language = languageCode;
        target = letter;
        levelStart = gameTime;
        wrongFirst.Clear();
        stage.Clear();
    }

    /// <summary>A ball of the level carries <paramref name="letter"/> (the target's own ball too).</summary>
    public void OnStage(string letter)
    {
        if (target != null)
            stage.Add(letter);
    }

    /// <summary>Now, in milliseconds since 1970, on the clock the book is kept by.</summary>
    public long Now => clock();

    /// <summary>A wrong ball went into the hat before the right one.</summary>
    public void WrongBall(string letter)
    {
        if (target != null && !wrongFirst.Contains(letter))
            wrongFirst.Add(letter);
    }

    /// <summary>The right ball went in: the level is recorded and the book saved.</summary>
    public void RightBall(double gameTime)
    {
        if (target == null || language == null)
            return;
        long ms = (long)Math.Round((gameTime - levelStart) * 1000.0);
        Book.Record(language, target, wrongFirst, ms, clock(), SessionStart, stage.Count > 0 ? stage : null);
        target = null;
        wrongFirst.Clear();
        stage.Clear();
        Save();
        Recorded?.Invoke();
    }

    /// <summary>
    /// An object was summoned: its drawing goes into the sticker book the first time, saved at once so that a
    /// kill a moment later keeps it. True when it was new.
    /// </summary>
    public bool Collect(string sticker)
    {
        if (!Book.Collect(sticker))
            return false;
        Save();
        Collected?.Invoke(sticker);
        return true;
    }

    /// <summary>Takes in a book from elsewhere (the portal) and saves when it brought anything new.</summary>
    public bool Merge(ProgressBook other)
    {
        if (!Book.Merge(other))
            return false;
        Save();
        Merged?.Invoke();
        return true;
    }

    public void Save() => store?.Save(Book);
}
