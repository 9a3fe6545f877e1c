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

    public AtlasPage(int size)
    {
        Size = size;
        unsafe
        {
            Id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        Raylib_cs.Raylib.SetTextureFilter(new RlTexture { Id = Id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, TextureFilter.Bilinear);
        Reset();
    }

    public uint Id { get; }

    public int Size { get; }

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
            WhiteU = (x + 2f) / Size;
            WhiteV = (y + 2f) / Size;
        }
    }

    public bool TryPlace(int w, int h, out int x, out int y)
    {
        int pw = w + Padding * 2, ph = h + Padding * 2;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (ph <= s.Height && s.X + pw <= Size)
            {
                x = s.X + Padding;
                y = s.Y + Padding;
                shelves[i] = (s.Y, s.Height, s.X + pw);
                return true;
            }
        }
        if (nextShelfY + ph <= Size && pw <= Size)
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

    public unsafe void Upload(int x, int y, int w, int h, byte[] topDownRgba)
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
    private readonly int pageSize;
    private readonly int maxAtlased;
    private readonly Action<EngineTexture> release;
    private bool disposed;

    public TextureCache(int maxTextureSize)
    {
        // 2048² pages (16 MiB each) rather than 4096²: a software rasteriser samples the smaller texture
        // measurably faster, and pictures up to half a page are still packed.
        pageSize = Math.Min(2048, Math.Max(1024, maxTextureSize));
        maxAtlased = pageSize / 2;
        pages.Add(new AtlasPage(pageSize));
        release = Release;
    }

    public int PageCount => pages.Count;

    public int OwnTextureCount => own.Count;

    /// <summary>Bytes the GPU copies take: the atlas pages, and the textures of their own with their mipmaps.</summary>
    public (long Atlas, long Own) Bytes
    {
        get
        {
            long atlas = 0, ownBytes = 0;
            foreach (var p in pages)
                atlas += (long)p.Size * p.Size * 4;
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
        bool atlasable = t.Width <= maxAtlased && t.Height <= maxAtlased && t.filterMode == FilterMode.Bilinear
            && t.wrapMode == TextureWrapMode.Clamp && !t.MipChain;
        if (atlasable)
        {
            foreach (var page in pages)
            {
                if (Place(page, g))
                    return g;
            }
            var fresh = new AtlasPage(pageSize);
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
        g.U0 = (float)x / page.Size;
        g.V0 = (float)y / page.Size;
        g.Su = (float)g.Width / page.Size;
        g.Sv = (float)g.Height / page.Size;
        page.Live++;
        return true;
    }

    private static void Upload(EngineTexture t, GpuTexture g)
    {
        g.UploadedVersion = t.Version;
        var src = t.RawPixels;
        int w = t.Width, h = t.Height;
        if (g.Page is AtlasPage page)
        {
            // Top row first, framed by copies of the edge pixels.
            int p = AtlasPage.Padding;
            int pw = w + 2 * p, ph = h + 2 * p;
            var buffer = new byte[pw * ph * 4];
            for (int y = 0; y < ph; y++)
            {
                int sy = Math.Clamp(y - p, 0, h - 1);
                int srcRow = (h - 1 - sy) * w * 4;
                int dst = y * pw * 4;
                src.Slice(srcRow, w * 4).CopyTo(buffer.AsSpan(dst + p * 4));
                for (int k = 0; k < p; k++)
                {
                    src.Slice(srcRow, 4).CopyTo(buffer.AsSpan(dst + k * 4));
                    src.Slice(srcRow + (w - 1) * 4, 4).CopyTo(buffer.AsSpan(dst + (p + w + k) * 4));
                }
            }
            page.Upload(g.X - p, g.Y - p, pw, ph, buffer);
            return;
        }
        var flipped = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            src.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(flipped.AsSpan(y * w * 4));
        unsafe
        {
            fixed (byte* ptr = flipped)
                Rlgl.UpdateTexture(g.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, ptr);
        }
        if (t.MipChain || t.filterMode == FilterMode.Trilinear)
        {
            var rl = new RlTexture { Id = g.Id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Raylib.GenTextureMipmaps(ref rl);
            g.Mipmaps = true;
        }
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
