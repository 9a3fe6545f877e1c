// Seeded mutations of real committed sound and picture files, aimed at their headers and chunk fields:
// WAV chunk ids and sizes and every format field; Ogg page header fields, lacing values, header packets,
// pages dropped, repeated or swapped; PNG chunk lengths, types, checksums, every IHDR field, palette and
// transparency sizes and the start of the image data. Most mutations then mend the checksum the format
// carries (Ogg pages, PNG chunks), so the checks behind the checksum are reached too; any mutation may
// also cut the file short. Shared by the managed fuzz test and the one through the real audio device.
using System.Buffers.Binary;
using Engine.Content;
using Engine.Content.Media;
using Engine.Rendering;

namespace Engine.Tests.Media;

/// <summary>
/// Cases sends any kind without an arm of its own to MutatePng, and the fuzz test expects both a
/// load and a content error from each kind, so a new one needs a mutator and a branch there.
/// </summary>
internal enum MediaKind
{
    Wav,
    Ogg,
    Png,
}

/// <summary>
/// Name is a path with forward slashes; the fuzz test accepts a content error only if its message
/// starts with it. Bytes are shared by all cases of the seed and must not be changed in place.
/// </summary>
internal sealed record MediaSeed(string Name, MediaKind Kind, byte[] Bytes);

internal sealed record MediaCase(MediaSeed Seed, byte[] Bytes, string What);

/// <summary>
/// Seeds reads the files, Cases picks one per case and hands a copy to the mutator of its kind. A
/// single Random drives every choice, so the same files, count and seed give the same cases.
/// Adding, removing or reordering one draw changes all the cases after it.
/// </summary>
internal static class MediaMutations
{
    /// <summary>
    /// Many of these sit on both sides of an integer limit: 0xFFFF and 0x10000 for 16 bits,
    /// 0x7FFFFFFF and 0x80000000 for a signed int.
    /// </summary>
    private static readonly uint[] Interesting =
    {
        0, 1, 2, 3, 4, 7, 8, 15, 16, 24, 32, 40, 255, 256, 1000, 8000, 8192, 8193, 44100, 60000, 0x7FFF, 0x8000, 0xFFFF, 0x10000,
        0x7FFFFFF0, 0x7FFFFFFF, 0x80000000, 0xFFFFFFF0, 0xFFFFFFFE, 0xFFFFFFFF,
    };

    /// <summary>The sounds and pictures of the game's content and the decoder's picture fixtures.</summary>
    public static IReadOnlyList<MediaSeed> Seeds()
    {
        string content = ContentRoot.Find();
        string fixtures = Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixtures");
        var seeds = new List<MediaSeed>();
        // Only the .ogg ending is looked at; every other file in this list is taken as a WAV.
        foreach (var file in new[] { "sounds/jingle/jingle.wav", "sounds/sfx/refuse.wav", "sounds/en/letters/S.wav", "sounds/music/music_loop.ogg" })
            seeds.Add(new MediaSeed(file, file.EndsWith(".ogg", StringComparison.Ordinal) ? MediaKind.Ogg : MediaKind.Wav, File.ReadAllBytes(Path.Combine(content, file))));
        foreach (var file in new[] { "sprites/ball/ball_red.png", "sprites/jingle/logo_ray.png" })
            seeds.Add(new MediaSeed(file, MediaKind.Png, File.ReadAllBytes(Path.Combine(content, file))));
        // The file system promises no order, so the names are sorted to keep a case number on the
        // same picture on every machine.
        foreach (var file in Directory.GetFiles(fixtures, "*.png").Order(StringComparer.Ordinal))
            seeds.Add(new MediaSeed("fixtures/" + Path.GetFileName(file), MediaKind.Png, File.ReadAllBytes(file)));
        return seeds;
    }

    /// <summary>The cases of a run: a third of them of each kind, each of a seed file of that kind in turn.</summary>
    public static IEnumerable<MediaCase> Cases(IReadOnlyList<MediaSeed> seeds, int count, int seed)
    {
        var random = new Random(seed);
        // Kinds without a seed file are left out, so the remainder taken by a group's length below
        // never divides by zero.
        var byKind = Enum.GetValues<MediaKind>().Select(k => seeds.Where(s => s.Kind == k).ToArray()).Where(k => k.Length > 0).ToArray();
        for (int i = 0; i < count; i++)
        {
            var ofKind = byKind[i % byKind.Length];
            // With three kinds, cases 0, 3, 6 and 9 are of the first kind and take its files 0, 1,
            // 2 and 3, wrapped to its number of files: with three files, case 9 is back at file 0.
            var s = ofKind[i / byKind.Length % ofKind.Length];
            // Copied because the mutators write in place and the seed serves later cases.
            var bytes = s.Bytes.ToArray();
            string what = s.Kind switch
            {
                MediaKind.Wav => MutateWav(ref bytes, random),
                MediaKind.Ogg => MutateOgg(ref bytes, random),
                _ => MutatePng(ref bytes, random),
            };
            if (random.Next(6) == 0)
            {
                // Cut short: mostly inside the headers (400 bytes, as the crash once seen), else anywhere.
                int cut = random.Next(2) == 0 ? Math.Min(bytes.Length, random.Next(0, 401)) : random.Next(0, bytes.Length);
                // The cut comes after any mended checksum, so it can break that page or chunk
                // again. A cut of 0 leaves an empty file, which is a valid case.
                bytes = bytes[..cut];
                what += $", cut to {cut} bytes";
            }
            yield return new MediaCase(s, bytes, what);
        }
    }

    /// <summary>
    /// One draw in four stays within 3 of the original, one is any 32-bit value, and two come from
    /// the table. The sum wraps, so 0 less 1 becomes 0xFFFFFFFF. A step of 0 leaves the field as it
    /// was.
    /// </summary>
    private static uint Value(Random random, uint original) => random.Next(4) switch
    {
        0 => original + (uint)random.Next(-3, 4),
        1 => (uint)random.NextInt64(0, 1L << 32),
        _ => Interesting[random.Next(Interesting.Length)],
    };

    private static string MutateWav(ref byte[] b, Random random)
    {
        var chunks = new List<(int At, uint Size)>();
        // The chunks start after the 12 bytes of RIFF, size and WAVE. The walk relies on the
        // seed's sizes being well formed, so it has to run before anything is changed.
        for (int at = 12; at + 8 <= b.Length;)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 4));
            chunks.Add((at, size));
            // A chunk of odd size is followed by a padding byte: size 5 moves on by 8 + 5 + 1 =
            // 14.
            at += 8 + (int)size + (int)(size & 1);
        }
        // A lambda cannot capture a ref parameter, so the search goes through a local that refers
        // to the same array.
        var data = b;
        // Points at the chunk's data, past its id and size; the field offsets below count from
        // here. Find gives position 0 when there is no match, so each WAV seed needs this chunk.
        int fmt = chunks.Find(c => data.AsSpan(c.At, 4).SequenceEqual("fmt "u8)).At + 8;
        switch (random.Next(6))
        {
            case 0:
            {
                uint v = Value(random, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)));
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), v);
                return $"RIFF size {v}";
            }
            case 1:
            {
                var c = chunks[random.Next(chunks.Count)];
                uint v = Value(random, c.Size);
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(c.At + 4), v);
                return $"size of the chunk at {c.At}: {v}";
            }
            case 2:
            {
                var c = chunks[random.Next(chunks.Count)];
                int at = c.At + random.Next(4);
                b[at] = (byte)random.Next(256);
                return $"chunk id byte {at}: {b[at]}";
            }
            case 3:
            {
                // The 16-bit fields: format tag, channels, frame size, bits; and the extensible tag when there.
                int[] fields = { 0, 2, 12, 14 };
                int at = fmt + fields[random.Next(fields.Length)];
                // The cast keeps the low 16 bits, so 0x10000 from the table becomes 0 and
                // 0xFFFFFFFE becomes 0xFFFE.
                ushort v = (ushort)Value(random, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at)));
                if (random.Next(3) == 0)
                    v = new ushort[] { 1, 2, 3, 6, 7, 0xFFFE }[random.Next(6)];
                BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v);
                return $"format field at +{at - fmt}: {v}";
            }
            case 4:
            {
                // The two 32-bit fields: the sample rate at 4 and the bytes per second at 8.
                int at = fmt + (random.Next(2) == 0 ? 4 : 8);
                uint v = Value(random, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at)));
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
                return $"format field at +{at - fmt}: {v}";
            }
            default:
            {
                int at = random.Next(Math.Min(b.Length, 64));
                // Flipping one bit is certain to change the byte, unlike drawing a new value,
                // which may repeat the old one.
                b[at] ^= (byte)(1 << random.Next(8));
                return $"bit flipped in header byte {at}";
            }
        }
    }

    /// <summary>
    /// A page is 27 fixed bytes, the last of them the segment count, then one lacing byte per
    /// segment, then the data those bytes add up to. Two segments of 255 and 10 make 27 + 2 + 265 =
    /// 294. The length is not clipped to the file, so callers compare it with the end themselves.
    /// </summary>
    private static List<(int At, int Length)> Pages(byte[] b)
    {
        var pages = new List<(int, int)>();
        for (int at = 0; at + 27 <= b.Length;)
        {
            int segments = b[at + 26];
            int length = 27 + segments;
            for (int i = 0; i < segments && at + 27 + i < b.Length; i++)
                length += b[at + 27 + i];
            pages.Add((at, length));
            at += length;
        }
        return pages;
    }

    private static string MutateOgg(ref byte[] b, Random random)
    {
        var pages = Pages(b);
        // Mostly the header pages and the last one, where the stream's facts are.
        int index = random.Next(3) switch
        {
            0 => random.Next(Math.Min(2, pages.Count)),
            1 => pages.Count - 1,
            _ => random.Next(pages.Count),
        };
        var (at, length) = pages[index];
        string what;
        // Three times in four the checksum is made right again; otherwise the page should be
        // stopped by the checksum itself.
        bool mend = random.Next(4) != 0;
        switch (random.Next(8))
        {
            case 0:
                what = $"page {index}: capture or version byte";
                b[at + random.Next(5)] = (byte)random.Next(256);
                break;
            case 1:
                b[at + 5] = (byte)(random.Next(2) == 0 ? b[at + 5] ^ (1 << random.Next(3)) : random.Next(256));
                what = $"page {index}: flags {b[at + 5]}";
                break;
            case 2:
            {
                // In Ogg, -1 says that no packet ends on the page. The shift stops at bit 62, so
                // that arm stays positive.
                long v = random.Next(3) switch
                {
                    0 => -1,
                    1 => 1L << random.Next(63),
                    _ => BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(at + 6)) + random.Next(-2000, 2000),
                };
                BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(at + 6), v);
                what = $"page {index}: sample position {v}";
                break;
            }
            case 3:
            {
                int field = at + (random.Next(3) switch { 0 => 14, 1 => 18, _ => 22 });
                uint v = Value(random, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(field)));
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(field), v);
                what = $"page {index}: serial, number or checksum field at +{field - at}: {v}";
                // Mending would overwrite the very checksum that was just changed, so it is
                // switched off for that field.
                mend = mend && field - at != 22;
                break;
            }
            case 4:
            {
                int segments = b[at + 26];
                // A draw of 0 hits the segment count at +26, the others one of the lacing bytes
                // behind it.
                int lace = at + 26 + random.Next(segments + 1);
                b[lace] = (byte)(random.Next(2) == 0 ? random.Next(256) : b[lace] + random.Next(-2, 3));
                what = $"page {index}: segment count or lacing byte at +{lace - at}: {b[lace]}";
                break;
            }
            case 5:
            case 6:
            {
                // Inside the packets: on the header pages these are the identification, comment and setup headers.
                int body = at + 27 + b[at + 26];
                int end = Math.Min(at + length, b.Length);
                // A page without data has nothing to flip. No byte has been changed yet, so the
                // mutation can simply be drawn again.
                if (end <= body)
                    return MutateOgg(ref b, random);
                int pos = body + (random.Next(2) == 0 ? random.Next(Math.Min(64, end - body)) : random.Next(end - body));
                b[pos] ^= (byte)(1 << random.Next(8));
                what = $"page {index}: bit flipped in packet data at +{pos - at}";
                break;
            }
            // Whole pages keep their own valid checksums, so this arm returns without mending; the
            // offsets in at and length may also no longer fit the new array.
            default:
            {
                var (other, otherLength) = pages[random.Next(pages.Count)];
                var page = b.AsSpan(at, length).ToArray();
                var rest = random.Next(3);
                b = rest switch
                {
                    0 => [.. b[..at], .. b[(at + length)..]],
                    1 => [.. b[..(at + length)], .. page, .. b[(at + length)..]],
                    _ => [.. b[..other], .. page, .. b[(other + otherLength)..]],
                };
                return rest switch { 0 => $"page {index} dropped", 1 => $"page {index} repeated", _ => $"page {index} written over the page at {other}" };
            }
        }
        // Runs over the page's extent as it was before the mutation, and is left out when that
        // passes the end of the file.
        if (mend && at + length <= b.Length)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at + 22), OggVorbisFile.PageCrc(b.AsSpan(at, length)));
            what += " (checksum mended)";
        }
        return what;
    }

    private static string MutatePng(ref byte[] b, Random random)
    {
        var chunks = new List<(int At, int Length)>();
        // The chunks start after the 8-byte signature, and each takes 12 bytes besides its data:
        // length, type and checksum.
        for (int at = 8; at + 12 <= b.Length;)
        {
            // The cap lets 12 + length still fit in an int. A chunk that runs past the end is
            // listed too, but ends the walk.
            int length = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at)), int.MaxValue - 12);
            chunks.Add((at, length));
            if (at + 12L + length > b.Length)
                break;
            at += 12 + length;
        }
        // Two times in three the first chunk is taken outright, so the header gets most of the
        // changes.
        var (c, len) = chunks[random.Next(3) == 0 ? random.Next(chunks.Count) : 0];
        string what;
        bool mend = random.Next(4) != 0;
        switch (random.Next(7))
        {
            case 0:
            {
                uint v = Value(random, (uint)len);
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(c), v);
                // Returned without mending: a PNG checksum does not cover the length, and a
                // changed length moves the place where a reader looks for the checksum.
                return $"length of the chunk at {c}: {v}";
            }
            case 1:
                b[c + 4 + random.Next(4)] ^= (byte)(1 << random.Next(8));
                what = $"type of the chunk at {c}";
                break;
            case 2:
            {
                // IHDR: width and height.
                int field = 16 + 4 * random.Next(2);
                uint v = Value(random, BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(field)));
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(field), v);
                what = $"IHDR {(field == 16 ? "width" : "height")} {v}";
                // Whatever chunk was drawn above, the change is in IHDR, so the mending below is
                // pointed at it: position 8, 13 bytes of data.
                c = 8;
                len = 13;
                break;
            }
            case 3:
            {
                // IHDR: bit depth, colour type, compression, filter, interlace.
                int field = 24 + random.Next(5);
                b[field] = random.Next(2) == 0 ? (byte)random.Next(256) : (byte)new[] { 0, 1, 2, 3, 4, 6, 8, 16 }[random.Next(8)];
                what = $"IHDR byte {field}: {b[field]}";
                c = 8;
                len = 13;
                break;
            }
            case 4:
            {
                // The start of the first image data chunk: the zlib header and the first deflate block.
                var data = b;
                var idat = chunks.FindIndex(k => k.At + 8 <= data.Length && data.AsSpan(k.At + 4, 4).SequenceEqual("IDAT"u8));
                // Without an image data chunk another mutation is drawn; the bytes are still
                // untouched here.
                if (idat < 0)
                    return MutatePng(ref b, random);
                (c, len) = chunks[idat];
                // Skips the length and type, then picks one of at most the first 16 data bytes.
                int pos = c + 8 + random.Next(Math.Max(1, Math.Min(len, 16)));
                b[pos] = random.Next(2) == 0 ? (byte)random.Next(256) : (byte)(b[pos] ^ (1 << random.Next(8)));
                what = $"image data byte {pos}";
                break;
            }
            case 5:
            {
                uint v = Value(random, BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(c + 8 + len)));
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(c + 8 + len), v);
                // Returned here because mending would undo the change.
                return $"checksum of the chunk at {c}: {v}";
            }
            default:
            {
                // A chunk dropped or repeated (a second IHDR, a palette after the data, IEND in the middle).
                var (other, otherLength) = chunks[random.Next(chunks.Count)];
                var chunk = b.AsSpan(c, Math.Min(12 + len, b.Length - c)).ToArray();
                bool drop = random.Next(2) == 0;
                // The drop removes the chunk at other, not the one at c: at 33 with 100 bytes of
                // data, bytes 33 to 144 go. The repeat puts a copy of the chunk at c in front of
                // other. Chunks move with their checksums, so neither needs mending.
                b = drop ? [.. b[..other], .. b[Math.Min(b.Length, other + 12 + otherLength)..]] : [.. b[..other], .. chunk, .. b[other..]];
                return drop ? $"chunk at {other} dropped" : $"chunk at {c} repeated before the one at {other}";
            }
        }
        if (mend && c + 12L + len <= b.Length)
        {
            // The checksum covers type and data but not the length, for IHDR 17 bytes from
            // position 12. Png.Crc takes a running value, so the starting ones and the final
            // inversion are supplied here.
            uint crc = Png.Crc(0xFFFFFFFFu, b.AsSpan(c + 4, 4 + len)) ^ 0xFFFFFFFFu;
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(c + 8 + len), crc);
            what += " (checksum mended)";
        }
        return what;
    }
}
