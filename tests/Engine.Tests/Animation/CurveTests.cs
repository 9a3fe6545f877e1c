/*
 * Checks how a Curve computes values from its keys: holding the end values, cubic segments with
 * given or automatic tangents, and linear and constant segments. Most tests build a curve in code
 * and evaluate it at chosen times, some over a dense run of samples. The last one loads curves
 * from scene content into CurveHolder, which exists only to receive them.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Animation;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(1f, 6f)]
    [InlineData(9f, 6f)]
    public void Ends_hold_the_first_and_last_values(float t, float expected)
    {
        var curve = new Curve(new Keyframe(0f, 2f), new Keyframe(0.4f, 5f), new Keyframe(1f, 6f));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Two_keys_make_a_straight_line_and_given_tangents_are_used()
    {
        var line = Curve.Linear(1f, 3f);
        Assert.Equal(1.5f, line.Evaluate(0.25f), 5);
        Assert.Equal(2f, line.Evaluate(0.5f), 5);

        // Flat tangents: the smooth step 3u² − 2u³.
        var ease = new Curve { keys = new[] { new[] { 0f, 0f, 0f }, new[] { 1f, 1f, 0f } } };
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 5);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
    }

    [Fact]
    public void Automatic_tangents_are_smooth_through_an_inner_key()
    {
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 3f));
        const float h = 1e-3f;
        // Measures the slope just before and just after the middle key. The chords there have
        // slopes 2 and 4, so straight segments would differ by about 2 and fail the 0.05 limit.
        float left = (curve.Evaluate(0.5f) - curve.Evaluate(0.5f - h)) / h;
        float right = (curve.Evaluate(0.5f + h) - curve.Evaluate(0.5f)) / h;
        Assert.True(MathF.Abs(left - right) < 0.05f, $"slope {left} before the key, {right} after");
        Assert.True(left > 0f);
    }

    [Fact]
    public void A_monotone_run_of_keys_never_overshoots()
    {
        // A steep rise then a plateau: a plain Catmull-Rom spline overshoots past 1 here.
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(0.2f, 0.9f), new Keyframe(0.6f, 1f), new Keyframe(1f, 1f));
        float last = float.NegativeInfinity;
        for (int i = 0; i <= 1000; i++)
        {
            // The samples are 0.001 apart, and the 1e-6 margin allows only for float rounding, so
            // even a slight dip or overshoot fails.
            float v = curve.Evaluate(i / 1000f);
            Assert.True(v >= last - 1e-6f, $"falls at t = {i / 1000f}: {last} → {v}");
            Assert.InRange(v, 0f, 1f + 1e-6f);
            last = v;
        }

        // A local peak is flat: no value above it on either side.
        var peak = new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        for (int i = 0; i <= 100; i++)
            Assert.True(peak.Evaluate(i / 100f) <= 1f + 1e-6f);
    }

    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.75f, 2.5f)]
    [InlineData(CurveInterpolation.Constant, 0.75f, 2f)]
    [InlineData(CurveInterpolation.Constant, 1f, 3f)]
    public void Linear_and_constant_segments(CurveInterpolation mode, float t, float expected)
    {
        // At 0.75, linear gives the midpoint of 2 and 3, while constant keeps the 2 from the key
        // at 0.5. At exactly 1 the last key's own value applies.
        var curve = new Curve(new Keyframe(0f, 1f), new Keyframe(0.5f, 2f), new Keyframe(1f, 3f)) { interpolation = mode };
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Content_authors_a_curve_with_keys_tangents_and_unsorted_times()
    {
        // The JSON finds CurveHolder by its full type name and the curves by field name, so
        // renaming either breaks this test.
        using var content = new TestContent("scenes/Main.json").Write("scenes/Main.json", """
            { "objects": [ { "name": "Shadow", "components": [
              { "type": "Engine.Tests.Animation.CurveHolder",
                "opacity": { "keys": [[1, 0.2], [0, 1]] },
                "scale": { "keys": [[0, 0, 0, 0], [1, 1, 0]], "interpolation": "Smooth" } } ] } ] }
            """);
        using var host = content.Host();
        host.LoadScene(0);
        var holder = host.World.FindFirst<CurveHolder>()!;
        // The keys are listed as time 1 then time 0. Once sorted they fall from 1 to 0.2, with 0.6
        // halfway; the field's default would give 1.
        Assert.Equal(0.6f, holder.opacity.Evaluate(0.5f), 4);
        Assert.Equal(0.5f, holder.scale.Evaluate(0.5f), 4);
        Assert.Equal(0.15625f, holder.scale.Evaluate(0.25f), 4);
    }
}

public sealed class CurveHolder : Component
{
    public Curve opacity = Curve.Constant(1f);
    public Curve scale = Curve.Linear();
}
