// What the canvases draw this frame, in screen pixels, in order (later commands on top). The world's
// sprites are drawn first; the backend then draws these commands over them.
using System.Numerics;

namespace Engine.UI;

public enum UIDrawKind : byte
{
    /// <summary>A textured (or plain, when no texture) rectangle.</summary>
    Quad,

    /// <summary>One line of text.</summary>
    Text,
}

public struct UIDrawCommand
{
    public UIDrawKind Kind;

    /// <summary>The texture of a quad (null: a plain rectangle in <see cref="Color"/>).</summary>
    public object? Texture;

    /// <summary>The part of the texture drawn, in texture pixels (origin top-left).</summary>
    public ScreenRect Source;

    /// <summary>The screen point the quad turns about.</summary>
    public Vector2 Position;

    /// <summary>From the quad's top-left corner to <see cref="Position"/>, in pixels before turning.</summary>
    public Vector2 Origin;

    /// <summary>Size of the quad in pixels before turning; for text, its line box.</summary>
    public Vector2 Size;

    /// <summary>Degrees, counter-clockwise on screen.</summary>
    public float Rotation;

    public Color Color;

    /// <summary>When set, only the part inside <see cref="Clip"/> is drawn.</summary>
    public bool Clipped;

    public ScreenRect Clip;

    /// <summary>Text: the font (an Engine.Font) and its size on screen in pixels per em.</summary>
    public object? Font;

    public float FontSize;

    /// <summary>Text: the pixel height to rasterise at when a rasteriser sizes glyphs by ascender to descender.</summary>
    public float RasterSize;

    /// <summary>Text: the line's code points are Codepoints[Start .. Start + Count).</summary>
    public int[]? Codepoints;

    /// <summary>Text: each glyph's x from the line's left edge, in the element's units (times <see cref="GlyphScale"/> for pixels).</summary>
    public float[]? GlyphX;

    public float GlyphScale;

    public int Start;

    public int Count;

    /// <summary>Text: the line as a string (tests and tools; allocates).</summary>
    public readonly string TextOfLine()
    {
        if (Codepoints == null)
            return string.Empty;
        var sb = new System.Text.StringBuilder(Count);
        for (int i = 0; i < Count; i++)
            sb.Append(char.ConvertFromUtf32(Codepoints[Start + i]));
        return sb.ToString();
    }

    /// <summary>The top-left corner of the unturned quad, in screen pixels.</summary>
    public readonly Vector2 TopLeft => Position - Origin;
}

public sealed class UIDrawList
{
    private UIDrawCommand[] commands = new UIDrawCommand[256];
    private bool clipped;
    private ScreenRect clip;

    public int Count { get; private set; }

    public ReadOnlySpan<UIDrawCommand> Commands => commands.AsSpan(0, Count);

    public ref readonly UIDrawCommand this[int index] => ref commands[index];

    public void Clear()
    {
        // Drop references so textures and fonts of unloaded assets are not kept alive by the list.
        Array.Clear(commands, 0, Count);
        Count = 0;
        clipped = false;
    }

    /// <summary>The clip applied to the commands added next (set by the UI system while it walks a tree).</summary>
    internal void SetClip(bool isClipped, ScreenRect rect)
    {
        clipped = isClipped;
        clip = rect;
    }

    internal bool IsClipped => clipped;

    internal ScreenRect CurrentClip => clip;

    /// <summary>A rectangle of the element's own space, drawn with the element's layout.</summary>
    public void AddQuad(in UILayout layout, Vector2 localMin, Vector2 localSize, object? texture, ScreenRect source, Color color)
    {
        if (color.a <= 0f || localSize.X <= 0f || localSize.Y <= 0f)
            return;
        ref var c = ref Next();
        c.Kind = UIDrawKind.Quad;
        c.Texture = texture;
        c.Source = source;
        Frame(ref c, layout, localMin, localSize);
        c.Color = color;
    }

    /// <summary>One line of text whose box starts at <paramref name="localMin"/> in the element's own space.</summary>
    public void AddText(in UILayout layout, Vector2 localMin, Vector2 localSize, object? font, float fontSize, float rasterSize, int[] codepoints, float[] glyphX, int start, int count, Color color)
    {
        if (color.a <= 0f || count <= 0)
            return;
        var scale = layout.ScreenScale;
        ref var c = ref Next();
        c.Kind = UIDrawKind.Text;
        c.Font = font;
        c.FontSize = fontSize * scale.Y;
        c.RasterSize = rasterSize * scale.Y;
        c.Codepoints = codepoints;
        c.GlyphX = glyphX;
        c.GlyphScale = scale.X;
        c.Start = start;
        c.Count = count;
        Frame(ref c, layout, localMin, localSize);
        c.Color = color;
    }

    private void Frame(ref UIDrawCommand c, in UILayout layout, Vector2 localMin, Vector2 localSize)
    {
        var scale = layout.ScreenScale;
        c.Position = Vector2.Transform(Vector2.Zero, layout.ToScreen);
        c.Origin = -localMin * scale;
        c.Size = localSize * scale;
        c.Rotation = layout.ScreenRotation;
        c.Clipped = clipped;
        c.Clip = clip;
    }

    private ref UIDrawCommand Next()
    {
        if (Count == commands.Length)
            Array.Resize(ref commands, commands.Length * 2);
        return ref commands[Count++];
    }
}
