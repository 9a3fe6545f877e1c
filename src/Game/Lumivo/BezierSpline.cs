// A quadratic curve through three control points, drawn as a polyline with an optional arrow head at
// its end. The line is rebuilt only on frames after a change (the dirty flag).
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;

namespace Lumivo;

public sealed class BezierSpline : Component
{
    /// <summary>Segments of the drawn polyline; it has steps + 1 vertices.</summary>
    public int steps = 25;

    [Authored]
    private Vector3[] points = { new(-1f, 0f, 0f), new(0f, 1f, 0f), new(1f, 0f, 0f) };

    /// <summary>The arrow head placed on the end of the curve.</summary>
    public Transform? lineEnding;

    [NotAuthored]
    public bool dirty = true;

    private LineRenderer? lr;

    /// <summary>Control points p0 (start), p1 (middle control point) and p2 (end), in world coordinates.</summary>
    public Vector3[] Points
    {
        get => points;
        set
        {
            points = value;
            dirty = true;
        }
    }

    protected override void OnCreate() => lr = GetComponent<LineRenderer>();

    // Late, so a curve moved by another component's update is redrawn in the same frame.
    protected override void OnLateUpdate()
    {
        if (!dirty)
            return;
        Rebuild();
        dirty = false;
    }

    /// <summary>The point of the curve at <paramref name="t"/> (de Casteljau, t clamped to [0, 1]).</summary>
    public Vector3 GetSplinePoint(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var a = Vector3.Lerp(points[0], points[1], t);
        var b = Vector3.Lerp(points[1], points[2], t);
        return Vector3.Lerp(a, b, t);
    }

    public void SetPoint(int i, Vector3 worldPosition, bool setDirty)
    {
        points[i] = worldPosition;
        if (setDirty)
            dirty = true;
    }

    public void SetDirty() => dirty = true;

    private void Rebuild()
    {
        if (lr != null)
        {
            lr.positionCount = steps + 1;
            lr.SetPosition(0, GetSplinePoint(0f));
            for (int i = 1; i <= steps; i++)
                lr.SetPosition(i, GetSplinePoint(i / (float)steps));
        }
        PlaceLineEnding();
    }

    private void PlaceLineEnding()
    {
        if (lineEnding == null)
            return;
        var q = GetSplinePoint(0.9f);
        var end = points[2];
        lineEnding.Position = end;
        lineEnding.LocalRotation = FromToRotation(Vector3.UnitY, end - q);
    }

    /// <summary>The shortest rotation that turns <paramref name="from"/> into the direction <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (to.LengthSquared() < 1e-12f || from.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        var f = Vector3.Normalize(from);
        var d = Vector3.Normalize(to);
        float dot = Vector3.Dot(f, d);
        if (dot > 0.999999f)
            return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            // Opposite directions: turn half a circle about any axis perpendicular to from.
            var axis = Vector3.Cross(Vector3.UnitZ, f);
            if (axis.LengthSquared() < 1e-6f)
                axis = Vector3.Cross(Vector3.UnitX, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(f, d);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }
}
