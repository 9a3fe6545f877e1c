// Rasterised fonts: each font asset is loaded with Raylib at a fixed pixel size for the codepoints it needs
// (the common Central European set plus any others its texts used; a new codepoint reloads it), with
// mipmaps so small world texts stay smooth. Glyph lookup by codepoint is a flat table for the first
// planes' letters and a dictionary beyond, so laying out a text allocates nothing.
using Raylib_cs;
using EngineFont = Engine.Font;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib.Rendering;

internal sealed unsafe class GpuFont : IDisposable
{
    private const int TableSize = 0x800;
    private readonly short[] table = new short[TableSize];
    private readonly Dictionary<int, int> beyond = new();

    public GpuFont(EngineFont font, int pixelSize)
    {
        var codepoints = font.GlyphSet();
        GlyphSetVersion = font.GlyphSetVersion;
        var path = System.Text.Encoding.UTF8.GetBytes(font.FilePath + "\0");
        fixed (byte* p = path)
        fixed (int* cps = codepoints)
            Font = Raylib_cs.Raylib.LoadFontEx((sbyte*)p, pixelSize, cps, codepoints.Length);
        if (Font.GlyphCount == 0 || Font.Texture.Id == 0)
            throw new InvalidOperationException($"Could not load the font '{font.FilePath}'.");
        var tex = OneChannel(Font.Texture);
        Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Font = Font with { Texture = tex };
        // The library keeps every glyph's picture in memory beside the atlas, for drawing text into images,
        // which nothing here does: the atlas alone is drawn from.
        var glyphs = Font.Glyphs;
        for (int i = 0; i < Font.GlyphCount; i++)
        {
            Raylib_cs.Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        Array.Fill(table, (short)-1);
        for (int i = 0; i < Font.GlyphCount; i++)
        {
            int cp = Font.Glyphs[i].Value;
            if (cp >= 0 && cp < TableSize)
                table[cp] = (short)i;
            else
                beyond[cp] = i;
        }
        Fallback = Index('?');
    }

    public RlFont Font { get; private set; }

    // The library's atlas is white with the glyphs' coverage as alpha, two bytes a texel: kept as the
    // coverage alone, one byte a texel, and sampled as white with that alpha, it draws the same in half the
    // memory.
    private static RlTexture OneChannel(RlTexture atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha)
            return atlas;
        var image = Raylib_cs.Raylib.LoadImageFromTexture(atlas);
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayAlpha)
                return atlas;
            // In place: texel i's alpha sits at 2i + 1, never before i.
            byte* p = (byte*)image.Data;
            long n = (long)image.Width * image.Height;
            for (long i = 0; i < n; i++)
                p[i] = p[2 * i + 1];
            uint id = Rlgl.LoadTexture(image.Data, image.Width, image.Height, PixelFormat.UncompressedGrayscale, 1);
            if (id == 0)
                return atlas;
            Rlgl.DrawRenderBatchActive();
            Gl.BindTexture(Gl.TEXTURE_2D, id);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_SWIZZLE_R, Gl.ONE);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_SWIZZLE_G, Gl.ONE);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_SWIZZLE_B, Gl.ONE);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_SWIZZLE_A, Gl.RED);
            Gl.BindTexture(Gl.TEXTURE_2D, 0);
            Rlgl.UnloadTexture(atlas.Id);
            return new RlTexture { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public int GlyphSetVersion { get; }

    public int Fallback { get; }

    public int Index(int codepoint)
    {
        if (codepoint >= 0 && codepoint < TableSize)
            return table[codepoint];
        return beyond.TryGetValue(codepoint, out int i) ? i : -1;
    }

    /// <summary>The glyph atlas on the GPU (with its mipmaps) and the glyph images the library keeps beside it.</summary>
    public (long Gpu, long Glyphs) Bytes
    {
        get
        {
            var t = Font.Texture;
            long gpu = (long)t.Width * t.Height * BytesPerPixel(t.Format) * 4 / 3;
            long glyphs = 0;
            for (int i = 0; i < Font.GlyphCount; i++)
            {
                var image = Font.Glyphs[i].Image;
                if (image.Data != null)
                    glyphs += (long)image.Width * image.Height * BytesPerPixel(image.Format);
            }
            return (gpu, glyphs);
        }
    }

    private static int BytesPerPixel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        _ => 4,
    };

    public void Dispose() => Raylib_cs.Raylib.UnloadFont(Font);
}

internal sealed class FontCache : IDisposable
{
    /// <summary>Pixel size glyphs are rasterised at; texts are scaled from it.</summary>
    public const int PixelSize = 96;

    private readonly List<GpuFont> loaded = new();
    private readonly Action<EngineFont> release;
    private bool disposed;

    public FontCache()
    {
        release = Release;
    }

    public GpuFont? Get(EngineFont? font)
    {
        if (font == null)
            return null;
        if (font.BackendHandle is GpuFont g)
        {
            if (g.GlyphSetVersion == font.GlyphSetVersion)
                return g;
            Release(font);
        }
        else if (font.BackendHandle is Failed f && f.Version == font.GlyphSetVersion)
        {
            return null;
        }
        try
        {
            g = new GpuFont(font, PixelSize);
        }
        catch (InvalidOperationException e)
        {
            // Said once: the failure is remembered until the font asks for other glyphs.
            Log.Error(e.Message);
            font.BackendHandle = new Failed(font.GlyphSetVersion);
            return null;
        }
        font.BackendHandle = g;
        font.Releasing = release;
        loaded.Add(g);
        return g;
    }

    private void Release(EngineFont font)
    {
        // After Dispose every GPU copy is gone already.
        if (disposed || font.BackendHandle is not GpuFont g)
            return;
        Rlgl.DrawRenderBatchActive();
        g.Dispose();
        loaded.Remove(g);
        font.BackendHandle = null;
    }

    public int Count => loaded.Count;

    /// <summary>Bytes of every loaded font: GPU atlases and the library's glyph images.</summary>
    public (long Gpu, long Glyphs) Bytes
    {
        get
        {
            long gpu = 0, glyphs = 0;
            foreach (var g in loaded)
            {
                var (a, b) = g.Bytes;
                gpu += a;
                glyphs += b;
            }
            return (gpu, glyphs);
        }
    }

    private sealed record Failed(int Version);

    public void Dispose()
    {
        disposed = true;
        foreach (var g in loaded)
            g.Dispose();
        loaded.Clear();
    }
}
