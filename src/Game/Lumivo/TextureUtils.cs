// Two pure image operations on in-memory textures: rescaling (nearest or bilinear) and resizing the
// canvas around the unchanged picture. Both return a new texture and leave the source alone.
// Pixels are 8-bit RGBA, 4 bytes each, rows from the bottom: index = x + width * y.
using Engine;

namespace Lumivo;

public static class TextureUtils
{
    /// <summary>
    /// A new <paramref name="targetWidth"/> × <paramref name="targetHeight"/> texture with the picture rescaled:
    /// nearest pixel, or bilinear sampling at u = x / width, v = y / height (no half-pixel shift) through the
    /// source's own sampler, so its wrap mode decides the edges.
    /// </summary>
    public static Texture2D ScaleTexture(Texture2D srcTex, int targetWidth, int targetHeight, bool bilinear)
    {
        var pixels = ScalePixels(srcTex.RawPixels, srcTex.Width, srcTex.Height, targetWidth, targetHeight, bilinear, srcTex.wrapMode == TextureWrapMode.Repeat);
        return NewLike(srcTex, targetWidth, targetHeight, pixels);
    }

    /// <summary>A new texture of the given size with the unchanged picture centred on transparent white (or cropped to its centre).</summary>
    public static Texture2D ResizeCanvas(Texture2D srcTex, int targetWidth, int targetHeight)
    {
        var pixels = ResizeCanvasPixels(srcTex.RawPixels, srcTex.Width, srcTex.Height, targetWidth, targetHeight);
        return NewLike(srcTex, targetWidth, targetHeight, pixels);
    }

    private static Texture2D NewLike(Texture2D src, int width, int height, byte[] pixels)
    {
        // Same format, with a full mipmap chain; Apply uploads the pixels and rebuilds the mipmaps.
        var t = new Texture2D(width, height, src.Format, mipChain: true)
        {
            filterMode = src.filterMode,
            wrapMode = src.wrapMode,
        };
        t.SetRawPixels(pixels);
        t.Apply();
        return t;
    }

    /// <summary>Scales raw RGBA8 pixels of <paramref name="sw"/> × <paramref name="sh"/> to <paramref name="tw"/> × <paramref name="th"/>.</summary>
    public static byte[] ScalePixels(ReadOnlySpan<byte> src, int sw, int sh, int tw, int th, bool bilinear, bool repeat = false)
    {
        CheckSize(src, sw, sh);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tw);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(th);
        var dst = new byte[tw * th * 4];
        int n = tw * th;
        for (int i = 0; i < n; i++)
        {
            int x = i % tw;
            int y = i / tw;
            int o = i * 4;
            if (bilinear)
            {
                SampleBilinear(src, sw, sh, x / (float)tw, y / (float)th, repeat, dst.AsSpan(o, 4));
            }
            else
            {
                int sx = (int)((long)x * sw / tw);
                int sy = (int)((long)y * sh / th);
                src.Slice((sx + sw * sy) * 4, 4).CopyTo(dst.AsSpan(o, 4));
            }
        }
        return dst;
    }

    /// <summary>Puts the picture in the middle of a <paramref name="tw"/> × <paramref name="th"/> canvas of transparent white, cropping what does not fit.</summary>
    public static byte[] ResizeCanvasPixels(ReadOnlySpan<byte> src, int sw, int sh, int tw, int th)
    {
        CheckSize(src, sw, sh);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tw);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(th);
        var dst = new byte[tw * th * 4];
        for (int i = 0; i < dst.Length; i += 4)
        {
            dst[i] = 255;
            dst[i + 1] = 255;
            dst[i + 2] = 255;
            dst[i + 3] = 0;
        }
        // Floor, not truncation: an odd deficit crops the extra column on the left (and row at the bottom).
        int padX = (int)Math.Floor((tw - sw) * 0.5);
        int padY = (int)Math.Floor((th - sh) * 0.5);
        int x0 = Math.Max(0, padX), x1 = Math.Min(tw, padX + sw);
        int y0 = Math.Max(0, padY), y1 = Math.Min(th, padY + sh);
        if (x1 <= x0)
            return dst;
        for (int y = y0; y < y1; y++)
        {
            var row = src.Slice(((x0 - padX) + sw * (y - padY)) * 4, (x1 - x0) * 4);
            row.CopyTo(dst.AsSpan((x0 + tw * y) * 4));
        }
        return dst;
    }

    /// <summary>
    /// Bilinear sample at normalised (u, v) with texel centres at half-pixel offsets, as a GPU sampler does;
    /// outside the picture the edge texels repeat (clamp) or the picture tiles (<paramref name="repeat"/>).
    /// Channels round to the nearest 8-bit value.
    /// </summary>
    public static void SampleBilinear(ReadOnlySpan<byte> src, int sw, int sh, float u, float v, bool repeat, Span<byte> result)
    {
        float fx = u * sw - 0.5f;
        float fy = v * sh - 0.5f;
        int xa = (int)MathF.Floor(fx);
        int ya = (int)MathF.Floor(fy);
        float tx = fx - xa;
        float ty = fy - ya;
        int x0 = Wrap(xa, sw, repeat), x1 = Wrap(xa + 1, sw, repeat);
        int y0 = Wrap(ya, sh, repeat), y1 = Wrap(ya + 1, sh, repeat);
        int p00 = (x0 + sw * y0) * 4, p10 = (x1 + sw * y0) * 4, p01 = (x0 + sw * y1) * 4, p11 = (x1 + sw * y1) * 4;
        for (int c = 0; c < 4; c++)
        {
            float bottom = src[p00 + c] + (src[p10 + c] - src[p00 + c]) * tx;
            float top = src[p01 + c] + (src[p11 + c] - src[p01 + c]) * tx;
            float value = bottom + (top - bottom) * ty;
            result[c] = (byte)Math.Clamp((int)MathF.Round(value), 0, 255);
        }
    }

    private static int Wrap(int i, int size, bool repeat)
    {
        if (repeat)
        {
            int m = i % size;
            return m < 0 ? m + size : m;
        }
        return Math.Clamp(i, 0, size - 1);
    }

    private static void CheckSize(ReadOnlySpan<byte> src, int sw, int sh)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sw);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sh);
        if (src.Length != sw * sh * 4)
            throw new ArgumentException($"Expected {sw * sh * 4} bytes for {sw} × {sh} RGBA pixels, got {src.Length}.", nameof(src));
    }
}
