// A sprite mask: the opaque part of a sprite (alpha above the cut-off) becomes a region that renderers
// with a mask interaction are clipped to (visible inside) or cut out of (visible outside). It draws no
// colour itself. By default it affects every sorting layer; with a custom range it affects only renderers
// sorted after (back layer, back order) and up to and including (front layer, front order).
using Engine.Rendering;

namespace Engine;

public sealed class SpriteMask : Renderer
{
    public Sprite? sprite;

    /// <summary>Texels whose alpha is at or below this are not part of the mask.</summary>
    public float alphaCutoff = 0.2f;

    public bool isCustomRangeActive;
    public string frontSortingLayerName = "Default";
    public int frontSortingOrder;
    public string backSortingLayerName = "Default";
    public int backSortingOrder;

    private string? resolvedFront;
    private string? resolvedBack;
    private int frontLayer;
    private int backLayer;

    internal override void Emit(RenderSystem rs, DrawList list)
    {
        var s = sprite;
        if (s == null)
            return;
        var m = Transform.LocalToWorld;
        int v = list.AddVertices(4);
        SpriteRenderer.Corners(s, false, false, in m, list.Vertices.AsSpan(v, 4));
        var matrix = new System.Numerics.Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        var uv = RenderSystem.UvOf(s);

        ulong pushKey = 0, popKey = ulong.MaxValue;
        if (isCustomRangeActive)
        {
            var settings = World.Settings;
            if (!ReferenceEquals(resolvedFront, frontSortingLayerName))
            {
                resolvedFront = frontSortingLayerName;
                frontLayer = ResolveSortingLayer(settings, frontSortingLayerName, this);
            }
            if (!ReferenceEquals(resolvedBack, backSortingLayerName))
            {
                resolvedBack = backSortingLayerName;
                backLayer = ResolveSortingLayer(settings, backSortingLayerName, this);
            }
            pushKey = RenderSystem.AfterAll(backLayer, backSortingOrder);
            popKey = RenderSystem.AfterAll(frontLayer, frontSortingOrder);
            if (popKey <= pushKey)
            {
                list.DropVertices(4);
                return;
            }
        }

        Fill(ref rs.AddMask(DrawKind.MaskPush, this, pushKey), s, matrix, uv, v, m.M43);
        Fill(ref rs.AddMask(DrawKind.MaskPop, this, popKey), s, matrix, uv, v, m.M43);
    }

    private void Fill(ref DrawCommand c, Sprite s, System.Numerics.Matrix3x2 matrix, System.Numerics.Vector4 uv, int v, float depth)
    {
        c.Texture = s.texture;
        c.Sprite = s;
        c.Uv = uv;
        c.Matrix = matrix;
        c.Depth = depth;
        c.AlphaCutoff = alphaCutoff;
        c.VertexStart = v;
        c.VertexCount = 4;
    }
}
