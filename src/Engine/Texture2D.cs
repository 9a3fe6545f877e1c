// A picture held in memory: width × height RGBA8 pixels, rows from the bottom (index = x + width × y).
// A texture read from a PNG is checked whole when it loads but decodes its pixels only when someone asks
// for them, so a world without a GPU knows every sprite's size without holding its pixels. The window backend uploads the pixels on
// first use and again after Apply(); it keeps its GPU copy in BackendHandle. Once uploaded, the pixels of a
// file's texture that nobody was handed to write are dropped again (the file gives them back when asked):
// a picture is then held once, on the GPU, not twice.
using Engine.Content;
using Engine.Content.Media;
using Engine.Rendering;

namespace Engine;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Clamp = 0,
    Repeat = 1,
}

public enum TextureFormat
{
    RGBA32 = 4,
}

/// <summary>One 8-bit RGBA pixel.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    public static implicit operator Color32(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);

    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);

    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    public override readonly string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}

/// <summary>A rectangle in whole pixels.</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int x;
    public int y;
    public int width;
    public int height;

    public RectInt(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly int XMax => x + width;

    public readonly int YMax => y + height;

    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);

    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);

    public readonly bool Equals(RectInt other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is RectInt r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() => $"({x}, {y}, {width} × {height})";
}

public sealed class Texture2D : Asset
{
    private byte[]? pixels;
    private string? sourceFile;

    // Set once the pixels may differ from the file's: handed out writable or written.
    private bool written;

    /// <summary>A blank (transparent black) texture made in code.</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Format = format;
        MipChain = mipChain;
        pixels = new byte[width * height * 4];
    }

    private Texture2D(string file, int width, int height)
    {
        sourceFile = file;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; } = TextureFormat.RGBA32;

    /// <summary>Whether the GPU copy keeps a full mipmap chain (rebuilt on Apply).</summary>
    public bool MipChain { get; }

    public FilterMode filterMode = FilterMode.Bilinear;

    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;

    /// <summary>Bumped by Apply; the backend re-uploads when it differs from what it uploaded.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The backend's GPU copy (opaque to the engine).</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>Set by the backend with the handle: called when the texture leaves the asset store or is destroyed, so the backend frees its copy.</summary>
    internal Action<Texture2D>? Releasing { get; set; }

    /// <summary>Checks a whole PNG file now (a bad one is a ContentException); its pixels are decoded on first access.</summary>
    public static Texture2D FromPngFile(string path) => FromPngFile(path, path);

    /// <summary>As FromPngFile, with errors naming the file as content names it.</summary>
    internal static Texture2D FromPngFile(string path, string contentPath)
    {
        var (w, h) = PngFile.Check(File.ReadAllBytes(path), contentPath);
        return new Texture2D(path, w, h);
    }

    public static Texture2D FromPng(ReadOnlySpan<byte> png)
    {
        var rgba = Png.Decode(png, out int w, out int h);
        var t = new Texture2D(w, h);
        t.pixels = rgba;
        return t;
    }

    /// <summary>The pixels as RGBA8 bytes, rows from the bottom; writes take effect on the GPU after Apply.</summary>
    public Span<byte> RawPixels => EnsurePixels(write: true);

    public bool PixelsLoaded => pixels != null;

    public Color32 GetPixel(int x, int y)
    {
        var p = EnsurePixels();
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int o = (x + Width * y) * 4;
        return new Color32(p[o], p[o + 1], p[o + 2], p[o + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        var p = EnsurePixels(write: true);
        int o = (x + Width * y) * 4;
        p[o] = c.r;
        p[o + 1] = c.g;
        p[o + 2] = c.b;
        p[o + 3] = c.a;
    }

    /// <summary>Replaces every pixel with raw RGBA8 bytes, rows from the bottom.</summary>
    public void SetRawPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Width * Height * 4)
            throw new ArgumentException($"Expected {Width * Height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(EnsurePixels(write: true));
    }

    /// <summary>Marks the pixels as changed so the GPU copy (and its mipmaps) is rebuilt before the next draw.</summary>
    public void Apply() => Version++;

    /// <summary>Frees the GPU copy of a texture made in code; the managed pixels stay readable.</summary>
    public void Destroy() => Release();

    protected internal override void OnUnload() => Release();

    /// <summary>The pixels for the backend's upload: reading them does not count as a write.</summary>
    internal ReadOnlySpan<byte> PixelsForUpload => EnsurePixels();

    /// <summary>
    /// Drops the pixels once they are on the GPU, if the file can give them back unchanged; returns whether
    /// it did. Textures made in code, and ones whose pixels were written or handed out, keep theirs.
    /// </summary>
    internal bool DropReloadablePixels()
    {
        if (sourceFile == null || written || pixels == null)
            return false;
        pixels = null;
        return true;
    }

    internal void Release()
    {
        if (BackendHandle != null)
            Releasing?.Invoke(this);
        BackendHandle = null;
        Releasing = null;
    }

    private byte[] EnsurePixels(bool write = false)
    {
        written |= write;
        if (pixels != null)
            return pixels;
        var decoded = Png.Decode(sourceFile!, out int w, out int h);
        if (w != Width || h != Height)
            throw new InvalidDataException($"'{sourceFile}' changed size while loaded.");
        pixels = decoded;
        return pixels;
    }
}
