// The progress view of the parents' area, a picture rather than a table: the letters the game plays in
// the current language as a grid of tiles coloured by mastery (grey: not met yet, amber: learning, green:
// knows it), and a small bar plot of the share of levels right at the first try in the latest sessions.
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;

namespace Lumivo.Family;

public sealed class ProgressView : Component
{
    public const int SessionsShown = 10;

    public static readonly Color NewColor = new(0.86f, 0.86f, 0.84f, 1f);
    public static readonly Color LearningColor = new(0.98f, 0.76f, 0.3f, 1f);
    public static readonly Color MasteredColor = new(0.33f, 0.7f, 0.42f, 1f);

    private readonly Dictionary<string, Image> tiles = new(StringComparer.Ordinal);
    private readonly List<Image> bars = new();

    /// <summary>Each letter's tile (for tests and tools).</summary>
    public IReadOnlyDictionary<string, Image> Tiles => tiles;

    /// <summary>The plot's bars, oldest session first.</summary>
    public IReadOnlyList<Image> Bars => bars;

    public static Color ColorOf(Mastery mastery) => mastery switch
    {
        Mastery.Mastered => MasteredColor,
        Mastery.Learning => LearningColor,
        _ => NewColor,
    };

    private const float Cell = 62f, Gap = 4f, PlotHeight = 100f;

    /// <summary>The view's size in canvas units for a grid of <paramref name="letters"/> in <paramref name="columns"/> (at least six, for the legend).</summary>
    public static Vector2 SizeFor(int letters, int columns)
    {
        int rows = (letters + columns - 1) / columns;
        return new Vector2(columns * (Cell + Gap) - Gap, 48f + rows * (Cell - 8f + Gap) + 6f + 38f + 34f + PlotHeight);
    }

    public void Build(TextTable t, ProgressBook? book, IReadOnlyList<string> letters, string language, int columns = 6)
    {
        var root = SceneObject;
        var top = new Vector2(0f, 1f);
        float width = SizeFor(letters.Count, columns).X;
        FamilyUi.Label(FamilyUi.Node("Heading", root, top, top, new Vector2(width, 40), Vector2.Zero), t["parents.progress"], 26, FamilyUi.Accent, TextAnchor.MiddleLeft, bold: true);

        const float cell = Cell, gap = Gap;
        for (int i = 0; i < letters.Count; i++)
        {
            var letter = letters[i];
            var mastery = book?.Totals(language, letter).Mastery ?? Mastery.New;
            var tile = FamilyUi.Node("Letter " + letter, root, top, top, new Vector2(cell, cell - 8f), new Vector2(i % columns * (cell + gap), -48f - i / columns * (cell - 8f + gap)));
            tiles[letter] = FamilyUi.Box(tile, ColorOf(mastery));
            FamilyUi.Label(FamilyUi.Fill("Glyph", tile), letter, 30, FamilyUi.Ink, TextAnchor.MiddleCenter, bold: true);
        }
        int rows = (letters.Count + columns - 1) / columns;
        float y = -48f - rows * (cell - 8f + gap) - 6f;

        // Legend.
        (Mastery Kind, string Key)[] legend = { (Mastery.New, "parents.progress.legend.new"), (Mastery.Learning, "parents.progress.legend.learning"), (Mastery.Mastered, "parents.progress.legend.mastered") };
        for (int i = 0; i < legend.Length; i++)
        {
            var swatch = FamilyUi.Node("Legend " + legend[i].Kind, root, top, top, new Vector2(20, 20), new Vector2(i * 130, y - 4));
            FamilyUi.Box(swatch, ColorOf(legend[i].Kind));
            FamilyUi.Label(FamilyUi.Node("Text", swatch, top, top, new Vector2(100, 28), new Vector2(26, 4)), t[legend[i].Key], 18, FamilyUi.Muted, TextAnchor.MiddleLeft);
        }
        y -= 38f;

        FamilyUi.Label(FamilyUi.Node("Plot Heading", root, top, top, new Vector2(width, 30), new Vector2(0, y)), t["parents.progress.plot"], 19, FamilyUi.Ink, TextAnchor.MiddleLeft);
        y -= 34f;
        const float plotHeight = PlotHeight;
        var plot = FamilyUi.Node("Plot", root, top, top, new Vector2(width, plotHeight), new Vector2(0, y));
        FamilyUi.Box(plot, new Color(1f, 1f, 1f, 1f));
        var sessions = book?.Sessions(language) ?? new List<SessionRecord>();
        if (sessions.Count == 0)
        {
            FamilyUi.Label(FamilyUi.Fill("None", plot), t["parents.progress.none"], 20, FamilyUi.Muted);
            return;
        }
        // A thin line at 80%, where practice aims to keep the child.
        var guide = FamilyUi.Node("Aim", plot, Vector2.Zero, Vector2.Zero, new Vector2(width, 2), new Vector2(0, plotHeight * 0.8f));
        FamilyUi.Box(guide, new Color(0.7f, 0.72f, 0.78f, 1f));
        int from = Math.Max(0, sessions.Count - SessionsShown);
        float barWidth = width / SessionsShown;
        for (int i = from; i < sessions.Count; i++)
        {
            var s = sessions[i];
            float share = s.levels == 0 ? 0f : (float)s.firstTry / s.levels;
            var bar = FamilyUi.Node("Session " + (i - from), plot, Vector2.Zero, Vector2.Zero, new Vector2(barWidth - 10f, MathF.Max(3f, plotHeight * share)), new Vector2((i - from) * barWidth + 5f, 0));
            bars.Add(FamilyUi.Box(bar, MasteredColor));
        }
    }
}
