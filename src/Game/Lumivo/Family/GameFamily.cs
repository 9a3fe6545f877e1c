// The family side's part in the game scene, on the director's object: it applies the parents' volumes to
// the scene's sound sources, tells the progress keeper what happens in each level, runs adaptive practice
// when it is on, and the options that change how the game plays. With every option off and the volumes at
// full, the game plays exactly as it does without it.
using Engine;
using Engine.Rendering;

namespace Lumivo.Family;

public sealed class GameFamily : Component
{
    /// <summary>Seconds a sparkle image shows at the least with reduced motion: under three changes a second, so nothing flashes.</summary>
    public const float CalmSparkleFrame = 0.5f;

    private readonly List<(AudioSource Source, float Authored, VolumeChannel Channel)> sources = new();
    private Game? game;
    private AdaptivePractice? adaptive;
    private Random? adaptiveRandom;
    private readonly HashSet<LetterSO> soundless = new(ReferenceEqualityComparer.Instance);

    public FamilyOptions Options { get; private set; } = null!;

    public ProgressKeeper? Keeper { get; private set; }

    /// <summary>The sitting's limit in the game scene, while the parents' play time is on.</summary>
    public PlayTime? PlayTime { get; private set; }

    /// <summary>The content language of the scene's configuration.</summary>
    public string Language { get; private set; } = string.Empty;

    /// <summary>The director's family part, made on first use.</summary>
    public static GameFamily Of(Game game) => game.GetComponent<GameFamily>() ?? game.AddComponent<GameFamily>();

    protected override void OnCreate()
    {
        game = GetComponent<Game>();
        Options = FamilyOptions.Of(World);
        Keeper = ProgressKeeper.Of(World);
        Language = World.FindFirst<GameConfigByLanguage>()?.Language is { Length: > 0 } l ? l : FamilyLanguage.Current(World);
        if (game != null)
        {
            Track(game.hat?.GetComponent<AudioSource>(), VolumeChannel.Effects);
            Track(game.dragController?.audioSrc, VolumeChannel.Effects);
        }
        Options.Changed += ApplyVolumes;
        ApplyVolumes();
        if (Options.ReducedMotion)
            CalmSparkles();
        if (Options.TapToThrow && game != null)
            SceneObject.AddComponent<TapToThrow>();
        if (Options.OneSwitch && game != null)
            SceneObject.AddComponent<OneSwitch>();
        if (Options.PlayTimeMinutes > 0 && game != null)
            PlayTime = SceneObject.AddComponent<PlayTime>();
    }

    protected override void OnDestroy() => Options.Changed -= ApplyVolumes;

    /// <summary>The volume factor for a clip of the director's common source: the magic sound is an effect, the rest are voices.</summary>
    public float VoiceOrEffect(AudioClip clip) =>
        Options.Volume(game != null && ReferenceEquals(clip, game.magicSound) ? VolumeChannel.Effects : VolumeChannel.Voices);

    /// <summary>The level's target and distractors when adaptive practice is on; null leaves the game's own draws.</summary>
    public (ObjectSO Target, List<LetterSO> Distractors)? AdaptiveLevel(GameConfigSO config)
    {
        if (!Options.Adaptive || config.allLetters.Count == 0)
            return null;
        var byText = new Dictionary<string, LetterSO>(StringComparer.Ordinal);
        foreach (var l in config.allLetters)
            byText.TryAdd(l.Text, l);
        if (adaptive == null)
        {
            var names = new List<string>();
            foreach (var l in config.TeachingLetters())
                names.Add(l.Text);
            adaptive = StartAdaptive(names);
        }
        adaptive.KeptApart = Options.UprightLetters ? Array.Empty<string[]>() : AdaptivePractice.TurnAlike(Options.SmallLetters);
        var target = byText[adaptive.NextTarget()];
        var objects = new List<ObjectSO>();
        foreach (var o in config.objects)
        {
            if (ReferenceEquals(o.letterDef, target) && !o.summoned)
                objects.Add(o);
        }
        if (objects.Count == 0)
        {
            foreach (var o in config.objects)
            {
                if (ReferenceEquals(o.letterDef, target))
                {
                    o.summoned = false;
                    objects.Add(o);
                }
            }
        }
        var chosen = objects[adaptiveRandom!.Next(objects.Count)];
        chosen.summoned = true;
        var distractors = new List<LetterSO>();
        foreach (var d in adaptive.Distractors(target.Text, config.ballsOnStage - 1))
            distractors.Add(byText[d]);
        return (chosen, distractors);
    }

    // Apart from AdaptiveLevel, whose every call (adaptive practice on or off) would otherwise make the closure.
    private AdaptivePractice StartAdaptive(List<string> names)
    {
        var book = Keeper?.Book ?? new ProgressBook("unsaved");
        adaptiveRandom = new Random(GameRandom.Range(0, int.MaxValue));
        var language = Language;
        var keeper = Keeper;
        Func<long> clock = keeper != null ? () => keeper.Now : () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return new AdaptivePractice(names, letter => (Keeper?.Book ?? book).Totals(language, letter), adaptiveRandom, clock);
    }

    public void LevelBegan(LetterSO target) => Keeper?.LevelBegan(Language, target.Text, World.Clock.Time);

    /// <summary>A ball of the level was thrown in with <paramref name="letter"/>.</summary>
    public void BallThrown(LetterSO letter) => Keeper?.OnStage(letter.Text);

    public void WrongBall(LetterSO? letter)
    {
        if (letter != null)
            Keeper?.WrongBall(letter.Text);
    }

    public void RightBall() => Keeper?.RightBall(World.Clock.Time);

    /// <summary>
    /// The hat summons <paramref name="target"/>: its drawing goes into the child's sticker book the first time,
    /// and the home button sparkles once.
    /// </summary>
    public void Summoned(ObjectSO target)
    {
        var sticker = StickerOf(target);
        if (Keeper == null || sticker == null || !Keeper.Collect(sticker))
            return;
        if (World.FindObject("GameUI/Home") is { } home)
            StickerSparkle.Show(home, Options.ReducedMotion);
    }

    /// <summary>An object's sticker: the name of its drawing's template ("apple"), which every language shares.</summary>
    public static string? StickerOf(ObjectSO o)
    {
        var path = o.objectTemplate?.ContentPath;
        if (path == null)
            return null;
        var name = Path.GetFileNameWithoutExtension(path);
        return ProgressBook.IsStickerName(name) ? name : null;
    }

    /// <summary>
    /// What <paramref name="letter"/> says by the parents' "letters say": the clip to play and the one to play when
    /// it has ended. A letter without its sound clip says its name, never nothing, with one warning a letter.
    /// </summary>
    public (AudioClip? First, AudioClip? Then) LetterClips(LetterSO letter)
    {
        var say = Options.LettersSay;
        if (say == LettersSay.Name)
            return (letter.touchSound, null);
        if (letter.letterSound == null)
        {
            if (soundless.Add(letter))
                Log.Warning($"Letter {letter.Character} ({letter.ContentPath ?? letter.name}) has no sound clip: it says its name instead.");
            return (letter.touchSound, null);
        }
        return say == LettersSay.Sound ? (letter.letterSound, null) : (letter.touchSound, letter.letterSound);
    }

    /// <summary>The caption's text: the letter, in lower case with small letters on.</summary>
    public string CaptionText(LetterSO letter) =>
        Options.SmallLetters ? letter.SmallText : letter.Text;

    private void Track(AudioSource? source, VolumeChannel channel)
    {
        if (source != null)
            sources.Add((source, source.volume, channel));
    }

    private void ApplyVolumes()
    {
        foreach (var (source, authored, channel) in sources)
        {
            if (!source.IsDestroyed)
                source.volume = authored * Options.Volume(channel);
        }
    }

    /// <summary>One sparkle of each group and no fast twinkling.</summary>
    private void CalmSparkles()
    {
        var sparkles = game?.summonedObjWrapper?.Transform.Find("Sparkles");
        if (sparkles != null)
        {
            for (int i = 1; i < sparkles.ChildCount; i++)
                sparkles.GetChild(i).SceneObject.SetActive(false);
        }
        foreach (var a in World.FindAll<SpriteAnimation>(includeInactive: true))
        {
            if (a.speed < CalmSparkleFrame)
                a.SetSpeed(CalmSparkleFrame);
        }
    }
}
