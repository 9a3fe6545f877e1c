// The hat: shows the letter it wants, judges every ball that drops into its entrance and tells the
// director. After a level starts and after a refusal its entrance stays closed for a while so that balls
// cannot drop in while the stage settles.
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;

namespace Lumivo;

public sealed class Hat : Component
{
    public const string refuseBallAnimClipName = "Hat refuseBall";

    private const float RefusalClosedTime = 2.25f;
    private const float DragReactivationDelay = 0.5f;
    private const float AcceptedBallLifetime = 5f;

    /// <summary>Shows the accepted letter: a text display and an animator with the bool "visible".</summary>
    public SceneObject? caption;

    public SceneObject? brimColliders;

    [NotAuthored]
    public LetterSO? acceptedLetter;

    [NotAuthored]
    public string captionText = string.Empty;

    private Collider2D? entryCollider;
    private Animator? anim;
    private Animator? captionAnim;
    private TextDisplay? captionDisplay;

    public Collider2D? EntryCollider => entryCollider;

    public bool EntranceOpen => entryCollider != null && entryCollider.Enabled;

    protected override void OnCreate()
    {
        entryCollider = GetComponent<Collider2D>();
        anim = GetComponent<Animator>();
        captionAnim = caption?.GetComponentInChildren<Animator>(true);
        captionDisplay = caption?.GetComponentInChildren<TextDisplay>(true);
    }

    public void SetCurrentAcceptedLetter(LetterSO letterDef)
    {
        acceptedLetter = letterDef;
        captionText = letterDef.Text;
    }

    public void SetCaption(char c) => captionText = c.ToString();

    public void ShowCaption()
    {
        if (captionDisplay != null)
            captionDisplay.text = captionText;
        captionAnim?.SetBool("visible", true);
    }

    public void HideCaption() => captionAnim?.SetBool("visible", false);

    /// <summary>Closes the entrance and the brim at once and opens them after <paramref name="delay"/> seconds.</summary>
    public IEnumerator<Wait> HatDelayedActivation(float delay)
    {
        SetEntranceOpen(false);
        yield return Wait.Seconds(delay);
        SetEntranceOpen(true);
    }

    /// <summary>A ball passed the entry check: swallow the right letter, spit out any other.</summary>
    public void BallEntering(Ball ball)
    {
        var game = Game.instance ?? throw new InvalidOperationException("A ball entered the hat with no director in the scene.");
        if (game.dragController != null)
            game.dragController.active = false;

        if (!ReferenceEquals(ball.LetterDef, acceptedLetter))
        {
            anim?.Play(refuseBallAnimClipName);
            ball.LeaveHat();
            StartTask(HatDelayedActivation(RefusalClosedTime));
            game.IncorrectLetterballGotInHat();
            game.WrongLetterInHat(ball.LetterDef);
            game.dragController?.DelayedActivation(DragReactivationDelay);
            return;
        }

        captionAnim?.SetBool("visible", false);
        World.Destroy(ball.SceneObject, AcceptedBallLifetime);
        if (game.state == GameState.Level)
            game.LevelCompleted();
        else if (game.state == GameState.Tutorial)
            game.TutorialCompleted();
    }

    /// <summary>Opens or closes the entrance and the brim.</summary>
    public void SetEntranceOpen(bool open)
    {
        if (entryCollider != null)
            entryCollider.Enabled = open;
        brimColliders?.SetActive(open);
    }
}
