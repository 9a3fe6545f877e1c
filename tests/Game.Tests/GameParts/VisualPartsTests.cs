/*
 * Exercises the small visual components one at a time: the frame-by-frame sprite animation, the
 * Bezier guide line with its arrow, and the letter label with its eyes. The tests build bare scene
 * objects in a fresh headless host, step it by whole frames and read the result off the renderers.
 * Curve results are compared with values worked out by hand, and random ones with a replay of the
 * same seed. Tests that need exact timing set the frame length before the first step.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Lumivo;
using static Support.Worlds;

namespace Game.Tests.GameParts;

public sealed class VisualPartsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Sprite Picture(int i) => new(new Texture2D(1, 1)) { name = "frame" + i };

    [Fact]
    public void Sprite_animation_advances_one_image_per_period_and_wraps()
    {
        // A period of 0.25 s is exactly two such frames, and both numbers are exact in binary, so
        // adding up frame times brings no rounding that could shift a change by a frame.
        host.FrameDelta = 0.125f;
        var frames = new List<Sprite> { Picture(0), Picture(1), Picture(2) };
        var o = new SceneObject("anim");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = frames[0];
        Make<SpriteAnimation>(o, a => { a.sprites = frames; a.speed = 0.25f; });

        var shown = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            host.Step();
            shown.Add(sr.sprite!.name);
        }

        // Image 1 appears a full period after the start; each stays for two frames of 0.125 s.
        Assert.Equal(new[] { "frame0", "frame1", "frame1", "frame2", "frame2", "frame0", "frame0", "frame1", "frame1", "frame2", "frame2", "frame0" }, shown);
    }

    [Fact]
    public void Set_speed_gives_the_current_image_a_full_new_duration()
    {
        host.FrameDelta = 0.125f;
        var frames = new List<Sprite> { Picture(0), Picture(1) };
        var o = new SceneObject("anim");
        var sr = o.AddComponent<SpriteRenderer>();
        var anim = Make<SpriteAnimation>(o, a => { a.sprites = frames; a.speed = 0.25f; });
        host.Step();

        // One frame of 0.125 s has already passed. The new duration of 0.5 s takes four frames
        // counted from here; had the elapsed frame been kept, the image would change on the third.
        anim.SetSpeed(0.5f);
        host.Step(3);
        // The renderer was given no sprite at the start, so null means that the animation has not
        // changed the image yet.
        Assert.Null(sr.sprite);
        host.Step();
        Assert.Same(frames[1], sr.sprite);
    }

    [Fact]
    public void Default_spline_draws_26_vertices_through_the_curve()
    {
        var o = new SceneObject("guide");
        var lr = o.AddComponent<LineRenderer>();
        var spline = o.AddComponent<BezierSpline>();
        host.Step();

        // 26 vertices make 25 equal steps of t. Vertex 12 has t = 0.48, which gives x = -1 + 2 ·
        // 0.48 = -0.04 and, with the middle control point at height 1, y = 2 · 0.48 · 0.52 =
        // 0.4992.
        Assert.Equal(26, lr.positionCount);
        Assert.Equal(new Vector3(-1, 0, 0), lr.GetPosition(0));
        Assert.Equal(new Vector3(1, 0, 0), lr.GetPosition(25));
        var v12 = lr.GetPosition(12);
        Assert.Equal(-0.04f, v12.X, 5);
        Assert.Equal(0.4992f, v12.Y, 5);
        Assert.False(spline.dirty);
    }

    [Theory]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-3f, 0f, 0f)]
    [InlineData(7f, 2f, 0f)]
    public void Spline_point_is_the_quadratic_curve_with_t_clamped(float t, float x, float y)
    {
        var spline = new SceneObject("s").AddComponent<BezierSpline>();
        spline.Points = new[] { Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 0, 0) };
        // At t = 0.5 the weights are 0.25, 0.5 and 0.25, so the point is 0.5 · (1, 2) + 0.25 · (2,
        // 0) = (1, 1). A t of -3 yields the first point and 7 the last.
        var p = spline.GetSplinePoint(t);
        Assert.Equal(x, p.X, 5);
        Assert.Equal(y, p.Y, 5);
    }

    [Fact]
    public void Line_ending_sits_on_the_end_and_points_along_the_last_tenth()
    {
        var o = new SceneObject("guide");
        o.AddComponent<LineRenderer>();
        var arrow = new SceneObject("arrow");
        arrow.Transform.SetParent(o.Transform, false);
        var spline = Make<BezierSpline>(o, s =>
        {
            s.lineEnding = arrow.Transform;
            s.Points = new[] { new Vector3(-4, 0, 0), new Vector3(0, 4, 0), new Vector3(4, 0, 0) };
        });
        host.Step();

        // The direction is that of the chord from t = 0.9 to the end, not the tangent at the end.
        // Here q = (3.2, 0.72), so the arrow's own Y axis must turn towards (0.8, -0.72), to the
        // right and down.
        var q = spline.GetSplinePoint(0.9f);
        var expected = Vector3.Normalize(new Vector3(4, 0, 0) - q);
        Assert.Equal(new Vector3(4, 0, 0), arrow.Transform.Position);
        var up = Vector3.Transform(Vector3.UnitY, arrow.Transform.Rotation);
        Assert.True(Vector3.Distance(expected, up) < 1e-4f, $"arrow points {up}, curve ends along {expected}");
    }

    [Fact]
    public void Line_is_rebuilt_only_after_a_change()
    {
        var o = new SceneObject("guide");
        var lr = o.AddComponent<LineRenderer>();
        var spline = o.AddComponent<BezierSpline>();
        host.Step();

        // The point is stored but the spline is not marked, so the next frame leaves the line's
        // last vertex at the old (1, 0, 0). The change shows once SetDirty is called, which lets a
        // caller move several points for one rebuild.
        spline.SetPoint(2, new Vector3(5, 5, 0), setDirty: false);
        host.Step();
        Assert.Equal(new Vector3(1, 0, 0), lr.GetPosition(25));

        spline.SetDirty();
        host.Step();
        Assert.Equal(new Vector3(5, 5, 0), lr.GetPosition(25));
    }

    [Fact]
    public void Label_moves_its_active_sprites_to_a_layer_visible_outside_masks()
    {
        var label = new SceneObject("label");
        var a = label.AddComponent<SpriteRenderer>();
        var childObject = new SceneObject("eyes");
        childObject.Transform.SetParent(label.Transform, false);
        var b = childObject.AddComponent<SpriteRenderer>();
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(label.Transform, false);
        var c = hidden.AddComponent<SpriteRenderer>();
        // With its object inactive this renderer is left out of AllRenderers, so it keeps its
        // default layer and mask setting below.
        hidden.SetActive(false);
        var letterLabel = label.AddComponent<LetterLabel>();

        Assert.Equal(new[] { a, b }, letterLabel.AllRenderers);
        letterLabel.SetAllChildRendererSortingLayers("InHat");
        Assert.All(new[] { a, b }, r => Assert.Equal(("InHat", SpriteMaskInteraction.VisibleOutsideMask), (r.sortingLayerName, r.maskInteraction)));
        Assert.Equal(("Default", SpriteMaskInteraction.None), (c.sortingLayerName, c.maskInteraction));

        letterLabel.SetAllChildRendererSortingLayers("Balls");
        Assert.Equal(("Balls", SpriteMaskInteraction.VisibleOutsideMask), (b.sortingLayerName, b.maskInteraction));
    }

    [Fact]
    public void Each_label_gives_its_eyes_one_random_phase()
    {
        var template = host.World.Assets.Load<Engine.Content.Template>("game/labels/en/A.json");
        GameRandom.Seed(5);
        // These are the two values that the labels must draw after the same seed is set again. The
        // test therefore relies on one draw per label: an extra one in between, for instance while
        // instantiating, would give the second label another phase.
        float expected = GameRandom.Value;
        float second = GameRandom.Value;
        GameRandom.Seed(5);

        var first = template.Instantiate().GetComponent<LetterLabel>()!;
        first.RandomizeEyeAnimationTime();
        var other = template.Instantiate().GetComponent<LetterLabel>()!;
        other.RandomizeEyeAnimationTime();

        var eyes1 = first.SceneObject.GetComponentInChildren<Animator>()!;
        var eyes2 = other.SceneObject.GetComponentInChildren<Animator>()!;
        Assert.Equal("Blink", eyes1.CurrentStateName);
        Assert.Equal(expected, eyes1.CurrentState.NormalizedTime, 4);
        Assert.Equal(second, eyes2.CurrentState.NormalizedTime, 4);
    }
}
