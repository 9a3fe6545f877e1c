// The collider shapes: circle, box, polygon and edge (an open polyline). Sizes are in the object's own
// space; the object's scale stretches them (a circle takes the larger of the two scale factors).
using System.Numerics;
using Engine.Content;

namespace Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    private float radiusValue = 0.5f;

    [Authored]
    public float radius
    {
        get => radiusValue;
        set
        {
            if (radiusValue == value)
                return;
            radiusValue = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(ShapeBuilder builder) => builder.AddCircle(offset, radius);
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 sizeValue = Vector2.One;

    [Authored]
    public Vector2 size
    {
        get => sizeValue;
        set
        {
            if (sizeValue == value)
                return;
            sizeValue = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(ShapeBuilder builder)
    {
        var h = size / 2f;
        var o = offset;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = o + new Vector2(-h.X, -h.Y);
        corners[1] = o + new Vector2(h.X, -h.Y);
        corners[2] = o + new Vector2(h.X, h.Y);
        corners[3] = o + new Vector2(-h.X, h.Y);
        builder.AddPolygon(corners);
    }
}

/// <summary>A closed polygon; concave outlines are split into convex parts.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] pointsValue =
    {
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    };

    /// <summary>The outline's corners in order. Assign a new array to change the shape.</summary>
    [Authored]
    public Vector2[] points
    {
        get => pointsValue;
        set
        {
            pointsValue = value ?? Array.Empty<Vector2>();
            ShapeChanged();
        }
    }

    internal override void BuildShapes(ShapeBuilder builder)
    {
        Span<Vector2> shifted = pointsValue.Length <= 64 ? stackalloc Vector2[pointsValue.Length] : new Vector2[pointsValue.Length];
        for (int i = 0; i < pointsValue.Length; i++)
            shifted[i] = pointsValue[i] + offset;
        builder.AddPolygon(shifted);
    }
}

/// <summary>A line or an open polyline with no inside (floors, walls, slopes).</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] pointsValue = { new(-0.5f, 0f), new(0.5f, 0f) };

    /// <summary>The line's points in order (at least two). Assign a new array to change the shape.</summary>
    [Authored]
    public Vector2[] points
    {
        get => pointsValue;
        set
        {
            pointsValue = value ?? Array.Empty<Vector2>();
            ShapeChanged();
        }
    }

    internal override void BuildShapes(ShapeBuilder builder)
    {
        Span<Vector2> shifted = pointsValue.Length <= 64 ? stackalloc Vector2[pointsValue.Length] : new Vector2[pointsValue.Length];
        for (int i = 0; i < pointsValue.Length; i++)
            shifted[i] = pointsValue[i] + offset;
        builder.AddEdges(shifted);
    }
}
