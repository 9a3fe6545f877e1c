// A float curve through keyframes: designers' progressions (0..1 → value) and the property curves of
// animation clips (seconds → value). Content writes it as
//   { "keys": [[t, v], [t, v, tangent], [t, v, inTangent, outTangent], ...], "interpolation": "Smooth" }
// Smooth segments are cubic Hermite; a key without tangents gets automatic ones that keep every monotone
// run of keys monotone (no overshoot between keys), and the end keys take the slope of their segment, so
// two keys give a straight line. Before the first key and after the last the curve holds the end values.
namespace Engine;

public enum CurveInterpolation
{
    /// <summary>Cubic Hermite through the keys (automatic tangents where none are given).</summary>
    Smooth,
    Linear,

    /// <summary>Each key's value holds until the next key (steps).</summary>
    Constant,
}

public struct Keyframe
{
    public float time;
    public float value;

    /// <summary>Slope arriving at the key; NaN means automatic.</summary>
    public float inTangent;

    /// <summary>Slope leaving the key; NaN means automatic.</summary>
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = float.NaN, float outTangent = float.NaN)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

public sealed class Curve
{
    /// <summary>Authored keys: [time, value] with optional [tangent] or [inTangent, outTangent].</summary>
    public float[][] keys = Array.Empty<float[]>();

    public CurveInterpolation interpolation = CurveInterpolation.Smooth;

    private Keyframe[] prepared = Array.Empty<Keyframe>();
    private float[][]? preparedFrom;
    private CurveInterpolation preparedMode;

    public Curve()
    {
    }

    public Curve(params Keyframe[] keyframes)
    {
        keys = new float[keyframes.Length][];
        for (int i = 0; i < keyframes.Length; i++)
        {
            var k = keyframes[i];
            keys[i] = float.IsNaN(k.inTangent) && float.IsNaN(k.outTangent)
                ? new[] { k.time, k.value }
                : new[] { k.time, k.value, k.inTangent, k.outTangent };
        }
    }

    /// <summary>A straight line from (0, from) to (1, to).</summary>
    public static Curve Linear(float from = 0f, float to = 1f) => new(new Keyframe(0f, from), new Keyframe(1f, to));

    /// <summary>A value that never changes.</summary>
    public static Curve Constant(float value) => new(new Keyframe(0f, value));

    /// <summary>The keys sorted by time with their tangents resolved.</summary>
    public ReadOnlySpan<Keyframe> Keys
    {
        get
        {
            EnsurePrepared();
            return prepared;
        }
    }

    public int Length => keys.Length;

    /// <summary>Time of the first and last key (0 for an empty curve).</summary>
    public float StartTime => Keys.Length == 0 ? 0f : prepared[0].time;

    public float EndTime => Keys.Length == 0 ? 0f : prepared[^1].time;

    /// <summary>Makes the table that Evaluate reads, which the first Evaluate would otherwise make.</summary>
    public void Prepare() => EnsurePrepared();

    /// <summary>The curve's value at <paramref name="t"/>; an empty curve is 0.</summary>
    public float Evaluate(float t)
    {
        EnsurePrepared();
        var k = prepared;
        int n = k.Length;
        if (n == 0)
            return 0f;
        if (t <= k[0].time || n == 1)
            return k[0].value;
        if (t >= k[n - 1].time)
            return k[n - 1].value;

        // Binary search for the segment [lo, lo + 1] holding t.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= t)
                lo = mid;
            else
                hi = mid;
        }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[hi];
        float h = b.time - a.time;
        if (h <= 0f)
            return b.value;
        float u = (t - a.time) / h;
        switch (interpolation)
        {
            case CurveInterpolation.Constant:
                return a.value;
            case CurveInterpolation.Linear:
                return a.value + (b.value - a.value) * u;
            default:
                float u2 = u * u, u3 = u2 * u;
                return ((2f * u3) - (3f * u2) + 1f) * a.value
                    + (u3 - (2f * u2) + u) * h * a.outTangent
                    + ((-2f * u3) + (3f * u2)) * b.value
                    + (u3 - u2) * h * b.inTangent;
        }
    }

    /// <summary>Call after changing <see cref="keys"/> in place; a new array is noticed by itself.</summary>
    public void Invalidate() => preparedFrom = null;

    private void EnsurePrepared()
    {
        if (ReferenceEquals(preparedFrom, keys) && preparedMode == interpolation)
            return;
        prepared = Prepare(keys);
        preparedFrom = keys;
        preparedMode = interpolation;
    }

    private static Keyframe[] Prepare(float[][] source)
    {
        var k = new Keyframe[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            var s = source[i];
            if (s == null || s.Length < 2 || s.Length > 4)
                throw new FormatException($"curve key {i} must be [time, value], [time, value, tangent] or [time, value, inTangent, outTangent]");
            float inT = s.Length >= 3 ? s[2] : float.NaN;
            float outT = s.Length == 4 ? s[3] : inT;
            k[i] = new Keyframe(s[0], s[1], inT, outT);
        }
        // Stable sort by time (insertion: curves are short and usually sorted already).
        for (int i = 1; i < k.Length; i++)
        {
            var x = k[i];
            int j = i - 1;
            while (j >= 0 && k[j].time > x.time)
            {
                k[j + 1] = k[j];
                j--;
            }
            k[j + 1] = x;
        }
        int n = k.Length;
        for (int i = 0; i < n; i++)
        {
            float auto = AutoTangent(k, i);
            if (float.IsNaN(k[i].inTangent))
                k[i].inTangent = auto;
            if (float.IsNaN(k[i].outTangent))
                k[i].outTangent = auto;
        }
        return k;
    }

    // Steffen's monotone tangents: zero at a local extremum, never steeper than the neighbouring secants allow.
    private static float AutoTangent(Keyframe[] k, int i)
    {
        int n = k.Length;
        if (n < 2)
            return 0f;
        if (i == 0)
            return Secant(k, 0);
        if (i == n - 1)
            return Secant(k, n - 2);
        float h0 = k[i].time - k[i - 1].time, h1 = k[i + 1].time - k[i].time;
        float s0 = Secant(k, i - 1), s1 = Secant(k, i);
        if (h0 <= 0f || h1 <= 0f)
            return 0f;
        float p = ((s0 * h1) + (s1 * h0)) / (h0 + h1);
        return (MathF.Sign(s0) + MathF.Sign(s1)) * MathF.Min(MathF.Min(MathF.Abs(s0), MathF.Abs(s1)), 0.5f * MathF.Abs(p));
    }

    private static float Secant(Keyframe[] k, int i)
    {
        float h = k[i + 1].time - k[i].time;
        return h <= 0f ? 0f : (k[i + 1].value - k[i].value) / h;
    }
}
