// Draws a sprite at its object's transform, tinted, optionally mirrored about its pivot, inside or outside
// sprite masks.
using System.Numerics;
using Engine.Rendering;

namespace Engine;

public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;

    /// <summary>Tint multiplied with the picture; its alpha fades the sprite.</summary>
    public Color color = Color.White;

    public bool flipX;
    public bool flipY;

    public SpriteMaskInteraction maskInteraction = SpriteMaskInteraction.None;

    /// <summary>The sprite's world-space bounding box (min, max); empty at the object's position without a sprite.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            if (sprite == null)
            {
                var p = new Vector2(m.M41, m.M42);
                return (p, p);
            }
            Span<Vector2> c = stackalloc Vector2[4];
            Corners(sprite, flipX, flipY, in m, c);
            return RenderSystem.Aabb(c);
        }
    }

    internal override void Emit(RenderSystem rs, DrawList list)
    {
        var s = sprite;
        if (s == null || color.a <= 0f)
            return;
        var m = Transform.LocalToWorld;
        int v = list.AddVertices(4);
        var corners = list.Vertices.AsSpan(v, 4);
        Corners(s, flipX, flipY, in m, corners);
        if (!rs.IsVisible(corners))
        {
            list.DropVertices(4);
            return;
        }
        ref var c = ref rs.AddWorld(DrawKind.Sprite, this, ResolveSortingLayer(rs.World.Settings), sortingOrder, m.M43);
        c.Texture = s.texture;
        c.Sprite = s;
        c.Uv = RenderSystem.UvOf(s);
        c.Color = color;
        c.Matrix = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        c.MaskInteraction = maskInteraction;
        c.VertexStart = v;
        c.VertexCount = 4;
    }

    /// <summary>The four world corners in draw order: top-left texel first, then bottom-left, bottom-right, top-right.</summary>
    internal static void Corners(Sprite s, bool flipX, bool flipY, in Matrix4x4 m, Span<Vector2> corners)
    {
        var (min, max) = s.LocalBounds;
        float left = min.X, right = max.X, bottom = min.Y, top = max.Y;
        if (flipX)
        {
            left = -left;
            right = -right;
        }
        if (flipY)
        {
            top = -top;
            bottom = -bottom;
        }
        corners[0] = RenderSystem.Apply(in m, left, top);
        corners[1] = RenderSystem.Apply(in m, left, bottom);
        corners[2] = RenderSystem.Apply(in m, right, bottom);
        corners[3] = RenderSystem.Apply(in m, right, top);
    }
}
