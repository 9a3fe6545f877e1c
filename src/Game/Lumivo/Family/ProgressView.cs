// The progress view of the parents' area, a picture rather than a table: the letters the game plays in
// the current language as a grid of tiles coloured by mastery (grey: not met yet, amber: learning, green:
// knows it), and a small bar plot of the share of levels right at the first try in the latest sessions, with
// the latest session said in words, its scale and aim marked and the first and last session dated.
using System.Globalization;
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

    private const float Cell = 62f, Gap = 4f, PlotHeight = 100f, SummaryHeight = 30f, DatesHeight = 22f;

    /// <summary>The share of right first tries that practice aims for, marked on the plot.</summary>
    public const float Aim = 0.8f;

    /// <summary>The sentence beside the plot, for tests and tools.</summary>
    public Text? Summary { get; private set; }

    /// <summary>The view's size in canvas units for a grid of <paramref name="letters"/> in <paramref name="columns"/> (at least six, for the legend).</summary>
    public static Vector2 SizeFor(int letters, int columns)
    {
        int rows = (letters + columns - 1) / columns;
        return new Vector2(columns * (Cell + Gap) - Gap, 48f + rows * (Cell - 8f + Gap) + 6f + 38f + 34f + SummaryHeight + PlotHeight + DatesHeight);
    }

    public void Build(TextTable t, ProgressBook? book, IReadOnlyList<string> letters, string language, int columns = 6, DateTimeOffset? now = null)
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
        var sessions = book?.Sessions(language) ?? new List<SessionRecord>();
        var culture = CultureInfo.GetCultureInfo(language);
        var today = (now ?? DateTimeOffset.Now).Date;
        if (sessions.Count > 0)
        {
            var last = sessions[^1];
            string when = When(t, last, today, culture);
            if (when != t["parents.progress.today"] && when != t["parents.progress.yesterday"])
                when = string.Format(culture, t["parents.progress.on"], when);
            string text = string.Format(culture, t["parents.progress.latest"], last.firstTry, last.levels, when);
            Summary = FamilyUi.Label(FamilyUi.Node("Summary", root, top, top, new Vector2(width, SummaryHeight), new Vector2(0, y)), text, 19, FamilyUi.Ink, TextAnchor.MiddleLeft, bold: true);
        }
        y -= SummaryHeight;
        const float plotHeight = PlotHeight, scale = 44f;
        var plot = FamilyUi.Node("Plot", root, top, top, new Vector2(width - scale, plotHeight), new Vector2(scale, y));
        FamilyUi.Box(plot, new Color(1f, 1f, 1f, 1f));
        // The scale: full and empty at the plot's edges, the aim on its line.
        FamilyUi.Label(FamilyUi.Node("Scale Top", root, top, top, new Vector2(scale - 6f, 20), new Vector2(0, y)), t["parents.progress.all"], 14, FamilyUi.Muted, TextAnchor.MiddleRight);
        FamilyUi.Label(FamilyUi.Node("Scale Bottom", root, top, top, new Vector2(scale - 6f, 20), new Vector2(0, y - plotHeight + 20f)), t["parents.progress.nothing"], 14, FamilyUi.Muted, TextAnchor.MiddleRight);
        if (sessions.Count == 0)
        {
            FamilyUi.Label(FamilyUi.Fill("None", plot), t["parents.progress.none"], 20, FamilyUi.Muted);
            return;
        }
        width -= scale;
        var guide = FamilyUi.Node("Aim", plot, Vector2.Zero, Vector2.Zero, new Vector2(width, 2), new Vector2(0, plotHeight * Aim));
        FamilyUi.Box(guide, new Color(0.7f, 0.72f, 0.78f, 1f));
        FamilyUi.Label(FamilyUi.Node("Aim Text", plot, Vector2.Zero, Vector2.Zero, new Vector2(width - 8f, 18), new Vector2(0, plotHeight * Aim + 2f)), t["parents.progress.aim"], 13, FamilyUi.Muted, TextAnchor.LowerRight);
        int from = Math.Max(0, sessions.Count - SessionsShown);
        float barWidth = width / SessionsShown;
        for (int i = from; i < sessions.Count; i++)
        {
            var s = sessions[i];
            float share = s.levels == 0 ? 0f : (float)s.firstTry / s.levels;
            var bar = FamilyUi.Node("Session " + (i - from), plot, Vector2.Zero, Vector2.Zero, new Vector2(barWidth - 10f, MathF.Max(3f, plotHeight * share)), new Vector2((i - from) * barWidth + 5f, 0));
            bars.Add(FamilyUi.Box(bar, MasteredColor));
        }
        // The first and the last session shown, dated under their bars.
        var dates = new List<int> { from };
        if (sessions.Count - 1 > from)
            dates.Add(sessions.Count - 1);
        const float dateWidth = 120f;
        foreach (int i in dates)
        {
            bool left = i == from && dates.Count > 1;
            float x = left ? scale : MathF.Max(scale, scale + (i - from + 1) * barWidth - dateWidth);
            FamilyUi.Label(FamilyUi.Node("Date " + (i - from), root, top, top, new Vector2(dateWidth, DatesHeight), new Vector2(x, y - plotHeight)), When(t, sessions[i], today, culture), 14, FamilyUi.Muted, left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
        }
    }

    /// <summary>"today", "yesterday" or the day of the month, in the language's own short form.</summary>
    private static string When(TextTable t, SessionRecord session, DateTime today, CultureInfo culture)
    {
        var day = DateTimeOffset.FromUnixTimeMilliseconds(session.start).ToLocalTime().Date;
        if (day == today)
            return t["parents.progress.today"];
        if (day == today.AddDays(-1))
            return t["parents.progress.yesterday"];
        return day.ToString(t["parents.progress.date"], culture);
    }
}
