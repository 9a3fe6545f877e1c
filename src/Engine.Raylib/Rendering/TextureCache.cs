// GPU copies of the engine's textures. Small bilinear, clamped pictures are packed into shared atlas pages
// (shelf packing, each picture framed by a copy of its own edge pixels so filtering never reads a
// neighbour), so a scene of many sprites draws with very few texture switches. Large pictures, point-
// filtered or repeating ones and ones with mipmaps get their own texture. Each page keeps a white patch
// for flat-coloured quads and lines, so those batch with the sprites around them.
using Raylib_cs;
using EngineTexture = Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib.Rendering;

/// <summary>Where a texture lives on the GPU: uv = offset + uv × scale.</summary>
internal sealed class GpuTexture
{
    public uint Id;
    public float U0;
    public float V0;
    public float Su = 1f;
    public float Sv = 1f;
    public int UploadedVersion;
    public AtlasPage? Page;
    public int X;
    public int Y;
    public int Width;
    public int Height;
    public bool Mipmaps;
}

internal sealed class AtlasPage
{
    public const int Padding = 2;

    private readonly List<(int Y, int Height, int X)> shelves = new();
    private int nextShelfY;

    public AtlasPage(int width, int height)
    {
        Width = width;
        Height = height;
        unsafe
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        Raylib_cs.Raylib.SetTextureFilter(new RlTexture { Id = Id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, TextureFilter.Bilinear);
        Reset();
    }

    public uint Id { get; }

    public int Width { get; }

    public int Height { get; }

    public int Live { get; set; }

    /// <summary>Centre of the white patch, in page uv.</summary>
    public float WhiteU { get; private set; }

    public float WhiteV { get; private set; }

    public void Reset()
    {
        shelves.Clear();
        nextShelfY = 0;
        Live = 0;
        // A white 8 × 8 patch at the top-left; its centre texel is what flat quads sample.
        if (TryPlace(4, 4, out int x, out int y))
        {
            var white = new byte[8 * 8 * 4];
            Array.Fill(white, (byte)255);
            Upload(x - Padding, y - Padding, 8, 8, white);
            WhiteU = (x + 2f) / Width;
            WhiteV = (y + 2f) / Height;
        }
    }

    public bool TryPlace(int w, int h, out int x, out int y)
    {
        int pw = w + Padding * 2, ph = h + Padding * 2;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (ph <= s.Height && s.X + pw <= Width)
            {
                x = s.X + Padding;
                y = s.Y + Padding;
                shelves[i] = (s.Y, s.Height, s.X + pw);
                return true;
            }
        }
        if (nextShelfY + ph <= Height && pw <= Width)
        {
            shelves.Add((nextShelfY, ph, pw));
            x = Padding;
            y = nextShelfY + Padding;
            nextShelfY += ph;
            return true;
        }
        x = y = 0;
        return false;
    }

    public unsafe void Upload(int x, int y, int w, int h, ReadOnlySpan<byte> topDownRgba)
    {
        fixed (byte* p = topDownRgba)
            Rlgl.UpdateTexture(Id, x, y, w, h, PixelFormat.UncompressedR8G8B8A8, p);
    }

    public void Unload() => Rlgl.UnloadTexture(Id);
}

internal sealed class TextureCache : IDisposable
{
    private readonly List<AtlasPage> pages = new();
    private readonly List<GpuTexture> own = new();
    private readonly int pageWidth;
    private readonly int pageHeight;
    private readonly Action<EngineTexture> release;
    // Uploads go through this in strips of rows: a big picture needs no second full-size copy to be flipped
    // or framed in, only to become garbage.
    private byte[] strip = new byte[StripBytes];
    private bool disposed;

    private const int StripBytes = 64 * 1024;

    public TextureCache(int maxTextureSize)
    {
        // 2048 × 1024 pages (8 MiB each) rather than 4096²: a software rasteriser samples the smaller texture
        // measurably faster, and it holds a page's every byte from the start (in process memory), so a scene
        // of a few small pictures should not pay for a page four times what it uses. Pictures up to half a
        // page each way are packed.
        pageWidth = Math.Min(2048, Math.Max(1024, maxTextureSize));
        pageHeight = pageWidth / 2;
        pages.Add(new AtlasPage(pageWidth, pageHeight));
        release = Release;
    }

    public int PageCount => pages.Count;

    public int OwnTextureCount => own.Count;

    /// <summary>Pixel bytes uploaded so far (each upload of a texture counts).</summary>
    public long UploadedBytes { get; private set; }

    /// <summary>Bytes the GPU copies take: the atlas pages, and the textures of their own with their mipmaps.</summary>
    public (long Atlas, long Own) Bytes
    {
        get
        {
            long atlas = 0, ownBytes = 0;
            foreach (var p in pages)
                atlas += (long)p.Width * p.Height * 4;
            foreach (var g in own)
                ownBytes += (long)g.Width * g.Height * 4 * (g.Mipmaps ? 4 : 3) / 3;
            return (atlas, ownBytes);
        }
    }

    /// <summary>The first page: flat draws with no current texture sample its white patch.</summary>
    public AtlasPage WhitePage => pages[0];

    /// <summary>The GPU copy of a texture, uploading it (or its changed pixels) first.</summary>
    public GpuTexture Get(EngineTexture t)
    {
        if (t.BackendHandle is GpuTexture g)
        {
            if (g.UploadedVersion != t.Version)
                Upload(t, g);
            return g;
        }
        g = Create(t);
        t.BackendHandle = g;
        t.Releasing = release;
        Upload(t, g);
        return g;
    }

    private GpuTexture Create(EngineTexture t)
    {
        var g = new GpuTexture { Width = t.Width, Height = t.Height };
        bool atlasable = t.Width <= pageWidth / 2 && t.Height <= pageHeight / 2 && t.filterMode == FilterMode.Bilinear
            && t.wrapMode == TextureWrapMode.Clamp && !t.MipChain;
        if (atlasable)
        {
            foreach (var page in pages)
            {
                if (Place(page, g))
                    return g;
            }
            var fresh = new AtlasPage(pageWidth, pageHeight);
            pages.Add(fresh);
            if (Place(fresh, g))
                return g;
        }
        unsafe
        {
            g.Id = Rlgl.LoadTexture(null, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        var rl = new RlTexture { Id = g.Id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureFilter(rl, t.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib_cs.Raylib.SetTextureWrap(rl, t.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        own.Add(g);
        return g;
    }

    private static bool Place(AtlasPage page, GpuTexture g)
    {
        if (!page.TryPlace(g.Width, g.Height, out int x, out int y))
            return false;
        g.Page = page;
        g.Id = page.Id;
        g.X = x;
        g.Y = y;
        g.U0 = (float)x / page.Width;
        g.V0 = (float)y / page.Height;
        g.Su = (float)g.Width / page.Width;
        g.Sv = (float)g.Height / page.Height;
        page.Live++;
        return true;
    }

    private void Upload(EngineTexture t, GpuTexture g)
    {
        g.UploadedVersion = t.Version;
        var src = t.PixelsForUpload;
        int w = t.Width, h = t.Height;
        if (g.Page is AtlasPage page)
        {
            // Top row first, framed by copies of the edge pixels, a strip of rows at a time.
            int p = AtlasPage.Padding;
            int pw = w + 2 * p, ph = h + 2 * p;
            int rows = StripRows(pw);
            for (int top = 0; top < ph; top += rows)
            {
                int n = Math.Min(rows, ph - top);
                for (int r = 0; r < n; r++)
                {
                    int sy = Math.Clamp(top + r - p, 0, h - 1);
                    int srcRow = (h - 1 - sy) * w * 4;
                    int dst = r * pw * 4;
                    src.Slice(srcRow, w * 4).CopyTo(strip.AsSpan(dst + p * 4));
                    for (int k = 0; k < p; k++)
                    {
                        src.Slice(srcRow, 4).CopyTo(strip.AsSpan(dst + k * 4));
                        src.Slice(srcRow + (w - 1) * 4, 4).CopyTo(strip.AsSpan(dst + (p + w + k) * 4));
                    }
                }
                page.Upload(g.X - p, g.Y - p + top, pw, n, strip);
            }
        }
        else
        {
            int rows = StripRows(w);
            for (int top = 0; top < h; top += rows)
            {
                int n = Math.Min(rows, h - top);
                for (int r = 0; r < n; r++)
                    src.Slice((h - 1 - top - r) * w * 4, w * 4).CopyTo(strip.AsSpan(r * w * 4));
                unsafe
                {
                    fixed (byte* ptr = strip)
                        Rlgl.UpdateTexture(g.Id, 0, top, w, n, PixelFormat.UncompressedR8G8B8A8, ptr);
                }
            }
            if (t.MipChain || t.filterMode == FilterMode.Trilinear)
            {
                var rl = new RlTexture { Id = g.Id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib_cs.Raylib.GenTextureMipmaps(ref rl);
                g.Mipmaps = true;
            }
        }
        UploadedBytes += (long)w * h * 4;
        t.DropReloadablePixels();
    }

    // Rows of the given width that fit the strip buffer, which grows only for a row wider than it.
    private int StripRows(int width)
    {
        int row = width * 4;
        if (strip.Length < row)
            strip = new byte[row];
        return strip.Length / row;
    }

    private void Release(EngineTexture t)
    {
        // After Dispose every GPU copy is gone already.
        if (disposed || t.BackendHandle is not GpuTexture g)
            return;
        if (g.Page is AtlasPage page)
        {
            // Space is reclaimed a page at a time, once nothing on the page is in use.
            if (--page.Live <= 0)
                page.Reset();
        }
        else
        {
            Rlgl.UnloadTexture(g.Id);
            own.Remove(g);
        }
    }

    public void Dispose()
    {
        disposed = true;
        foreach (var p in pages)
            p.Unload();
        foreach (var g in own)
            Rlgl.UnloadTexture(g.Id);
        pages.Clear();
        own.Clear();
    }
}
