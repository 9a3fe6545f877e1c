// The parental gate: a screen for adults over everything else, with a multiplication written in words and
// a number pad (GateLock holds the rules). It stands before everything that leaves the app and before the
// parents' area: Ask opens it and runs the action only when the right answer is given. Back (or wrong
// answers) closes it and nothing happens. There is no time limit. With the setting Family:ParentalGate off,
// Ask runs the action at once.
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;

namespace Lumivo.Family;

public sealed class ParentalGate : Component
{
    /// <summary>Above the account overlay (100) and the scene fade (1000).</summary>
    public const int CanvasOrder = 2000;

    /// <summary>The card's sizes in canvas units: texts beside the pad, or above it on an upright window.</summary>
    private static readonly Vector2 WideCard = new(980, 520);
    private static readonly Vector2 TallCard = new(680, 880);
    private static readonly Vector2 PadSize = new(372, 432);
    private const float FitMargin = 20f;

    private GateLock? gateLock;
    private Action? passed;
    private TextTable? texts;
    private Text? question;
    private Text? entry;
    private Text? hint;
    private readonly Dictionary<GateKey, Button> keys = new();
    private Canvas? canvas;
    private SceneObject? backdrop;
    private Vector2 laidOutFor;

    /// <summary>The gate open in this world, if any.</summary>
    public static ParentalGate? Current(World world) => world.FindFirst<ParentalGate>();

    /// <summary>The task being asked (for tests and tools).</summary>
    public GateLock Lock => gateLock ?? throw new InvalidOperationException("The gate has not been set up.");

    public IReadOnlyDictionary<GateKey, Button> Keys => keys;

    public Text? Question => question;

    /// <summary>The way back, beside the pad.</summary>
    public Button? BackButton { get; private set; }

    /// <summary>The card that holds the task, the pad and the way back.</summary>
    public RectTransform? Card { get; private set; }

    /// <summary>Runs <paramref name="action"/> once a grown-up has passed the gate (at once when the gate is switched off).</summary>
    public static void Ask(World world, Action action, Random? random = null)
    {
        if (!FamilyAppOptions.Of(world).ParentalGate)
        {
            action();
            return;
        }
        // One gate at a time: a second request while one is open replaces what it leads to.
        var open = Current(world);
        if (open != null)
        {
            open.passed = action;
            return;
        }
        var root = FamilyUi.Canvas("Parental Gate", CanvasOrder);
        // Nothing below is touched while the gate is up and its backdrop all but hides it: the picture of
        // the frame it opened in stands for both, rather than the whole scene drawn again under the backdrop
        // every frame. The backdrop is a canvas of its own just below the gate's, so the picture holds it.
        root.GetComponent<Canvas>()!.freezesBelow = true;
        var gate = root.AddComponent<ParentalGate>();
        gate.backdrop = FamilyUi.Canvas("Parental Gate Backdrop", CanvasOrder - 1);
        // The backdrop takes every tap that misses the card, so nothing below reacts while the gate is up.
        FamilyUi.Box(FamilyUi.Fill("Backdrop", gate.backdrop), new Color(0.05f, 0.06f, 0.1f, 0.82f), raycast: true);
        gate.Build(new GateLock(random ?? Random.Shared), action, TextTable.Load(world.Assets.Root, FamilyLanguage.Current(world)));
        Log.Info("Parental gate shown");
    }

    // A parent at a computer may type: digits, Backspace, Enter and Escape work as the pad's keys.
    protected override void OnUpdate()
    {
        if (canvas != null && canvas.Size != laidOutFor && Lock.Outcome == GateOutcome.Open)
        {
            foreach (var child in new List<Transform>(Transform.Children))
                World.Destroy(child.SceneObject);
            keys.Clear();
            Layout();
        }
        var input = World.Input;
        for (int d = 0; d <= 9; d++)
        {
            if (input.GetKeyDown(Key.Digit0 + d))
                Press((GateKey)d);
        }
        if (input.GetKeyDown(Key.Backspace))
            Press(GateKey.Erase);
        if (input.GetKeyDown(Key.Enter))
            Press(GateKey.Ok);
        if (input.GetKeyDown(Key.Escape))
            Press(GateKey.Back);
    }

    /// <summary>A key of the pad, as a tap on it does.</summary>
    public void Press(GateKey key)
    {
        var l = Lock;
        // Keys after the gate passed or closed (in the same frame) change nothing.
        if (l.Outcome != GateOutcome.Open)
            return;
        var outcome = l.Press(key);
        if (outcome == GateOutcome.Passed)
        {
            Close();
            Log.Info("Parental gate passed");
            var then = passed;
            passed = null;
            then?.Invoke();
            return;
        }
        if (outcome == GateOutcome.Closed)
        {
            Close();
            Log.Info("Parental gate closed");
            return;
        }
        Refresh();
    }

    private void Close()
    {
        if (!SceneObject.IsDestroyed)
            World.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (backdrop is { IsDestroyed: false })
            World.Destroy(backdrop);
    }

    private void Build(GateLock l, Action action, TextTable t)
    {
        gateLock = l;
        passed = action;
        texts = t;
        canvas = SceneObject.GetComponent<Canvas>();
        Layout();
    }

    // Drawn for the window's shape when it opens and again when the window changes (F11, a turned tablet),
    // with the same task and what was typed so far.
    private void Layout()
    {
        var root = SceneObject;
        var t = texts!;

        // Side by side (texts left, pad right) where the window is wide enough, else stacked with the pad
        // under the texts. Between 9:16 and 21:9 one of them fits as drawn; beyond, the card shrinks to fit.
        var room = canvas!.Size;
        laidOutFor = room;
        bool wide = room.X >= WideCard.X + 2 * FitMargin;
        var cardSize = wide ? WideCard : TallCard;
        var card = FamilyUi.Node("Card", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), cardSize, Vector2.Zero);
        float fit = MathF.Min(1f, MathF.Min((room.X - 2 * FitMargin) / cardSize.X, (room.Y - 2 * FitMargin) / cardSize.Y));
        card.Transform.LocalScale = new Vector3(fit, fit, 1f);
        Card = card.GetComponent<RectTransform>();
        FamilyUi.Box(card, FamilyUi.Paper, "sprites/ui/panel.png", raycast: true);

        var top = new Vector2(0f, 1f);
        float textWidth = wide ? 500 : cardSize.X - 96;
        FamilyUi.Label(FamilyUi.Node("Title", card, top, top, new Vector2(textWidth, 60), new Vector2(48, -36)), t["gate.title"], 40, FamilyUi.Ink, TextAnchor.MiddleLeft, bold: true);
        hint = FamilyUi.Label(FamilyUi.Node("Hint", card, top, top, new Vector2(textWidth, 44), new Vector2(48, -104)), t["gate.hint"], 26, FamilyUi.Muted, TextAnchor.MiddleLeft);
        float questionHeight = wide ? 120 : 96;
        question = FamilyUi.Label(FamilyUi.Node("Question", card, top, top, new Vector2(textWidth, questionHeight), new Vector2(48, -152)), string.Empty, 36, FamilyUi.Ink, TextAnchor.UpperLeft, bold: true);
        float entryY = -152 - questionHeight - 16;
        var field = FamilyUi.Node("Entry", card, top, top, new Vector2(wide ? 420 : 360, 84), new Vector2(48, entryY));
        FamilyUi.Box(field, Color.White, "sprites/ui/input_field.png");
        entry = FamilyUi.Label(FamilyUi.Fill("Digits", field, 8f), string.Empty, 48, FamilyUi.Ink, TextAnchor.MiddleCenter, bold: true);
        // Wide: the way back under the entry; tall: beside it, so the pad has the card's lower part.
        var backAt = wide ? new Vector2(48, entryY - 100) : new Vector2(48 + 360 + 24, entryY - 6);
        (BackButton, _) = FamilyUi.Button(card, "Back", top, top, new Vector2(200, 72), backAt, t["gate.back"], 28, () => Press(GateKey.Back), "sprites/ui/button_orange.png");

        // The pad: 1 2 3 / 4 5 6 / 7 8 9 / erase 0 OK, on the card's right half or under the entry.
        var pad = wide
            ? FamilyUi.Node("Pad", card, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), PadSize, new Vector2(-48, 0))
            : FamilyUi.Node("Pad", card, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), PadSize, new Vector2(0, 40));
        GateKey[] order =
        {
            GateKey.Digit1, GateKey.Digit2, GateKey.Digit3, GateKey.Digit4, GateKey.Digit5, GateKey.Digit6,
            GateKey.Digit7, GateKey.Digit8, GateKey.Digit9, GateKey.Erase, GateKey.Digit0, GateKey.Ok,
        };
        for (int i = 0; i < order.Length; i++)
        {
            var key = order[i];
            int col = i % 3, row = i / 3;
            string label = key switch
            {
                GateKey.Erase => "←",
                GateKey.Ok => t["gate.ok"],
                _ => ((int)key).ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            string sprite = key == GateKey.Ok ? "sprites/ui/button_green.png" : "sprites/ui/button.png";
            var (button, _) = FamilyUi.Button(pad, "Key " + key, top, top, new Vector2(116, 96), new Vector2(col * 128, -row * 112), label, 40, () => Press(key), sprite);
            keys[key] = button;
        }
        Refresh();
    }

    private void Refresh()
    {
        var l = Lock;
        var t = texts!;
        question!.text = l.Task.Question(t);
        entry!.text = l.Entry;
        hint!.text = l.LastAnswerWrong ? t["gate.wrong"] : t["gate.hint"];
        hint.color = l.LastAnswerWrong ? new Color(0.75f, 0.2f, 0.2f, 1f) : FamilyUi.Muted;
    }
}
