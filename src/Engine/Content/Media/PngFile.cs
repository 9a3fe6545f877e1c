// The one check of a PNG file, made when it loads, so that a picture which passes decodes and uploads
// whenever it is first drawn: every chunk's length against the file and its checksum, the header's size
// (at most MediaLimits.MaxPictureSide a side) and its bit depth, colour type and methods, the order and
// sizes of the palette and transparency chunks, and the image data inflated row by row (without keeping
// the pixels) to the exact length the header implies, with known row filters and palette indices inside
// the palette.
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Rendering;

namespace Engine.Content.Media;

/// <summary>
/// Check walks the chunks once, keeping the header, the palette size and the joined image data, and
/// enforces the order of chunks on the way. Only after IEND does CheckImageData inflate that data,
/// because it needs the header's size and the palette's entry count. For palette pictures it also
/// undoes the row filters through Unfilter and hands the rows to CheckIndices. Any broken rule
/// throws through Bad.
/// </summary>
public static class PngFile
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Checks a whole PNG file and gives its size; a bad one is a content error naming the file.</summary>
    public static (int Width, int Height) Check(ReadOnlySpan<byte> data, string file)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
            throw Bad(file, "not a PNG file (bad signature)");
        // Stays at its default only until the first chunk, which has to be IHDR, so the branches
        // below can rely on it.
        var h = default(Header);
        int paletteEntries = 0;
        bool sawTransparency = false;
        // The image data is one zlib stream that may be split between chunks at any byte, so the
        // pieces are joined before they are inflated.
        using var idat = new MemoryStream();
        // 0: before the data, 1: inside the run of IDAT chunks, 2: after it.
        int dataState = 0;
        int at = 8;
        // Leaves only at IEND or by a throw; each round moves at least 12 bytes forward.
        while (true)
        {
            // The smallest chunk takes 12 bytes: 4 each for length, type and checksum, around an
            // empty body.
            if (data.Length - at < 12)
                throw Bad(file, $"the PNG is cut short: it ends at byte {data.Length}, before its IEND chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            var type = data.Slice(at + 4, 4);
            string name = Name(type);
            // Must come before the casts to int below. The length is unsigned in the file, and
            // beyond this test it is known to fit both an int and the rest of the data.
            if (length > int.MaxValue || length > data.Length - at - 12)
                throw Bad(file, $"the PNG is cut short: its '{name}' chunk at byte {at} claims {length} bytes, but only {Math.Max(0, data.Length - at - 12)} follow");
            var body = data.Slice(at + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8 + (int)length)..]);
            // The checksum runs over type and body but not the length. It starts from all ones and
            // is inverted at the end, which the caller does here.
            if ((Png.Crc(0xFFFFFFFFu, data.Slice(at + 4, 4 + (int)length)) ^ 0xFFFFFFFFu) != crc)
                throw Bad(file, $"the PNG's '{name}' chunk at byte {at} fails its checksum (the file is damaged)");
            bool first = at == 8;
            at += 12 + (int)length;

            // One comparison for two rules: the first chunk must be IHDR, and no later one may be.
            if (first != type.SequenceEqual("IHDR"u8))
                throw Bad(file, first ? $"the PNG begins with a '{name}' chunk, not its IHDR header" : "the PNG has two IHDR headers");
            if (type.SequenceEqual("IHDR"u8))
            {
                h = ReadHeader(body, file);
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (paletteEntries > 0 || dataState > 0 || sawTransparency)
                    throw Bad(file, "the PNG's palette is repeated or comes after its transparency or image data");
                if (h.ColorType is 0 or 4)
                    throw Bad(file, "a grey PNG has a palette");
                int entries = body.Length / 3;
                // An entry is 3 bytes. For palette pictures the pixel depth sets the limit: 4-bit
                // pixels reach 16 entries, so at most 48 bytes. For colour types 2 and 6 the limit
                // is 256.
                if (body.Length % 3 != 0 || entries is 0 or > 256 || (h.ColorType == 3 && entries > 1 << h.BitDepth))
                    throw Bad(file, $"the PNG's palette of {body.Length} bytes is not a valid one for its {h.BitDepth}-bit pixels");
                paletteEntries = entries;
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                if (sawTransparency || dataState > 0)
                    throw Bad(file, "the PNG's transparency is repeated or comes after its image data");
                sawTransparency = true;
                // Grey names one 16-bit sample as transparent and RGB names three. A palette has
                // one alpha byte per entry and may stop early, but must come first so there is a
                // count to compare with. Types 4 and 6 already have alpha and may not have this
                // chunk.
                bool fits = h.ColorType switch
                {
                    0 => body.Length == 2,
                    2 => body.Length == 6,
                    3 => paletteEntries > 0 && body.Length <= paletteEntries,
                    _ => false,
                };
                if (!fits)
                    throw Bad(file, $"the PNG's transparency chunk ({body.Length} bytes) does not fit its colour type {h.ColorType}");
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (dataState == 2)
                    throw Bad(file, "the PNG's image data chunks are not all together");
                dataState = 1;
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                if (length != 0)
                    throw Bad(file, "the PNG's IEND chunk is not empty");
                if (at != data.Length)
                    throw Bad(file, $"{data.Length - at} bytes follow the PNG's IEND chunk");
                break;
            }
            else
            {
                // Bit 0x20 of the first letter is its lower case, which marks a chunk that a
                // reader may ignore. 'gAMA' passes, while an unknown name with a capital first
                // letter is refused.
                if ((type[0] & 0x20) == 0)
                    throw Bad(file, $"the PNG has a critical chunk '{name}' that no reader knows");
                // A skipped chunk closes the run of image data, so a later IDAT is refused. The
                // palette and transparency branches need no such step, as they throw once data has
                // begun.
                if (dataState == 1)
                    dataState = 2;
            }
        }
        if (dataState == 0)
            throw Bad(file, "the PNG has no image data");
        // Can only be decided after the walk, when it is certain that no palette is coming.
        if (h.ColorType == 3 && paletteEntries == 0)
            throw Bad(file, "a palette PNG has no palette");
        // Writing left the position at the end, and inflating has to start from the beginning.
        idat.Position = 0;
        CheckImageData(idat, h, paletteEntries, file);
        return (h.Width, h.Height);
    }

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColorType, bool Interlaced)
    {
        /// <summary>
        /// Samples per pixel. Types 0 and 3 fall to the default, with one grey value or one palette
        /// index.
        /// </summary>
        public int Channels => ColorType switch
        {
            2 => 3,
            4 => 2,
            6 => 4,
            _ => 1,
        };
    }

    private static Header ReadHeader(ReadOnlySpan<byte> body, string file)
    {
        if (body.Length != 13)
            throw Bad(file, $"the PNG's IHDR header is {body.Length} bytes, not 13");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(body);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        // Compared while still unsigned, so a huge side cannot turn negative. The limit also keeps
        // the row sizes computed later small.
        if (w == 0 || h == 0 || w > MediaLimits.MaxPictureSide || h > MediaLimits.MaxPictureSide)
            throw Bad(file, $"the PNG is {w} × {h} pixels; a picture is 1 to {MediaLimits.MaxPictureSide} pixels a side");
        int depth = body[8], color = body[9];
        bool valid = color switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!valid)
            throw Bad(file, $"the PNG's colour type {color} with {depth}-bit samples is not a valid combination");
        if (body[10] != 0 || body[11] != 0 || body[12] > 1)
            throw Bad(file, $"the PNG's compression, filter or interlace method ({body[10]}, {body[11]}, {body[12]}) is unknown");
        return new Header((int)w, (int)h, depth, color, body[12] == 1);
    }

    /// <summary>Inflates the image data a row at a time, as many rows and bytes as the header implies.</summary>
    private static void CheckImageData(MemoryStream idat, Header h, int paletteEntries, string file)
    {
        int bitsPerPixel = h.Channels * h.BitDepth;
        // The distance in bytes to the pixel on the left, as the row filters count it. Pixels
        // smaller than a byte use 1.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Start and step of the seven interlace passes, across and down. A picture that is not
        // interlaced is one pass and does not use them.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1];
        ReadOnlySpan<int> dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        // Bytes per row, rounded up: 10 pixels of 1 bit take 2 bytes. No pass is wider than the
        // picture, so the two buffers, each with a byte more for the filter, serve every pass.
        int maxStride = (int)(((long)h.Width * bitsPerPixel + 7) / 8);
        var cur = new byte[maxStride + 1];
        var prev = new byte[maxStride + 1];
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            for (int pass = 0; pass < (h.Interlaced ? 7 : 1); pass++)
            {
                // Counts the columns a pass touches, rounded up. The second pass starts at column
                // 4 in steps of 8, so a width of 5 gives (5 - 4 + 7) / 8 = 1 column and a width of
                // 4 gives none.
                int pw = h.Interlaced ? (h.Width - x0[pass] + dx[pass] - 1) / dx[pass] : h.Width;
                int ph = h.Interlaced ? (h.Height - y0[pass] + dy[pass] - 1) / dy[pass] : h.Height;
                // A pass without pixels has no bytes in the stream, not even filter bytes, so
                // reading a row for it would shift all that follows.
                if (pw <= 0 || ph <= 0)
                    continue;
                int stride = (int)(((long)pw * bitsPerPixel + 7) / 8);
                // Filters treat the row above the first one as zeros, and each pass starts afresh,
                // so rows of the pass before must not show through.
                Array.Clear(prev);
                for (int y = 0; y < ph; y++)
                {
                    // A single read from an inflating stream may return less than asked, so this
                    // gathers a whole row. At the end of the stream it returns a short count,
                    // which gets the file's own message.
                    if (z.ReadAtLeast(cur.AsSpan(0, stride + 1), stride + 1, throwOnEndOfStream: false) < stride + 1)
                        throw Bad(file, "the PNG's image data is cut short: it holds fewer rows than its header says");
                    int filter = cur[0];
                    if (filter > 4)
                        throw Bad(file, $"the PNG's image data has an unknown row filter {filter}");
                    // Only palette pixels can hold a value that is out of range, so only they need
                    // unfiltering. For other types the length and the filter number are enough.
                    if (h.ColorType == 3)
                    {
                        Unfilter(filter, cur.AsSpan(1, stride), prev.AsSpan(1, stride), bpp);
                        CheckIndices(cur.AsSpan(1, stride), pw, h.BitDepth, paletteEntries, file);
                        (prev, cur) = (cur, prev);
                    }
                }
            }
            // After the last row the stream must be at its end, so asking for one more byte shows
            // whether it holds too much.
            Span<byte> extra = stackalloc byte[1];
            if (z.Read(extra) > 0)
                throw Bad(file, "the PNG's image data holds more than its header's size");
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // A damaged stream is InvalidDataException; one that asks for a preset dictionary, ZLibException.
            throw Bad(file, $"the PNG's image data cannot be inflated ({e.Message})");
        }
    }

    /// <summary>
    /// Takes an unfiltered row without its filter byte. It stops at width, so the padding bits at
    /// the end of a row are not taken for pixels.
    /// </summary>
    private static void CheckIndices(ReadOnlySpan<byte> row, int width, int depth, int entries, string file)
    {
        for (int x = 0; x < width; x++)
        {
            int bit = x * depth;
            // Small pixels fill a byte from its high bits down. At depth 2, pixel 1 starts at bit
            // 2 and is shifted by 8 - 2 - 2 = 4, so the byte 0x1B holds the indices 0, 1, 2, 3.
            int index = depth == 8 ? row[x] : (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
            if (index >= entries)
                throw Bad(file, $"a PNG pixel names colour {index} of a palette of {entries}");
        }
    }

    /// <summary>
    /// Restores a row in place, adding to each byte a prediction from its neighbours, modulo 256.
    /// It has to go left to right, since cur[i - bpp] must already be restored, and prev must be
    /// the restored row above. Filter 0 matches no case and leaves the row as it is.
    /// </summary>
    private static void Unfilter(int filter, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        int n = cur.Length;
        switch (filter)
        {
            case 1:
                for (int i = bpp; i < n; i++)
                    cur[i] += cur[i - bpp];
                break;
            case 2:
                for (int i = 0; i < n; i++)
                    cur[i] += prev[i];
                break;
            case 3:
                // The sum is made as an int, so it can reach 510 before it is halved; a missing
                // left neighbour counts as 0.
                for (int i = 0; i < n; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    // Here a is the byte to the left, b the one above and c the one above left.
                    // The neighbour closest to a + b - c is the prediction, with ties going to a,
                    // then b. For a = 100, b = 50, c = 90 the target is 60, the distances are 40,
                    // 10 and 30, and b is taken.
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c;
                    int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
        }
    }

    /// <summary>
    /// Makes a chunk type fit for a message. It is called before the checksum is tested, so the
    /// bytes may be anything, and those outside printable ASCII become '?'.
    /// </summary>
    private static string Name(ReadOnlySpan<byte> type)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
            c[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        return new string(c);
    }

    private static ContentException Bad(string file, string problem) => new(file, null, null, problem);
}
