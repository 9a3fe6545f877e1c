// The parents' area: a small plain button at the top right of the home scene that, through the parental
// gate, opens a panel with the content language, the three volumes, the options (with what letters say)
// and the progress view, all of the child who plays now (its name in the title when there are two or more),
// and the children's page (ChildrenPanel), where children are added, renamed and removed.
// Everything chosen here goes to the preferences store at once (FamilyOptions).
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;

namespace Lumivo.Family;

public sealed class ParentsArea : Component
{
    /// <summary>Above the account overlay (100) and the scene fade (1000), below the gate.</summary>
    public const int PanelOrder = 1500;

    /// <summary>Presses of + from silence to full volume.</summary>
    public const int VolumeSteps = 10;

    private static readonly FamilyOption[] OptionOrder =
    {
        FamilyOption.SayLetter, FamilyOption.UprightLetters, FamilyOption.TapToThrow,
        FamilyOption.ReducedMotion, FamilyOption.SmallLetters, FamilyOption.Adaptive, FamilyOption.OneSwitch,
    };

    private static readonly string[] OptionTexts =
    {
        "parents.option.sayLetter", "parents.option.uprightLetters", "parents.option.tapToThrow",
        "parents.option.reducedMotion", "parents.option.smallLetters", "parents.option.adaptive", "parents.option.oneSwitch",
    };

    private SceneObject? buttonCanvas;
    private Text? buttonLabel;
    private SceneObject? panel;
    private ProgressKeeper? listened;
    private Vector2 laidOutFor;
    private Canvas? panelCanvas;
    private readonly List<(AudioSource Source, float Authored)> effects = new();

    /// <summary>The home scene's button that leads to the gate.</summary>
    public Button? OpenButton { get; private set; }

    /// <summary>The open panel, if any.</summary>
    public SceneObject? Panel => panel is { IsDestroyed: false } ? panel : null;

    public FamilyOptions Options => FamilyOptions.Of(World);

    /// <summary>The children's page, opened from the panel.</summary>
    public ChildrenPanel? Children { get; private set; }

    protected override void OnCreate()
    {
        buttonCanvas = FamilyUi.Canvas("Parents Button", 60);
        buttonCanvas.Transform.SetParent(Transform, false);
        var one = new Vector2(1f, 1f);
        var (button, label) = FamilyUi.Button(buttonCanvas, "Parents", one, one, new Vector2(150, 48), new Vector2(-20, -20), string.Empty, 20, Ask);
        OpenButton = button;
        buttonLabel = label;
        label.color = FamilyUi.Muted;
        RefreshButton(Texts());
        Children = AddComponent<ChildrenPanel>();
        Children.ProfilesChanged += Redraw;
    }

    protected override void OnStart()
    {
        if (GetComponent<HomeSwitch>() == null)
            AddComponent<HomeSwitch>();
        // The home scene's tap answers are effects: they follow the parents' effects volume.
        foreach (var reaction in World.FindAll<TapReaction>(includeInactive: true))
        {
            var source = reaction.audioSrc;
            if (source != null && !effects.Exists(e => ReferenceEquals(e.Source, source)))
                effects.Add((source, source.volume));
        }
        Options.Changed += ApplyVolumes;
        ApplyVolumes();
    }

    protected override void OnUpdate()
    {
        // The account panel covers the corner the button sits in: while it is open the button is gone, so it
        // neither shows through the panel's margin nor takes a tap meant for the panel.
        bool accountOpen = Vanteo.Settings.Settings.instance is { IsDestroyed: false } account
            && account.MenuStatus == Vanteo.Settings.Settings.StatusMenu.OPENED;
        if (buttonCanvas != null && buttonCanvas.ActiveSelf == accountOpen)
            buttonCanvas.SetActive(!accountOpen);
        // The blocks are arranged for the window's shape: a new shape (F11, a turned tablet) arranges them again.
        if (Panel != null && panelCanvas != null && panelCanvas.Size != laidOutFor)
            Rebuild();
    }

    private void ApplyVolumes()
    {
        float factor = Options.Volume(VolumeChannel.Effects);
        foreach (var (source, authored) in effects)
        {
            if (!source.IsDestroyed)
                source.volume = authored * factor;
        }
    }

    /// <summary>Bound to the button: the gate, then the panel.</summary>
    public void Ask() => ParentalGate.Ask(World, OpenPanel);

    public void OpenPanel()
    {
        if (Panel != null)
            return;
        Build();
        Log.Info("Parents' area opened");
        // Bring in what other devices played; the view is drawn again when it arrives.
        Listen();
        ProgressSync.Of(World)?.Poke();
    }

    protected override void OnDestroy()
    {
        Options.Changed -= ApplyVolumes;
        if (listened != null)
            listened.Merged -= Redraw;
        listened = null;
    }

    /// <summary>Follows the book of the child who plays now: another child's comes in when the children change.</summary>
    private void Listen()
    {
        var keeper = ProgressKeeper.Of(World);
        if (ReferenceEquals(keeper, listened))
            return;
        if (listened != null)
            listened.Merged -= Redraw;
        listened = keeper;
        if (keeper != null)
            keeper.Merged += Redraw;
    }

    private void Redraw()
    {
        Listen();
        if (Panel != null)
            Rebuild();
    }

    public void ClosePanel()
    {
        Children?.Close();
        DestroyPanel();
    }

    private void DestroyPanel()
    {
        if (panel != null && !panel.IsDestroyed)
            World.Destroy(panel);
        panel = null;
    }

    private TextTable Texts() => TextTable.Load(World.Assets.Root, FamilyLanguage.Current(World));

    private void RefreshButton(TextTable t)
    {
        if (buttonLabel != null)
            buttonLabel.text = t["parents.button"];
    }

    private void Rebuild()
    {
        DestroyPanel();
        // The button follows a language switch, with the table the panel was just drawn in.
        RefreshButton(Build());
    }

    private TextTable Build()
    {
        var t = Texts();
        var options = Options;
        panel = FamilyUi.Canvas("Parents' Area", PanelOrder);
        panel.Transform.SetParent(Transform, false);
        panelCanvas = panel.GetComponent<Canvas>()!;
        laidOutFor = panelCanvas.Size;
        FamilyUi.Box(FamilyUi.Fill("Backdrop", panel), new Color(0.05f, 0.06f, 0.1f, 0.6f), raycast: true);
        var card = FamilyUi.Fill("Card", panel, 16f);
        FamilyUi.Box(card, FamilyUi.Paper, "sprites/ui/panel.png", raycast: true);

        var top = new Vector2(0f, 1f);
        var topRight = new Vector2(1f, 1f);
        // The title takes what the close and children buttons leave of the card's top row.
        float titleWidth = MathF.Min(600, panelCanvas.Size.X - 2 * 16 - 40 - 30 - 180 - 16 - 180 - 16);
        var profiles = ChildProfiles.Of(World);
        var title = profiles.All.Count > 1
            ? string.Format(CultureInfo.InvariantCulture, t["parents.title.child"], profiles.CurrentProfile.Name.Length > 0 ? profiles.CurrentProfile.Name : t["parents.children.unnamed"])
            : t["parents.title"];
        FamilyUi.Label(FamilyUi.Node("Title", card, top, top, new Vector2(titleWidth, 60), new Vector2(40, -22)), title, 38, FamilyUi.Ink, TextAnchor.MiddleLeft, bold: true);
        FamilyUi.Button(card, "Close", topRight, topRight, new Vector2(180, 60), new Vector2(-30, -22), t["parents.close"], 26, ClosePanel, "sprites/ui/button_orange.png");
        FamilyUi.Button(card, "Children", topRight, topRight, new Vector2(180, 60), new Vector2(-30 - 180 - 16, -22), t["parents.children.open"], 26, () => Children?.Open());

        var language = FamilyLanguage.Current(World);
        var letters = LettersOf(language);
        var room = laidOutFor - new Vector2(2 * 16 + 2 * 30, 2 * 16 + ContentTop + 24);
        var layout = AreaLayout.Choose(room, letters.Count);
        // The blocks keep their drawn sizes; the whole content shrinks when no arrangement fits the window.
        var content = FamilyUi.Node("Content", card, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), layout.Size, new Vector2(0, -ContentTop));
        content.Transform.LocalScale = new Vector3(layout.Scale, layout.Scale, 1f);

        // Language and volumes.
        var general = FamilyUi.Node("Language and Volumes", content, top, top, AreaLayout.GeneralSize, layout.General);
        float y = 0;
        Heading(general, "Language Heading", t["parents.language"], new Vector2(0, y));
        y -= 48;
        for (int i = 0; i < FamilyLanguage.Available.Count; i++)
        {
            var code = FamilyLanguage.Available[i];
            bool current = language == code;
            FamilyUi.Button(general, "Language " + code, top, top, new Vector2(170, 58), new Vector2(i * 184, y), t["parents.language." + code], 24,
                () => SwitchLanguage(code), current ? "sprites/ui/button_green.png" : "sprites/ui/button.png");
        }
        y -= 88;
        Heading(general, "Volume Heading", t["parents.volumes"], new Vector2(0, y));
        y -= 48;
        string[] volumeTexts = { "parents.volume.voices", "parents.volume.effects", "parents.volume.music" };
        for (int i = 0; i < 3; i++)
        {
            VolumeRow(general, (VolumeChannel)i, t, t[volumeTexts[i]], new Vector2(0, y));
            y -= 66;
        }

        // The options.
        var choices = FamilyUi.Node("Options", content, top, top, AreaLayout.OptionsSize, layout.Options);
        y = 0;
        Heading(choices, "Options Heading", t["parents.options"], new Vector2(0, y));
        y -= 48;
        for (int i = 0; i < OptionOrder.Length; i++)
        {
            var option = OptionOrder[i];
            Toggle(choices, "Option " + option, t[OptionTexts[i]], options[option], new Vector2(0, y), () => SetOption(option, !Options[option]));
            y -= 62;
            // What letters say goes with the hat saying them, and with every ball that is picked up.
            if (option == FamilyOption.SayLetter)
            {
                LettersSayRow(choices, t, new Vector2(0, y));
                y -= LettersSayHeight + 6;
            }
        }
        PaceRow(choices, t, new Vector2(0, y));
        y -= 62 + 8;
        PlayTimeRow(choices, t, new Vector2(0, y));
        y -= PlayTimeHeight + 6;
        bool recommended = Recommended.All(o => options[o]);
        Toggle(choices, "Recommended", t["parents.recommended"], recommended, new Vector2(0, y), () => SetRecommended(!recommended));

        // The progress picture.
        var view = FamilyUi.Node("Progress", content, top, top, ProgressView.SizeFor(letters.Count, layout.ProgressColumns), layout.Progress);
        view.AddComponent<ProgressView>().Build(t, ProgressKeeper.Of(World)?.Book, letters, language, layout.ProgressColumns);
        return t;
    }

    /// <summary>Canvas units from the card's top to the blocks, under the title and the close button.</summary>
    private const float ContentTop = 100f;

    private static void Heading(SceneObject card, string name, string text, Vector2 at)
    {
        var top = new Vector2(0f, 1f);
        FamilyUi.Label(FamilyUi.Node(name, card, top, top, new Vector2(380, 40), at), text, 26, FamilyUi.Accent, TextAnchor.MiddleLeft, bold: true);
    }

    private void VolumeRow(SceneObject card, VolumeChannel channel, TextTable t, string text, Vector2 at)
    {
        var top = new Vector2(0f, 1f);
        var row = FamilyUi.Node("Volume " + channel, card, top, top, new Vector2(394, 58), at);
        FamilyUi.Label(FamilyUi.Node("Name", row, top, top, new Vector2(110, 58), Vector2.Zero), text, 24, FamilyUi.Ink, TextAnchor.MiddleLeft);
        int percent = Options.VolumePercent(channel);
        FamilyUi.Button(row, "Down", top, top, new Vector2(58, 58), new Vector2(110, 0), "−", 32, () => StepVolume(channel, -100 / VolumeSteps));
        // Ten steps, one per press, and the level as a number under them.
        const float barWidth = 150f, step = barWidth / VolumeSteps;
        var bar = FamilyUi.Node("Bar", row, top, top, new Vector2(barWidth, 18), new Vector2(178, -6));
        int lit = (int)MathF.Round(percent / (100f / VolumeSteps));
        for (int i = 0; i < VolumeSteps; i++)
        {
            var segment = FamilyUi.Node("Step " + i, bar, Vector2.Zero, Vector2.Zero, new Vector2(step - 3f, 18), new Vector2(i * step + 1.5f, 0));
            FamilyUi.Box(segment, i < lit ? FamilyUi.Accent : new Color(0.85f, 0.85f, 0.82f, 1f));
        }
        var number = string.Format(CultureInfo.InvariantCulture, t["parents.volume.percent"], percent);
        FamilyUi.Label(FamilyUi.Node("Percent", row, top, top, new Vector2(barWidth, 28), new Vector2(178, -28)), number, 18, FamilyUi.Ink, TextAnchor.MiddleCenter);
        FamilyUi.Button(row, "Up", top, top, new Vector2(58, 58), new Vector2(336, 0), "+", 32, () => StepVolume(channel, 100 / VolumeSteps));
    }

    /// <summary>How long one-switch play's highlight stays on a ball: a second more or less a press.</summary>
    private void PaceRow(SceneObject card, TextTable t, Vector2 at)
    {
        var top = new Vector2(0f, 1f);
        var row = FamilyUi.Node("Switch Pace", card, top, top, new Vector2(400, 58), at);
        FamilyUi.Label(FamilyUi.Node("Name", row, top, top, new Vector2(200, 58), new Vector2(60, 0)), t["parents.option.oneSwitch.pace"], 22, FamilyUi.Ink, TextAnchor.MiddleLeft);
        FamilyUi.Button(row, "Down", top, top, new Vector2(58, 58), new Vector2(220, 0), "−", 32, () => StepSwitchPace(-1));
        var value = string.Format(CultureInfo.InvariantCulture, t["parents.option.oneSwitch.seconds"], Options.SwitchPace);
        FamilyUi.Label(FamilyUi.Node("Value", row, top, top, new Vector2(64, 58), new Vector2(278, 0)), value, 22, FamilyUi.Ink, TextAnchor.MiddleCenter, bold: true);
        FamilyUi.Button(row, "Up", top, top, new Vector2(58, 58), new Vector2(342, 0), "+", 32, () => StepSwitchPace(1));
    }

    private static void Toggle(SceneObject card, string name, string text, bool on, Vector2 at, Action click)
    {
        var top = new Vector2(0f, 1f);
        var row = FamilyUi.Node(name, card, top, top, new Vector2(400, 56), at);
        FamilyUi.Box(row, new Color(1f, 1f, 1f, 0f), raycast: true);
        var button = row.AddComponent<Button>();
        button.onClick.AddListener(click);
        var box = FamilyUi.Node("Box", row, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(44, 44), Vector2.Zero);
        FamilyUi.Box(box, FamilyUi.Ink);
        var inner = FamilyUi.Fill("Inner", box, 4f);
        FamilyUi.Box(inner, on ? FamilyUi.Accent : Color.White);
        if (on)
            FamilyUi.Box(FamilyUi.Fill("Mark", inner, 2f), Color.White, "sprites/ui/tick.png");
        FamilyUi.Label(FamilyUi.Node("Name", row, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(340, 56), new Vector2(60, 0)), text, 24, FamilyUi.Ink, TextAnchor.MiddleLeft);
    }

    /// <summary>Canvas units of the "letters say" row: its name above its three choices.</summary>
    internal const float LettersSayHeight = 104f;

    private static readonly (LettersSay Value, string Text, float Width)[] LettersSayChoices =
    {
        (LettersSay.Name, "parents.lettersSay.name", 110), (LettersSay.Sound, "parents.lettersSay.sound", 110),
        (LettersSay.NameThenSound, "parents.lettersSay.nameThenSound", 164),
    };

    private void LettersSayRow(SceneObject card, TextTable t, Vector2 at)
    {
        var top = new Vector2(0f, 1f);
        var row = FamilyUi.Node("Letters Say", card, top, top, new Vector2(400, LettersSayHeight), at);
        FamilyUi.Label(FamilyUi.Node("Title", row, top, top, new Vector2(400, 40), Vector2.Zero), t["parents.lettersSay"], 24, FamilyUi.Ink, TextAnchor.MiddleLeft);
        float x = 0;
        foreach (var (value, text, width) in LettersSayChoices)
        {
            bool current = Options.LettersSay == value;
            FamilyUi.Button(row, value.ToString(), top, top, new Vector2(width, 56), new Vector2(x, -48), t[text], 20,
                () => SetLettersSay(value), current ? "sprites/ui/button_green.png" : "sprites/ui/button.png");
            x += width + 8;
        }
    }

    /// <summary>Canvas units of the play time row: its name above its four choices.</summary>
    internal const float PlayTimeHeight = 104f;

    private void PlayTimeRow(SceneObject card, TextTable t, Vector2 at)
    {
        var top = new Vector2(0f, 1f);
        var row = FamilyUi.Node("Play Time", card, top, top, new Vector2(400, PlayTimeHeight), at);
        FamilyUi.Label(FamilyUi.Node("Title", row, top, top, new Vector2(400, 40), Vector2.Zero), t["parents.playTime"], 24, FamilyUi.Ink, TextAnchor.MiddleLeft);
        float x = 0;
        foreach (int minutes in FamilyOptions.PlayTimeChoices)
        {
            bool current = Options.PlayTimeMinutes == minutes;
            var text = minutes == 0 ? t["parents.playTime.off"] : string.Format(CultureInfo.InvariantCulture, t["parents.playTime.minutes"], minutes);
            // "Off" takes the longer word (Czech "Vypnuto"); the three times share the rest of the row.
            float width = minutes == 0 ? 106 : 90;
            FamilyUi.Button(row, "Minutes " + minutes.ToString(CultureInfo.InvariantCulture), top, top, new Vector2(width, 56), new Vector2(x, -48), text, 20,
                () => SetPlayTime(minutes), current ? "sprites/ui/button_green.png" : "sprites/ui/button.png");
            x += width + 8;
        }
    }

    public void SetPlayTime(int minutes)
    {
        Options.SetPlayTime(minutes);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Parents' play time: {(minutes == 0 ? "off" : minutes + " min")}"));
        Rebuild();
    }

    public void SetLettersSay(LettersSay value)
    {
        Options.SetLettersSay(value);
        Log.Info($"Parents' choice: letters say {value}");
        Rebuild();
    }

    /// <summary>
    /// What the "recommended for ages 3-4" switch turns on: a resting ball's letter stands upright (an upside-down
    /// M reads W, a P reads d), the hat says its letter, and a tap throws for hands that cannot drag yet.
    /// </summary>
    public static readonly FamilyOption[] Recommended = { FamilyOption.UprightLetters, FamilyOption.SayLetter, FamilyOption.TapToThrow };

    /// <summary>Turns the recommended options on, or off again, together.</summary>
    public void SetRecommended(bool on)
    {
        foreach (var option in Recommended)
            Options.Set(option, on);
        Log.Info($"Parents' options recommended for ages 3-4: {(on ? "on" : "off")}");
        Rebuild();
    }

    public void StepSwitchPace(int by)
    {
        Options.SetSwitchPace(Options.SwitchPace + by);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Parents' one-switch pace: {Options.SwitchPace} s"));
        Rebuild();
    }

    public void SetOption(FamilyOption option, bool on)
    {
        Options.Set(option, on);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Parents' option {option}: {(on ? "on" : "off")}"));
        Rebuild();
    }

    public void StepVolume(VolumeChannel channel, int by)
    {
        Options.SetVolume(channel, Options.VolumePercent(channel) + by);
        Rebuild();
    }

    public void SwitchLanguage(string code)
    {
        Options.SetLanguage(code);
        FamilyLanguage.Apply(World);
        Log.Info($"Game language switched to {code}");
        Rebuild();
    }

    /// <summary>The letters the game plays in a language (those of its objects), in the content's order.</summary>
    private List<string> LettersOf(string language)
    {
        var letters = new List<string>();
        try
        {
            var config = World.Assets.Load<GameConfigSO>(string.Format(CultureInfo.InvariantCulture, "game/{0}/GameConfig.json", language));
            foreach (var o in config.objects)
            {
                var c = o.letterDef?.Text;
                if (c != null && !letters.Contains(c))
                    letters.Add(c);
            }
            // In the order of the language's alphabet, as a parent looks for them.
            var culture = CultureInfo.GetCultureInfo(language);
            letters.Sort((a, b) => string.Compare(a, b, culture, CompareOptions.None));
        }
        catch (Engine.Content.ContentException e)
        {
            Log.Warning($"The parents' area cannot list the letters of '{language}': {e.Message}");
        }
        return letters;
    }
}
