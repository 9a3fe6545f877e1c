// A small PNG reader and writer in managed code, so that a world without a GPU (tests, tools) knows a
// sprite's size and pixels. Reads every standard colour type and bit depth, palettes, transparency chunks
// and interlaced images; writes 8-bit RGBA. Pixels are RGBA8 rows from the bottom (row 0 is the lowest row
// of the picture), the layout Texture2D uses.
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>
/// Decode walks the chunks, gathering header, palette and transparency, and joins the IDAT bodies
/// into one zlib stream that it inflates in memory. Unpack then takes the inflated rows in order:
/// Unfilter restores a row's bytes from the row before, and WritePixel reads samples through
/// Sample, widens or narrows them with To8 and stores four bytes at the flipped position. Encode
/// runs the other way with a single fixed format, framing its output through WriteChunk and Crc.
/// The only state shared between calls is two static tables filled at type initialisation and only
/// read afterwards, so calls don't depend on one another.
/// </summary>
public static class Png
{
    private static readonly byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] crcTable = MakeCrcTable();

    /// <summary>Width and height from the header, without decoding the picture.</summary>
    public static (int Width, int Height) ReadSize(string path)
    {
        using var file = File.OpenRead(path);
        return ReadSize(file, path);
    }

    private static (int Width, int Height) ReadSize(FileStream file, string path)
    {
        // These 24 bytes reach just past the height: signature at 0, chunk length at 8, type at
        // 12, width at 16, height at 20. This relies on IHDR being the first chunk, as the PNG
        // standard demands.
        Span<byte> head = stackalloc byte[24];
        if (file.Read(head) != head.Length || !head[..8].SequenceEqual(signature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"'{path}' is not a PNG file.");
        int w = BinaryPrimitives.ReadInt32BigEndian(head.Slice(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(head.Slice(20, 4));
        if (w <= 0 || h <= 0)
            throw new InvalidDataException($"'{path}' has a bad size {w} × {h}.");
        return (w, h);
    }

    /// <summary>Decodes a PNG into RGBA8 pixels, rows from the bottom.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> data, out int width, out int height)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(signature))
            throw new InvalidDataException("Not a PNG file (bad signature).");
        int pos = 8;
        width = height = 0;
        // A colour type of -1 means no IHDR has been met; the check after the loop depends on it,
        // since 0 is a real colour type (grey).
        int bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? colorKey = null;
        using var idat = new MemoryStream();
        bool sawEnd = false;
        // A chunk takes at least 12 bytes: length, type and CRC, 4 each, around the body. Fewer
        // bytes than that at the end of the data simply end the loop.
        while (pos + 12 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.Slice(pos, 4));
            if (length < 0 || pos + 12 + length > data.Length)
                throw new InvalidDataException("A PNG chunk runs past the end of the file.");
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, length);
            // Moves past the whole chunk before its type is looked at, so unrecognised chunks are
            // skipped with no branch of their own. A 13-byte IHDR body takes pos from 8 to 33.
            pos += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body[..4]);
                height = BinaryPrimitives.ReadInt32BigEndian(body.Slice(4, 4));
                bitDepth = body[8];
                colorType = body[9];
                interlace = body[12];
                // The product is taken as a long so that it can't wrap. The cap of 2^28 pixels
                // keeps the later width * height * 4 at or below 2^30, which fits an int.
                if (width <= 0 || height <= 0 || (long)width * height > 1 << 28)
                    throw new InvalidDataException($"Unsupported PNG size {width} × {height}.");
                if (body[10] != 0 || body[11] != 0 || interlace > 1)
                    throw new InvalidDataException("Unsupported PNG compression, filter or interlace method.");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // The meaning of this chunk depends on the colour type, so IHDR must have been
                // read before it. Palette images get one alpha byte per palette entry; grey and
                // RGB images get one colour that counts as fully transparent; with types 4 and 6,
                // which carry their own alpha, the chunk is ignored.
                if (colorType == 3)
                {
                    paletteAlpha = body.ToArray();
                }
                else if (colorType == 0 && body.Length >= 2)
                {
                    colorKey = new int[] { BinaryPrimitives.ReadUInt16BigEndian(body) };
                }
                else if (colorType == 2 && body.Length >= 6)
                {
                    colorKey = new int[]
                    {
                        BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]),
                        BinaryPrimitives.ReadUInt16BigEndian(body[4..]),
                    };
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // An encoder may split the zlib stream between IDAT chunks at any byte, so the
                // bodies are joined here and inflated only once the loop is done.
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
                break;
            }
        }
        if (colorType < 0)
            throw new InvalidDataException("The PNG has no header chunk.");
        if (!sawEnd && idat.Length == 0)
            throw new InvalidDataException("The PNG has no image data.");
        int channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"Unknown PNG colour type {colorType}."),
        };
        if (colorType == 3 && palette == null)
            throw new InvalidDataException("A palette PNG has no palette.");
        // Can be less than a byte: a palette image at depth 4 has 4 bits per pixel, while RGBA at
        // depth 8 has 32.
        int bitsPerPixel = channels * bitDepth;

        // The writes left the position at the end; without the rewind the decompressor would find
        // nothing to read.
        idat.Position = 0;
        byte[] raw;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        using (var inflated = new MemoryStream())
        {
            z.CopyTo(inflated);
            raw = inflated.ToArray();
        }

        var rgba = new byte[width * height * 4];
        var format = new Format(colorType, bitDepth, channels, palette, paletteAlpha, colorKey);
        if (interlace == 0)
        {
            // A plain picture is treated as a single pass that starts at (0, 0) and steps by 1
            // both ways.
            int used = Unpack(raw, 0, width, height, bitsPerPixel, format, rgba, width, height, 0, 0, 1, 1);
            // Unpack reports missing rows as int.MaxValue, which exceeds any array length, so this
            // comparison catches it.
            if (used > raw.Length)
                throw new InvalidDataException("The PNG's image data is cut short.");
        }
        else
        {
            // Adam7: seven passes over sub-grids of the picture.
            ReadOnlySpan<int> x0 = new[] { 0, 4, 0, 2, 0, 1, 0 }, y0 = new[] { 0, 0, 4, 0, 2, 0, 1 };
            ReadOnlySpan<int> dx = new[] { 8, 8, 4, 4, 2, 2, 1 }, dy = new[] { 8, 8, 8, 4, 4, 2, 2 };
            int offset = 0;
            for (int p = 0; p < 7; p++)
            {
                // Counts the columns x0, x0 + dx, ... that lie inside the width, rounding up. For
                // the second pass (x0 4, dx 8), width 5 gives (5 - 4 + 7) / 8 = 1 and width 4
                // gives 7 / 8 = 0.
                int pw = (width - x0[p] + dx[p] - 1) / dx[p];
                int ph = (height - y0[p] + dy[p] - 1) / dy[p];
                // An empty pass has no bytes in the stream, not even filter bytes, so the offset
                // must stay where it is.
                if (pw <= 0 || ph <= 0)
                    continue;
                // The passes lie back to back in the inflated data, so each starts at the offset
                // the one before returned.
                offset = Unpack(raw, offset, pw, ph, bitsPerPixel, format, rgba, width, height, x0[p], y0[p], dx[p], dy[p]);
                if (offset > raw.Length)
                    throw new InvalidDataException("The PNG's image data is cut short.");
            }
        }
        return rgba;
    }

    public static byte[] Decode(string path, out int width, out int height)
    {
        try
        {
            return Decode(File.ReadAllBytes(path), out width, out height);
        }
        catch (InvalidDataException e)
        {
            // Only format errors are rewrapped to name the file; I/O errors from the read pass
            // through unchanged.
            throw new InvalidDataException($"'{path}': {e.Message}", e);
        }
    }

    /// <summary>Encodes RGBA8 pixels (rows from the bottom) as a PNG.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width} × {height} RGBA pixels, got {rgba.Length}.", nameof(rgba));
        using var output = new MemoryStream();
        output.Write(signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // Depth 8 with colour type 6 is RGBA, matching the pixel layout handed in; the three zeros
        // below stand for the standard compression and filter methods and no interlacing.
        header[8] = 8;
        header[9] = 6;
        header[10] = header[11] = header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);

        int stride = width * 4;
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes out its last bytes, so the block must close before the
        // buffer is used. It leaves the memory stream open because Length is still read
        // afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            // File rows run from the top; ours from the bottom. Filter "Sub" keeps flat art small.
            for (int y = height - 1; y >= 0; y--)
            {
                var row = rgba.Slice(y * stride, stride);
                line[0] = 1;
                // Stores each byte's difference from the same channel one pixel to the left,
                // modulo 256. A 10 after a 250 is stored as 16, and Unfilter gets it back as 250 +
                // 16 = 266, which wraps to 10.
                for (int i = 0; i < stride; i++)
                    line[i + 1] = (byte)(row[i] - (i >= 4 ? row[i - 4] : 0));
                z.Write(line);
            }
        }
        // GetBuffer exposes the whole backing array, which can be longer than what was written,
        // hence the cut to Length.
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    public static void Save(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        // Going through the full path gives a bare file name a directory too, namely the current
        // one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(rgba, width, height));
    }

    /// <summary>
    /// What WritePixel needs to know about the file. ColorKey holds one sample for grey or three
    /// for RGB, at the file's own bit depth; Palette holds RGB triples, and PaletteAlpha may have
    /// fewer entries than the palette.
    /// </summary>
    private sealed record Format(int ColorType, int BitDepth, int Channels, byte[]? Palette, byte[]? PaletteAlpha, int[]? ColorKey);

    /// <summary>Unfilters one (sub-)image and writes its pixels into the picture; returns the offset after it.</summary>
    private static int Unpack(byte[] raw, int offset, int w, int h, int bitsPerPixel, Format f, byte[] rgba, int fullW, int fullH, int x0, int y0, int dx, int dy)
    {
        // Rows are padded to whole bytes: 3 pixels of 4 bits are 12 bits, so (12 + 7) / 8 = 2
        // bytes.
        int stride = (w * bitsPerPixel + 7) / 8;
        // The distance in bytes to the left neighbour used by the filters. It is 1 when several
        // pixels share a byte, because filters work on bytes, not pixels.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Starts as zeros, which is what the filters expect above the first row. Each interlace
        // pass gets fresh buffers, since its first row has no row above it either.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            if (offset + 1 + stride > raw.Length)
                return int.MaxValue;
            int filter = raw[offset];
            Buffer.BlockCopy(raw, offset + 1, cur, 0, stride);
            offset += 1 + stride;
            Unfilter(filter, cur, prev, bpp);
            int py = y0 + y * dy;
            // File rows run downwards, while the output starts at the lowest row. In a picture 10
            // high, file row 0 lands in output row 9.
            int outRow = fullH - 1 - py;
            for (int x = 0; x < w; x++)
            {
                int px = x0 + x * dx;
                WritePixel(cur, x, f, rgba, (outRow * fullW + px) * 4);
            }
            (prev, cur) = (cur, prev);
        }
        return offset;
    }

    /// <summary>
    /// Restores a row in place, adding modulo 256. The loops must run left to right, because cur[i
    /// - bpp] has to be restored already when it is used; prev must be the restored row above, not
    /// its filtered bytes.
    /// </summary>
    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        int n = cur.Length;
        switch (filter)
        {
            case 0:
                return;
            case 1:
                // The first pixel has no left neighbour and was stored as it is, so the loop
                // starts at the second.
                for (int i = bpp; i < n; i++)
                    cur[i] += cur[i - bpp];
                return;
            case 2:
                for (int i = 0; i < n; i++)
                    cur[i] += prev[i];
                return;
            case 3:
                // The sum is formed as an int, so two large bytes reach up to 510 without wrapping
                // before they are halved.
                for (int i = 0; i < n; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                return;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0;
                    int b = prev[i];
                    int c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c;
                    int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Picks whichever of left, above and upper left is closest to a + b - c. Ties
                    // must go to left, then above, or the result departs from the encoder's. With
                    // a = b = 50 and c = 40, p is 60, the distances are 10, 10 and 20, and left
                    // wins.
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default:
                throw new InvalidDataException($"Unknown PNG row filter {filter}.");
        }
    }

    /// <summary>
    /// Returns a sample unscaled. The index counts samples, not pixels, so callers multiply x by
    /// the channel count first.
    /// </summary>
    private static int Sample(byte[] row, int index, int bitDepth)
    {
        switch (bitDepth)
        {
            case 8:
                return row[index];
            case 16:
                return (row[index * 2] << 8) | row[index * 2 + 1];
            default:
                int bit = index * bitDepth;
                // Samples smaller than a byte are packed from the high bits down. At depth 2,
                // index 5 starts at bit 10: byte 1, shift 8 - 2 - 2 = 4, so 0xB4 yields 3.
                int shift = 8 - bitDepth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << bitDepth) - 1);
        }
    }

    /// <summary>
    /// Scales so that the largest sample becomes 255: at depth 2 the value 2 gives 510 / 3 = 170.
    /// Sixteen-bit samples keep just their high byte.
    /// </summary>
    private static byte To8(int v, int bitDepth) => bitDepth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << bitDepth) - 1)),
    };

    private static void WritePixel(byte[] row, int x, Format f, byte[] rgba, int o)
    {
        int d = f.BitDepth;
        switch (f.ColorType)
        {
            case 0:
            {
                int g = Sample(row, x, d);
                byte g8 = To8(g, d);
                rgba[o] = rgba[o + 1] = rgba[o + 2] = g8;
                // The key is compared with the unscaled sample; after To8, two 16-bit greys that
                // differ only in the low byte would both match.
                rgba[o + 3] = f.ColorKey != null && f.ColorKey[0] == g ? (byte)0 : (byte)255;
                break;
            }
            case 2:
            {
                int r = Sample(row, x * 3, d), g = Sample(row, x * 3 + 1, d), b = Sample(row, x * 3 + 2, d);
                rgba[o] = To8(r, d);
                rgba[o + 1] = To8(g, d);
                rgba[o + 2] = To8(b, d);
                rgba[o + 3] = f.ColorKey != null && f.ColorKey[0] == r && f.ColorKey[1] == g && f.ColorKey[2] == b ? (byte)0 : (byte)255;
                break;
            }
            case 3:
            {
                // This is a palette index, so it must not go through To8.
                int i = Sample(row, x, d);
                var pal = f.Palette!;
                if (i * 3 + 2 >= pal.Length)
                    throw new InvalidDataException("A PNG pixel names a colour outside the palette.");
                rgba[o] = pal[i * 3];
                rgba[o + 1] = pal[i * 3 + 1];
                rgba[o + 2] = pal[i * 3 + 2];
                // Entries beyond the end of the alpha list are opaque: with 3 alpha bytes, index 3
                // and up get 255.
                rgba[o + 3] = f.PaletteAlpha != null && i < f.PaletteAlpha.Length ? f.PaletteAlpha[i] : (byte)255;
                break;
            }
            case 4:
            {
                byte g8 = To8(Sample(row, x * 2, d), d);
                rgba[o] = rgba[o + 1] = rgba[o + 2] = g8;
                rgba[o + 3] = To8(Sample(row, x * 2 + 1, d), d);
                break;
            }
            // Only colour type 6 arrives here, because Decode rejects types outside 0, 2, 3, 4 and
            // 6.
            default:
                rgba[o] = To8(Sample(row, x * 4, d), d);
                rgba[o + 1] = To8(Sample(row, x * 4 + 1, d), d);
                rgba[o + 2] = To8(Sample(row, x * 4 + 2, d), d);
                rgba[o + 3] = To8(Sample(row, x * 4 + 3, d), d);
                break;
        }
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the body alone, whereas the CRC below covers type and body but not the
        // length.
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        output.Write(type);
        output.Write(body);
        uint crc = Crc(0xFFFFFFFFu, type);
        crc = Crc(crc, body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>
    /// Advances a running CRC without the starting value or the final inversion, so a checksum can
    /// be carried over several spans. The caller starts with all ones and inverts at the end, as
    /// WriteChunk does.
    /// </summary>
    internal static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        for (int i = 0; i < data.Length; i++)
            crc = crcTable[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Each entry is the effect of pushing one byte value through eight single-bit steps.
            // For 128, seven shifts bring it to 1 and the eighth yields 0xEDB88320.
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
