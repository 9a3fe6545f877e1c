// One letter ball: a physics body with a round sprite, a glare, a letter label and a floor shadow.
// It turns upright while held, throws itself with its last motion when let go, and hands itself to the
// hat when it drops slowly enough into the entrance. A refused ball is shot out again by LaunchUpwards.
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;

namespace Lumivo;

/// <summary>
/// Carries a ball from launch to retirement. LaunchBallInstance makes the object, pushes it and
/// assigns its letter; the physics step then records its motion, which DragReleased turns into a
/// throw. Both trigger callbacks go through TryEnterHat, which sets insideHat and passes the ball
/// to the hat. LeaveHat starts the timed way back out, which restores the layers remembered at the
/// start, while EndOfLifetime leads to Retire and the end of the object.
/// </summary>
public sealed class Ball : Component
{
    public const float spawnXRange = 10.0f;
    public const float spawnYPos = 6.0f;
    public const float straightenUpSpeed = 10.0f;
    /// <summary>
    /// Both speed limits must hold: a velocity of (4, -9) has length 9.8 and passes, while (6, -2)
    /// has length 6.3 but fails on its horizontal part.
    /// </summary>
    public const float maxEnteringVelocityMagnitude = 10.0f;
    public const float maxEnteringVelocityX = 5.0f;

    private const string HatEntranceTag = "HatEntrance";
    /// <summary>
    /// Multiplies a displacement per physics step, not a velocity, so changing the fixed time step
    /// changes how hard a throw is.
    /// </summary>
    private const float ThrowFactor = 10f;
    private const float RetiredLifetime = 2f;

    [PhysicsLayer]
    public int inHatPhysicsLayer;

    [SortingLayer]
    public string inHatSortingLayer = "Default";

    public SpriteRenderer? shapeSr;
    public SpriteRenderer? glareSr;
    public EventSO? onBallDragInitiate;

    [NotAuthored]
    public bool straightenUp;

    [NotAuthored]
    public Vector2 lastPhysicsFramePos;

    [NotAuthored]
    public Vector2 motionVector;

    /// <summary>
    /// While true, TryEnterHat ignores the entrance; LaunchUpwards clears it once the ball has had
    /// time to fly clear.
    /// </summary>
    [NotAuthored]
    public bool insideHat;

    [NotAuthored]
    public int initialPhysicsLayer;

    [NotAuthored]
    public string initialSortingLayer = "Default";

    private LetterSO? letterDef;
    private Rigidbody2D? rb;
    private Draggable? ownDraggable;
    private LetterLabel? attachedLetterLabel;
    private BallShadow? ballShadow;
    /// <summary>
    /// Kept so that repeated calls of EndOfLifetime reuse one delegate.
    /// </summary>
    private Action? retire;

    /// <summary>The ball's letter; assigned once, which also puts the letter's label on the ball.</summary>
    public LetterSO? LetterDef
    {
        get => letterDef;
        set
        {
            // A second letter is logged and ignored, since the first one's label is already on the
            // ball. Assigning null to a ball without a letter changes nothing, so a letter can
            // still follow.
            if (letterDef != null)
            {
                Log.Error("Letter already assigned");
                return;
            }
            letterDef = value;
            var template = value?.Label(Family.FamilyOptions.Of(World).SmallLetters);
            if (template == null)
                return;
            // The stock records the labels it hands out, which is what lets Retire give them back;
            // one instantiated directly here is unknown to it.
            var label = Game.instance is { } game ? game.Stock.WearLabel(template, Transform) : template.Instantiate(Transform.Position, Quaternion.Identity, Transform);
            attachedLetterLabel = label.GetComponent<LetterLabel>();
            attachedLetterLabel?.RandomizeEyeAnimationTime();
        }
    }

    public Rigidbody2D? Body => rb;

    public Draggable? OwnDraggable => ownDraggable;

    public LetterLabel? AttachedLetterLabel => attachedLetterLabel;

    public BallShadow? Shadow => ballShadow;

    /// <summary>A point in the band above the stage where balls appear.</summary>
    public static Vector3 RandomSpawnPosition() => new(GameRandom.Range(0f, spawnXRange) - spawnXRange / 2f, spawnYPos, 0f);

    /// <summary>Throws a new ball onto the stage; a level gives each ball its own physics layer and depth.</summary>
    public static SceneObject LaunchBallInstance(LetterSO tutorialLetter, Vector3 position, Vector3 forceImpulse, float torqueImpulse, int? layer = null)
    {
        var config = Game.instance?.gameConfig ?? throw new InvalidOperationException("Balls are launched by the director, and there is none with a game configuration.");
        var template = config.ballTemplate ?? throw new ContentException(config.ContentPath ?? config.name, null, "ballTemplate", "no ball template is set");
        // TakeBall gives null when no ball of this template is ready, and then one is built on the
        // spot.
        var o = Game.instance?.Stock.TakeBall(template, position) ?? template.Instantiate(position, Quaternion.Identity);
        o.Name = tutorialLetter.BallName;
        var ball = o.GetComponent<Ball>() ?? throw new ContentException(template.ContentPath ?? template.name, o.Path, "Ball", "the ball template has no Ball component");
        // The body is found in OnCreate, so the object must already be active here; otherwise rb
        // would be null and the ball would get no push.
        if (ball.rb != null)
        {
            ball.rb.AddForce(new Vector2(forceImpulse.X, forceImpulse.Y), ForceMode2D.Impulse);
            ball.rb.AddTorque(torqueImpulse, ForceMode2D.Impulse);
        }
        // With firstLayerIndex 8 and layer 3 the ball goes to physics layer 11 and its z drops by
        // 3. BallShadow probes the ball's own layer, so that layer needs a floor collider.
        if (layer is int i)
        {
            o.Layer = config.firstLayerIndex + i;
            var p = o.Transform.Position;
            o.Transform.Position = new Vector3(p.X, p.Y, p.Z - i);
        }
        ball.LetterDef = tutorialLetter;
        return o;
    }

    protected override void OnCreate()
    {
        rb = GetComponent<Rigidbody2D>();
        ballShadow = GetComponentInChildren<BallShadow>(true);
        if (shapeSr != null)
            initialSortingLayer = shapeSr.sortingLayerName;
        // Without this start value the first step would measure motion from (0, 0) and report the
        // whole spawn position as movement.
        if (rb != null)
            lastPhysicsFramePos = rb.position;
    }

    protected override void OnStart()
    {
        // Read here and not in OnCreate, because LaunchBallInstance changes the layer after
        // creation; LaunchUpwards must restore the ball's own layer, not the template's.
        initialPhysicsLayer = SceneObject.Layer;
        if (Family.FamilyOptions.Of(World).UprightLetters)
            SceneObject.AddComponent<Family.UprightLetter>();
    }

    protected override void OnFixedUpdate()
    {
        if (rb == null)
            return;
        // Measured whether or not the ball is held, so a release finds the latest step. Moving
        // from (1, 2) to (1.3, 2.1) gives (0.3, 0.1), thrown as an impulse of (3, 1).
        var pos = rb.position;
        motionVector = pos - lastPhysicsFramePos;
        lastPhysicsFramePos = pos;

        if (straightenUp)
        {
            // The remainder keeps its sign, so -30 becomes 330 and the nearer upright angle is
            // 360, not 0. With a step of 0.02 s, t is 0.2 and the angle goes from 330 to 336; the
            // clamp prevents overshoot on long steps.
            float a = rb.rotation % 360f;
            if (a < 0f)
                a += 360f;
            float goal = a > 180f ? 360f : 0f;
            float t = Math.Clamp(Time.FixedDeltaTime * straightenUpSpeed, 0f, 1f);
            rb.rotation = a + (goal - a) * t;
        }
    }

    protected override void OnTriggerEnter(Collider2D other) => TryEnterHat(other);

    /// <summary>
    /// A ball that was held or too fast on entering can still qualify later while it stays in the
    /// entrance.
    /// </summary>
    protected override void OnTriggerStay(Collider2D other) => TryEnterHat(other);

    /// <summary>Bound to the Draggable's begin-drag response.</summary>
    public void DragInitiated(Draggable draggable)
    {
        onBallDragInitiate?.Raise();
        straightenUp = true;
        // Null until the first drag, which keeps balls nobody has picked up out of the hat.
        ownDraggable = draggable;
        Game.instance?.SayLetter(letterDef);
    }

    /// <summary>Bound to the Draggable's end-drag response: the ball flies on with its last motion.</summary>
    public void DragReleased()
    {
        if (rb != null)
        {
            rb.AddForce(motionVector * ThrowFactor, ForceMode2D.Impulse);
            // Only the direction of the spin is random; its strength follows the sideways motion,
            // so a purely vertical throw adds none.
            float spin = GameRandom.Range(0, 2) == 0 ? -1f : 1f;
            rb.AddTorque(motionVector.X * spin, ForceMode2D.Impulse);
        }
        straightenUp = false;
    }

    /// <summary>Called by the hat for a refused ball.</summary>
    public void LeaveHat() => StartTask(LaunchUpwards(1.0f));

    /// <summary>Content's way to retire a ball: no shadow, no collisions, gone two seconds later.</summary>
    public void EndOfLifetime()
    {
        DisableShadow();
        var collider = GetComponent<Collider2D>();
        if (collider != null)
            collider.Enabled = false;
        Schedule(RetiredLifetime, retire ??= Retire);
    }

    public void EnableShadow() => ballShadow?.SceneObject.SetActive(true);

    public void DisableShadow() => ballShadow?.SceneObject.SetActive(false);

    // Its label goes back to the director's stock for a later ball; then the ball goes.
    private void Retire()
    {
        // The label has to leave the ball before the ball is destroyed, or it would go with it.
        if (attachedLetterLabel != null && Game.instance is { } game && game.Stock.Return(attachedLetterLabel.SceneObject))
            attachedLetterLabel = null;
        World.Destroy(SceneObject);
    }

    private void TryEnterHat(Collider2D other)
    {
        if (insideHat || rb == null)
            return;
        var v = rb.velocity;
        if (v.Length() > maxEnteringVelocityMagnitude)
            return;
        if (MathF.Abs(v.X) > maxEnteringVelocityX)
            return;
        if (!other.SceneObject.CompareTag(HatEntranceTag))
            return;
        if (ownDraggable == null || ownDraggable.dragged)
            return;

        // Set before the hat is told, so further trigger callbacks cannot hand the same ball over
        // twice.
        insideHat = true;
        SceneObject.Layer = inHatPhysicsLayer;
        StartInHatMasking();
        DisableShadow();
        var hat = Game.instance?.hat;
        hat?.BallEntering(this);
    }

    /// <summary>
    /// Hides the parts of both sprites that a sprite mask covers, so the ball seems to sink into
    /// the hat. The label only changes sorting layer here.
    /// </summary>
    private void StartInHatMasking()
    {
        SetMasking(shapeSr, inHatSortingLayer, SpriteMaskInteraction.VisibleOutsideMask);
        SetMasking(glareSr, inHatSortingLayer, SpriteMaskInteraction.VisibleOutsideMask);
        attachedLetterLabel?.SetAllChildRendererSortingLayers(inHatSortingLayer);
    }

    private void EndInHatMasking()
    {
        SetMasking(shapeSr, initialSortingLayer, SpriteMaskInteraction.None);
        SetMasking(glareSr, initialSortingLayer, SpriteMaskInteraction.None);
        attachedLetterLabel?.SetAllChildRendererSortingLayers(initialSortingLayer);
    }

    private static void SetMasking(SpriteRenderer? sr, string sortingLayer, SpriteMaskInteraction interaction)
    {
        if (sr == null)
            return;
        sr.sortingLayerName = sortingLayer;
        sr.maskInteraction = interaction;
    }

    /// <summary>
    /// With a delay of 1 the push comes at 1 s, the normal layers return at 1.5 s and the shadow at
    /// 1.75 s. Until 1.5 s the ball keeps its in-hat layer and cannot be taken in again.
    /// </summary>
    private IEnumerator<Wait> LaunchUpwards(float delay)
    {
        yield return Wait.Seconds(delay);
        if (rb != null)
        {
            // Clears leftover motion so that the impulse alone sets the launch velocity; for a
            // mass of 1 that is about 15.8, up and to one side.
            rb.velocity = Vector2.Zero;
            float r = GameRandom.Value;
            rb.AddForce(new Vector2(r > 0.5f ? 5f : -5f, 15f), ForceMode2D.Impulse);
            float u = GameRandom.Value;
            // Maps a value from 0 to 1 onto a torque from -1 to 1, so 0.75 gives 0.5.
            rb.AddTorque(2f * u - 1f, ForceMode2D.Impulse);
        }
        yield return Wait.Seconds(0.5f);
        insideHat = false;
        SceneObject.Layer = initialPhysicsLayer;
        EndInHatMasking();
        yield return Wait.Seconds(0.25f);
        EnableShadow();
    }
}
