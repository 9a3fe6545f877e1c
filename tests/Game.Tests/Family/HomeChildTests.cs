// The home scene's parts for each child: the children's pictures before play when there are two or more
// profiles (and nothing of them with one), and the sticker book with the current child's stickers.
using Engine;
using Engine.UI;
using Game.Tests.Overlay;
using Lumivo.Family;

namespace Game.Tests.Family;

/// <summary>
/// Drives the home scene by taps, one key and stepped frames, then checks what the picker, the
/// sticker book and the parents' area show against what the profiles, options and progress services
/// hold. The tests get their scene from Home, which installs the family services over a progress
/// file in the test's own folder; Dispose deletes that folder. A test that needs several children
/// from the start adds them to the preferences before it calls Home. After a tap the host is
/// stepped before the result is read. ThroughTheGate, ButtonAt and FieldAt serve the long test of
/// the parents' children page.
/// </summary>
[Collection(PortalCollection.Name)]
public sealed class HomeChildTests(PortalRun run) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the new GUID gives each one its
    /// own folder and no progress file carries over to the next.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumivo-home-child-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is made by Home and not by the field, so a test that fails before calling Home
    /// has none; without the check Delete would throw and add a second error to the real one.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The caller passes the preferences in, so it can fill them before the scene starts and read
    /// them afterwards. It also owns the returned world and must dispose it. The family services go
    /// in before the scene is opened, and the two frames let the scene settle before a test looks
    /// for its parts.
    /// </summary>
    private HomeWorld Home(MemoryPreferences preferences)
    {
        Directory.CreateDirectory(folder);
        var home = new HomeWorld(run, preferences: preferences);
        FamilyServices.Install(home.World, new FamilyAppOptions(), Path.Combine(folder, "progress.json"));
        home.Home(waitForSignIn: false);
        home.Host.Step(2);
        return home;
    }

    [Fact]
    public void With_one_child_the_home_scene_shows_no_pictures_and_play_is_one_tap_away()
    {
        using var home = Home(new MemoryPreferences());
        var picker = home.World.FindFirst<ProfilePicker>()!;
        Assert.Null(picker.Chooser);
        Assert.Null(picker.Badge);
        Assert.Null(home.World.FindObject("Who Plays/Child Badge"));
        var play = home.World.FindAll<Button>().Find(b => b.SceneObject.Name == "Play")!;
        home.Tap(play);
        home.StepUntil(() => home.World.Scenes.ActiveScene.Name == "Game", 5);
    }

    /// <summary>
    /// Tom gets SayLetter and English, while the first child keeps the defaults, off and Czech. As
    /// the two differ in both, the values read after a tap show whose choices are in force.
    /// </summary>
    [Fact]
    public void With_two_children_one_tap_on_a_picture_chooses_whose_book_options_and_language_play()
    {
        var preferences = new MemoryPreferences();
        var profiles = new ChildProfiles(preferences);
        // The first child exists without being added, so a single Add makes the two profiles that
        // bring up the pictures.
        var tom = profiles.Add("Tom", "dog", out _)!;
        new FamilyOptions(preferences, tom.Number).Set(FamilyOption.SayLetter, true);
        new FamilyOptions(preferences, tom.Number).SetLanguage("en");
        using var home = Home(preferences);
        var picker = home.World.FindFirst<ProfilePicker>()!;
        Assert.NotNull(picker.Chooser);
        Assert.Equal(new[] { 1, tom.Number }, picker.Pictures.Keys.Order());
        // The pictures cover play: a tap there lands on the chooser, not the button.
        var play = home.World.FindAll<Button>().Find(b => b.SceneObject.Name == "Play")!;
        home.Tap(play);
        // Gives a scene change time to show itself, had the tap reached Play after all.
        home.Host.Step(5);
        Assert.Equal("Home", home.World.Scenes.ActiveScene.Name);

        home.Tap(picker.Pictures[tom.Number]);
        home.Host.Step();
        Assert.Null(picker.Chooser);
        // These checks ask the world's own services, not the objects made above, so they show that
        // the tap on the picture reached the profiles, the progress book, the options and the
        // texts alike.
        Assert.Equal(tom.Number, ChildProfiles.Of(home.World).Current);
        Assert.Equal(tom.Number, ProgressKeeper.Of(home.World)!.Profile);
        Assert.True(FamilyOptions.Of(home.World).SayLetter);
        Assert.Equal("en", FamilyLanguage.Current(home.World));
        Assert.Equal("en", Engine.Content.TextTable.Of(home.World).Language);
        Assert.NotNull(picker.Badge);

        // The badge shows the pictures again; the first child goes back to its own choices.
        home.Tap(picker.Badge!);
        home.Host.Step();
        home.Tap(picker.Pictures[1]);
        home.Host.Step();
        Assert.Equal(1, ProgressKeeper.Of(home.World)!.Profile);
        Assert.False(FamilyOptions.Of(home.World).SayLetter);
        Assert.Equal("cs", FamilyLanguage.Current(home.World));
        // The choice is written to the preferences too, not only held in memory.
        Assert.Equal(1, preferences.GetInt("family.profiles.current"));
    }

    [Fact]
    public void With_one_switch_play_the_ring_goes_round_the_pictures_and_the_switch_picks_without_also_playing()
    {
        var preferences = new MemoryPreferences();
        var profiles = new ChildProfiles(preferences);
        var tom = profiles.Add("Tom", "dog", out _)!;
        var ida = profiles.Add("Ida", "fish", out _)!;
        // One-switch play is set for child 1 because that is the current child when the scene
        // opens; Tom's and Ida's own options are left alone. The pace of 1 makes the ring move
        // once a second.
        var first = new FamilyOptions(preferences, 1);
        first.Set(FamilyOption.OneSwitch, true);
        first.SetSwitchPace(1);
        using var home = Home(preferences);
        var picker = home.World.FindFirst<ProfilePicker>()!;
        Assert.Equal(1, picker.Ringed);
        // Each picture in turn, a second each.
        var seen = new List<(int Number, double At)>();
        // Looks at the ring after each frame and notes a number only when it differs from the last
        // one, so the time kept is that of the frame in which the ring moved. Five entries are
        // enough to see it wrap: 1, Tom, Ida, 1, Tom.
        while (seen.Count < 5)
        {
            home.Host.Step();
            if (seen.Count == 0 || seen[^1].Number != picker.Ringed)
                seen.Add((picker.Ringed, home.World.Clock.Time));
        }
        Assert.Equal(new[] { 1, tom.Number, ida.Number, 1, tom.Number }, seen.Select(s => s.Number));
        // Starts at 2 because the ring already stood on child 1 before the loop began: the first
        // entry's time is when watching started, not when the ring arrived, so the first gap would
        // come out short.
        for (int i = 2; i < seen.Count; i++)
            Assert.InRange(seen[i].At - seen[i - 1].At, 0.95, 1.05);
        // The loop ended in the frame where the ring reached Tom, so this press falls on his
        // picture.
        home.Host.PressKey(Engine.Key.Space);
        home.Host.Step(3);
        Assert.Null(picker.Chooser);
        Assert.Equal(tom.Number, ChildProfiles.Of(home.World).Current);
        // The press that picked Tom must be used up by the chooser. If it went on to Play as well,
        // the scene would change within this wait.
        home.StepFor(0.5);
        Assert.Equal("Home", home.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_book_shows_the_childs_stickers_among_empty_places_and_a_sticker_says_its_name()
    {
        using var home = Home(new MemoryPreferences());
        var keeper = ProgressKeeper.Of(home.World)!;
        keeper.Collect("cat");
        keeper.Collect("dog");
        var book = home.World.FindFirst<StickerBook>()!;
        home.Tap(book.OpenButton!);
        home.Host.Step();
        var page = book.Page ?? throw new InvalidOperationException("no page after the book button");
        var all = book.StickersOf("cs");
        // There is one place for each sticker of the language, collected or not.
        Assert.Equal(all.Count, book.Places.Count);
        Assert.True(all.Count > 30, $"{all.Count} stickers");
        // Only a collected sticker has a button in its place, so the places with a button are the
        // child's stickers. They are sorted because the test relies on no order of the places.
        var tappable = book.Places.Where(p => p.Value.GetComponentInChildren<Button>() != null).Select(p => p.Key).Order();
        Assert.Equal(new[] { "cat", "dog" }, tappable);
        Assert.DoesNotContain(page.GetComponentsInChildren<Text>(), t => t.text.Length > 0);

        home.Tap(book.Places["cat"].GetComponentInChildren<Button>()!);
        home.Host.Step();
        var catClip = all.Find(s => s.Name == "cat").Clip;
        // Checked first, since the comparison below would also pass if both clips were null.
        Assert.NotNull(catClip);
        Assert.Same(catClip, book.LastSaid);

        // Every sticker fits on the page, apart from the others.
        var rects = book.Places.Values.Select(p => p.GetComponent<RectTransform>()!.ScreenRect).ToList();
        var screen = home.World.ScreenSize;
        foreach (var r in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= screen.X + 0.5f && r.YMax <= screen.Y + 0.5f, $"{r} outside {screen}");
        // Two rectangles overlap only if their intersection has both width and height. Neighbours
        // that share an edge meet in a strip of full height and no width, and pass.
        for (int i = 1; i < rects.Count; i++)
            Assert.True(rects[i].Intersect(rects[i - 1]).Width < 0.5f || rects[i].Intersect(rects[i - 1]).Height < 0.5f, $"{rects[i]} overlaps {rects[i - 1]}");

        home.Tap(page.Transform.Find("Card/Back")!.SceneObject.GetComponent<Button>()!);
        home.Host.Step();
        Assert.Null(book.Page);
    }

    /// <summary>
    /// Takes the answer from the gate's own task and taps it in digit by digit: for 12 the
    /// character '1' less '0' is 1, which is cast to the key of that value. It needs the parents'
    /// button to be showing, and leaves the panel open.
    /// </summary>
    private static void ThroughTheGate(HomeWorld home, ParentsArea area)
    {
        home.Tap(area.OpenButton!);
        home.Host.Step();
        var gate = ParentalGate.Current(home.World)!;
        foreach (char c in gate.Lock.Task.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture))
            home.Tap(gate.Keys[(GateKey)(c - '0')]);
        home.Tap(gate.Keys[GateKey.Ok]);
        home.Host.Step();
    }

    /// <summary>
    /// A missing object and a missing component both end in the exception, which names the path
    /// instead of failing later on a null.
    /// </summary>
    private static Button ButtonAt(SceneObject root, string path) =>
        root.Transform.Find(path)?.SceneObject.GetComponent<Button>() ?? throw new InvalidOperationException($"no button {path}");

    private static InputField FieldAt(SceneObject root, string path) =>
        root.Transform.Find(path)?.SceneObject.GetComponent<InputField>() ?? throw new InvalidOperationException($"no field {path}");

    /// <summary>
    /// The steps build on each other. The refusals come while there is only the first child; then
    /// Eva, Tom and Ida become children 2, 3 and 4, which is why Tom is "Child 3" in the paths and
    /// index 2 in the list.
    /// </summary>
    [Fact]
    public void Behind_the_gate_parents_add_rename_and_remove_children_and_a_name_that_will_not_do_is_said()
    {
        var preferences = new MemoryPreferences();
        using var home = Home(preferences);
        var area = home.World.FindFirst<ParentsArea>()!;
        ThroughTheGate(home, area);
        home.Tap(ButtonAt(area.Panel!, "Card/Children"));
        home.Host.Step();
        var children = area.Children!;
        var page = children.Page ?? throw new InvalidOperationException("no children's page");
        var profiles = ChildProfiles.Of(home.World);

        // Refused in the panel: a name with a control character (one the field lets through, one pasted in), an empty one.
        foreach (var typed in new[] { "\u202EEva", "Eva\tMarie", "   " })
        {
            var field = FieldAt(children.Page!, "Card/New Child/Name");
            field.text = string.Empty;
            home.TypeInto(field, typed);
            if (field.text != typed)
                field.text = typed;
            home.Tap(ButtonAt(children.Page!, "Card/New Child/Add"));
            home.Host.Step();
            Assert.Single(profiles.All);
            // The three spaces trim to nothing and get the message for an empty name. The other
            // two still hold their control character after trimming, as neither the inner tab nor
            // U+202E is removed by Trim.
            Assert.Equal(typed.Trim().Length == 0 ? "Nejdřív napište jméno dítěte." : "Jméno nesmí obsahovat řídicí znaky (konec řádku, tabulátor a podobně).", children.Message);
            Assert.Equal(typed, FieldAt(children.Page!, "Card/New Child/Name").text);
        }

        foreach (var name in new[] { "  Eva  ", "Tom", "Ida" })
        {
            var field = FieldAt(children.Page!, "Card/New Child/Name");
            // The field still holds the three spaces of the last refusal; the name is stored as
            // "Eva" because the outer spaces are trimmed.
            home.TypeInto(field, name);
            home.Tap(ButtonAt(children.Page!, "Card/New Child/Add"));
            home.Host.Step();
        }
        Assert.Equal(new[] { "", "Eva", "Tom", "Ida" }, profiles.All.Select(p => p.Name));
        // Each new child starts with a drawing of its own.
        Assert.Equal(4, profiles.All.Select(p => p.Picture).Distinct().Count());
        // With four children the row for adding another is gone.
        Assert.Null(children.Page!.Transform.Find("Card/New Child"));
        // The home scene shows whose turn it is at once.
        Assert.NotNull(home.World.FindFirst<ProfilePicker>()!.Badge);

        // Rename the first child and give Tom another picture.
        var first = FieldAt(children.Page!, "Card/Child 1/Name");
        first.text = string.Empty;
        home.TypeInto(first, "Ema");
        home.Tap(ButtonAt(children.Page!, "Card/Child 1/Rename"));
        home.Host.Step();
        Assert.Equal("Ema", profiles.All[0].Name);
        home.Tap(ButtonAt(children.Page!, "Card/Child 3/Picture"));
        home.Host.Step();
        home.Tap(ButtonAt(children.Overlay!, "Card/Grid/dog/Frame"));
        home.Host.Step();
        Assert.Equal("dog", profiles.All[2].Picture);

        // Removing Tom asks first, says what stays on the portal, and deletes his book here.
        FamilyServices.SelectProfile(home.World, 3);
        ProgressKeeper.Of(home.World)!.Collect("dog");
        var tomsBook = ChildProfiles.BookPath(Path.Combine(folder, "progress.json"), 3);
        Assert.True(File.Exists(tomsBook));
        home.Tap(ButtonAt(children.Page!, "Card/Child 3/Remove"));
        home.Host.Step();
        var question = children.Overlay!.Transform.Find("Card/Question")!.SceneObject.GetComponent<Text>()!.text;
        Assert.Contains("Tom", question, StringComparison.Ordinal);
        Assert.Contains("slotu 3", question, StringComparison.Ordinal);
        // Until Confirm is tapped both the profile and the book file stay, so the question has to
        // be opened a second time below.
        home.Tap(ButtonAt(children.Overlay!, "Card/Keep"));
        home.Host.Step();
        Assert.Equal(4, profiles.All.Count);
        Assert.True(File.Exists(tomsBook));
        home.Tap(ButtonAt(children.Page!, "Card/Child 3/Remove"));
        home.Host.Step();
        home.Tap(ButtonAt(children.Overlay!, "Card/Confirm"));
        home.Host.Step();
        Assert.Equal(new[] { "Ema", "Eva", "Ida" }, profiles.All.Select(p => p.Name));
        Assert.False(File.Exists(tomsBook));
        Assert.Contains("slotu 3", children.Message, StringComparison.Ordinal);
        // Tom was the current child when he was removed, so the first child takes over and the
        // panel's title follows.
        Assert.Equal(1, ProgressKeeper.Of(home.World)!.Profile);
        Assert.Contains("Ema", area.Panel!.Transform.Find("Card/Title")!.SceneObject.GetComponent<Text>()!.text, StringComparison.Ordinal);
    }
}
