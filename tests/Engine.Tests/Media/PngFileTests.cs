/*
 * Tests the PNG check that content loading depends on, both on good fixtures and on pictures
 * spoiled in one known way. A bad picture is made from a good fixture by altering one chunk,
 * cutting or adding bytes, or is built chunk by chunk in memory. Chunk and Raw write a matching
 * checksum, so the checker gets past it to the mistake under test; only the checksum case leaves a
 * stale one. The last test sends a bad header through the asset loader instead of calling the
 * checker directly.
 */
using System.Buffers.Binary;
using Engine.Content;
using Engine.Content.Media;
using Engine.Rendering;

namespace Engine.Tests.Media;

public sealed class PngFileTests
{
    /// <summary>
    /// Reads the file anew on each call, so a caller may change the returned array in place, as
    /// Flip does, without spoiling another case.
    /// </summary>
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixtures", name));

    [Theory]
    [InlineData("rgba8.png")]
    [InlineData("rgba16.png")]
    [InlineData("rgba8_interlaced.png")]
    [InlineData("palette.png")]
    [InlineData("gray1.png")]
    [InlineData("grayalpha.png")]
    public void Every_kind_of_picture_the_decoder_reads_passes(string file) =>
        Assert.Equal((11, 7), PngFile.Check(Fixture(file), file));

    /// <summary>
    /// The first string picks a case in the switch of the test below, so a row added here needs an
    /// arm there. The second is matched as a part of the message, which lets a row leave out text
    /// such as a byte offset.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        // The size is what the header says; its checksum is mended, so only the size check can find it.
        { "60000 × 60000", "the PNG is 60000 × 60000 pixels; a picture is 1 to 8192 pixels a side" },
        { "8193 wide", "the PNG is 8193 × 7 pixels" },
        { "0 high", "the PNG is 11 × 0 pixels" },
        { "16-bit palette", "colour type 3 with 16-bit samples is not a valid combination" },
        { "interlace 2", "interlace method (0, 0, 2) is unknown" },
        { "checksum", "the PNG's 'IHDR' chunk at byte 8 fails its checksum" },
        { "cut short", "the PNG is cut short: its 'IDAT' chunk at byte" },
        { "bytes after IEND", "4 bytes follow the PNG's IEND chunk" },
        { "preset dictionary", "the PNG's image data cannot be inflated" },
        { "taller than its data", "the PNG's image data is cut short: it holds fewer rows than its header says" },
        { "palette index", "a PNG pixel names colour 3 of a palette of 3" },
        { "unknown critical chunk", "the PNG has a critical chunk 'ABCD' that no reader knows" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_bad_picture_is_a_content_error_naming_the_file(string mistake, string expected)
    {
        // Inside the IHDR body, width is bytes 0 to 3, height 4 to 7, bit depth 8, colour type 9
        // and interlace method 12. In the whole file, the signature takes 8 bytes and the IHDR
        // chunk 25, so 33 is where a chunk can be put in right after it. Offset 8 + 8 + 3 = 19 is
        // the last byte of the width.
        var png = mistake switch
        {
            "60000 × 60000" => Header(Fixture("rgba8.png"), h => Size(h, 60000, 60000)),
            "8193 wide" => Header(Fixture("rgba8.png"), h => Size(h, 8193, 7)),
            "0 high" => Header(Fixture("rgba8.png"), h => Size(h, 11, 0)),
            "16-bit palette" => Header(Fixture("palette.png"), h => h[8] = 16),
            "interlace 2" => Header(Fixture("rgba8.png"), h => h[12] = 2),
            "checksum" => Flip(Fixture("rgba8.png"), 8 + 8 + 3),
            "cut short" => Fixture("rgba8.png")[..200],
            "bytes after IEND" => [.. Fixture("rgba8.png"), 0, 0, 0, 0],
            // FDICT set in the zlib header: the stream asks for a dictionary no PNG has.
            "preset dictionary" => Chunk(Fixture("gray1.png"), "IDAT", d => d[1] = 60),
            "taller than its data" => Header(Fixture("rgba8.png"), h => Size(h, 11, 8)),
            "palette index" => PaletteOf(3),
            "unknown critical chunk" => [.. Fixture("rgba8.png")[..33], .. Raw("ABCD", []), .. Fixture("rgba8.png")[33..]],
            _ => throw new ArgumentException(mistake),
        };
        var e = Assert.Throws<ContentException>(() => PngFile.Check(png, "sprites/bad.png"));
        Assert.StartsWith("sprites/bad.png: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_picture_fails_when_it_loads_not_when_it_is_first_drawn()
    {
        using var content = new Rendering.RenderFixture();
        // Starts from a valid 4 × 4 picture and overwrites only the size in its header, so the
        // size is the one thing that can make the load fail.
        content.WritePng("sprites/huge.png", 4, 4, (_, _) => default);
        var path = Path.Combine(content.Root, "sprites", "huge.png");
        File.WriteAllBytes(path, Header(File.ReadAllBytes(path), h => Size(h, 60000, 60000)));
        using var host = content.Host();
        // Nothing is stepped or drawn before this, so the exception has to come from the load
        // itself.
        var e = Assert.Throws<ContentException>(() => host.World.Assets.Load<Sprite>("sprites/huge.png"));
        Assert.Equal("sprites/huge.png: the PNG is 60000 × 60000 pixels; a picture is 1 to 8192 pixels a side", e.Message);
    }

    private static void Size(byte[] ihdr, int w, int h)
    {
        // PNG integers are big-endian. Only the first eight bytes change; the other header fields
        // keep the fixture's values.
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
    }

    private static byte[] Header(byte[] png, Action<byte[]> change) => Chunk(png, "IHDR", change);

    /// <summary>Changes the body of the first chunk of this type and mends its checksum.</summary>
    private static byte[] Chunk(byte[] png, string type, Action<byte[]> change)
    {
        // Starts after the 8-byte signature. A chunk is length, type, body and checksum, so it
        // takes 12 bytes plus its body, and the loop stops when not even an empty chunk would fit.
        for (int at = 8; at + 12 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (png.AsSpan(at + 4, 4).SequenceEqual(System.Text.Encoding.ASCII.GetBytes(type)))
            {
                var copy = png.ToArray();
                // The checksum covers type and body but not the length, so both are taken out
                // together. These ranges are copies: the changed body has to be written back into
                // the part, and the part into the file. The body cannot change its length here, so
                // the length field stays right.
                var part = copy[(at + 4)..(at + 8 + length)];
                var body = part[4..];
                change(body);
                body.CopyTo(part, 4);
                part.CopyTo(copy, at + 4);
                // Starting from all ones and inverting the result is the CRC form that PNG
                // prescribes; Raw does the same.
                BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at + 8 + length), Png.Crc(0xFFFFFFFFu, part) ^ 0xFFFFFFFFu);
                return copy;
            }
            at += 12 + length;
        }
        throw new ArgumentException($"no {type} chunk");
    }

    private static byte[] Flip(byte[] data, int at)
    {
        // Flipping a bit with XOR always changes the byte, whatever it held. At offset 19 a width
        // of 11 becomes 10, while the stored checksum still belongs to 11.
        data[at] ^= 1;
        return data;
    }

    private static byte[] Raw(string type, byte[] body)
    {
        var chunk = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        body.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), Png.Crc(0xFFFFFFFFu, chunk.AsSpan(4, 4 + body.Length)) ^ 0xFFFFFFFFu);
        return chunk;
    }

    // A 2 × 1 palette picture of three colours whose second pixel names a fourth.
    private static byte[] PaletteOf(int colours)
    {
        // Bytes 10 to 12 stay zero: the standard compression and filter methods, and no
        // interlacing.
        byte[] ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, 2);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 1);
        ihdr[8] = 8;
        ihdr[9] = 3;
        using var z = new MemoryStream();
        // One row: filter type 0, then pixels 0 and colours. With 3 colours the valid indices are
        // 0 to 2, so index 3 is the first one out of range. The zlib stream must be disposed
        // before the bytes are taken, because that writes out the end of the data.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            zs.Write([0, 0, (byte)colours]);
        return [137, 80, 78, 71, 13, 10, 26, 10, .. Raw("IHDR", ihdr), .. Raw("PLTE", new byte[colours * 3]), .. Raw("IDAT", z.ToArray()), .. Raw("IEND", [])];
    }
}
