// The children's pictures and the sticker book on the home scene in a real window, at every screen shape in
// both languages. The pictures are kept (artifacts/children/); the checks look where the screens say things
// are: every child's picture and every sticker place whole on screen, apart and large enough for a small
// finger, the current child's plate ringed in yellow, a found sticker drawn and an empty place left plain;
// and the parents' page of the children with its rows whole on screen.
using System.Numerics;
using Engine;
using Engine.Http;
using Engine.Raylib;
using Engine.Raylib.Tests;
using Engine.Rendering;
using Engine.UI;
using Game;
using Lumivo.Family;
using Support;
using Vanteo;
using Vanteo.Settings;

namespace EndToEnd;

/// <summary>
/// Drives the home and game scenes in the shared window and judges them from two sides: the layout
/// rectangles the components report, and the pixels of captured frames at points taken from those
/// rectangles. Each test runs its body through the window fixture, puts its own services into the
/// world before loading a scene, collects problems as text instead of stopping at the first, and
/// asserts on the list at the end. The services outlive a test, so both tests replace them in a
/// finally block.
/// </summary>
[Collection("Window")]
public sealed class ChildWindowTests
{
    // The plain colour of a sticker place still to come.
    private static readonly Color32 Paper = new(219, 214, 199, 255);

    private readonly WindowFixture window;

    public ChildWindowTests(WindowFixture window)
    {
        this.window = window;
    }

    /// <summary>
    /// Throws when the component has no RectTransform, so it is only for UI parts.
    /// </summary>
    private static ScreenRect RectOf(Component c) => c.GetComponent<RectTransform>()!.ScreenRect;

    private static string Show(ScreenRect r) => $"({r.X:0}, {r.Y:0}) {r.Width:0}×{r.Height:0}";

    /// <summary>
    /// Screen rectangles count y down from the top while GetPixel is given rows counted up from the
    /// bottom, hence the flip: in a picture 720 high, screen y 0 reads row 719. A point outside the
    /// picture is not caught here.
    /// </summary>
    private static Color32 At(Texture2D picture, Vector2 screen) => picture.GetPixel((int)screen.X, picture.Height - 1 - (int)screen.Y);

    /// <summary>Whole on screen, at least <paramref name="least"/> pixels a side, none over another.</summary>
    private static IEnumerable<string> Misplaced(string where, IReadOnlyList<(string Name, ScreenRect Rect)> parts, int width, int height, float least)
    {
        foreach (var (name, r) in parts)
        {
            // Half a pixel of slack keeps rounding in the layout from counting as a part cut off
            // by the edge.
            if (r.X < -0.5f || r.Y < -0.5f || r.XMax > width + 0.5f || r.YMax > height + 0.5f)
                yield return $"{where}: {name} is not whole on screen: {Show(r)}";
            if (r.Width < least || r.Height < least)
                yield return $"{where}: {name} is only {Show(r)}";
        }
        for (int i = 0; i < parts.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no part with itself.
            for (int k = i + 1; k < parts.Count; k++)
            {
                var both = parts[i].Rect.Intersect(parts[k].Rect);
                // Both sides must exceed half a pixel, so parts that merely share an edge or touch
                // at a corner pass.
                if (both.Width > 0.5f && both.Height > 0.5f)
                    yield return $"{where}: {parts[i].Name} {Show(parts[i].Rect)} overlaps {parts[k].Name} {Show(parts[k].Rect)}";
            }
        }
    }

    /// <summary>
    /// For each language and screen shape the order is picker, home, sticker book, parents' page,
    /// with each page closed before the next opens so that it cannot cover what is measured.
    /// </summary>
    [Fact]
    public void The_childrens_pictures_and_the_sticker_book_fit_every_screen_shape_in_both_languages()
    {
        var problems = window.Run(host =>
        {
            var found = new List<string>();
            var services = host.World.Services;
            // Set before any scene loads, so the home scene finds the offline transport and the
            // empty credential store instead of reaching for the network or a keyring.
            services.Set<IHttpTransport>(new OfflineTransport());
            services.Set<ICredentialStore>(new NoCredentialStore());
            var folder = window.Artifact("children");
            Directory.CreateDirectory(folder);
            try
            {
                foreach (var language in new[] { "cs", "en" })
                {
                    // New preferences for each language keep the children added in the first pass
                    // from being there again in the second, which would break the count of four
                    // below.
                    var preferences = new MemoryPreferences();
                    services.Set<IPreferences>(preferences);
                    var profiles = new ChildProfiles(preferences);
                    // Child 1 exists from the start and is only renamed; the three additions
                    // become 2, 3 and 4, the numbers used further down.
                    profiles.Rename(1, "Ema", out _);
                    profiles.SetPicture(1, "cat");
                    profiles.Add("Tom", "dog", out _);
                    profiles.Add("Šárka", "fish", out _);
                    profiles.Add("Ida", "banana", out _);
                    profiles.SetCurrent(2);
                    services.Set(profiles);
                    // The language is kept per child, so all four get it; otherwise picking child
                    // 3 later could change the language in the middle of a shape.
                    foreach (var p in profiles.All)
                        new FamilyOptions(preferences, p.Number).SetLanguage(language);
                    var options = new FamilyOptions(preferences, 2);
                    options.SetLanguage(language);
                    services.Set(options);
                    FamilyLanguage.Apply(host.World);
                    // Five stickers are collected and the rest stay empty, so the book has both
                    // kinds of place to check.
                    var keeper = new ProgressKeeper(null);
                    foreach (var s in new[] { "apple", "cat", "dog", "fish", "car" })
                        keeper.Collect(s);
                    services.Set(keeper);

                    foreach (var (width, height) in ScreenShapes.All)
                    {
                        Raylib_cs.Raylib.SetWindowSize(width, height);
                        // The second child played last (each shape below picks the third).
                        FamilyServices.SelectProfile(host.World, 2);
                        // The new size gets a frame before the scene loads, and 90 more frames let
                        // the scene settle before its picture is taken.
                        host.Step();
                        host.LoadScene("Home");
                        host.RunFrames(90);
                        string size = $"{language}-{width}x{height}";
                        var picker = host.World.FindFirst<ProfilePicker>()!;
                        var shot = host.CaptureFrame();
                        Png.Save(Path.Combine(folder, $"picker-{size}.png"), shot.RawPixels, shot.Width, shot.Height);
                        // Every check below reads pixels at window coordinates, so a window that
                        // did not take the requested size is reported and the shape skipped.
                        if (shot.Width != width || shot.Height != height)
                        {
                            found.Add($"{size}: the window is {shot.Width}×{shot.Height}");
                            continue;
                        }
                        // The rest of the shape depends on the chooser being open with all four
                        // children, so it is skipped too.
                        if (picker.Chooser == null || picker.Pictures.Count != 4)
                        {
                            found.Add($"{size}: the home scene did not open on the four children's pictures");
                            continue;
                        }
                        var plates = picker.Pictures.Select(p => ($"child {p.Key}", RectOf(p.Value))).ToList();
                        found.AddRange(Misplaced("picker " + size, plates, width, height, 120));
                        foreach (var (number, button) in picker.Pictures)
                        {
                            // The sample lies on the vertical centre line, 6.5 % of the height
                            // below the top edge: 13 pixels down on a plate 200 high.
                            var r = RectOf(button);
                            // The rim of the plate: yellow for the child who played last, white for the others.
                            var rim = At(shot, new Vector2(r.Center.X, r.Y + r.Height * 0.065f));
                            // White has full blue and so fails the last condition, which is what
                            // separates the two rims.
                            bool yellow = rim.r > 200 && rim.g > 160 && rim.b < 120;
                            // Catches both mistakes: child 2 without the yellow rim, and another
                            // child with it.
                            if (yellow != (number == 2))
                                found.Add($"picker {size}: child {number}'s rim is {rim}");
                        }

                        // This changes the current child, which is why the top of the loop selects
                        // child 2 again for the next shape.
                        picker.Pick(3);
                        host.RunFrames(2);
                        var book = host.World.FindFirst<StickerBook>()!;
                        if (picker.Chooser != null || ChildProfiles.Of(host.World).Current != 3)
                            found.Add($"{size}: a picture's tap did not choose the child");
                        // A missing badge becomes an empty rectangle, which Misplaced reports as
                        // too small, instead of ending the whole run with a null reference.
                        var badge = picker.Badge == null ? default : RectOf(picker.Badge);
                        var bookButton = RectOf(book.OpenButton!);
                        found.AddRange(Misplaced("home " + size, new[] { ("badge", badge), ("book button", bookButton), ("play", RectOf(host.World.FindObject("HomeUI/Play")!.GetComponent<Button>()!)) }, width, height, 64));
                        shot = host.CaptureFrame();
                        Png.Save(Path.Combine(folder, $"home-{size}.png"), shot.RawPixels, shot.Width, shot.Height);

                        // Without a book file the keeper of the services stays: these stickers stand for the third child's.
                        book.Open();
                        host.RunFrames(2);
                        shot = host.CaptureFrame();
                        Png.Save(Path.Combine(folder, $"book-{size}.png"), shot.RawPixels, shot.Width, shot.Height);
                        var places = book.Places.Select(p => (p.Key, RectOf(p.Value.GetComponent<RectTransform>()!))).ToList();
                        // The back button is checked together with the places, so a sticker lying
                        // over it is reported as well.
                        found.AddRange(Misplaced("book " + size, places.Append(("back", RectOf(book.Page!.Transform.Find("Card/Back")!.SceneObject.GetComponent<Button>()!))).ToList(), width, height, 64));
                        foreach (var (name, place) in book.Places)
                        {
                            var frame = place.Transform.Find("Place")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
                            // Found: the drawing over white; to come: the plain place colour at the middle and around it.
                            var middle = At(shot, frame.Center);
                            var edge = At(shot, new Vector2(frame.Center.X, frame.Y + frame.Height * 0.12f));
                            // Both points must have the paper colour, since a drawing may happen
                            // to leave one of them looking plain.
                            bool plain = Pixels.Near(middle, Paper) && Pixels.Near(edge, Paper);
                            bool collected = keeper.Book.Stickers.Contains(name);
                            // Equality is the failure: a found sticker whose place is plain, or
                            // one still to come whose place is not.
                            if (collected == plain)
                                found.Add($"book {size}: {name} ({(collected ? "found" : "to come")}) shows {middle} at its middle and {edge} near its edge");
                        }
                        book.Close();
                        host.Step();

                        // The parents' page of the children (the gate before it has its own tests): every row whole on screen.
                        var children = host.World.FindFirst<ParentsArea>()!.Children!;
                        children.Open();
                        host.RunFrames(2);
                        shot = host.CaptureFrame();
                        Png.Save(Path.Combine(folder, $"children-{size}.png"), shot.RawPixels, shot.Width, shot.Height);
                        var rows = new List<(string, ScreenRect)>();
                        foreach (var row in new[] { "Child 1", "Child 2", "Child 3", "Child 4", "Message" })
                        {
                            var r = children.Page!.Transform.Find("Card/" + row)?.SceneObject.GetComponent<RectTransform>();
                            // A missing row is reported and left out of the list, so the other
                            // rows are still measured.
                            if (r == null)
                                found.Add($"children {size}: no {row}");
                            else
                                rows.Add((row, r.ScreenRect));
                        }
                        // The limit is 20 here, against 64 for the children's buttons, as these
                        // rows include a line of message text.
                        found.AddRange(Misplaced("children " + size, rows, width, height, 20));
                        children.Close();
                        host.Step();
                    }
                }
            }
            finally
            {
                // Runs even when a step throws, so later tests on the same window do not inherit
                // these children, their language or their stickers.
                SharedWindow.Leave(host);
                services.Set(new ChildProfiles(null));
                services.Set(new FamilyOptions(null));
                services.Set(new ProgressKeeper(null));
            }
            return found;
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Follows one sparkle from before it starts, through its middle, to after its end, and checks
    /// that the sticker was recorded.
    /// </summary>
    [Fact]
    public void A_new_sticker_sparkles_once_on_the_games_home_button()
    {
        var problems = window.Run(host =>
        {
            var found = new List<string>();
            var services = host.World.Services;
            Raylib_cs.Raylib.SetWindowSize(1280, 720);
            var keeper = new ProgressKeeper(null);
            // The keeper goes in before the game scene loads, and the last check reads this same
            // instance.
            services.Set(keeper);
            try
            {
                // A fixed seed makes the random choices of the scene repeat from run to run.
                GameRandom.Seed(5);
                host.LoadScene("Game");
                host.RunFrames(90);
                var game = host.World.FindFirst<Lumivo.Game>()!;
                var target = game.gameConfig!.objects[0];
                var home = host.World.FindObject("GameUI/Home")!.GetComponent<RectTransform>()!.ScreenRect;
                // Taken before the sparkle, so the star can be told from whatever the button
                // already shows at that point.
                var before = host.CaptureFrame();
                // Reports the object as summoned directly, without playing the game up to it.
                game.Family.Summoned(target);
                // Half-way, when the star is brightest and largest.
                host.RunFrames((int)(StickerSparkle.Seconds / 2 * 60));
                var shot = host.CaptureFrame();
                Png.Save(window.Artifact(Path.Combine("children", "sparkle.png")), shot.RawPixels, shot.Width, shot.Height);
                // The point lies 14 pixels in from the right edge and 14 down from the top of the
                // home button.
                var star = new Vector2(home.XMax - 14, home.Y + 14);
                var lit = At(shot, star);
                // The pixel must be yellow and also differ from the earlier frame; colour alone
                // would pass if that corner were yellow anyway.
                if (!(lit.r > 200 && lit.g > 170 && lit.b < 140) || Pixels.Near(lit, At(before, star)))
                    found.Add($"no yellow star at the home button's corner: {lit} (before {At(before, star)})");
                // A full duration on top of the half already run makes one and a half, well past
                // the end at 60 frames a second.
                host.RunFrames((int)(StickerSparkle.Seconds * 60));
                if (host.World.FindObject("GameUI/Home/Sticker Sparkle") != null)
                    found.Add("the sparkle is still there after its time");
                if (!keeper.Book.Stickers.Contains(GameFamily.StickerOf(target)!))
                    found.Add("the summoned object is not in the sticker book");
            }
            finally
            {
                services.Set(new ProgressKeeper(null));
            }
            return found;
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

}
