/*
 * Tests what the UI's text and image elements put on the screen: line breaking, alignment, layout
 * reuse, nine-part slicing and rotation. Each test builds elements on the fixture's canvas, steps
 * the host so that layout and drawing run, and then inspects the draw commands from ui.Screen().
 * Screen coordinates have y running down, so an element's position with a zero pivot is its
 * top-left corner.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class GraphicTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Anchor and pivot are both zero, so the label's top-left corner sits at (100, 100), which the
    /// alignment test relies on.
    /// </summary>
    private Text Label(string text, float width, float height = 300f)
    {
        var rt = UIFixture.Element(ui.CanvasObject, "label", Vector2.Zero, Vector2.Zero, new Vector2(width, height), new Vector2(100, 100));
        var label = rt.SceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = 30;
        return label;
    }

    [Fact]
    public void The_font_has_every_Czech_letter_and_its_metrics_are_read_from_the_file()
    {
        var font = ui.Host.World.Assets.Load<Font>("fonts/Andika-Regular.ttf");
        var metrics = FontMetrics.For(font);

        // The bullet is in the list because password fields draw it in place of each character.
        foreach (char c in "aábcčdďeéěfghiíjklmnňoópqrřsštťuúůvwxyýzž" + "AÁBCČDĎEÉĚFGHIÍJKLMNŇOÓPQRŘSŠTŤUÚŮVWXYÝZŽ" + "•")
            Assert.True(metrics.HasGlyph(c), $"no glyph for {c}");
        Assert.Equal(2048, metrics.UnitsPerEm);
        Assert.True(metrics.AdvancePerEm('W') > metrics.AdvancePerEm('i'));
        Assert.Equal(metrics.AdvancePerEm('.'), metrics.AdvancePerEm('.'));
    }

    [Fact]
    public void Text_breaks_at_line_breaks_and_wraps_between_words_or_inside_a_word_too_long()
    {
        var label = Label("Ahoj světe, jak se máš?\nDobře", 150);

        ui.Host.Step();

        var lines = Enumerable.Range(0, label.LineCount).Select(label.GetLine).ToArray();
        // The line break alone would give two lines, so a third proves that the width of 150 also
        // wrapped the first sentence.
        Assert.True(lines.Length >= 3, string.Join(" / ", lines));
        Assert.Equal("Dobře", lines[^1]);
        // A wrapped line may keep the space it broke at, which doubles when the lines are joined,
        // so double spaces are folded before comparing.
        Assert.Equal("Ahoj světe, jak se máš?", string.Join(" ", lines[..^1]).Replace("  ", " ", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.False(l.StartsWith(' ')));

        label.text = "Nejnejnejnejnejdelší";
        ui.Host.Step();
        Assert.True(label.LineCount >= 2);
        Assert.True(label.PreferredSize.X <= 150f);
        // Joined with no separator, as a break inside a word must neither lose a letter nor add
        // one.
        Assert.Equal("Nejnejnejnejnejdelší", string.Concat(Enumerable.Range(0, label.LineCount).Select(label.GetLine)));

        label.horizontalOverflow = HorizontalWrap.Overflow;
        ui.Host.Step();
        Assert.Equal(1, label.LineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Lines_are_placed_by_the_alignment(TextAnchor alignment, float fx, float fy)
    {
        var label = Label("Čáp", 400, 200);
        label.alignment = alignment;

        ui.Host.Step();

        var line = ui.Screen()[0];
        var size = label.PreferredSize;
        Assert.Equal(DrawKind.Text, line.Kind);
        Assert.Equal("Čáp", line.Text!.Text);
        // The offset is the free space times the fraction: a text 60 wide, centred in 400, would
        // start at 100 + (400 - 60) * 0.5 = 270.
        Assert.Equal(100 + (400 - size.X) * fx, line.Matrix.Translation.X, 2);
        Assert.Equal(100 + (200 - size.Y) * fy, line.Matrix.Translation.Y, 2);
        Assert.Equal(30f, line.Text.Size, 3);
    }

    [Fact]
    public void Text_layout_is_kept_until_an_input_changes()
    {
        var label = Label("Ahoj", 400);
        ui.Host.Step();
        var run = ui.Screen()[0].Text!;
        int version = run.Version;

        // With no input changed, three more steps must keep the same run object and version; a new
        // layout on each frame would fail here.
        ui.Host.Step(3);
        Assert.Same(run, ui.Screen()[0].Text);
        Assert.Equal(version, run.Version);

        label.text = "Ahoj světe";
        ui.Host.Step();
        Assert.Equal("Ahoj světe", ui.Screen()[0].Text!.Text);
        // GlyphX may be longer than the text needs, so the last glyph is found through Count and
        // not through the array's length.
        var places = run.GlyphX!;
        Assert.True(places.Length >= run.Count);
        Assert.True(places[run.Count - 1] > places[0]);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        var panel = ui.Box("panel", 100, 50, 600, 400);
        panel.sprite = ui.Host.World.Assets.Load<Sprite>("sprites/ui/panel.png");
        // The border is set on the loaded sprite, not on the image: 64 pixels on all four sides.
        panel.sprite.border = new Vector4(64);
        panel.imageType = ImageType.Sliced;
        panel.color = new Color(0.46f, 0.71f, 0.65f, 0.8f);

        ui.Host.Step();

        var quads = ui.Screen();
        // The quads form a 3 × 3 grid listed row by row: 0 is the top-left corner, 4 the middle
        // and 8 the bottom-right corner.
        Assert.Equal(9, quads.Length);
        Assert.All(quads, q => Assert.Equal(panel.color, q.Color));
        // Corners 0 and 2 are opposite each other, so for an unturned quad their difference is its
        // width and height.
        Vector2 Size(in DrawCommand q) => ui.Corners(q)[2] - ui.Corners(q)[0];
        Assert.Equal(new Vector2(64, 64), Size(quads[0]));
        Assert.Equal(new Vector4(0, 0, 64 / 512f, 64 / 512f), quads[0].Uv);
        // The corners keep 64 pixels each, so the middle takes the rest: 600 - 128 = 472 by 400 -
        // 128 = 272.
        Assert.Equal(new Vector2(600 - 128, 400 - 128), Size(quads[4]));
        Assert.Equal(new Vector4(64 / 512f, 64 / 512f, 448 / 512f, 448 / 512f), quads[4].Uv);
        Assert.Equal(new Vector2(700 - 64, 450 - 64), ui.Corners(quads[8])[0]);
    }

    [Fact]
    public void A_turned_image_with_preserved_aspect_carries_its_rotation_tint_and_alpha()
    {
        var arrow = ui.Box("arrow", 100, 100, 300, 200);
        var rt = arrow.GetComponent<RectTransform>()!;
        // The box spans (100, 100) to (400, 300). Moving its pivot to the centre needs the
        // position (250, 200) to leave it in the same place.
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(250, 200);
        arrow.sprite = ui.Host.World.Assets.Load<Sprite>("sprites/touch/handle_direction.png");
        arrow.preserveAspect = true;
        arrow.color = new Color(1, 1, 1, 0.5f);
        arrow.Transform.LocalRotation = MathUtil.FromZDegrees(270);

        ui.Host.Step();

        // Fitted to 200 × 200 about the pivot (250, 200), then turned a quarter clockwise (270° counter-clockwise).
        var q = ui.Screen()[0];
        var corners = ui.Corners(q);
        // Before the turn corner 0 is (150, 100), which is (-100, -100) from the pivot; the turn
        // takes that to (100, -100), hence (350, 100). The tolerance absorbs rounding from the
        // rotation.
        Assert.Equal(new Vector2(350, 100), corners[0], new LayoutTests.VecEq(0.01f));
        Assert.Equal(new Vector2(150, 300), corners[2], new LayoutTests.VecEq(0.01f));
        Assert.Equal(0.5f, q.Color.a);
        Assert.Same(arrow.sprite.texture, q.Texture);
    }
}
