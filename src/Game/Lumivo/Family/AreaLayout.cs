// Where the parents' area puts its three blocks (language and volumes, options, progress) in the room a
// window leaves: in a row of three, in two columns, settings above a wide progress grid, or one column.
// The arrangement that needs the least shrinking wins; blocks never overlap, and the content is scaled
// down as one only when even the best arrangement is larger than the room.
using System.Numerics;

namespace Lumivo.Family;

public readonly record struct AreaLayout(Vector2 Size, float Scale, Vector2 General, Vector2 Options, Vector2 Progress, int ProgressColumns)
{
    public static readonly Vector2 GeneralSize = new(394, 374);
    // The heading, seven options with what letters say under the first, one-switch play's pace, play time and the recommended switch.
    public static readonly Vector2 OptionsSize = new(400, 414 + 62 + ParentsArea.LettersSayHeight + 6 + 70 + ParentsArea.PlayTimeHeight + 6 + 62);
    public const float Gap = 32f;
    private const int MinColumns = 6, MaxColumns = 16;

    /// <summary>The best arrangement for <paramref name="room"/> (canvas units) and a grid of <paramref name="letters"/> letters.</summary>
    public static AreaLayout Choose(Vector2 room, int letters)
    {
        AreaLayout best = default;
        bool any = false;
        for (int kind = 0; kind < 4; kind++)
        {
            for (int columns = MinColumns; columns <= MaxColumns; columns++)
            {
                var l = Arrange(kind, columns, letters);
                float scale = MathF.Min(1f, MathF.Min(room.X / l.Size.X, room.Y / l.Size.Y));
                // Ties go to the earlier (wider-first) arrangement and the fewer columns.
                if (!any || scale > best.Scale + 1e-4f)
                {
                    best = l with { Scale = scale };
                    any = true;
                }
            }
        }
        return best;
    }

    // Positions are of each block's top left, y up from the content's top left, as FamilyUi.Node takes them.
    private static AreaLayout Arrange(int kind, int columns, int letters)
    {
        var g = GeneralSize;
        var o = OptionsSize;
        var p = ProgressView.SizeFor(letters, columns);
        switch (kind)
        {
            case 0: // a row of three
                return new AreaLayout(new Vector2(g.X + o.X + p.X + 2 * Gap, Max(g.Y, o.Y, p.Y)), 1f,
                    Vector2.Zero, new Vector2(g.X + Gap, 0), new Vector2(g.X + o.X + 2 * Gap, 0), columns);
            case 1: // settings above options, progress beside them
                return new AreaLayout(new Vector2(MathF.Max(g.X, o.X) + Gap + p.X, MathF.Max(g.Y + Gap + o.Y, p.Y)), 1f,
                    Vector2.Zero, new Vector2(0, -(g.Y + Gap)), new Vector2(MathF.Max(g.X, o.X) + Gap, 0), columns);
            case 2: // settings and options side by side, progress under them
                return new AreaLayout(new Vector2(MathF.Max(g.X + Gap + o.X, p.X), MathF.Max(g.Y, o.Y) + Gap + p.Y), 1f,
                    Vector2.Zero, new Vector2(g.X + Gap, 0), new Vector2(0, -(MathF.Max(g.Y, o.Y) + Gap)), columns);
            default: // one column
                return new AreaLayout(new Vector2(Max(g.X, o.X, p.X), g.Y + o.Y + p.Y + 2 * Gap), 1f,
                    Vector2.Zero, new Vector2(0, -(g.Y + Gap)), new Vector2(0, -(g.Y + o.Y + 2 * Gap)), columns);
        }
    }

    private static float Max(float a, float b, float c) => MathF.Max(a, MathF.Max(b, c));
}
