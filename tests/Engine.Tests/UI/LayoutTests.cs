/*
 * Tests how UI rectangles are worked out from anchors, pivot, size, position, rotation and canvas
 * scale. Elements are laid out in canvas units against a 1280 × 720 reference and the scale turns
 * them into screen pixels, with y running down. The tests read the results straight after setting
 * the inputs, without stepping the host, so layout must be computed on demand. The two comparers
 * at the end allow for rounding.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Theory]
    // screen w, h, match, expected scale for a 1280×720 reference
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0f, 2f)]
    [InlineData(640, 720, 0f, 0.5f)]
    [InlineData(640, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.4142135f)]
    public void Canvas_scales_with_the_screen_by_width_height_or_between(float w, float h, float match, float expected)
    {
        ui.Host.ScreenSize = new Vector2(w, h);
        ui.Canvas.matchWidthOrHeight = match;

        // At match 0.5 the width and height ratios are blended by geometric mean: 2560 / 1280 = 2
        // and 720 / 720 = 1 give √2 ≈ 1.4142, where a plain average would give 1.5.
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(w / expected, ui.Canvas.Size.X, 2);
    }

    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition → screen rect x, y, w, h (canvas 1280×720 on a 2560×1440 screen)
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, 50f, 10f, 20f, 20f, 40f, 200f, 100f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 0f, 0f, 1180f, 670f, 200f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100f, 50f, -10f, -10f, 2340f, 1320f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20f, -40f, 0f, 0f, 20f, 40f, 2520f, 1360f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 60f, 0f, 0f, 0f, 1320f, 2560f, 120f)]
    public void Rect_follows_anchors_pivot_size_and_position_under_the_canvas_scale(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY, float sizeX, float sizeY, float posX, float posY,
        float x, float y, float w, float h)
    {
        ui.Host.ScreenSize = new Vector2(2560, 1440);
        var rt = UIFixture.Element(ui.CanvasObject, "e", Vector2.Zero, new Vector2(pivotX, pivotY), new Vector2(sizeX, sizeY), new Vector2(posX, posY));
        // Element takes a single anchor point, so the real anchors are set afterwards; the
        // expected rects need size and position to keep their values when this happens.
        rt.anchorMin = new Vector2(aMinX, aMinY);
        rt.anchorMax = new Vector2(aMaxX, aMaxY);

        // For the centred case the anchor is (640, 360) and half the size is (50, 25), so the
        // corner is (590, 335), doubled to (1180, 670). For the stretched case the size is added
        // to the parent's: 1280 - 20 = 1260, doubled to 2520.
        var r = rt.ScreenRect;

        Assert.Equal(new[] { x, y, w, h }, new[] { r.X, r.Y, r.Width, r.Height }, new FloatEq(0.01f));
    }

    [Fact]
    public void Offsets_are_the_margins_of_a_stretched_element_and_children_nest_in_their_parent()
    {
        var panel = UIFixture.Element(ui.CanvasObject, "panel", Vector2.Zero, Vector2.Zero, new Vector2(400, 300), new Vector2(100, 50));
        var inner = UIFixture.Stretched(panel.SceneObject, "inner").GetComponent<RectTransform>()!;
        inner.OffsetMin = new Vector2(10, 20);
        inner.OffsetMax = new Vector2(-30, -40);

        // The panel starts at (100, 50) and is 400 × 300: the corner is 100 + 10 and 50 + 20, and
        // the size 400 - 10 - 30 = 360 by 300 - 20 - 40 = 240.
        Assert.Equal(new ScreenRect(110, 70, 360, 240), inner.ScreenRect);
        Assert.Equal(new Vector2(10, 20), inner.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), inner.OffsetMax);
    }

    [Fact]
    public void Rotation_turns_the_rect_about_its_pivot_counter_clockwise_and_hits_follow_it()
    {
        // A tall thin bar at the screen centre, turned by 90°: it now lies across.
        var bar = UIFixture.Element(ui.CanvasObject, "bar", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(20, 200));
        bar.Transform.LocalRotation = MathUtil.FromZDegrees(90);
        var image = bar.SceneObject.AddComponent<Image>();
        var layout = image.Layout;

        Assert.Equal(90f, layout.ScreenRotation, 3);
        // The turned bar reaches 100 to each side but just 10 up and down, so 90 across is a hit
        // and 90 down is a miss, the reverse of the unturned bar.
        Assert.True(layout.Contains(new Vector2(640 + 90, 360)));
        Assert.False(layout.Contains(new Vector2(640, 360 + 90)));
        // Counter-clockwise on screen: the bar's top end (its local y = -100) swings to the left.
        var top = layout.ScreenPoint(new Vector2(0.5f, 0f));
        Assert.Equal(540f, top.X, 2);
        Assert.Equal(360f, top.Y, 2);
    }

    [Fact]
    public void Screen_position_places_the_pivot_on_a_screen_point_under_any_canvas_scale()
    {
        // Half the reference size, so the canvas scale is 0.5. The parent is anchored to the far
        // corner, so the setter has to allow for its offset as well as the scale.
        ui.Host.ScreenSize = new Vector2(640, 360);
        var parent = UIFixture.Element(ui.CanvasObject, "parent", new Vector2(1, 1), new Vector2(1, 1), new Vector2(300, 300), new Vector2(-10, -10));
        var skin = UIFixture.Element(parent.SceneObject, "skin", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 200));

        skin.ScreenPosition = new Vector2(123, 45);

        Assert.Equal(new Vector2(123, 45), skin.ScreenPosition, new VecEq(0.01f));
        // The 200 × 200 element covers 100 × 100 pixels centred on (123, 45), so it starts at (73,
        // -5): it may leave the screen and isn't pushed back in.
        Assert.Equal(new ScreenRect(73, -5, 100, 100), skin.ScreenRect);
    }

    internal sealed class FloatEq(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Numbers within the tolerance count as equal though their own hashes would differ, so one
        /// shared hash is needed to keep equal values on equal hashes.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    /// <summary>
    /// Compares by straight-line distance, not axis by axis, so the tolerance is the radius of a
    /// circle around the expected point.
    /// </summary>
    internal sealed class VecEq(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }
}
