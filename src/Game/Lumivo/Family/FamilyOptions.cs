// The parents' choices: the content language, three volumes, the options of the parents' area and what
// letters say. They live in the preferences store (one key each, saved at every change, and the store
// writes atomically), so a kill at any moment keeps either the old or the new choice. Every option starts
// off, letters say their names and every volume is at full, which is the game as it plays without a
// parents' area. Each child profile has its own choices: the first keeps the plain keys, another one the
// same keys under "family.profile.<n>." (see ChildProfiles).
using System.Globalization;
using Engine;

namespace Lumivo.Family;

public enum FamilyOption
{
    SayLetter = 0,
    UprightLetters = 1,
    TapToThrow = 2,
    ReducedMotion = 3,
    SmallLetters = 4,
    Adaptive = 5,
    OneSwitch = 6,
}

/// <summary>What a letter says when a ball is picked up and when the hat says it (the parents' option "letters say").</summary>
public enum LettersSay
{
    /// <summary>Its name ("bee"): the clip the letter has always had.</summary>
    Name = 0,

    /// <summary>The sound it stands for at the start of its words (/b/).</summary>
    Sound = 1,

    /// <summary>The name, and the sound when the name has ended.</summary>
    NameThenSound = 2,
}

public enum VolumeChannel
{
    Voices = 0,
    Effects = 1,
    Music = 2,
}

public sealed class FamilyOptions
{
    public const string LanguageKey = "family.language";
    public const string LettersSayKey = "family.lettersSay";

    private static readonly string[] OptionKeys =
    {
        "family.sayLetter", "family.uprightLetters", "family.tapToThrow", "family.reducedMotion", "family.smallLetters", "family.adaptive",
        "family.oneSwitch",
    };

    public const string SwitchPaceKey = "family.oneSwitch.pace";

    /// <summary>Seconds the one-switch highlight stays on each ball: the parents choose from the least to the most.</summary>
    public const int SwitchPaceLeast = 1, SwitchPaceMost = 5, SwitchPaceDefault = 2;

    public const string PlayTimeKey = "family.playTime";

    /// <summary>The play times the parents choose from, in minutes; 0 is no limit (the default).</summary>
    public static readonly int[] PlayTimeChoices = { 0, 10, 15, 20 };

    private static readonly string[] VolumeKeys = { "family.volume.voices", "family.volume.effects", "family.volume.music" };

    private readonly IPreferences? preferences;
    private readonly bool[] options = new bool[OptionKeys.Length];
    private readonly int[] volumes = { 100, 100, 100 };
    private string language = string.Empty;
    private LettersSay lettersSay = LettersSay.Name;
    private int switchPace = SwitchPaceDefault;
    private int playTime;

    /// <summary>Reads the choices from <paramref name="preferences"/>; without a store they live for the run only.</summary>
    public FamilyOptions(IPreferences? preferences, int profile = 1)
    {
        this.preferences = preferences;
        Read(profile);
    }

    /// <summary>The child profile whose choices these are.</summary>
    public int Profile { get; private set; } = 1;

    /// <summary>Reads another child's choices in place, so everything that listens to these hears the change.</summary>
    public void UseProfile(int profile)
    {
        if (profile == Profile)
            return;
        Read(profile);
        Changed?.Invoke();
    }

    /// <summary>Deletes a removed profile's choices from the store.</summary>
    public static void Forget(IPreferences? preferences, int profile)
    {
        if (preferences == null)
            return;
        foreach (var key in AllKeys())
            preferences.DeleteKey(KeyOf(key, profile));
    }

    private static IEnumerable<string> AllKeys()
    {
        foreach (var k in OptionKeys)
            yield return k;
        foreach (var k in VolumeKeys)
            yield return k;
        yield return LanguageKey;
        yield return LettersSayKey;
        yield return SwitchPaceKey;
        yield return PlayTimeKey;
    }

    /// <summary>A choice's key for a profile: the plain key for the first.</summary>
    public static string KeyOf(string key, int profile) =>
        profile == 1 ? key : string.Create(CultureInfo.InvariantCulture, $"family.profile.{profile}.{key["family.".Length..]}");

    private string Key(string key) => KeyOf(key, Profile);

    private void Read(int profile)
    {
        Profile = profile;
        Array.Clear(options);
        for (int i = 0; i < volumes.Length; i++)
            volumes[i] = 100;
        language = string.Empty;
        lettersSay = LettersSay.Name;
        switchPace = SwitchPaceDefault;
        playTime = 0;
        if (preferences == null)
            return;
        for (int i = 0; i < OptionKeys.Length; i++)
            options[i] = preferences.GetInt(Key(OptionKeys[i]), 0) != 0;
        for (int i = 0; i < VolumeKeys.Length; i++)
            volumes[i] = Math.Clamp(preferences.GetInt(Key(VolumeKeys[i]), 100), 0, 100);
        language = preferences.GetString(Key(LanguageKey), string.Empty);
        // A value this version does not know (a newer version's, a hand edit) reads as the default.
        int say = preferences.GetInt(Key(LettersSayKey), 0);
        lettersSay = Enum.IsDefined((LettersSay)say) ? (LettersSay)say : LettersSay.Name;
        switchPace = Math.Clamp(preferences.GetInt(Key(SwitchPaceKey), SwitchPaceDefault), SwitchPaceLeast, SwitchPaceMost);
        int minutes = preferences.GetInt(Key(PlayTimeKey), 0);
        playTime = Array.IndexOf(PlayTimeChoices, minutes) >= 0 ? minutes : 0;
    }

    /// <summary>Raised after any change, on the main thread.</summary>
    public event Action? Changed;

    /// <summary>The language the parents chose; empty while they chose none (the app's setting applies).</summary>
    public string Language => language;

    /// <summary>The world's options, made from its preferences store on first use.</summary>
    public static FamilyOptions Of(World world)
    {
        var found = world.Services.Get<FamilyOptions>();
        if (found != null)
            return found;
        var preferences = world.Services.Get<IPreferences>();
        var made = new FamilyOptions(preferences, ChildProfiles.Of(world).Current);
        world.Services.Set(made);
        return made;
    }

    public bool this[FamilyOption option] => options[(int)option];

    public bool SayLetter => options[(int)FamilyOption.SayLetter];

    public bool UprightLetters => options[(int)FamilyOption.UprightLetters];

    public bool TapToThrow => options[(int)FamilyOption.TapToThrow];

    public bool ReducedMotion => options[(int)FamilyOption.ReducedMotion];

    public bool SmallLetters => options[(int)FamilyOption.SmallLetters];

    public bool Adaptive => options[(int)FamilyOption.Adaptive];

    public LettersSay LettersSay => lettersSay;

    public bool OneSwitch => options[(int)FamilyOption.OneSwitch];

    /// <summary>Seconds the one-switch highlight stays on each ball.</summary>
    public int SwitchPace => switchPace;

    /// <summary>Minutes of play before the game ends for a rest; 0 plays on without a limit.</summary>
    public int PlayTimeMinutes => playTime;

    /// <summary>A volume from 0 to 100 percent.</summary>
    public int VolumePercent(VolumeChannel channel) => volumes[(int)channel];

    /// <summary>A volume as a factor from 0 to 1.</summary>
    public float Volume(VolumeChannel channel) => volumes[(int)channel] / 100f;

    public void Set(FamilyOption option, bool on)
    {
        if (options[(int)option] == on)
            return;
        options[(int)option] = on;
        preferences?.SetInt(Key(OptionKeys[(int)option]), on ? 1 : 0);
        Commit();
    }

    public void SetLettersSay(LettersSay value)
    {
        if (!Enum.IsDefined(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "not a choice of \"letters say\"");
        if (lettersSay == value)
            return;
        lettersSay = value;
        preferences?.SetInt(Key(LettersSayKey), (int)value);
        Commit();
    }

    public void SetVolume(VolumeChannel channel, int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        if (volumes[(int)channel] == percent)
            return;
        volumes[(int)channel] = percent;
        preferences?.SetInt(Key(VolumeKeys[(int)channel]), percent);
        Commit();
    }

    public void SetSwitchPace(int seconds)
    {
        seconds = Math.Clamp(seconds, SwitchPaceLeast, SwitchPaceMost);
        if (switchPace == seconds)
            return;
        switchPace = seconds;
        preferences?.SetInt(Key(SwitchPaceKey), seconds);
        Commit();
    }

    public void SetPlayTime(int minutes)
    {
        if (Array.IndexOf(PlayTimeChoices, minutes) < 0)
            throw new ArgumentOutOfRangeException(nameof(minutes), minutes, "not a choice of play time");
        if (playTime == minutes)
            return;
        playTime = minutes;
        preferences?.SetInt(Key(PlayTimeKey), minutes);
        Commit();
    }

    public void SetLanguage(string code)
    {
        if (language == code)
            return;
        language = code;
        preferences?.SetString(Key(LanguageKey), code);
        Commit();
    }

    private void Commit()
    {
        try
        {
            preferences?.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The parents' choices could not be saved ({e.Message}); they hold for this run.");
        }
        Changed?.Invoke();
    }
}

/// <summary>The app's settings of the family side (section "Family").</summary>
public sealed class FamilyAppOptions
{
    /// <summary>Everything that leaves the app, and the parents' area, waits behind the parental gate.</summary>
    public bool ParentalGate { get; set; } = true;

    /// <summary>The portal save slot that keeps the child's progress.</summary>
    public int ProgressSlot { get; set; } = 1;

    /// <summary>The world's settings, or the defaults when the app installed none.</summary>
    public static FamilyAppOptions Of(World world) => world.Services.Get<FamilyAppOptions>() ?? new FamilyAppOptions();
}
