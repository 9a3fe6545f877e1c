/*
 * Stores a corner and a size and works out edges, centre, containment and clamping from them on
 * each call, so the four fields can change freely without leaving a stale result.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle: the corner with the smallest x and y, and a size. Content writes
/// it as { "x", "y", "width", "height" }.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>
    /// Swapped corners are not reordered: x from 5 to 2 stores x 5 and width -3.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// Taking the smaller end keeps xMin at or below xMax when width is negative; Math.Clamp, used
    /// by Clamp, throws if its bounds are reversed.
    /// </summary>
    public readonly float xMin => MathF.Min(x, x + width);

    public readonly float xMax => MathF.Max(x, x + width);

    public readonly float yMin => MathF.Min(y, y + height);

    public readonly float yMax => MathF.Max(y, y + height);

    public readonly Vector2 min => new(xMin, yMin);

    public readonly Vector2 max => new(xMax, yMax);

    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);

    /// <summary>
    /// Edges count as inside, so rectangles sharing an edge both contain its points.
    /// </summary>
    public readonly bool Contains(Vector2 point) => point.X >= xMin && point.X <= xMax && point.Y >= yMin && point.Y <= yMax;

    /// <summary>The nearest point of the rectangle (edges included).</summary>
    public readonly Vector2 Clamp(Vector2 point) => new(Math.Clamp(point.X, xMin, xMax), Math.Clamp(point.Y, yMin, yMax));

    /// <summary>
    /// Compares stored fields without tolerance: x 5, width -3 differs from x 2, width 3, though
    /// both span 2 to 5.
    /// </summary>
    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() => $"Rect(x {x}, y {y}, w {width}, h {height})";
}
