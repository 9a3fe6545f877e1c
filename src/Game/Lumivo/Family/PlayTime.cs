// Play time: the parents choose how long one sitting lasts (off, 10, 15 or 20 minutes). Time counts only
// while the game scene runs and its window has the focus. When it is up, the level in play is finished,
// then the hat yawns and the stage dims to a calm end screen, which lets nobody back into play for ten
// minutes except through the parental gate. What has been counted and when the rest ends are kept in the
// preferences store, so closing or killing the game neither resets a sitting nor lifts a rest; a break
// as long as the rest begins a new sitting.
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;

namespace Lumivo.Family;

/// <summary>The sitting's count and the rest after it, kept across runs.</summary>
public sealed class PlayTimeKeeper
{
    public const string PlayedKey = "family.playTime.played";
    public const string LastPlayedKey = "family.playTime.lastPlayed";
    public const string RestUntilKey = "family.playTime.restUntil";

    /// <summary>How long the end screen keeps the child out of play.</summary>
    public static readonly TimeSpan Rest = TimeSpan.FromMinutes(10);

    /// <summary>The most one frame adds: a stalled or suspended machine does not count as play.</summary>
    public const double LongestFrameSeconds = 5.0;

    /// <summary>Counted seconds between saves: a kill loses at most this much of the count.</summary>
    public const double SaveEverySeconds = 15.0;

    private readonly IPreferences? preferences;
    private readonly FamilyOptions options;
    private readonly Func<long> clock;
    private double played;
    private double savedPlayed;
    private long lastPlayed;
    private long restUntil;
    private long? last;

    /// <summary>The count and the rest from <paramref name="preferences"/>; <paramref name="clock"/> gives milliseconds since 1970.</summary>
    public PlayTimeKeeper(IPreferences? preferences, FamilyOptions options, Func<long>? clock = null)
    {
        this.preferences = preferences;
        this.options = options;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        if (preferences == null)
            return;
        played = savedPlayed = Math.Max(0, preferences.GetInt(PlayedKey, 0));
        lastPlayed = ReadTime(LastPlayedKey);
        restUntil = ReadTime(RestUntilKey);
    }

    /// <summary>The world's keeper, made from its preferences store and options on first use.</summary>
    public static PlayTimeKeeper Of(World world)
    {
        var found = world.Services.Get<PlayTimeKeeper>();
        if (found != null)
            return found;
        var made = new PlayTimeKeeper(world.Services.Get<IPreferences>(), FamilyOptions.Of(world));
        world.Services.Set(made);
        return made;
    }

    /// <summary>Seconds of play counted in this sitting.</summary>
    public double PlayedSeconds => played;

    private double LimitSeconds => options.PlayTimeMinutes * 60.0;

    /// <summary>The parents' play time has run out in this sitting (a sitting a long break ended has not).</summary>
    public bool TimeUp
    {
        get
        {
            if (options.PlayTimeMinutes == 0)
                return false;
            ForgetAfterBreak(clock());
            return played >= LimitSeconds;
        }
    }

    /// <summary>The end screen's rest is running: no play without the gate.</summary>
    public bool Resting
    {
        get
        {
            if (options.PlayTimeMinutes == 0 || restUntil == 0)
                return false;
            long now = clock();
            // A clock set back must not lengthen the rest beyond its ten minutes.
            if (restUntil - now > (long)Rest.TotalMilliseconds)
                restUntil = now + (long)Rest.TotalMilliseconds;
            return now < restUntil;
        }
    }

    /// <summary>When the rest ends (milliseconds since 1970), or 0 when none was begun.</summary>
    public long RestUntil => restUntil;

    /// <summary>Called every frame of the game scene: the time since the last counted frame is play when <paramref name="counting"/>.</summary>
    public void Count(bool counting)
    {
        if (!counting || options.PlayTimeMinutes == 0 || Resting)
        {
            last = null;
            return;
        }
        long now = clock();
        ForgetAfterBreak(now);
        if (last is { } before && now > before)
            played += Math.Min((now - before) / 1000.0, LongestFrameSeconds);
        last = now;
        lastPlayed = now;
        if (played - savedPlayed >= SaveEverySeconds)
            Save();
    }

    /// <summary>The game scene stops (or loses the focus for good): the count so far is kept.</summary>
    public void Pause()
    {
        last = null;
        if (played != savedPlayed)
            Save();
    }

    /// <summary>The end screen begins: the rest runs from now, and the next sitting counts from nothing.</summary>
    public void BeginRest()
    {
        restUntil = clock() + (long)Rest.TotalMilliseconds;
        played = 0;
        last = null;
        Save();
    }

    /// <summary>A grown-up passed the gate, or the rest is over and play begins again: a new sitting.</summary>
    public void EndRest()
    {
        restUntil = 0;
        played = 0;
        last = null;
        Save();
    }

    // Between stretches of play, a break as long as the rest ends the sitting: the next one counts from nothing.
    private void ForgetAfterBreak(long now)
    {
        if (last == null && lastPlayed != 0 && now - lastPlayed >= (long)Rest.TotalMilliseconds)
            played = 0;
    }

    private long ReadTime(string key) =>
        long.TryParse(preferences!.GetString(key, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) && t > 0 ? t : 0;

    private void Save()
    {
        savedPlayed = played;
        if (preferences == null)
            return;
        preferences.SetInt(PlayedKey, (int)Math.Min(played, int.MaxValue));
        preferences.SetString(LastPlayedKey, lastPlayed.ToString(CultureInfo.InvariantCulture));
        preferences.SetString(RestUntilKey, restUntil.ToString(CultureInfo.InvariantCulture));
        try
        {
            preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The play time could not be saved ({e.Message}); it holds for this run.");
        }
    }
}

/// <summary>The game scene's part of play time, on the director's object while the parents' play time is on.</summary>
public sealed class PlayTime : Component
{
    public const string YawnState = "Hat yawn";
    public const string AsleepState = "Hat asleep";
    public const string IdleState = "Hat idle";

    /// <summary>Under the game's own UI (10), so the hold-to-leave home button stays bright and works.</summary>
    public const int EndScreenOrder = 5;

    /// <summary>Seconds of the hat's yawn before the stage dims, and of the dimming.</summary>
    public const float YawnSeconds = 2.2f, DimSeconds = 2.5f;

    /// <summary>How dark the dimmed stage ends.</summary>
    public const float DimAlpha = 0.62f;

    private static readonly Color Dusk = new(0.04f, 0.05f, 0.14f, 1f);

    private Game? game;
    private PlayTimeKeeper? keeper;
    private SceneObject? endScreen;
    private Image? dim;
    private float dimFor;

    /// <summary>The calm end screen, while it shows.</summary>
    public SceneObject? EndScreen => endScreen is { IsDestroyed: false } ? endScreen : null;

    /// <summary>The end screen's way back for grown-ups (through the gate).</summary>
    public Button? ParentsButton { get; private set; }

    /// <summary>The end screen's play button, shown once the rest is over.</summary>
    public Button? PlayButton { get; private set; }

    public PlayTimeKeeper Keeper => keeper ??= PlayTimeKeeper.Of(World);

    /// <summary>Whether the stage is ending or resting (no level begins).</summary>
    public bool Ended { get; private set; }

    protected override void OnCreate()
    {
        game = GetComponent<Game>();
        keeper = PlayTimeKeeper.Of(World);
    }

    protected override void OnUpdate()
    {
        Keeper.Count(World.WindowFocused && !Ended);
        if (dim != null && dimFor < DimSeconds)
        {
            dimFor += World.Clock.UnscaledDeltaTime;
            dim.color = Dusk with { a = DimAlpha * MathF.Min(1f, dimFor / DimSeconds) };
        }
        if (EndScreen != null && PlayButton != null && !PlayButton.SceneObject.ActiveSelf && !Keeper.Resting)
            PlayButton.SceneObject.SetActive(true);
    }

    protected override void OnDisable() => keeper?.Pause();

    /// <summary>The level in play has been finished: after <paramref name="delay"/> the hat yawns and the stage dims.</summary>
    public void EndAfter(float delay)
    {
        Ended = true;
        StartTask(Ending(delay));
    }

    /// <summary>The game scene opens while the rest runs: straight to the end screen, the hat already asleep.</summary>
    public void ShowResting()
    {
        Ended = true;
        Settle();
        game?.Hat.GetComponent<Animator>()?.Play(AsleepState);
        ShowEndScreen(dimmed: true);
    }

    private IEnumerator<Wait> Ending(float delay)
    {
        yield return Wait.Seconds(delay);
        Settle();
        Keeper.BeginRest();
        Log.Info("Play time is up: the hat yawns and the stage rests");
        game?.Hat.GetComponent<Animator>()?.Play(YawnState);
        yield return Wait.Seconds(YawnSeconds);
        ShowEndScreen(dimmed: false);
    }

    // Nothing on the stage invites play: the caption goes, the wand lowers, nothing can be dragged and the music fades.
    private void Settle()
    {
        Music.instance?.StopWithFadeOut();
        if (game == null)
            return;
        // The tutorial is over or not played at all: its guide to the hat does not show either.
        game.tutorial?.Completed();
        game.Hat.HideCaption();
        game.Hat.SetEntranceOpen(false);
        game.wandAnim?.SetBool("ready", false);
        if (game.dragController != null)
            game.dragController.active = false;
    }

    private void ShowEndScreen(bool dimmed)
    {
        if (EndScreen != null)
            return;
        var t = TextTable.Load(World.Assets.Root, FamilyLanguage.Current(World));
        endScreen = FamilyUi.Canvas("End Screen", EndScreenOrder);
        endScreen.Transform.SetParent(Transform, false);
        dim = FamilyUi.Box(FamilyUi.Fill("Dim", endScreen), Dusk with { a = dimmed ? DimAlpha : 0f }, raycast: true);
        dimFor = dimmed ? DimSeconds : 0f;
        var one = new Vector2(1f, 1f);
        var (parents, label) = FamilyUi.Button(endScreen, "Parents", one, one, new Vector2(150, 48), new Vector2(-20, -20), t["parents.button"], 20, AskParents);
        label.color = FamilyUi.Muted;
        ParentsButton = parents;
        var middle = new Vector2(0.5f, 0.5f);
        var play = FamilyUi.Node("Play", endScreen, middle, middle, new Vector2(180, 180), Vector2.Zero);
        FamilyUi.Box(play, Color.White, "sprites/ui/play_button.png", raycast: true).imageType = ImageType.Simple;
        PlayButton = play.AddComponent<Button>();
        PlayButton.onClick.AddListener(PlayAgain);
        play.SetActive(!Keeper.Resting);
    }

    /// <summary>Bound to the end screen's parents' button: through the gate, play begins again at once.</summary>
    public void AskParents() => ParentalGate.Ask(World, Resume);

    /// <summary>Bound to the play button, which shows only when the rest is over.</summary>
    public void PlayAgain()
    {
        if (!Keeper.Resting)
            Resume();
    }

    private void Resume()
    {
        if (!Ended)
            return;
        Keeper.EndRest();
        Ended = false;
        if (EndScreen != null)
            World.Destroy(endScreen!);
        endScreen = null;
        dim = null;
        ParentsButton = null;
        PlayButton = null;
        Log.Info("Play begins again after the rest");
        if (Music.instance is { } music)
        {
            // The faded track is still the current one: it starts again from its beginning.
            music.CurrentTrack = MusicTrack.None;
            music.PlayMusicTrack(MusicTrack.Default);
        }
        game?.Hat.GetComponent<Animator>()?.Play(IdleState);
        game?.UpdateGameState(GameState.Level, 0f);
    }
}
