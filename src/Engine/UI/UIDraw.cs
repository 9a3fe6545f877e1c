// Writes the canvases' drawing into the frame's draw list as screen-space commands (pixels, origin top-left,
// y down), after the world's: quads with four turned corners and texts as one run per laid-out line, each
// carrying its element's clip rectangle when a mask or an input field clips it.
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public sealed class UIDraw
{
    private DrawList list = null!;
    private Component? source;
    private bool clipped;
    private Vector4 clip;

    /// <summary>The list being filled.</summary>
    public DrawList List => list;

    internal void Begin(DrawList target) => list = target;

    internal void Set(Component graphic, bool isClipped, ScreenRect rect)
    {
        source = graphic;
        clipped = isClipped;
        clip = new Vector4(rect.X, rect.Y, rect.Width, rect.Height);
    }

    /// <summary>A rectangle of the element's own space, drawn with the element's layout; uv is (u0, v0, u1, v1) with v from the top.</summary>
    public void AddQuad(in UILayout layout, Vector2 localMin, Vector2 localSize, Texture2D? texture, Sprite? sprite, Vector4 uv, Color color)
    {
        if (color.a <= 0f || localSize.X <= 0f || localSize.Y <= 0f)
            return;
        int v = list.AddVertices(4);
        var corners = list.Vertices;
        var m = layout.ToScreen;
        corners[v] = Vector2.Transform(localMin, m);
        corners[v + 1] = Vector2.Transform(new Vector2(localMin.X, localMin.Y + localSize.Y), m);
        corners[v + 2] = Vector2.Transform(localMin + localSize, m);
        corners[v + 3] = Vector2.Transform(new Vector2(localMin.X + localSize.X, localMin.Y), m);
        ref var c = ref list.Add(DrawKind.Quad, DrawSpace.Screen);
        c.Source = source;
        c.Texture = texture;
        c.Sprite = sprite;
        c.Uv = uv;
        c.Color = color;
        c.Matrix = m;
        c.VertexStart = v;
        c.VertexCount = 4;
        c.Clipped = clipped;
        c.ClipRect = clip;
    }

    /// <summary>One line of text: its run's size and glyph places are in pixels, its box's top-left at <paramref name="localMin"/>.</summary>
    public void AddText(in UILayout layout, Vector2 localMin, TextRun run, Color color)
    {
        if (color.a <= 0f || run.Count == 0)
            return;
        var m = layout.ToScreen;
        var scale = layout.ScreenScale;
        // The run is laid out in pixels, so the matrix keeps only the turn and the place (text stays crisp).
        var unscale = Matrix3x2.CreateScale(scale.X > 0 ? 1f / scale.X : 1f, scale.Y > 0 ? 1f / scale.Y : 1f);
        var placed = unscale * Matrix3x2.CreateTranslation(localMin) * m;
        ref var c = ref list.AddScreenText(run, placed, color, source);
        c.Clipped = clipped;
        c.ClipRect = clip;
    }

    /// <summary>Normalised uv of a sprite's rectangle, or of a part of it given in the picture's pixels.</summary>
    public static Vector4 Uv(Sprite s, float x, float y, float w, float h)
    {
        float tw = s.texture.Width, th = s.texture.Height;
        return new Vector4(x / tw, y / th, (x + w) / tw, (y + h) / th);
    }
}
