// One-switch play, for a child who cannot drag or tap precisely: the balls on the stage are highlighted in
// turn, left to right (a ring, a soft sound, and the letter said when the hat says letters), each for the
// pace the parents set; one switch (Space, Enter, a switch that sends one of them, or a tap anywhere on the
// stage) picks the highlighted ball when it is let go, and the ball is carried into the hat as tap to throw
// carries it, to be judged by the normal rules. Holding the switch as long as the home button wants leaves
// the game, as holding that button does. Added to the director's object while the option is on.
using System.Numerics;
using Engine;
using Engine.UI;

namespace Lumivo.Family;

public sealed class OneSwitch : Component
{
    public const string RingSprite = "sprites/ui/switch_ring.png";
    public const string StepSound = "sounds/sfx/switch_step.wav";

    /// <summary>The ring's size against the ball's: it sits just outside the ball's edge.</summary>
    private const float RingScale = 0.8f;

    private readonly List<Ball> candidates = new();
    private Game? game;
    private FamilyOptions? options;
    private SceneObject? ring;
    private AudioSource? stepSource;
    private HoldButton? home;
    private bool pressed;
    private bool flying;
    private float highlightedFor;

    /// <summary>The ball the switch would pick now.</summary>
    public Ball? Highlighted { get; private set; }

    /// <summary>Whether the switch is down (a key or the pointer), for the home button's hold.</summary>
    public static bool SwitchHeld(Input input) =>
        input.PointerHeld || (!input.KeyboardTakenByUI && (input.GetKey(Key.Space) || input.GetKey(Key.Enter)));

    /// <summary>Whether the switch went down this frame; a press the UI took is the UI's.</summary>
    public static bool SwitchPressed(Input input) =>
        (input.PointerPressedThisFrame && !input.PointerTakenByUI)
        || (!input.KeyboardTakenByUI && (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)));

    protected override void OnCreate()
    {
        game = GetComponent<Game>();
        options = FamilyOptions.Of(World);
        ring = new SceneObject("Switch Ring");
        var sprite = ring.AddComponent<SpriteRenderer>();
        sprite.sprite = World.Assets.Load<Sprite>(RingSprite);
        sprite.sortingLayerName = "Balls";
        sprite.sortingOrder = 1000;
        ring.Transform.LocalScale = new Vector3(RingScale, RingScale, 1f);
        ring.SetActive(false);
        stepSource = SceneObject.AddComponent<AudioSource>();
        stepSource.clip = World.Assets.Load<AudioClip>(StepSound);
        home = World.FindFirst<HoldButton>();
    }

    protected override void OnDestroy()
    {
        if (ring != null && !ring.IsDestroyed)
            World.Destroy(ring);
    }

    protected override void OnUpdate()
    {
        if (game == null || options == null)
            return;
        var input = World.Input;
        if (SwitchPressed(input))
            pressed = true;
        if (pressed)
        {
            bool held = SwitchHeld(input);
            // A long hold fills the home button's ring; a release before it leaves is a pick.
            if (home != null)
                home.HeldExternally = held;
            if (!held)
            {
                pressed = false;
                if (home == null || home.Progress < 1f)
                    Pick();
            }
        }
        Advance(options.SwitchPace);
    }

    protected override void OnLateUpdate()
    {
        if (ring == null)
            return;
        bool show = Highlighted != null && !Highlighted.IsDestroyed && !flying;
        if (ring.ActiveSelf != show)
            ring.SetActive(show);
        if (show)
        {
            var p = Highlighted!.Transform.Position;
            ring.Transform.Position = new Vector3(p.X, p.Y, p.Z - 0.05f);
        }
    }

    private bool InPlay => game != null && (game.state == GameState.Level || game.state == GameState.Tutorial)
        && game.dragController != null && game.dragController.active;

    /// <summary>Moves the highlight on when its time is up, or at once when its ball left the stage.</summary>
    private void Advance(float pace)
    {
        if (!InPlay || flying)
        {
            Highlighted = null;
            return;
        }
        highlightedFor += Time.DeltaTime;
        // The balls are gathered only when the highlight has to move: its time is up or its ball left the stage.
        if (Highlighted != null && Choosable(Highlighted) && highlightedFor < pace)
            return;
        candidates.Clear();
        foreach (var ball in World.FindAll<Ball>())
        {
            if (Choosable(ball))
                candidates.Add(ball);
        }
        if (candidates.Count == 0)
        {
            Highlighted = null;
            return;
        }
        candidates.Sort(static (a, b) => a.Transform.Position.X.CompareTo(b.Transform.Position.X));
        // The next one to the right of where the highlight was, round to the left end.
        float from = Highlighted != null && !Highlighted.IsDestroyed ? Highlighted.Transform.Position.X : float.NegativeInfinity;
        var next = candidates[0];
        foreach (var ball in candidates)
        {
            if (ball.Transform.Position.X > from && !ReferenceEquals(ball, Highlighted))
            {
                next = ball;
                break;
            }
        }
        Highlight(next);
    }

    /// <summary>A ball on the stage that a pick may take: in play, out of the hat, and neither retired nor put away.</summary>
    private static bool Choosable(Ball ball) =>
        !ball.IsDestroyed && ball.SceneObject.ActiveInHierarchy && !ball.insideHat && ball.Body != null
        && ball.GetComponent<Draggable>() != null && ball.GetComponent<Engine.Physics.Collider2D>() is { Enabled: true };

    private void Highlight(Ball ball)
    {
        Highlighted = ball;
        highlightedFor = 0f;
        if (stepSource != null)
        {
            stepSource.volume = options!.Volume(VolumeChannel.Effects);
            stepSource.Play();
        }
        if (options!.SayLetter && ball.LetterDef != null)
            Say(ball.LetterDef);
    }

    private void Say(LetterSO letter) => game?.SayLetter(letter);

    private void Pick()
    {
        var ball = Highlighted;
        if (ball == null || ball.IsDestroyed || flying || !InPlay)
            return;
        // The pick is the ball's pick-up, as a hand's would be (its letter said, the guide told), then the throw.
        if (ball.OwnDraggable == null)
            ball.DragInitiated(ball.GetComponent<Draggable>()!);
        StartTask(HatThrow.Carry(game!, ball, f => flying = f));
    }
}
