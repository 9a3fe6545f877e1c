// A ring of dots around the centre of its rectangle that fills clockwise from the top as its fill goes from
// 0 to 1: the lit dots in the colour, the rest in the track colour, the dot being reached fading in. Each
// dot is one quad of the dot sprite (a plain square without one), turned about the rectangle's centre.
using System.Numerics;

namespace Engine.UI;

public sealed class ProgressRing : Graphic
{
    /// <summary>The picture of one dot (a disc); drawn as a plain square when none.</summary>
    public Sprite? dot;

    public int segments = 24;

    /// <summary>A dot's size as a fraction of the rectangle's smaller side.</summary>
    public float dotSize = 0.12f;

    /// <summary>How full the ring is, 0 to 1.</summary>
    public float fill;

    /// <summary>The colour of the dots not yet reached.</summary>
    public Color trackColor = new(1f, 1f, 1f, 0.35f);

    protected internal override void Populate(UIDraw draw, in UILayout layout)
    {
        int n = Math.Max(1, segments);
        var size = MathF.Min(layout.Size.X, layout.Size.Y) * dotSize;
        var centre = layout.Min + layout.Size / 2f;
        var dotMin = new Vector2(centre.X - size / 2f, centre.Y - MathF.Min(layout.Size.X, layout.Size.Y) / 2f);
        var dotExtent = new Vector2(size, size);
        var uv = dot != null ? UIDraw.Uv(dot, dot.rect.x, dot.rect.y, dot.rect.width, dot.rect.height) : default;
        var lit = DrawColor;
        var track = trackColor;
        float reached = Math.Clamp(fill, 0f, 1f) * n;
        var turned = layout;
        for (int i = 0; i < n; i++)
        {
            float angle = i * MathF.Tau / n;
            // y points down in the element's space, so a positive turn runs clockwise on screen.
            turned.ToScreen = Matrix3x2.CreateRotation(angle, centre) * layout.ToScreen;
            float t = Math.Clamp(reached - i, 0f, 1f);
            var color = t >= 1f ? lit : t <= 0f ? track : Color.Lerp(track, lit, t);
            draw.AddQuad(turned, dotMin, dotExtent, dot?.texture, dot, uv, color);
        }
    }

    protected internal override bool Hit(Vector2 screen, in UILayout layout) => false;
}
