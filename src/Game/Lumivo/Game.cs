// The letter game's director. It owns the state machine (tutorial, then levels and summonings for ever),
// chooses each level's target object, throws the balls, and runs the summoning when the hat accepts
// the right ball. Every state change goes through one task (UpdateGameState) so that the delays between
// states are in one place. Balls and the hat reach the director through the static instance.
using System.Numerics;
using Engine;
using Engine.Content;
using Lumivo.Family;

namespace Lumivo;

public sealed class Game : Component
{
    private const float CaptionIntroductionDelay = 1.0f;
    private const float DelayAfterTutorial = 1.5f;
    private const float DelayAfterSummoning = 1.5f;
    internal const float SidewaysImpulseRange = 15f;
    internal const float DownwardImpulseRange = 15f;
    internal const float TorqueImpulseRange = 5f;

    /// <summary>The scene's director.</summary>
    public static Game? instance
    {
        get => GameSingletons.Current.Game;
        set => GameSingletons.Current.Game = value;
    }

    public GameConfigSO? gameConfig;

    [ReadOnly]
    [NotAuthored]
    public GameState state = GameState.Init;

    public CameraRig? cameraRig;
    public Tutorial? tutorial;
    public DragController? dragController;
    public Hat? hat;

    /// <summary>The wand's animator: bool "ready", triggers "denial" and "summoning".</summary>
    public Animator? wandAnim;

    /// <summary>How long the hat's entry stays closed after a level or the tutorial starts.</summary>
    public float hatActivationDelay = 1.5f;

    public SceneObject? summonedObjWrapper;

    /// <summary>The wrapper's animator: triggers "summon" and "leave".</summary>
    public Animator? summonedObjAnim;

    public Transform? letterPresentationPseudoBall;
    public AudioSource? commonAudioSrc;
    public AudioClip? magicSound;
    public EventSO? onLevelCompleted;

    [NotAuthored]
    public ObjectSO? targetObject;

    [NotAuthored]
    public SceneObject? summonedObject;

    [NotAuthored]
    public SceneObject? presentedLetter;

    // The parents' options, the volumes and the progress book's part in the scene.
    private GameFamily? family;
    private float commonVolume = 1f;
    private BallStock? stock;

    // A letter's sound waiting for its name to end on the common source ("name then sound").
    private AudioClip? soundAfterName;
    private AudioClip? nameBeforeSound;

    // "Level Begin" log lines by target, made while the next level is prepared.
    private readonly Dictionary<ObjectSO, (LetterSO Letter, string Line)> levelBeginLines = new(ReferenceEqualityComparer.Instance);

    public Hat Hat => hat ?? throw Missing(nameof(hat));

    public GameFamily Family => family ??= GameFamily.Of(this);

    /// <summary>The next level's balls and the labels they will wear, made before it begins.</summary>
    public BallStock Stock => stock ??= new BallStock(SceneObject);

    protected override void OnCreate()
    {
        if (instance == null || instance.IsDestroyed)
            instance = this;
        else if (instance != this)
            World.Destroy(SceneObject);
        summonedObjWrapper?.SetActive(false);
        if (commonAudioSrc != null)
            commonVolume = commonAudioSrc.volume;
    }

    protected override void OnStart()
    {
        if (instance != this)
            return;
        family ??= GameFamily.Of(this);
        Music.instance?.PlayMusicTrack(MusicTrack.Default);
        GameBegin();
    }

    protected override void OnDestroy()
    {
        // A reloaded game scene brings a new director; the old one must not keep the place.
        if (instance == this)
            instance = null;
    }

    public void GameBegin()
    {
        Config.ResetGameProgress();
        // The parents' play time ended a sitting not ten minutes ago (the stage is still resting), or ran out
        // after the child left in the middle of a level (the end comes now).
        if (Family.PlayTime is { } playTime)
        {
            if (playTime.Keeper.Resting)
            {
                playTime.ShowResting();
                return;
            }
            if (playTime.Keeper.TimeUp)
            {
                playTime.EndAfter(0f);
                return;
            }
        }
        UpdateGameState(GameState.Tutorial, 0f);
    }

    public void UpdateGameState(GameState newState, float delayBeforeStateChange)
    {
        // With the parents' play time up, the level just finished is the last: no other begins.
        if (newState == GameState.Level && Family.PlayTime is { Keeper.TimeUp: true } playTime)
        {
            playTime.EndAfter(delayBeforeStateChange);
            return;
        }
        StartTask(StateChange(newState, delayBeforeStateChange));
        // A level's or the tutorial's introduction goes on right after the change, in the same frame; its tasks
        // start with the change, so that the frame a level begins in makes none.
        if (newState is GameState.Level or GameState.Tutorial)
        {
            StartTask(CaptionIntroduction(delayBeforeStateChange));
            StartTask(HatActivation(delayBeforeStateChange));
        }
    }

    public void TutorialCompleted()
    {
        tutorial?.Completed();
        Hat.HideCaption();
        wandAnim?.SetBool("ready", false);
        UpdateGameState(GameState.Level, DelayAfterTutorial);
    }

    public void LevelCompleted()
    {
        Family.RightBall();
        onLevelCompleted?.Raise();
        UpdateGameState(GameState.SummoningObject, 0f);
    }

    public void IncorrectLetterballGotInHat() => wandAnim?.SetTrigger("denial");

    /// <summary>The hat refused <paramref name="letter"/>: a confusion for the progress book.</summary>
    public void WrongLetterInHat(LetterSO? letter)
    {
        if (state == GameState.Level)
            Family.WrongBall(letter);
    }

    /// <summary>Called by the summoning animation when the letter has been presented.</summary>
    public void LetterPresentationCompleted()
    {
        wandAnim?.SetBool("ready", false);
        summonedObjAnim?.SetTrigger("leave");
        if (!Family.Options.ReducedMotion)
            cameraRig?.Restore();
        UpdateGameState(GameState.Level, DelayAfterSummoning);
    }

    /// <summary>Called by the summoning animation: says the target object's name.</summary>
    public void PlayTargetObjectAudioDescription()
    {
        if (targetObject != null)
            PlayAudio(targetObject.summonedSound);
    }

    /// <summary>
    /// Plays a short sound; the same sound already playing is not restarted, another one is cut off. No clip
    /// (a letter or object without its sound) still cuts off what was playing, so an old word never runs on.
    /// </summary>
    public void PlayAudio(AudioClip? clip)
    {
        var src = commonAudioSrc;
        if (src == null)
            return;
        if (src.IsPlaying && ReferenceEquals(src.clip, clip))
            return;
        if (src.IsPlaying)
            src.Stop();
        src.clip = clip;
        if (clip != null)
        {
            src.volume = commonVolume * Family.VoiceOrEffect(clip);
            src.Play();
        }
    }

    /// <summary>
    /// The letter speaks on the common source, by the parents' "letters say": its name, its sound, or its name and
    /// then its sound. A null letter cuts off what was playing, as <see cref="PlayAudio"/> does for no clip.
    /// </summary>
    public void SayLetter(LetterSO? letter)
    {
        soundAfterName = null;
        if (letter == null)
        {
            PlayAudio(null);
            return;
        }
        var (first, then) = Family.LetterClips(letter);
        PlayAudio(first ?? then);
        if (first != null && then != null)
        {
            soundAfterName = then;
            nameBeforeSound = first;
        }
    }

    protected override void OnUpdate()
    {
        if (soundAfterName == null)
            return;
        var src = commonAudioSrc;
        // Another sound took the source (a word, the magic): the waiting sound is dropped with the name it followed.
        if (src == null || !ReferenceEquals(src.clip, nameBeforeSound))
        {
            soundAfterName = null;
            return;
        }
        if (src.IsPlaying)
            return;
        var sound = soundAfterName;
        soundAfterName = null;
        PlayAudio(sound);
    }

    public void ButtonAndroidBackDown() => GameController.Exit();

    private GameConfigSO Config => gameConfig ?? throw Missing(nameof(gameConfig));

    private InvalidOperationException Missing(string field) => new($"{SceneObject.Path}: the director's '{field}' is not set in the scene.");

    private IEnumerator<Wait> StateChange(GameState newState, float delay)
    {
        yield return Wait.Seconds(delay);
        state = newState;
        switch (newState)
        {
            case GameState.SummoningObject:
                BeginSummoning();
                StartTask(PrepareNextLevel());
                yield break;
            case GameState.Level:
                BeginLevel();
                break;
            case GameState.Tutorial:
                BeginTutorial();
                StartTask(PrepareNextLevel());
                break;
        }
    }

    private void BeginSummoning()
    {
        var target = targetObject ?? throw new InvalidOperationException("A summoning began without a target object.");
        if (!Family.Options.ReducedMotion)
            cameraRig?.CloseUp();
        PlayAudio(magicSound);

        wandAnim?.SetTrigger("summoning");
        var wrapper = summonedObjWrapper ?? throw Missing(nameof(summonedObjWrapper));
        wrapper.SetActive(true);
        if (target.objectTemplate != null)
            summonedObject = InstantiateAtOrigin(target.objectTemplate, wrapper.Transform);
        summonedObjAnim?.SetTrigger("summon");
        Family.Summoned(target);

        if (presentedLetter != null)
            World.Destroy(presentedLetter);
        presentedLetter = null;
        var node = letterPresentationPseudoBall ?? throw Missing(nameof(letterPresentationPseudoBall));
        if (target.letterDef?.Label(Family.Options.SmallLetters) is { } label)
            presentedLetter = InstantiateAtOrigin(label, node);
    }

    /// <summary>
    /// A copy of the template under <paramref name="parent"/>, at its origin and with no rotation. Placed by
    /// local position: the wrapper may be scaled to nothing between summonings, and a world position
    /// cannot be turned into a local one under a zero scale.
    /// </summary>
    private static SceneObject InstantiateAtOrigin(Template template, Transform parent)
    {
        var o = template.Instantiate(parent);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.Rotation = Quaternion.Identity;
        return o;
    }

    private void BeginLevel()
    {
        if (summonedObject != null)
            World.Destroy(summonedObject);
        summonedObject = null;

        var config = Config;
        var adaptive = Family.AdaptiveLevel(config);
        var target = adaptive?.Target ?? config.GetRandomObjectDef();
        targetObject = target;
        var letter = target.letterDef ?? throw new ContentException(target.ContentPath ?? target.name, null, "letterDef", "the object has no letter");
        Hat.SetCurrentAcceptedLetter(letter);
        Hat.captionText = Family.CaptionText(letter);
        Family.LevelBegan(letter);

        for (int i = 0; i < config.ballsOnStage; i++)
        {
            var ballLetter = i == 0 ? letter : adaptive is { } plan ? (i - 1 < plan.Distractors.Count ? plan.Distractors[i - 1] : null) : config.GetRandomLetterDef(letter);
            var position = Ball.RandomSpawnPosition();
            float a = GameRandom.Range(-SidewaysImpulseRange, SidewaysImpulseRange);
            float b = GameRandom.Range(0f, DownwardImpulseRange);
            var impulse = new Vector3(-a, -b, 0f);
            float torque = GameRandom.Range(-TorqueImpulseRange, TorqueImpulseRange);
            // A failed draw has been logged already; a ball without a letter would have no face.
            if (ballLetter != null)
            {
                Ball.LaunchBallInstance(ballLetter, position, impulse, torque, i);
                Family.BallThrown(ballLetter);
            }
        }

        Log.Info(LevelBeginLine(target, letter));
        if (dragController != null)
            dragController.active = true;
    }

    /// <summary>
    /// Builds the next level's pieces one a frame from the next frame on, until they are all made or the level
    /// begins; the level's own frame then builds only what is still missing.
    /// </summary>
    private IEnumerator<Wait> PrepareNextLevel()
    {
        var config = Config;
        bool lines = false;
        do
        {
            yield return Wait.NextFrame;
            if (state == GameState.Level)
                yield break;
            if (!lines)
            {
                foreach (var o in config.objects)
                {
                    if (o.letterDef != null)
                        LevelBeginLine(o, o.letterDef);
                }
                lines = true;
            }
        }
        while (Stock.BuildOne(config, Family.Options.SmallLetters));
    }

    private string LevelBeginLine(ObjectSO target, LetterSO letter)
    {
        if (levelBeginLines.TryGetValue(target, out var made) && ReferenceEquals(made.Letter, letter))
            return made.Line;
        string line = "Level Begin: " + letter.Text + ", " + target;
        levelBeginLines[target] = (letter, line);
        return line;
    }

    private void BeginTutorial()
    {
        var letter = Config.GetRandomLetterDef(null);
        if (letter == null)
            return;
        (tutorial ?? throw Missing(nameof(tutorial))).LaunchTutorialBallInstance(letter);
        Hat.SetCurrentAcceptedLetter(letter);
        Hat.captionText = Family.CaptionText(letter);
    }

    /// <summary>The caption and the ready wand, a while after the change to a level or the tutorial.</summary>
    private IEnumerator<Wait> CaptionIntroduction(float delayBeforeStateChange)
    {
        yield return Wait.Seconds(delayBeforeStateChange);
        yield return Wait.Seconds(CaptionIntroductionDelay);
        Hat.ShowCaption();
        wandAnim?.SetBool("ready", true);
        if (Family.Options.SayLetter && Hat.acceptedLetter != null)
            SayLetter(Hat.acceptedLetter);
    }

    /// <summary>The hat's entrance closes with the change to a level or the tutorial and opens after its delay.</summary>
    private IEnumerator<Wait> HatActivation(float delayBeforeStateChange)
    {
        yield return Wait.Seconds(delayBeforeStateChange);
        Hat.SetEntranceOpen(false);
        yield return Wait.Seconds(hatActivationDelay);
        Hat.SetEntranceOpen(true);
    }
}
