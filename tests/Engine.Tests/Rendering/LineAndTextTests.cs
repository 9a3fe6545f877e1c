/*
 * Checks the geometry of line renderers and the layout of world texts in the frames they yield.
 * Line tests read strip corners from the DrawList; text tests read the glyph run that the text's
 * command carries and compare it with advances taken from FontMetrics. The last test calls
 * TextLayout directly, without a host. Some tests keep the same run over several frames and use
 * its version number to see whether the text was decoded again.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using static Engine.Tests.Rendering.RenderFixture;

namespace Engine.Tests.Rendering;

public sealed class LineAndTextTests : IDisposable
{
    private readonly RenderFixture content = new();

    public void Dispose() => content.Dispose();

    private static void AssertNear(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    private static LineRenderer AddLine(string name, params Vector3[] points)
    {
        var line = new SceneObject(name).AddComponent<LineRenderer>();
        // The points run along the middle, so each edge lies 0.1 from them.
        line.width = 0.2f;
        line.SetPositions(points);
        return line;
    }

    [Fact]
    public void A_polyline_is_a_strip_of_the_given_width_with_mitred_corners()
    {
        using var host = content.Host();
        var line = AddLine("guide", new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0));
        line.color = Color.Green;
        var list = Frame(host);
        Assert.Single(list.Commands.ToArray());
        var c = list[0];
        Assert.Equal(DrawKind.Line, c.Kind);
        Assert.Equal(Color.Green, c.Color);
        // Each of the three points gives two vertices, the left one first as seen along the
        // direction of travel.
        Assert.Equal(6, c.VertexCount);
        AssertNear(new Vector2(0, 0.1f), c.Corner(list, 0), "start, left edge");
        AssertNear(new Vector2(0, -0.1f), c.Corner(list, 1), "start, right edge");
        // The line turns left at (1, 0), so its left edge is the inner one. Both edges meet on the
        // diagonal, 0.1 away on each axis: (0.9, 0.1) inside and (1.1, -0.1) outside.
        AssertNear(new Vector2(0.9f, 0.1f), c.Corner(list, 2), "corner, inside");
        AssertNear(new Vector2(1.1f, -0.1f), c.Corner(list, 3), "corner, outside");
        AssertNear(new Vector2(0.9f, 1f), c.Corner(list, 4), "end, left edge");
        AssertNear(new Vector2(1.1f, 1f), c.Corner(list, 5), "end, right edge");
    }

    [Fact]
    public void Points_can_change_count_and_local_points_move_with_the_object()
    {
        using var host = content.Host();
        var line = AddLine("guide", new Vector3(0, 0, 0), new Vector3(2, 0, 0));
        // The count has to be raised first, because SetPosition throws for an index outside it, as
        // the end of the test shows.
        line.positionCount = 26;
        for (int i = 0; i < 26; i++)
            line.SetPosition(i, new Vector3(i / 25f, 0, 0));
        Assert.Equal(52, Frame(host)[0].VertexCount);
        // A single point has no direction to give a strip, so no command is made at all.
        line.positionCount = 1;
        Assert.Empty(Frame(host).Commands.ToArray());

        line.SetPositions(new[] { new Vector3(0, 0, 2), new Vector3(1, 0, 2) });
        line.useWorldSpace = false;
        line.Transform.Position = new Vector3(5, 5, 1);
        var list = Frame(host);
        AssertNear(new Vector2(5, 5.1f), list[0].Corner(list, 0), "moved start");
        // Depth moves with the object too: local z 2 plus the object's 1.
        Assert.Equal(3f, list[0].Depth);
        line.Transform.Position = new Vector3(-5, 0, 0);
        list = Frame(host);
        AssertNear(new Vector2(-4, -0.1f), list[0].Corner(list, 3), "moved again");
        // SetPositions replaced the count of 1 with 2, so index 2 is the first invalid one.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.Zero));
    }

    /// <summary>A world text in front of a main camera, in a new empty scene.</summary>
    private static TextDisplay Caption(HeadlessHost host)
    {
        // Must come before the objects are made, so that they belong to the new scene.
        host.World.Scenes.NewEmptyScene();
        var cam = new SceneObject("cam");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        return new SceneObject("caption").AddComponent<TextDisplay>();
    }

    [Fact]
    public void A_text_carries_its_letters_font_size_and_places_and_decodes_only_when_changed()
    {
        using var host = new HeadlessHost();
        var caption = Caption(host);
        caption.text = "Žřůě";
        caption.fontSize = 0.8f;
        caption.alignment = TextAlignment.Left;
        caption.sortingLayerName = "Foreground";
        caption.Transform.Position = new Vector3(1, 2, 0);

        var list = Frame(host);
        var c = list[0];
        Assert.Equal(DrawKind.Text, c.Kind);
        // Kept for the whole test: the later frames must update this same run, or its Version
        // would say nothing about them.
        var run = c.Text!;
        Assert.Equal(new[] { 0x17D, 0x159, 0x16F, 0x11B }, run.Codepoints.ToArray());
        Assert.EndsWith("Andika-Regular.ttf", run.Font!.FilePath, StringComparison.Ordinal);
        // The size is the ascender-to-descender height; the run's is per em. Left-aligned: the first glyph at 0.
        var metrics = FontMetrics.For(run.Font);
        Assert.Equal(0.8f / metrics.AscentDescentPerEm, run.Size, 5);
        Assert.Equal(0f, run.GlyphX![0]);
        Assert.Equal(metrics.AdvancePerEm(0x17D) * run.Size, run.GlyphX[1], 5);
        Assert.Equal(new Vector2(1, 2), c.Matrix.Translation);
        Assert.Equal(host.World.Settings.SortingLayerIndex("Foreground"), c.SortingLayer);

        int version = run.Version;
        // A new string object with equal letters: the run must stay as it is, so the change is
        // judged by content and not by reference.
        caption.text = new string("Žřůě".ToCharArray());
        Frame(host);
        Assert.Equal(version, run.Version);

        // Letters outside the common set are added to the font's glyph set.
        int glyphs = run.Font.GlyphSetVersion;
        Assert.Contains('ů', run.Font.GlyphSet().Select(g => (char)g));
        // The letter 0x3BB was not in the set before, so both the run and the font's glyph set
        // must get a higher version.
        caption.text = "λ";
        Frame(host);
        Assert.True(run.Version > version);
        Assert.True(run.Font.GlyphSetVersion > glyphs);
        Assert.Contains(0x3BB, run.Font.GlyphSet());
    }

    [Theory]
    [InlineData(TextAlignment.Center, TextVerticalAlignment.Middle)]
    [InlineData(TextAlignment.Right, TextVerticalAlignment.Bottom)]
    [InlineData(TextAlignment.Left, TextVerticalAlignment.Top)]
    public void A_world_text_is_laid_out_in_lines_about_its_anchor_without_a_window(TextAlignment alignment, TextVerticalAlignment vertical)
    {
        using var host = new HeadlessHost();
        var caption = Caption(host);
        // The line feed keeps its place among the glyphs: ř has index 3, the feed 4 and C 5, which
        // is why the second line is checked at index 5.
        caption.text = "Ab ř\nC";
        caption.fontSize = 2f;
        caption.lineSpacing = 1.5f;
        caption.alignment = alignment;
        caption.verticalAlignment = vertical;

        var run = Frame(host)[0].Text!;
        var metrics = FontMetrics.For(run.Font!);
        float em = run.Size;
        float Adv(char c) => metrics.AdvancePerEm(c) * em;
        // The trailing space of no line counts; line one is "Ab ř", line two "C", 2 × 1.5 apart.
        float first = Adv('A') + Adv('b') + Adv(' ') + Adv('ř');
        float second = Adv('C');
        float Left(float width) => alignment switch { TextAlignment.Left => 0f, TextAlignment.Right => -width, _ => -width / 2f };
        float top = vertical switch { TextVerticalAlignment.Top => 0f, TextVerticalAlignment.Bottom => -(1.5f * 2f + 2f), _ => -(1.5f * 2f + 2f) / 2f };
        Assert.Equal(Left(first), run.GlyphX![0], 4);
        Assert.Equal(Left(first) + Adv('A') + Adv('b') + Adv(' '), run.GlyphX[3], 4);
        Assert.Equal(Left(second), run.GlyphX[5], 4);
        Assert.Equal(new[] { top, top, top, top }, run.GlyphY![..4]);
        Assert.Equal(top + 3f, run.GlyphY[5], 4);
    }

    [Fact]
    public void The_layout_breaks_at_line_feeds_and_after_the_last_space_that_fits()
    {
        var metrics = FontMetrics.For(System.IO.Path.Combine(Engine.Content.ContentRoot.Find(), TextDisplay.DefaultFontPath));
        float Width(string s) => s.Sum(c => metrics.AdvancePerEm(c) * 10f);
        // Wide enough for the longer of the two expected lines, with 0.1 to spare against
        // rounding. The next assertion guards the premise that "psy" does not fit as well.
        float box = MathF.Max(Width("Mám rád"), Width("kočky a")) + 0.1f;
        Assert.True(box < Width("kočky a psy"));
        var layout = new TextLayout();

        layout.Lay("Mám rád\r\nkočky a psy", metrics, em: 10f, wrapWidth: box);

        // Neither the carriage return nor the space at which the line was wrapped is part of a
        // line's text, and that space does not count in its width either.
        Assert.Equal(new[] { "Mám rád", "kočky a", "psy" }, Enumerable.Range(0, layout.LineCount).Select(layout.LineText));
        Assert.Equal(Width("kočky a"), layout.Lines[1].Width, 3);
        // Positions start again from 0 on each line; Start is the index of the line's first glyph
        // in the whole text.
        Assert.Equal(0f, layout.GlyphX[layout.Lines[2].Start]);
        Assert.Equal(layout.Lines.ToArray().Max(l => l.Width), layout.LongestLine);
    }
}
