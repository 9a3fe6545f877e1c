// Layout of one UI element inside its parent's rectangle, in canvas units (screen pixels divided by the
// canvas scale). UI space has its origin at the top left with y pointing down, like the screen and the
// pointer: anchor (0, 0) is the parent's top-left corner and (1, 1) its bottom-right; a pivot of (0, 0) is
// the element's own top-left corner.
//
// The element's rectangle: the anchor box is the part of the parent's rectangle between anchorMin and
// anchorMax; the element is that box grown by sizeDelta, with its pivot placed at the anchor box's point
// under the pivot, moved by anchoredPosition. Equal anchors give a fixed-size element (sizeDelta is its
// size); anchors 0 and 1 stretch it with the parent (offsetMin and offsetMax are then its margins).
// The object's Transform adds rotation (about z, counter-clockwise on screen) and scale, both about the pivot;
// its position is not used. Objects under a canvas without a RectTransform take their parent's rectangle.
using System.Numerics;
using Engine.Content;

namespace Engine.UI;

/// <summary>A computed layout: the element's rectangle in its own space (relative to the pivot) and the map to the screen.</summary>
public struct UILayout
{
    /// <summary>Maps the element's own space (canvas units, pivot at 0, y down) to screen pixels.</summary>
    public Matrix3x2 ToScreen;

    /// <summary>Top-left corner of the rectangle in the element's own space.</summary>
    public Vector2 Min;

    public Vector2 Size;

    public readonly Vector2 Max => Min + Size;

    /// <summary>A point of the rectangle by fractions (0, 0) top-left to (1, 1) bottom-right, on the screen.</summary>
    public readonly Vector2 ScreenPoint(Vector2 normalized) => Vector2.Transform(Min + Size * normalized, ToScreen);

    /// <summary>True when a screen point lies inside the (possibly turned) rectangle.</summary>
    public readonly bool Contains(Vector2 screen)
    {
        if (!Matrix3x2.Invert(ToScreen, out var inverse))
            return false;
        var p = Vector2.Transform(screen, inverse);
        return p.X >= Min.X && p.Y >= Min.Y && p.X <= Min.X + Size.X && p.Y <= Min.Y + Size.Y;
    }

    /// <summary>The axis-aligned screen rectangle around the four corners.</summary>
    public readonly ScreenRect Bounds
    {
        get
        {
            var a = Vector2.Transform(Min, ToScreen);
            var b = Vector2.Transform(new Vector2(Min.X + Size.X, Min.Y), ToScreen);
            var c = Vector2.Transform(Min + Size, ToScreen);
            var d = Vector2.Transform(new Vector2(Min.X, Min.Y + Size.Y), ToScreen);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>Rotation on screen in degrees, counter-clockwise.</summary>
    public readonly float ScreenRotation => -MathF.Atan2(ToScreen.M12, ToScreen.M11) * MathUtil.Rad2Deg;

    /// <summary>How many screen pixels one unit of the element's own space spans (the canvas scale times object scales).</summary>
    public readonly Vector2 ScreenScale => new(
        MathF.Sqrt(ToScreen.M11 * ToScreen.M11 + ToScreen.M12 * ToScreen.M12),
        MathF.Sqrt(ToScreen.M21 * ToScreen.M21 + ToScreen.M22 * ToScreen.M22));
}

/// <summary>An axis-aligned rectangle in screen pixels (origin top-left, y down).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;

    public ScreenRect Intersect(ScreenRect other)
    {
        float x0 = MathF.Max(X, other.X);
        float y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(XMax, other.XMax);
        float y1 = MathF.Min(YMax, other.YMax);
        return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Size added to the anchor box (the element's size when both anchors are equal).</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The pivot's offset from its point in the anchor box.</summary>
    public Vector2 anchoredPosition;

    /// <summary>The top-left corner's offset from the anchor box's top-left corner.</summary>
    [Authored]
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - OffsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
        }
    }

    /// <summary>The bottom-right corner's offset from the anchor box's bottom-right corner.</summary>
    [Authored]
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - OffsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
        }
    }

    /// <summary>Stretches the element over its parent's whole rectangle.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>The layout as of now (walks up to the canvas; the UI system keeps a per-frame copy for drawing).</summary>
    public UILayout Layout => UILayoutMath.Compute(SceneObject);

    /// <summary>The element's rectangle in its own space, relative to the pivot, in canvas units.</summary>
    public (Vector2 Min, Vector2 Size) Rect
    {
        get
        {
            var l = Layout;
            return (l.Min, l.Size);
        }
    }

    /// <summary>Axis-aligned screen rectangle in pixels.</summary>
    public ScreenRect ScreenRect => Layout.Bounds;

    /// <summary>The pivot's screen position in pixels.</summary>
    public Vector2 ScreenPosition
    {
        get => Vector2.Transform(Vector2.Zero, Layout.ToScreen);
        set
        {
            var parent = UILayoutMath.ParentLayout(SceneObject);
            if (!Matrix3x2.Invert(parent.ToScreen, out var inverse))
                return;
            var inParent = Vector2.Transform(value, inverse);
            anchoredPosition = inParent - UILayoutMath.AnchorPoint(this, parent);
        }
    }
}

/// <summary>The layout rules in one place, shared by on-demand lookups and the UI system's per-frame pass.</summary>
internal static class UILayoutMath
{
    /// <summary>The root layout of a canvas: the whole screen in canvas units.</summary>
    public static UILayout CanvasLayout(Vector2 screenSize, float scale)
    {
        scale = scale > 0 ? scale : 1f;
        return new UILayout { ToScreen = Matrix3x2.CreateScale(scale), Min = Vector2.Zero, Size = screenSize / scale };
    }

    /// <summary>The layout of a child of <paramref name="parent"/>, from its RectTransform (or the parent's when it has none).</summary>
    public static UILayout Child(SceneObject o, in UILayout parent)
    {
        var rt = o.GetComponent<RectTransform>();
        if (rt == null || !rt.Enabled)
            return parent;
        var anchorMin = parent.Min + parent.Size * rt.anchorMin;
        var anchorMax = parent.Min + parent.Size * rt.anchorMax;
        var size = anchorMax - anchorMin + rt.sizeDelta;
        var pivotAt = anchorMin + (anchorMax - anchorMin) * rt.pivot + rt.anchoredPosition;
        var t = o.Transform;
        var q = t.LocalRotation;
        var s = t.LocalScale;
        var local = Matrix3x2.CreateTranslation(pivotAt);
        if (q != Quaternion.Identity)
        {
            // Counter-clockwise on screen is clockwise in y-down coordinates.
            float zRadians = 2f * MathF.Atan2(q.Z, q.W);
            local = Matrix3x2.CreateRotation(-zRadians) * local;
        }
        if (s.X != 1f || s.Y != 1f)
            local = Matrix3x2.CreateScale(s.X, s.Y) * local;
        return new UILayout { ToScreen = local * parent.ToScreen, Min = -size * rt.pivot, Size = size };
    }

    public static Vector2 AnchorPoint(RectTransform rt, in UILayout parent)
    {
        var anchorMin = parent.Min + parent.Size * rt.anchorMin;
        var anchorMax = parent.Min + parent.Size * rt.anchorMax;
        return anchorMin + (anchorMax - anchorMin) * rt.pivot;
    }

    /// <summary>Layout of an object, walking up to its canvas (or the screen when there is none).</summary>
    public static UILayout Compute(SceneObject o)
    {
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null)
            return canvas.RootLayout;
        var parent = ParentLayout(o);
        return Child(o, parent);
    }

    public static UILayout ParentLayout(SceneObject o)
    {
        var p = o.Transform.Parent;
        if (p != null)
            return Compute(p.SceneObject);
        return CanvasLayout(o.World.ScreenSize, 1f);
    }
}
