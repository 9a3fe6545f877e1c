// A sprite (or a plain colour when there is none) filling its UI rectangle, tinted by its colour. Sliced
// images keep the sprite's nine-slice borders at their size and stretch the middle, for panels and buttons
// of any size; preserveAspect fits a simple image into its rectangle without distorting it.
using System.Numerics;

namespace Engine.UI;

public enum ImageType
{
    Simple = 0,

    /// <summary>Nine-slice: corners kept, edges stretched along one axis, the centre along both.</summary>
    Sliced = 1,
}

public sealed class Image : Graphic
{
    public Sprite? sprite;

    /// <summary>Simple or sliced (named so because "type" names the component in content).</summary>
    public ImageType imageType = ImageType.Simple;

    /// <summary>Simple images: keep the sprite's proportions inside the rectangle, placed by the pivot.</summary>
    public bool preserveAspect;

    /// <summary>Sliced images: draw the middle part too.</summary>
    public bool fillCenter = true;

    /// <summary>Sliced images: sprite pixels per canvas unit for the borders (2 draws the borders half as wide).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    protected internal override void Populate(UIDraw draw, in UILayout layout)
    {
        var color = DrawColor;
        var s = sprite;
        if (s == null)
        {
            draw.AddQuad(layout, layout.Min, layout.Size, null, null, default, color);
            return;
        }
        var source = new ScreenRect(s.rect.x, s.rect.y, s.rect.width, s.rect.height);
        if (imageType == ImageType.Sliced && s.border != Vector4.Zero)
        {
            AddSliced(draw, layout, s, source, color);
            return;
        }
        var min = layout.Min;
        var size = layout.Size;
        if (preserveAspect && s.rect.width > 0 && s.rect.height > 0)
        {
            float aspect = s.rect.width / (float)s.rect.height;
            var fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            var pivot = -layout.Min / Vector2.Max(layout.Size, new Vector2(1e-6f));
            min += (size - fitted) * pivot;
            size = fitted;
        }
        draw.AddQuad(layout, min, size, s.texture, s, UIDraw.Uv(s, source.X, source.Y, source.Width, source.Height), color);
    }

    private void AddSliced(UIDraw draw, in UILayout layout, Sprite s, ScreenRect source, Color color)
    {
        // Border widths in sprite pixels: left, top, right, bottom.
        var b = s.border;
        float ppu = pixelsPerUnitMultiplier > 0 ? pixelsPerUnitMultiplier : 1f;
        var size = layout.Size;
        float left = b.X / ppu, top = b.Y / ppu, right = b.Z / ppu, bottom = b.W / ppu;
        // A rectangle smaller than its borders shrinks them in proportion, so the corners never overlap.
        if (left + right > size.X && left + right > 0)
        {
            float k = size.X / (left + right);
            left *= k;
            right *= k;
        }
        if (top + bottom > size.Y && top + bottom > 0)
        {
            float k = size.Y / (top + bottom);
            top *= k;
            bottom *= k;
        }
        Span<float> dx = stackalloc float[] { 0f, left, size.X - right, size.X };
        Span<float> dy = stackalloc float[] { 0f, top, size.Y - bottom, size.Y };
        Span<float> sx = stackalloc float[] { source.X, source.X + b.X, source.XMax - b.Z, source.XMax };
        Span<float> sy = stackalloc float[] { source.Y, source.Y + b.Y, source.YMax - b.W, source.YMax };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter)
                    continue;
                var min = layout.Min + new Vector2(dx[col], dy[row]);
                var piece = new Vector2(dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var src = new ScreenRect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                if (src.Width <= 0 || src.Height <= 0)
                    continue;
                draw.AddQuad(layout, min, piece, s.texture, s, UIDraw.Uv(s, src.X, src.Y, src.Width, src.Height), color);
            }
        }
    }
}
