// The parents' area in the real home scene: the small button leads through the parental gate to the
// panel, whose choices go to the preferences store; the register button of the account overlay waits
// behind the same gate while it is on.
using Engine;
using Engine.UI;
using Game.Tests.Overlay;
using Lumivo.Family;
using Vanteo.Network;

namespace Game.Tests.Family;

/// <summary>
/// Acts as a parent or a child at the home scene and checks the parental gate, the parents' panel
/// and the actions the gate holds back: opening the web site and signing out. Area finds the
/// parents' area in the scene, and Answer gets through an open gate by reading the answer from its
/// task. ParentalGate.Current is null while no gate is open and area.Panel is null while no panel
/// is, so the tests follow the way in by these two. The gated browser launcher and the gated
/// sign-out are installed by the tests that need them, before the overlay's button is pressed.
/// </summary>
[Collection(PortalCollection.Name)]
public sealed class ParentsAreaTests(PortalRun run)
{
    private static ParentsArea Area(HomeWorld home) => home.World.FindFirst<ParentsArea>() ?? throw new InvalidOperationException("no parents' area in the home scene");

    /// <summary>
    /// Subtracting '0' turns a digit's character into its number, which is cast to the key of the
    /// same value. Only Ok hands the answer in. No frame is stepped here: callers that look for the
    /// panel step first, while the register and sign-out tests read the result straight away.
    /// </summary>
    private static void Answer(HomeWorld home, ParentalGate gate)
    {
        foreach (char c in gate.Lock.Task.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture))
            home.Tap(gate.Keys[(GateKey)(c - '0')]);
        home.Tap(gate.Keys[GateKey.Ok]);
    }

    private static Button Find(SceneObject panel, string path) => panel.Transform.Find(path)?.SceneObject.GetComponent<Button>() ?? throw new InvalidOperationException($"no button {path}");

    /// <summary>
    /// Makes the choices by taps alone, then looks for them in the stored preferences, in a fresh
    /// options object, in the playing sound and in the texts on screen.
    /// </summary>
    [Fact]
    public void The_button_leads_through_the_gate_to_the_panel_whose_choices_are_kept()
    {
        var preferences = new MemoryPreferences();
        using var home = new HomeWorld(run, preferences: preferences).Home(waitForSignIn: false);
        home.Host.Step(2);
        var area = Area(home);
        var tapSound = home.World.FindFirst<Lumivo.TapReaction>()!.audioSrc!;
        // Kept before anything is changed, because the effects volume scales the sound's own
        // volume and does not replace it.
        float authored = tapSound.volume;

        home.Tap(area.OpenButton!);
        home.Host.Step();
        var gate = ParentalGate.Current(home.World) ?? throw new InvalidOperationException("no gate after the button");
        Assert.Null(area.Panel);
        Answer(home, gate);
        home.Host.Step();
        Assert.Null(ParentalGate.Current(home.World));
        var panel = area.Panel ?? throw new InvalidOperationException("no panel after the right answer");

        home.Tap(Find(panel, "Card/Content/Options/Option SayLetter"));
        // The panel is asked for again before each tap, so a choice that rebuilds it does not
        // leave the next tap on an old button.
        home.Tap(Find(area.Panel!, "Card/Content/Options/Option Adaptive"));
        home.Tap(Find(area.Panel!, "Card/Content/Options/Letters Say/NameThenSound"));
        home.Tap(Find(area.Panel!, "Card/Content/Language and Volumes/Volume Music/Down"));
        home.Tap(Find(area.Panel!, "Card/Content/Language and Volumes/Volume Music/Down"));
        home.Tap(Find(area.Panel!, "Card/Content/Language and Volumes/Volume Voices/Up"));
        home.Tap(Find(area.Panel!, "Card/Content/Language and Volumes/Volume Effects/Down"));
        home.Tap(Find(area.Panel!, "Card/Content/Language and Volumes/Language en"));
        home.Tap(Find(area.Panel!, "Card/Content/Options/Play Time/Minutes 15"));
        home.Host.Step();

        Assert.Equal(1, preferences.GetInt("family.sayLetter"));
        Assert.Equal(1, preferences.GetInt("family.adaptive"));
        // One tap is a step of 10 from a start of 100: two taps down leave the music at 80, and
        // one tap leaves the effects at 90.
        Assert.Equal(80, preferences.GetInt("family.volume.music"));
        // The voices are already at 100, so the tap up has nowhere to go. The default of 100 lets
        // the check hold whether or not the unchanged value was written.
        Assert.Equal(100, preferences.GetInt("family.volume.voices", 100));
        Assert.Equal("en", preferences.GetString("family.language"));
        Assert.Equal(90, preferences.GetInt("family.volume.effects"));
        Assert.Equal(authored * 0.9f, tapSound.volume, 4);
        // A second object over the same store knows only what was stored, so it shows that the
        // choices are kept. The negated options were not tapped and must still be off.
        var again = new FamilyOptions(preferences);
        Assert.True(again.SayLetter && again.Adaptive && !again.TapToThrow && !again.ReducedMotion && !again.UprightLetters && !again.SmallLetters);
        Assert.Equal(LettersSay.NameThenSound, again.LettersSay);
        Assert.Equal(15, again.PlayTimeMinutes);
        // The chosen one is marked, as the current language is.
        Assert.Contains("button_green", Find(area.Panel!, "Card/Content/Options/Letters Say/NameThenSound").GetComponent<Image>()!.sprite!.ContentPath, StringComparison.Ordinal);
        Assert.DoesNotContain("button_green", Find(area.Panel!, "Card/Content/Options/Letters Say/Name").GetComponent<Image>()!.sprite!.ContentPath, StringComparison.Ordinal);
        Assert.Equal("en", FamilyLanguage.Current(home.World));
        Assert.Equal("en", Engine.Content.TextTable.Of(home.World).Language);
        Assert.Equal("For parents", area.Panel!.Transform.Find("Card/Title")!.SceneObject.GetComponent<Text>()!.text);
        // The account overlay's texts on screen change language at once too.
        var overlayTitle = home.World.FindAll<LocalisedText>(includeInactive: true).First(t => t.key == "overlay.login.title");
        Assert.Equal("Sign in", overlayTitle.GetComponent<Text>()!.text);

        home.Tap(Find(area.Panel!, "Card/Close"));
        home.Host.Step();
        Assert.Null(area.Panel);
    }

    [Fact]
    public void While_the_account_panel_is_open_the_parents_button_is_gone_and_a_tap_there_opens_no_gate()
    {
        using var home = new HomeWorld(run).Home();
        home.Host.Step(2);
        var area = Area(home);
        var button = area.OpenButton!;
        // Taken while the button is still showing, since the taps below go to the place where it
        // was.
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(button.IsActiveAndEnabled);

        home.Overlay.ButtonMenuHandler_Inspector();
        home.Host.Step();
        Assert.Equal(Vanteo.Settings.Settings.StatusMenu.OPENED, home.Overlay.MenuStatus);
        Assert.False(button.SceneObject.ActiveInHierarchy);
        // Its centre and its corner nearest the screen's.
        home.Host.Tap(rect.Center);
        // Two units in from the edges keep the tap inside the button's rectangle.
        home.Host.Tap(new System.Numerics.Vector2(rect.X + rect.Width - 2, rect.Y + 2));
        home.Host.Step();
        Assert.Null(ParentalGate.Current(home.World));

        // The same handler that opened the account panel closes it. The button must then lead to
        // the gate again, which shows that it was the open panel that stopped the earlier taps.
        home.Overlay.ButtonMenuHandler_Inspector();
        home.Host.Step();
        Assert.True(button.IsActiveAndEnabled);
        home.Tap(button);
        home.Host.Step();
        Assert.NotNull(ParentalGate.Current(home.World));
    }

    [Fact]
    public void A_parent_at_a_keyboard_types_the_answer_and_Escape_goes_back()
    {
        using var home = new HomeWorld(run).Home(waitForSignIn: false);
        home.Host.Step(2);
        var area = Area(home);
        home.Tap(area.OpenButton!);
        home.Host.Step();
        home.Host.PressKey(Engine.Key.Escape);
        Assert.Null(ParentalGate.Current(home.World));

        home.Tap(area.OpenButton!);
        home.Host.Step();
        var gate = ParentalGate.Current(home.World)!;
        // A wrong digit is typed and rubbed out. If Backspace did nothing, the 7 would stay in
        // front of the answer and Enter would not open the panel.
        home.Host.PressKey(Engine.Key.Digit7);
        home.Host.PressKey(Engine.Key.Backspace);
        foreach (char c in gate.Lock.Task.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture))
            home.Host.PressKey(Engine.Key.Digit0 + (c - '0'));
        // Typing the whole answer is not enough; the panel opens only on Enter.
        Assert.Null(area.Panel);
        home.Host.PressKey(Engine.Key.Enter);
        Assert.NotNull(area.Panel);
    }

    [Fact]
    public void Back_and_random_taps_leave_the_gate_closed_and_the_panel_unopened()
    {
        using var home = new HomeWorld(run).Home(waitForSignIn: false);
        home.Host.Step(2);
        var area = Area(home);
        // The fixed seed makes the taps the same in each run, so a failure can be repeated.
        var random = new Random(44);
        for (int sequence = 0; sequence < 40; sequence++)
        {
            home.Tap(area.OpenButton!);
            home.Host.Step();
            Assert.NotNull(ParentalGate.Current(home.World));
            // A child taps anywhere on the screen until the gate is gone.
            for (int tap = 0; tap < 60 && ParentalGate.Current(home.World) != null; tap++)
            {
                // Next leaves out its upper bound, so the taps fall on 0 to 1279 across and 0 to
                // 719 down.
                home.Host.Tap(new System.Numerics.Vector2(random.Next(0, 1280), random.Next(0, 720)));
                home.Host.Step();
            }
            var open = ParentalGate.Current(home.World);
            // The random taps may have closed the gate already. If not, it is closed here with a
            // digit still entered, since the next round needs the parents' button free to tap and
            // a half-typed answer must not open the panel.
            if (open != null)
            {
                home.Tap(open.Keys[GateKey.Digit0]);
                open.Press(GateKey.Back);
                home.Host.Step();
            }
            Assert.Null(area.Panel);
        }
    }

    // A parent reads the latest session in plain words and each volume as a number under its ten steps.
    [Theory]
    [InlineData("cs", 0, "Napoprvé správně: 7 z 10 dnes", "80 %")]
    [InlineData("en", 1, "Right at the first try: 7 of 10 yesterday", "80%")]
    [InlineData("en", 5, "Right at the first try: 7 of 10 on ", "80%")]
    public void The_area_says_the_latest_session_in_words_and_the_volumes_in_numbers(string language, int daysAgo, string summary, string music)
    {
        using var home = new HomeWorld(run, language: language).Home(waitForSignIn: false);
        // Set before the panel is opened, so the row is built with it: 80 must read as eight of
        // the ten steps in the accent colour.
        FamilyOptions.Of(home.World).SetVolume(VolumeChannel.Music, 80);
        var book = new ProgressBook("this");
        long start = DateTimeOffset.Now.AddDays(-daysAgo).ToUnixTimeMilliseconds();
        // Ten answers one millisecond apart share the same start, so they are read as one session.
        // For i from 0 to 6 there is no wrong pick, and for 7 to 9 there is a "B" first, which
        // gives 7 of 10 right at the first try.
        for (int i = 0; i < 10; i++)
            book.Record(language, "A", i < 7 ? Array.Empty<string>() : new[] { "B" }, 2000, start + i, start);
        var keeper = new ProgressKeeper(null);
        keeper.Merge(book);
        // Put in place before the panel opens, so that the summary is made from this book.
        home.World.Services.Set(keeper);
        var area = Area(home);
        // Opens the panel directly, with no gate, as only its contents matter here.
        area.OpenPanel();
        home.Host.Step();

        var said = home.World.FindFirst<ProgressView>()!.Summary!.text;
        Assert.StartsWith(summary, said, StringComparison.Ordinal);
        // From two days back the sentence ends in a date that depends on the day of the run, so
        // the expected text stops at "on " and this asks only that something follows it.
        if (daysAgo > 1)
            Assert.True(said.Length > summary.Length, $"no date in \"{said}\"");
        var row = area.Panel!.Transform.Find("Card/Content/Language and Volumes/Volume Music")!;
        Assert.Equal(music, row.Find("Percent")!.SceneObject.GetComponent<Text>()!.text);
        var steps = Enumerable.Range(0, ParentsArea.VolumeSteps).Select(i => row.Find("Bar/Step " + i)!.SceneObject.GetComponent<Image>()!.color).ToList();
        Assert.Equal(8, steps.Count(c => c == FamilyUi.Accent));
    }

    [Fact]
    public void The_switch_recommended_for_ages_3_to_4_turns_its_three_options_on_and_off_together()
    {
        var preferences = new MemoryPreferences();
        using var home = new HomeWorld(run, preferences: preferences).Home(waitForSignIn: false);
        var area = Area(home);
        area.OpenPanel();
        home.Host.Step();
        // One option is turned on by itself first, so the tap on Recommended is tried with a
        // choice already made; afterwards all its options must be on, whatever they were before.
        home.Tap(Find(area.Panel!, "Card/Content/Options/Option TapToThrow"));
        var options = FamilyOptions.Of(home.World);
        Assert.True(options[FamilyOption.TapToThrow]);

        home.Tap(Find(area.Panel!, "Card/Content/Options/Recommended"));
        Assert.True(ParentsArea.Recommended.All(o => options[o]));
        // Options outside the recommended ones must not be switched along with them.
        Assert.Equal([false, false, false], new[] { FamilyOption.ReducedMotion, FamilyOption.SmallLetters, FamilyOption.Adaptive }.Select(o => options[o]));
        Assert.NotNull(area.Panel!.Transform.Find("Card/Content/Options/Recommended/Box/Inner/Mark"));
        Assert.Equal(1, preferences.GetInt("family.uprightLetters"));

        home.Tap(Find(area.Panel!, "Card/Content/Options/Recommended"));
        Assert.DoesNotContain(ParentsArea.Recommended, o => options[o]);
        // The mark exists only while the switch is on, so its absence shows the box empty again.
        Assert.Null(area.Panel!.Transform.Find("Card/Content/Options/Recommended/Box/Inner/Mark"));
    }

    [Fact]
    public void The_register_button_waits_behind_the_gate_and_opens_the_site_only_after_the_right_answer()
    {
        using var home = new HomeWorld(run).Home(waitForSignIn: false);
        GatedBrowserLauncher.Install(home.World);
        home.Overlay.ButtonRegisterHandler_Inspector();
        home.Host.Step();
        Assert.Empty(home.Browser.Opened);
        var gate = ParentalGate.Current(home.World) ?? throw new InvalidOperationException("no gate before the web site");
        home.Tap(gate.Keys[GateKey.Digit1]);
        // Going back drops the request, even with a digit already entered, and the next press of
        // the register button gets a gate of its own.
        gate.Press(GateKey.Back);
        home.Host.Step();
        Assert.Empty(home.Browser.Opened);

        home.Overlay.ButtonRegisterHandler_Inspector();
        home.Host.Step();
        Answer(home, ParentalGate.Current(home.World)!);
        // Exactly one opening is expected: the request given up before must not be carried out
        // along with the one that was answered.
        Assert.Equal(new[] { HomeWorld.WebSite }, home.Browser.Opened);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Signing_out_waits_behind_the_gate_while_it_is_on(bool gate)
    {
        // Starts with stored credentials and waits for the sign-in, as there must be a signed-in
        // user before signing out can be tested.
        using var home = new HomeWorld(run).Stored(PortalRun.User, run.Password).Home();
        home.World.Services.Set(new FamilyAppOptions { ParentalGate = gate });
        GatedSignOut.Install(home.World);
        Assert.True(RestAPI.UserLogged);

        home.Overlay.ButtonLogoutHandler_Inspector();
        home.Host.Step();
        if (gate)
        {
            Assert.True(RestAPI.UserLogged);
            var shown = ParentalGate.Current(home.World) ?? throw new InvalidOperationException("no gate before signing out");
            // Going back must leave both the session and the stored password as they were.
            shown.Press(GateKey.Back);
            home.Host.Step();
            Assert.True(RestAPI.UserLogged);
            Assert.Equal(run.Password, home.Store.Read("password"));

            home.Overlay.ButtonLogoutHandler_Inspector();
            home.Host.Step();
            Answer(home, ParentalGate.Current(home.World)!);
        }
        // With the gate off this is reached straight after the one press of the button, and with
        // it on only after the right answer. Either way the stored password must go too, not only
        // the session.
        Assert.False(RestAPI.UserLogged);
        Assert.Null(home.Store.Read("password"));
    }

    [Fact]
    public void With_the_gate_switched_off_the_register_button_and_the_parents_button_act_at_once()
    {
        using var home = new HomeWorld(run).Home(waitForSignIn: false);
        home.World.Services.Set(new FamilyAppOptions { ParentalGate = false });
        GatedBrowserLauncher.Install(home.World);
        home.Overlay.ButtonRegisterHandler_Inspector();
        // Read without stepping a frame: with the gate off the site is opened within the handler's
        // own call.
        Assert.Equal(new[] { HomeWorld.WebSite }, home.Browser.Opened);

        home.Host.Step(2);
        var area = Area(home);
        home.Tap(area.OpenButton!);
        home.Host.Step();
        Assert.Null(ParentalGate.Current(home.World));
        Assert.NotNull(area.Panel);
    }

    /// <summary>
    /// 3 and -1 lie beyond either end of the known values and both fall back to Name. The number is
    /// written straight to the store, as the enum could not supply it.
    /// </summary>
    [Theory]
    [InlineData(1, LettersSay.Sound)]
    [InlineData(2, LettersSay.NameThenSound)]
    [InlineData(3, LettersSay.Name)]
    [InlineData(-1, LettersSay.Name)]
    public void A_stored_letters_say_is_read_back_and_one_this_version_does_not_know_reads_as_the_name(int stored, LettersSay expected)
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt(FamilyOptions.LettersSayKey, stored);
        Assert.Equal(expected, new FamilyOptions(preferences).LettersSay);
    }

    [Fact]
    public void Under_the_open_gate_everything_below_it_and_its_backdrop_is_kept_as_one_picture_and_only_the_card_is_drawn_anew()
    {
        using var home = new HomeWorld(run).Home(waitForSignIn: false);
        home.Host.Step(2);
        var list = home.World.GetSystem<Engine.Rendering.RenderSystem>()!.DrawList;
        // -1 means that nothing is frozen. Otherwise the value is an index into the draw commands:
        // those before it are kept as a picture, and those from it on are drawn again.
        Assert.Equal(-1, list.FrozenBelow);

        home.Tap(Area(home).OpenButton!);
        home.Host.Step();
        var gate = ParentalGate.Current(home.World) ?? throw new InvalidOperationException("no gate after the button");
        int frozen = list.FrozenBelow;
        // The frozen part has to reach past the world's own commands, so that the home scene's
        // interface under the gate is kept as well.
        Assert.True(frozen > list.WorldCount, $"the gate freezes below command {frozen} of {list.Count} ({list.WorldCount} of the world)");
        var commands = list.Commands;
        // Climbs from the component through its parents until it meets the root itself. A command
        // with no source gives false, and so fails the check below.
        static bool Under(Component? c, SceneObject root)
        {
            for (var t = c?.Transform; t != null; t = t.Parent)
            {
                if (ReferenceEquals(t.SceneObject, root))
                    return true;
            }
            return false;
        }
        // Above the frozen part only the gate's own card; the backdrop, which hides the rest, lies in it.
        for (int i = frozen; i < commands.Length; i++)
            Assert.True(Under(commands[i].Source, gate.SceneObject), $"command {i} ({commands[i].Source?.SceneObject.Name}) drawn over the picture is not the gate's");
        // The parent's name is checked too, so that some other screen's backdrop would not do.
        Assert.Contains(commands[..frozen].ToArray(), c => c.Source?.SceneObject.Name == "Backdrop" && c.Source.Transform.Parent?.SceneObject.Name == "Parental Gate Backdrop");

        gate.Press(GateKey.Back);
        home.Host.Step();
        Assert.Null(ParentalGate.Current(home.World));
        // The backdrop is an object of its own beside the gate, so its removal is checked
        // separately. The freeze must end with it, or the scene would go on showing the old
        // picture.
        Assert.Null(home.World.FindObject("Parental Gate Backdrop"));
        Assert.Equal(-1, list.FrozenBelow);
    }
}
