// The parental gate, the parents' area and its progress view in a real window, in Czech and in English.
// The pictures are kept as artefacts; the checks look at the places where the screens say things are:
// the gate's green OK key, the panel's paper, each letter tile in the colour of its mastery and the plot's
// bars as tall as the sessions' first-try shares.
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Tests;
using Engine.Rendering;
using Engine.UI;
using Lumivo;
using Lumivo.Family;
using Support;

namespace EndToEnd;

/// <summary>
/// Drives the parental gate and the parents' area in a real window and checks them by reference
/// picture, by single pixels and by screen rectangles. Each test hands window.Run a callback that
/// loads a scene, puts its own services in the world and returns a list of problems, which is
/// asserted empty afterwards, so one run can report several. In the first two tests the path is the
/// same: Book fills the progress, OpenGate adds an area and asks for the gate, Answer unlocks it
/// and the open panel is examined. The window and its world outlive a test, so services, added
/// objects and window size have to be put back.
/// </summary>
[Collection("Window")]
public sealed class FamilyWindowTests
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, but the fixture comes from the
    /// "Window" collection, whose tests share it and do not run in parallel.
    /// </summary>
    private readonly WindowFixture window;

    public FamilyWindowTests(WindowFixture window)
    {
        this.window = window;
    }

    /// <summary>A book with a few letters mastered, a few being learned and three sessions.</summary>
    private static ProgressBook Book(string language, IReadOnlyList<string> letters)
    {
        // Needs at least six letters: 0 to 4 are asked and letters[5] is the wrong pick. A session
        // has six days of five rounds, and i = 5 comes back to letter 0. That gives 20 right first
        // tries of 30 in the first two sessions and 22 of 30 in the third.
        var book = new ProgressBook("window");
        long t = 0;
        for (int session = 0; session < 3; session++)
        {
            for (int i = 0; i < 6; i++)
            {
                // Letters 0-2 right every time (mastered), 3-4 wrong first every time (learning), the rest not met.
                for (int k = 0; k < 5; k++)
                {
                    var letter = letters[i % 5];
                    // Letters 3 and 4 are right in one round of their fifteen, the first of the
                    // last session; the other fourteen begin with a wrong pick.
                    bool right = i % 5 < 3 || (session == 2 && k == 0);
                    // A round a day: mastery needs right first tries on two days.
                    book.Record(language, letter, right ? Array.Empty<string>() : new[] { letters[5] }, 3000, (session * 6 + i) * ProgressBook.DayMs + ++t, session + 1);
                }
            }
        }
        // A session in the other language, which the view of this one leaves out.
        book.Record(language == "cs" ? "en" : "cs", "A", Array.Empty<string>(), 3000, ++t, 4);
        // The round in the other language carries session number 4, so a count that ignored the
        // language would find four sessions, not three.
        return book;
    }

    /// <summary>A parents' area in the scene with its gate open on a fixed task, drawn.</summary>
    private static (ParentsArea Area, ParentalGate Gate) OpenGate(RaylibHost host)
    {
        // The scene must be loaded before this, and the caller owns the new area: it has to
        // destroy area.SceneObject when done, or the next search of the world may find the old
        // one.
        var area = new SceneObject("Parents").AddComponent<ParentsArea>();
        host.Step();
        // OpenPanel is handed over as the action for a right answer. The fixed seed gives the same
        // task on each run, which the reference picture of the gate depends on.
        ParentalGate.Ask(host.World, area.OpenPanel, new Random(3));
        host.RunFrames(2);
        return (area, ParentalGate.Current(host.World)!);
    }

    /// <summary>Types the right answer on the pad and presses OK.</summary>
    private static void Answer(ParentalGate gate)
    {
        // The cast relies on GateKey giving the digit keys the values 0 to 9: for the answer 42 it
        // presses keys 4 and 2, then OK. It holds only for answers that are not negative, as a
        // minus sign would become -3.
        foreach (char c in gate.Lock.Task.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture))
            gate.Press((GateKey)(c - '0'));
        gate.Press(GateKey.Ok);
    }

    /// <summary>
    /// Screen points count y down from the top while the texture counts rows up from the bottom, so
    /// y is turned over: in a picture 720 high, screen y 10 reads row 709. Fractions are cut off,
    /// not rounded.
    /// </summary>
    private static Color32 At(Texture2D picture, Vector2 screen) => picture.GetPixel((int)screen.X, picture.Height - 1 - (int)screen.Y);

    /// <summary>A frame, scaled down four times, against its reference picture.</summary>
    private ReferenceComparison Reference(Texture2D shot, string name)
    {
        // A 1280×720 frame becomes 320×180 before it is compared. The result is returned rather
        // than asserted, so the caller can add its message to the other problems.
        var small = Pixels.ScaleDown(shot.RawPixels, shot.Width, shot.Height, 4, out int width, out int height);
        return window.References.Compare(name, small, width, height);
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest byte, where the cast alone would cut off: 0.5 becomes 128,
    /// not 127. Channels must lie between 0 and 1 to fit a byte, and alpha is set to 255 whatever
    /// the colour holds.
    /// </summary>
    private static Color32 C(Color c) => new((byte)(c.r * 255 + 0.5f), (byte)(c.g * 255 + 0.5f), (byte)(c.b * 255 + 0.5f), 255);

    [Theory]
    [InlineData("cs")]
    [InlineData("en")]
    public void The_gate_the_area_and_the_progress_view_are_drawn_in_both_languages(string language)
    {
        var problems = window.Run(host =>
        {
            var found = new List<string>();
            // The references and the pixel offsets below, such as the 40 pixels beside the digit
            // 5, belong to this size.
            Raylib_cs.Raylib.SetWindowSize(1280, 720);
            var services = host.World.Services;
            // The language is chosen before LoadScene, because the scene's letters, read from its
            // config further down, depend on it.
            var options = new FamilyOptions(new MemoryPreferences());
            options.SetLanguage(language);
            services.Set(options);
            services.Set(new FamilyAppOptions());
            try
            {
                // Seeded before the load, so that random choices made while the scene starts
                // repeat from run to run and the pictures stay comparable.
                GameRandom.Seed(5);
                host.LoadScene("Game");
                // Past the scene's fade-in.
                host.RunFrames(90);
                var config = host.World.FindFirst<Lumivo.Game>()!.gameConfig!;
                var letters = config.allLetters.Select(l => l.Text).ToList();
                var keeper = new ProgressKeeper(null);
                // The book is in place before the gate is answered, so the progress view already
                // has its sessions when the panel opens.
                keeper.Merge(Book(language, letters));
                services.Set(keeper);

                var (area, gate) = OpenGate(host);
                var shot = host.CaptureFrame();
                Png.Save(window.Artifact($"family-gate-{language}.png"), shot.RawPixels, shot.Width, shot.Height);
                var gateMatch = Reference(shot, $"family-gate-{language}");
                if (!gateMatch.Matches)
                    found.Add(gateMatch.Message);
                // Compares channels with each other instead of asking for an exact shade: (80,
                // 180, 90) passes as green, while a pale (200, 210, 190) does not.
                var ok = At(shot, RectOf(gate.Keys[GateKey.Ok]).Center);
                if (!(ok.g > ok.r + 50 && ok.g > ok.b + 50))
                    found.Add($"gate: the OK key is not green: {ok}");
                // Sampled 40 pixels left of the centre to miss the dark digit. The lowest channel
                // must reach 200, so a strong colour fails as well as a dark one.
                var digit = At(shot, RectOf(gate.Keys[GateKey.Digit5]).Center + new Vector2(-40, 0));
                if (Math.Min(digit.r, Math.Min(digit.g, digit.b)) < 200)
                    found.Add($"gate: the key 5 is not light: {digit}");

                Answer(gate);
                host.RunFrames(2);
                // Everything below reads the open panel, so there is nothing left to check without
                // it. The finally block still puts the services back.
                if (area.Panel == null)
                    return new List<string> { "the right answer did not open the parents' area" };
                // Turned on to have a tick to look for. The search for "Mark" below uses Single,
                // which throws unless exactly one such object is found.
                area.SetOption(FamilyOption.ReducedMotion, true);
                host.RunFrames(2);
                shot = host.CaptureFrame();
                Png.Save(window.Artifact($"family-area-{language}.png"), shot.RawPixels, shot.Width, shot.Height);
                var areaMatch = Reference(shot, $"family-area-{language}");
                if (!areaMatch.Matches)
                    found.Add(areaMatch.Message);
                // An option that is on shows a tick: white on its stroke, the box's colour in the corner.
                var mark = host.World.FindAll<RectTransform>().Single(r => r.SceneObject.Name == "Mark").ScreenRect;
                // Both points are fractions of the mark's rectangle, so they follow its size: a
                // mark 32 wide at X 100 is read at 119.75, which is pixel 119. An empty box fails
                // at the stroke and a plain white square fails at the corner.
                var stroke = At(shot, new Vector2(mark.X + mark.Width * 39.5f / 64f, mark.Y + mark.Height * 0.5f));
                var corner = At(shot, new Vector2(mark.X + mark.Width * 0.12f, mark.Y + mark.Height * 0.12f));
                if (Math.Min(stroke.r, Math.Min(stroke.g, stroke.b)) < 200 || Math.Min(corner.r, Math.Min(corner.g, corner.b)) > 200)
                    found.Add($"options: an option that is on shows no tick (stroke {stroke}, corner {corner})");
                var view = host.World.FindFirst<ProgressView>()!;
                var rect = view.GetComponent<RectTransform>()!.ScreenRect;
                // The crop is only kept as a picture; the checks below read the full frame. Its
                // rows are turned over again on writing, because At takes y from the top and
                // SetPixel from the bottom.
                var crop = new Texture2D((int)rect.Width, (int)rect.Height);
                for (int y = 0; y < crop.Height; y++)
                {
                    for (int x = 0; x < crop.Width; x++)
                        crop.SetPixel(x, crop.Height - 1 - y, At(shot, new Vector2(rect.X + x, rect.Y + y)));
                }
                Png.Save(window.Artifact($"family-progress-{language}.png"), crop.RawPixels, crop.Width, crop.Height);

                for (int i = 0; i < letters.Count; i++)
                {
                    // The same limits as in Book, by place in the letter list: 0 to 2 mastered, 3
                    // and 4 learning, the rest not met.
                    var expected = i < 3 ? ProgressView.MasteredColor : i < 5 ? ProgressView.LearningColor : ProgressView.NewColor;
                    var tile = view.Tiles[letters[i]];
                    // Beside the glyph, inside the tile.
                    var got = At(shot, tile.GetComponent<RectTransform>()!.ScreenRect.Center + new Vector2(-tile.GetComponent<RectTransform>()!.ScreenRect.Width * 0.4f, 0));
                    // The sample lies 0.4 of the width left of the centre, so a tenth of the width
                    // inside the tile's left edge. The tolerance of 16 allows for small
                    // differences in drawing.
                    if (!Pixels.Near(got, C(expected), 16))
                        found.Add($"progress: tile {letters[i]} is {got}, not {C(expected)}");
                }
                var sessions = keeper.Book.Sessions(language);
                if (sessions.Count != 3)
                    found.Add($"progress: the book has {sessions.Count} sessions in {language}, not 3");
                if (view.Bars.Count != sessions.Count)
                    found.Add($"progress: {view.Bars.Count} bars for {sessions.Count} sessions");
                // Bars and sessions are paired by index, so the view must keep its bars in the
                // order in which the book lists the sessions.
                for (int i = 0; i < view.Bars.Count; i++)
                {
                    var bar = view.Bars[i].GetComponent<RectTransform>()!.ScreenRect;
                    // The cast keeps the fraction: 20 of 30 gives 0.67, where whole-number
                    // division would give 0.
                    float share = (float)sessions[i].firstTry / sessions[i].levels;
                    // YMax is the bottom edge, as screen y grows downwards. Two pixels above it is
                    // inside even a very low bar.
                    var inside = At(shot, new Vector2(bar.Center.X, bar.YMax - 2));
                    if (!Pixels.Near(inside, C(ProgressView.MasteredColor), 16))
                        found.Add($"progress: bar {i} is not drawn: {inside}");
                    // Four pixels above the rectangle's top the bar's colour must have ended.
                    // Sessions with a share of 95% or more are exempt.
                    var above = At(shot, new Vector2(bar.Center.X, bar.Y - 4));
                    if (Pixels.Near(above, C(ProgressView.MasteredColor), 16) && share < 0.95f)
                        found.Add($"progress: bar {i} is taller than {share:P0}");
                }
                area.ClosePanel();
                World.Current.Destroy(area.SceneObject);
                host.Step();
            }
            finally
            {
                // Runs after an early return or an exception too, so the next test in this window
                // does not inherit the language or the made-up book.
                services.Set(new FamilyOptions(null));
                services.Set(new ProgressKeeper(null));
            }
            return found;
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// A component without a RectTransform ends the test with an exception rather than an entry in
    /// the problem list.
    /// </summary>
    private static ScreenRect RectOf(Component c) => c.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Rounds to whole pixels for the messages only, so an overlap of less than a pixel can be
    /// reported with numbers that seem just to touch.
    /// </summary>
    private static string Show(ScreenRect r) => $"({r.X:0}, {r.Y:0}) {r.Width:0}×{r.Height:0}";

    /// <summary>What of <paramref name="parts"/> is not whole on a <paramref name="width"/> × <paramref name="height"/> screen, or overlaps another.</summary>
    private static IEnumerable<string> Misplaced(string where, IReadOnlyList<(string Name, ScreenRect Rect)> parts, int width, int height)
    {
        foreach (var (name, r) in parts)
        {
            if (r.X < 0 || r.Y < 0 || r.X + r.Width > width + 0.5f || r.Y + r.Height > height + 0.5f)
                yield return $"{where}: {name} is not whole on screen: {Show(r)}";
        }
        // Starting k at i + 1 compares each pair once and no part with itself.
        for (int i = 0; i < parts.Count; i++)
        {
            for (int k = i + 1; k < parts.Count; k++)
            {
                // Both sides of the shared area must exceed half a pixel, so neighbours that only
                // share an edge pass: 0–100 and 100–200 have a common width of 0.
                var both = parts[i].Rect.Intersect(parts[k].Rect);
                if (both.Width > 0.5f && both.Height > 0.5f)
                    yield return $"{where}: {parts[i].Name} {Show(parts[i].Rect)} overlaps {parts[k].Name} {Show(parts[k].Rect)}";
            }
        }
    }

    /// <summary>
    /// Needs the gate still open, so callers run it before the last digits and OK are pressed.
    /// </summary>
    private static List<string> GateProblems(ParentalGate gate, string size, int width, int height)
    {
        var found = new List<string>();
        var gateParts = new List<(string, ScreenRect)> { ("question", RectOf(gate.Question!)), ("back", RectOf(gate.BackButton!)) };
        foreach (var (key, button) in gate.Keys)
        {
            var r = RectOf(button);
            gateParts.Add(("key " + key, r));
            // A finger's width on a tablet, at the least.
            if (r.Width < 64 || r.Height < 64)
                found.Add($"gate {size}: key {key} is only {Show(r)}");
        }
        found.AddRange(Misplaced("gate " + size, gateParts, width, height));
        // The card goes in a list of its own: with one item there are no pairs, so it is checked
        // against the screen's edges but not for overlap with the keys and the question.
        found.AddRange(Misplaced("gate " + size, new[] { ("card", RectOf(gate.Card!)) }, width, height));
        return found;
    }

    private static List<string> AreaProblems(World world, SceneObject panel, string size, int width, int height)
    {
        var found = new List<string>();
        // The paths are object names, not shown texts, so they are the same in both languages.
        // Renaming or moving one of these objects in the panel makes the lookup fail with an
        // exception.
        ScreenRect Part(string path) => panel.Transform.Find(path)!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var blocks = new List<(string, ScreenRect)>
        {
            ("title", Part("Card/Title")),
            ("close", Part("Card/Close")),
            ("children", Part("Card/Children")),
            ("language and volumes", Part("Card/Content/Language and Volumes")),
            ("options", Part("Card/Content/Options")),
            ("progress", Part("Card/Content/Progress")),
        };
        found.AddRange(Misplaced("area " + size, blocks, width, height));
        // Every row of each block lies inside its block, so blocks apart means rows apart.
        foreach (var (block, rows) in new[] { ("Language and Volumes", new[] { "Language cs", "Language en", "Volume Voices", "Volume Effects", "Volume Music" }), ("Options", new[] { "Option SayLetter", "Letters Say", "Option Adaptive" }), ("Progress", new[] { "Plot" }) })
        {
            var outer = Part("Card/Content/" + block);
            foreach (var row in rows)
            {
                var r = Part($"Card/Content/{block}/{row}");
                // Half a pixel of play on each side keeps rounding in the layout from counting as
                // sticking out.
                if (r.X < outer.X - 0.5f || r.Y < outer.Y - 0.5f || r.X + r.Width > outer.X + outer.Width + 0.5f || r.Y + r.Height > outer.Y + outer.Height + 0.5f)
                    found.Add($"area {size}: {row} {Show(r)} sticks out of {block} {Show(outer)}");
            }
        }
        // The tiles come from the view itself, as their letters change with the language.
        // FindFirst takes whichever view it meets, so an area from an earlier window shape must be
        // gone by now.
        foreach (var tile in world.FindFirst<ProgressView>()!.Tiles.Values)
        {
            var r = RectOf(tile);
            var outer = Part("Card/Content/Progress");
            if (r.X < outer.X - 0.5f || r.X + r.Width > outer.X + outer.Width + 0.5f || r.Y + r.Height > outer.Y + outer.Height + 0.5f)
                found.Add($"area {size}: a letter tile {Show(r)} sticks out of the progress view {Show(outer)}");
        }
        return found;
    }

    [Fact]
    public void The_gate_and_the_area_fit_whole_without_overlaps_on_every_window_shape_in_both_languages()
    {
        var problems = window.Run(host =>
        {
            var found = new List<string>();
            var services = host.World.Services;
            services.Set(new FamilyAppOptions());
            Directory.CreateDirectory(window.Artifact("family"));
            try
            {
                foreach (var language in new[] { "cs", "en" })
                {
                    var options = new FamilyOptions(new MemoryPreferences());
                    options.SetLanguage(language);
                    services.Set(options);
                    GameRandom.Seed(5);
                    host.LoadScene("Game");
                    // Rectangles are checked here, not colours, so it does not matter if the scene
                    // is still fading in.
                    host.RunFrames(30);
                    var letters = host.World.FindFirst<Lumivo.Game>()!.gameConfig!.allLetters.Select(l => l.Text).ToList();
                    var keeper = new ProgressKeeper(null);
                    keeper.Merge(Book(language, letters));
                    services.Set(keeper);
                    foreach (var (width, height) in ScreenShapes.All)
                    {
                        Raylib_cs.Raylib.SetWindowSize(width, height);
                        // The frames let the new size take effect before the gate and the area are
                        // made.
                        host.RunFrames(2);
                        string size = $"{language}-{width}x{height}";
                        var (area, gate) = OpenGate(host);
                        var shot = host.CaptureFrame();
                        Png.Save(Path.Combine(window.Artifact("family"), $"gate-{size}.png"), shot.RawPixels, shot.Width, shot.Height);
                        // If the system did not grant the size, the limits passed to the checks
                        // would not hold, so the shape is reported and skipped. The gate and the
                        // area are removed first, so that the next shape starts without them.
                        if (shot.Width != width || shot.Height != height)
                        {
                            found.Add($"{size}: the window is {shot.Width}×{shot.Height}");
                            gate.Press(GateKey.Back);
                            World.Current.Destroy(area.SceneObject);
                            host.Step();
                            continue;
                        }
                        found.AddRange(GateProblems(gate, size, width, height));

                        Answer(gate);
                        host.RunFrames(2);
                        var panel = area.Panel;
                        if (panel == null)
                        {
                            found.Add($"{size}: the right answer did not open the parents' area");
                            World.Current.Destroy(area.SceneObject);
                            host.Step();
                            continue;
                        }
                        shot = host.CaptureFrame();
                        Png.Save(Path.Combine(window.Artifact("family"), $"area-{size}.png"), shot.RawPixels, shot.Width, shot.Height);
                        found.AddRange(AreaProblems(host.World, panel, size, width, height));
                        area.ClosePanel();
                        World.Current.Destroy(area.SceneObject);
                        // One frame after the destroy, so the next shape begins with a world that
                        // has dealt with it.
                        host.Step();
                    }

                    // Turned while open: the gate keeps its task and what was typed, then the area is arranged again.
                    {
                        Raylib_cs.Raylib.SetWindowSize(2560, 1080);
                        host.RunFrames(2);
                        var (area, gate) = OpenGate(host);
                        var question = gate.Question!.text;
                        var answer = gate.Lock.Task.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture);
                        // Only the first digit goes in before the turn; the rest and OK follow
                        // after it. With the answer 42 the entry must still be "4" at 800×1280.
                        gate.Press((GateKey)(answer[0] - '0'));
                        Raylib_cs.Raylib.SetWindowSize(800, 1280);
                        host.RunFrames(3);
                        string size = $"{language}-turned-800x1280";
                        found.AddRange(GateProblems(gate, size, 800, 1280));
                        if (gate.Question!.text != question || gate.Lock.Entry != answer[..1])
                            found.Add($"gate {size}: turning changed the task or the entry: '{gate.Question.text}', '{gate.Lock.Entry}'");
                        // For an answer of one digit this range is empty and only OK is pressed.
                        foreach (char c in answer[1..])
                            gate.Press((GateKey)(c - '0'));
                        gate.Press(GateKey.Ok);
                        host.RunFrames(2);
                        // The panel was opened on the tall window, so this turn tests that an open
                        // area is arranged anew, not just laid out correctly when made.
                        Raylib_cs.Raylib.SetWindowSize(2560, 1080);
                        host.RunFrames(3);
                        if (area.Panel == null)
                            found.Add($"{size}: the right answer did not open the parents' area");
                        else
                            found.AddRange(AreaProblems(host.World, area.Panel, $"{language}-turned-2560x1080", 2560, 1080));
                        area.ClosePanel();
                        World.Current.Destroy(area.SceneObject);
                        host.Step();
                    }
                }
            }
            finally
            {
                services.Set(new FamilyOptions(null));
                services.Set(new ProgressKeeper(null));
                Raylib_cs.Raylib.SetWindowSize(1280, 720);
                host.RunFrames(2);
            }
            return found;
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void With_the_account_panel_open_the_parents_button_neither_shows_nor_takes_a_tap()
    {
        var problems = window.Run(host =>
        {
            var found = new List<string>();
            var services = host.World.Services;
            // All of these are set before LoadScene, so that Home starts with them and not with
            // whatever the shared world held.
            services.Set<Engine.Http.IHttpTransport>(new OfflineTransport());
            services.Set<ICredentialStore>(new NoCredentialStore());
            services.Set<IPreferences>(new MemoryPreferences());
            services.Set(new FamilyAppOptions());
            Directory.CreateDirectory(window.Artifact("family"));
            try
            {
                foreach (var (width, height) in new[] { (1280, 720), (800, 1280) })
                {
                    Raylib_cs.Raylib.SetWindowSize(width, height);
                    host.Step();
                    host.LoadScene("Home");
                    host.RunFrames(90);
                    // Looked up again for each size, because the scene is loaded anew each time
                    // round.
                    var overlay = Vanteo.Settings.Settings.instance!;
                    var area = host.World.FindFirst<ParentsArea>()!;
                    var button = RectOf(area.OpenButton!);
                    // The same call opens the panel here and closes it at the end of the loop, so
                    // the two must stay paired.
                    overlay.ButtonMenuHandler_Inspector();
                    host.RunFrames(2);
                    if (overlay.MenuStatus != Vanteo.Settings.Settings.StatusMenu.OPENED)
                    {
                        found.Add($"{width}x{height}: the account panel did not open");
                        continue;
                    }
                    var open = host.CaptureFrame();
                    Png.Save(Path.Combine(window.Artifact("family"), $"account-open-{width}x{height}.png"), open.RawPixels, open.Width, open.Height);
                    // Against the same frame drawn without the button: nothing of it may differ, not even in the
                    // panel's rounded corner, where the stage shows.
                    var buttonCanvas = area.Transform.Find("Parents Button")!.SceneObject;
                    // The state is remembered because the open panel may already have switched the
                    // button off; setting it to true afterwards would show a button that should
                    // stay hidden.
                    bool wasActive = buttonCanvas.ActiveSelf;
                    buttonCanvas.SetActive(false);
                    host.Step();
                    var without = host.CaptureFrame();
                    buttonCanvas.SetActive(wasActive);
                    int differing = 0;
                    for (int y = (int)button.Y; y < (int)(button.Y + button.Height); y++)
                    {
                        for (int x = (int)button.X; x < (int)(button.X + button.Width); x++)
                        {
                            // The two frames are a step apart, so small changes, up to 24, are let
                            // through. Beyond that a single pixel is enough to fail.
                            if (!Pixels.Near(At(open, new Vector2(x, y)), At(without, new Vector2(x, y)), 24))
                                differing++;
                        }
                    }
                    if (differing > 0)
                        found.Add($"{width}x{height}: {differing} pixels of the parents' button show with the account panel open");
                    // Tries a point two pixels in from the top right corner, where the panel is
                    // rounded, and then the centre. Press and release each get a frame of their
                    // own, so the world sees a full tap.
                    foreach (var p in new[] { new Vector2(button.X + button.Width - 2, button.Y + 2), button.Center })
                    {
                        host.World.Input.SetPointer(p, true);
                        host.Step();
                        host.World.Input.SetPointer(p, false);
                        host.Step();
                    }
                    host.RunFrames(2);
                    if (ParentalGate.Current(host.World) != null)
                        found.Add($"{width}x{height}: a tap on the parents' button's place opened the gate under the account panel");
                    overlay.ButtonMenuHandler_Inspector();
                    host.RunFrames(2);
                    // Should the tap have opened the gate after all, it is closed here, so that
                    // the next window size does not start with it and report it a second time.
                    if (ParentalGate.Current(host.World) is { } gate)
                        gate.Press(GateKey.Back);
                    host.RunFrames(2);
                }
            }
            finally
            {
                SharedWindow.Leave(host);
            }
            return found;
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
