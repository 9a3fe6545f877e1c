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

namespace EndToEnd;

[Collection("Window")]
public sealed class FamilyWindowTests
{
    private readonly WindowFixture window;

    public FamilyWindowTests(WindowFixture window)
    {
        this.window = window;
    }

    /// <summary>A book with a few letters mastered, a few being learned and three sessions.</summary>
    private static ProgressBook Book(string language, IReadOnlyList<string> letters)
    {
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
                    bool right = i % 5 < 3 || (session == 2 && k == 0);
                    book.Record(language, letter, right ? Array.Empty<string>() : new[] { letters[5] }, 3000, ++t, session + 1);
                }
            }
        }
        return book;
    }

    private static Vector2 Centre(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.Center;

    private static Color32 At(Texture2D picture, Vector2 screen) => picture.GetPixel((int)screen.X, picture.Height - 1 - (int)screen.Y);

    private static Color32 C(Color c) => new((byte)(c.r * 255 + 0.5f), (byte)(c.g * 255 + 0.5f), (byte)(c.b * 255 + 0.5f), 255);

    [Theory]
    [InlineData("cs")]
    [InlineData("en")]
    public void The_gate_the_area_and_the_progress_view_are_drawn_in_both_languages(string language)
    {
        var problems = window.Run(host =>
        {
            var found = new List<string>();
            Raylib_cs.Raylib.SetWindowSize(1280, 720);
            var services = host.World.Services;
            var options = new FamilyOptions(new MemoryPreferences());
            options.SetLanguage(language);
            services.Set(options);
            services.Set(new FamilySettings());
            try
            {
                GameRandom.Seed(5);
                host.LoadScene("Game");
                // Past the scene's fade-in.
                host.RunFrames(90);
                var config = host.World.FindFirst<Lumivo.Game>()!.gameConfig!;
                var letters = config.allLetters.Select(l => l.Character.ToString()).ToList();
                var keeper = new ProgressKeeper(null);
                keeper.Merge(Book(language, letters));
                services.Set(keeper);

                var area = new SceneObject("Parents").AddComponent<ParentsArea>();
                host.Step();
                ParentalGate.Ask(host.World, area.OpenPanel, new Random(3));
                host.RunFrames(2);
                var gate = ParentalGate.Current(host.World)!;
                var shot = host.CaptureFrame();
                Png.Save(window.Artifact($"family-gate-{language}.png"), shot.RawPixels, shot.Width, shot.Height);
                var ok = At(shot, Centre(gate.Keys[GateKey.Ok]));
                if (!(ok.g > 150 && ok.r < 140))
                    found.Add($"gate: the OK key is not green: {ok}");
                var digit = At(shot, Centre(gate.Keys[GateKey.Digit5]) + new Vector2(-40, 0));
                if (Math.Min(digit.r, Math.Min(digit.g, digit.b)) < 200)
                    found.Add($"gate: the key 5 is not light: {digit}");

                foreach (char c in gate.Lock.Task.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    gate.Press((GateKey)(c - '0'));
                gate.Press(GateKey.Ok);
                host.RunFrames(2);
                if (area.Panel == null)
                    return new List<string> { "the right answer did not open the parents' area" };
                shot = host.CaptureFrame();
                Png.Save(window.Artifact($"family-area-{language}.png"), shot.RawPixels, shot.Width, shot.Height);
                var view = host.World.FindFirst<ProgressView>()!;
                var rect = view.GetComponent<RectTransform>()!.ScreenRect;
                var crop = new Texture2D((int)rect.Width, (int)rect.Height);
                for (int y = 0; y < crop.Height; y++)
                {
                    for (int x = 0; x < crop.Width; x++)
                        crop.SetPixel(x, crop.Height - 1 - y, At(shot, new Vector2(rect.X + x, rect.Y + y)));
                }
                Png.Save(window.Artifact($"family-progress-{language}.png"), crop.RawPixels, crop.Width, crop.Height);

                for (int i = 0; i < letters.Count; i++)
                {
                    var expected = i < 3 ? ProgressView.MasteredColor : i < 5 ? ProgressView.LearningColor : ProgressView.NewColor;
                    var tile = view.Tiles[letters[i]];
                    // Beside the glyph, inside the tile.
                    var got = At(shot, tile.GetComponent<RectTransform>()!.ScreenRect.Center + new Vector2(-tile.GetComponent<RectTransform>()!.ScreenRect.Width * 0.4f, 0));
                    if (!Shot.Near(got, C(expected), 16))
                        found.Add($"progress: tile {letters[i]} is {got}, not {C(expected)}");
                }
                var sessions = keeper.Book.Sessions();
                if (view.Bars.Count != sessions.Count)
                    found.Add($"progress: {view.Bars.Count} bars for {sessions.Count} sessions");
                for (int i = 0; i < view.Bars.Count; i++)
                {
                    var bar = view.Bars[i].GetComponent<RectTransform>()!.ScreenRect;
                    float share = (float)sessions[i].firstTry / sessions[i].levels;
                    var inside = At(shot, new Vector2(bar.Center.X, bar.YMax - 2));
                    if (!Shot.Near(inside, C(ProgressView.MasteredColor), 16))
                        found.Add($"progress: bar {i} is not drawn: {inside}");
                    var above = At(shot, new Vector2(bar.Center.X, bar.Y - 4));
                    if (Shot.Near(above, C(ProgressView.MasteredColor), 16) && share < 0.95f)
                        found.Add($"progress: bar {i} is taller than {share:P0}");
                }
                area.ClosePanel();
                World.Current.Destroy(area.SceneObject);
                host.Step();
            }
            finally
            {
                services.Set(new FamilyOptions(null));
                services.Set(new ProgressKeeper(null));
            }
            return found;
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
