/*
 * Tests how WAV and Ogg Vorbis files are measured, checked and converted to 16-bit samples without
 * an audio device. WAV input is built in memory by Wav and then damaged at fixed offsets by Patch
 * and Patch16. Ogg input is mostly the game's music, damaged by Flip or by Resealed, which repairs
 * the page checksum so that a later check has to catch the fault. Bad input must raise a
 * ContentException whose message starts with the file's path.
 */
using System.Buffers.Binary;
using Engine.Content;
using Engine.Content.Media;
using Engine.Hosting;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// Lengths in seconds are frames divided by rate: 123306 / 44100 is about 2.8 and 1411200 /
    /// 44100 is exactly 32.
    /// </summary>
    [Theory]
    [InlineData("sounds/jingle/jingle.wav", AudioFormat.Wav, 44100, 123306L)]
    [InlineData("sounds/music/music_loop.ogg", AudioFormat.OggVorbis, 44100, 1411200L)]
    public void The_game_sounds_know_their_length_without_a_device(string path, AudioFormat format, int rate, long frames)
    {
        using var host = new HeadlessHost();
        var clip = host.World.Assets.Load<AudioClip>(path);
        Assert.Equal(format, clip.Format);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(frames, clip.FrameCount);
        Assert.Equal(frames / (double)rate, clip.Duration, 4);
        Assert.Equal(clip.Duration > AudioClip.StreamThreshold, clip.Streamed);
        // A second load of the same path must return the cached clip, not a new one.
        Assert.Same(clip, host.World.Assets.Load<AudioClip>(path));
    }

    [Fact]
    public void Wav_headers_with_extra_chunks_extensible_format_or_an_unset_data_size_are_read()
    {
        // A LIST chunk of odd size (padded) before "fmt ", stereo 16-bit, 1,000 frames at 8 kHz.
        var plain = Wav(formatTag: 1, channels: 2, rate: 8000, bits: 16, frames: 1000, extraChunk: true);
        var clip = AudioClip.ReadWav(plain, "a.wav");
        Assert.Equal((2, 8000, 1000L), (clip.Channels, clip.SampleRate, clip.FrameCount));
        Assert.Equal(0.125f, clip.Duration, 5);

        // Tag 0xFFFE moves the real format into the sub-format, here 3 for float samples. 2205
        // frames at 22050 Hz last 0.1 s.
        var extensible = Wav(formatTag: 0xFFFE, channels: 1, rate: 22050, bits: 32, frames: 2205, subFormat: 3);
        Assert.Equal(0.1f, AudioClip.ReadWav(extensible, "b.wav").Duration, 5);

        var streamed = Wav(formatTag: 1, channels: 1, rate: 1000, bits: 8, frames: 500);
        // Byte 40 is the data chunk's size in a plain 44-byte header. The largest value counts as
        // unset, so the length comes from the bytes that follow: 500 bytes of mono 8-bit sound are
        // 500 frames.
        BinaryPrimitives.WriteUInt32LittleEndian(streamed.AsSpan(40, 4), uint.MaxValue);
        Assert.Equal(500L, AudioClip.ReadWav(streamed, "c.wav").FrameCount);
    }

    /// <summary>
    /// Offsets in the plain header: 4 is the RIFF size, 16 the first chunk's size, 32 the frame
    /// size, 40 the data size. Ten mono 16-bit frames make 64 bytes, so RIFF claims 56; cut to 36
    /// bytes, 28 follow. Patching that claim to 28 lets the check go on to the missing data chunk.
    /// In the row cut to 400 bytes, 400 - 44 = 356 remain. 0xfffffff0 is close to the unset marker
    /// but is still refused.
    /// </summary>
    public static TheoryData<byte[], string> BadWavs => new()
    {
        { "RIFX0000WAVE"u8.ToArray(), "not a WAV file" },
        { Wav(formatTag: 2, channels: 1, rate: 8000, bits: 16, frames: 10), "sample format 2 is not supported" },
        { Wav(formatTag: 1, channels: 1, rate: 8000, bits: 16, frames: 10)[..36], "the file is cut short: the RIFF header claims 56 bytes, but 28 follow it" },
        { Patch(Wav(formatTag: 1, channels: 1, rate: 8000, bits: 16, frames: 10)[..36], 4, 28), "WAV file has no data chunk" },
        // A data chunk that claims more than the file holds, whole or cut short: this once reached the native decoder.
        { Patch(Wav(formatTag: 1, channels: 1, rate: 8000, bits: 16, frames: 100), 40, 0x7ffffff0), "the WAV data chunk claims 2147483632 bytes, but only 200 follow it" },
        { Patch(Wav(formatTag: 1, channels: 1, rate: 8000, bits: 16, frames: 300), 40, 0x7ffffff0)[..400], "the WAV data chunk claims 2147483632 bytes, but only 356 follow it" },
        { Patch(Wav(formatTag: 1, channels: 1, rate: 8000, bits: 16, frames: 100), 40, 0xfffffff0), "the WAV data chunk claims 4294967280 bytes, but only 200 follow it" },
        { Patch(Wav(formatTag: 1, channels: 1, rate: 8000, bits: 16, frames: 100), 16, 0x7ffffff0), "the 'fmt ' chunk at byte 12 claims 2147483632 bytes" },
        { Patch(Wav(formatTag: 1, channels: 1, rate: 8000, bits: 16, frames: 100, extraChunk: true), 16, 0xfffffff0), "the 'LIST' chunk at byte 12 claims 4294967280 bytes" },
        { Patch(Wav(formatTag: 1, channels: 1, rate: 8000, bits: 16, frames: 100), 16, 14), "WAV format chunk is too short (14 bytes)" },
        { Wav(formatTag: 1, channels: 0, rate: 8000, bits: 16, frames: 10), "the WAV has 0 channels" },
        { Wav(formatTag: 1, channels: 9, rate: 8000, bits: 16, frames: 10), "the WAV has 9 channels" },
        { Wav(formatTag: 1, channels: 1, rate: 0, bits: 16, frames: 10), "sample rate 0 Hz is outside" },
        { Wav(formatTag: 1, channels: 1, rate: 500_000, bits: 16, frames: 10), "sample rate 500000 Hz is outside" },
        { Wav(formatTag: 1, channels: 1, rate: 8000, bits: 12, frames: 10), "12-bit PCM WAV samples are not supported" },
        { Wav(formatTag: 3, channels: 1, rate: 8000, bits: 64, frames: 10), "64-bit float WAV samples are not supported" },
        { Patch16(Wav(formatTag: 1, channels: 2, rate: 8000, bits: 16, frames: 10), 32, 2), "frame size 2 does not match 2 channels of 16 bits" },
        { Wav(formatTag: 0xFFFE, channels: 1, rate: 8000, bits: 16, frames: 10, subFormat: 0x55), "sample format 85 is not supported" },
        { Wav(formatTag: 1, channels: 1, rate: 8000, bits: 16, frames: 0), "the WAV data chunk holds no whole sample frame" },
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Bad_wav_files_are_content_errors(byte[] data, string expected)
    {
        var e = Assert.Throws<ContentException>(() => AudioClip.ReadWav(data, "sounds/bad.wav"));
        // The table holds a part of the message, so the reason is checked without fixing the full
        // wording.
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("sounds/bad.wav", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_device_gets_every_sample_format_as_16_bit_samples()
    {
        // Full scale down, silence, full scale up, in each stored form.
        (int Tag, int Bits, byte[] Samples)[] forms =
        {
            (1, 8, new byte[] { 0, 128, 255 }),
            (1, 16, new byte[] { 0x00, 0x80, 0, 0, 0xFF, 0x7F }),
            (1, 24, new byte[] { 0, 0x00, 0x80, 0, 0, 0, 0xFF, 0xFF, 0x7F }),
            (1, 32, new byte[] { 0, 0, 0x00, 0x80, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F }),
            (3, 32, [.. F32(-1f), .. F32(0f), .. F32(2f)]),
        };
        // The last float sample is 2, beyond full scale, so it must be clamped and not wrap round.
        foreach (var (tag, bits, samples) in forms)
        {
            var wav = Wav(formatTag: tag, channels: 1, rate: 8000, bits: bits, frames: 3);
            // The plain header is 44 bytes long, so this overwrites the silent samples that Wav
            // wrote.
            samples.CopyTo(wav, 44);
            var info = WavFile.Check(wav, "s.wav");
            Assert.Equal(3L, info.Frames);
            var got = WavFile.ReadSamples16(wav, info);
            // The limits leave room for the scaling of each form: 8-bit 255 becomes (255 - 128) ×
            // 256 = 32512, and -1 times 32767 gives -32767.
            Assert.True(got[0] <= -32767 && got[1] is >= -128 and <= 0 && got[2] >= 32512, $"{bits}-bit format {tag}: {string.Join(", ", got)}");
        }
    }

    [Fact]
    public void The_game_music_passes_the_ogg_check_and_its_length_is_the_last_page_position()
    {
        var clip = AudioClip.ReadOgg(Music(), "m.ogg");
        Assert.Equal((1, 44100, 1411200L), (clip.Channels, clip.SampleRate, clip.FrameCount));

        // The page carries a correct checksum, so the refusal is about the codec and not about a
        // damaged page.
        var opus = OggPage(serial: 1, granule: 0, "OpusHead\x01\x02\x00\x00\x80\xbb\x00\x00\x00\x00\x00"u8.ToArray());
        var e = Assert.Throws<ContentException>(() => AudioClip.ReadOgg(opus, "o.ogg"));
        Assert.Contains("Opus is not supported", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first text selects a case in the switch of the test below and must match it exactly; the
    /// second is part of the expected message.
    /// </summary>
    public static TheoryData<string, string> BadOggs => new()
    {
        { "flip a byte in the third page's audio", "the Ogg page at byte 3656 fails its checksum" },
        { "cut inside the last page", "claims 3080 bytes, but only" },
        { "cut before the last page", "the Ogg stream has no end-of-stream page" },
        { "drop the third page", "has page number 3, not 2" },
        { "append bytes", "7 bytes follow the end-of-stream page" },
        { "huge last position", "claims sample position 4611686018427387904, more than its packets can hold" },
        { "break the first codebook's sync", "Vorbis codebook 0 has no sync pattern" },
        { "second stream serial", "belongs to another logical stream" },
        { "channels 0", "the Ogg Vorbis file has 0 channels" },
        { "block sizes swapped", "the Vorbis block sizes 2^11 and 2^8 are not valid" },
    };

    [Theory]
    [MemberData(nameof(BadOggs))]
    public void Bad_ogg_files_are_content_errors(string mutation, string expected)
    {
        var ogg = Music();
        // The offsets belong to this very music file and must be worked out again if it is
        // replaced: pages start at 0, 58, 3656 (the third), 7875 and 321516 (the last). A page
        // header has 27 bytes and then one lacing value a segment, hence 27 + 1 for the first page
        // and 27 + 15 for the second. In the first page's packet, byte 11 is the channel count and
        // byte 28 holds both block sizes: 0x8B reads as 2^11, then 2^8. A setup header's first
        // codebook starts at its byte 8.
        ogg = mutation switch
        {
            "flip a byte in the third page's audio" => Flip(ogg, 3656 + 27 + 25 + 100),
            "cut inside the last page" => ogg[..^100],
            "cut before the last page" => ogg[..321516],
            "drop the third page" => [.. ogg[..3656], .. ogg[7875..]],
            "append bytes" => [.. ogg, .. "garbage"u8.ToArray()],
            "huge last position" => Resealed(ogg, 321516, p => BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(6), 1L << 62)),
            "break the first codebook's sync" => Resealed(ogg, 58, p => p[27 + 15 + FirstSetupByte(p) + 8] ^= 0xFF),
            "second stream serial" => Resealed(ogg, 3656, p => p[14] ^= 1),
            "channels 0" => Resealed(ogg, 0, p => p[27 + 1 + 11] = 0),
            "block sizes swapped" => Resealed(ogg, 0, p => p[27 + 1 + 28] = 0x8B),
            _ => throw new ArgumentException(mutation),
        };
        var e = Assert.Throws<ContentException>(() => AudioClip.ReadOgg(ogg, "sounds/bad.ogg"));
        Assert.StartsWith("sounds/bad.ogg: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    private static byte[] Music() => File.ReadAllBytes(Path.Combine(ContentRoot.Find(), "sounds", "music", "music_loop.ogg"));

    // The page at this offset of the music has a comment packet then the setup header: the setup starts
    // after the comment packet's lacing values (those up to and including the first one below 255).
    private static int FirstSetupByte(byte[] page)
    {
        // Byte 26 is the number of lacing values, which start at byte 27. A packet of 600 bytes
        // has 255, 255, 90, and the sum up to the 90 is where the next packet starts, counted from
        // the end of the lacing values.
        int segments = page[26], length = 0;
        for (int i = 0; i < segments; i++)
        {
            length += page[27 + i];
            if (page[27 + i] < 255)
                return length;
        }
        throw new InvalidOperationException("No packet ends on this page.");
    }

    /// <summary>
    /// Works on a copy and leaves the stored checksum alone, so the page no longer matches it.
    /// </summary>
    private static byte[] Flip(byte[] data, int at)
    {
        var copy = data.ToArray();
        copy[at] ^= 0x40;
        return copy;
    }

    /// <summary>Changes the page at this offset and gives it a matching checksum, so a check past the checksum has to find it.</summary>
    private static byte[] Resealed(byte[] ogg, int page, Action<byte[]> change)
    {
        // The page's length is 27 header bytes, the lacing values and their sum, which is the size
        // of its body.
        int segments = ogg[page + 26];
        int length = 27 + segments;
        for (int i = 0; i < segments; i++)
            length += ogg[page + 27 + i];
        var p = ogg[page..(page + length)];
        // The change is made in place and must not alter the page's length, as the rest of the
        // file is joined on unchanged.
        change(p);
        // The old checksum is still in bytes 22 to 25 when PageCrc runs; Ogg defines the sum with
        // that field taken as zero.
        BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(22), OggVorbisFile.PageCrc(p));
        return [.. ogg[..page], .. p, .. ogg[(page + length)..]];
    }

    private static byte[] F32(float v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, v);
        return b;
    }

    /// <summary>
    /// Writes into the given array and returns the same one, so that calls can be nested in the
    /// table. A range such as [..36] makes a new array first.
    /// </summary>
    private static byte[] Patch(byte[] data, int at, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at), value);
        return data;
    }

    private static byte[] Patch16(byte[] data, int at, int value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(at), (ushort)value);
        return data;
    }

    /// <summary>
    /// Builds a silent WAV whose sizes agree with each other, whatever the format values, so a test
    /// can spoil one thing at a time. Without the extra chunk or the extensible format the samples
    /// start at byte 44; the offsets used for patching rely on that.
    /// </summary>
    internal static byte[] Wav(int formatTag, int channels, int rate, int bits, int frames, bool extraChunk = false, int subFormat = 1)
    {
        var body = new List<byte>();
        if (extraChunk)
        {
            body.AddRange("LIST"u8.ToArray());
            // The size leaves out the pad byte, so a reader has to skip 4 bytes, not 3, to find
            // the next chunk.
            body.AddRange(U32(3));
            body.AddRange(new byte[] { 1, 2, 3, 0 }); // 3 bytes + pad
        }
        // Bytes in one frame: stereo 16-bit gives 4. Division drops the rest, so mono 12-bit gives
        // 1.
        int blockAlign = channels * bits / 8;
        var fmt = new List<byte>();
        fmt.AddRange(U16(formatTag));
        fmt.AddRange(U16(channels));
        fmt.AddRange(U32(rate));
        fmt.AddRange(U32(rate * blockAlign));
        fmt.AddRange(U16(blockAlign));
        fmt.AddRange(U16(bits));
        if (formatTag == 0xFFFE)
        {
            // 22 bytes of extension follow: 2 for the valid bits, 4 for the speaker mask and a
            // 16-byte identifier that starts with the sub-format. The chunk grows from 16 to 40
            // bytes.
            fmt.AddRange(U16(22));
            fmt.AddRange(U16(bits));
            fmt.AddRange(U32(0));
            fmt.AddRange(U16(subFormat));
            fmt.AddRange(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        body.AddRange("fmt "u8.ToArray());
        body.AddRange(U32(fmt.Count));
        body.AddRange(fmt);
        body.AddRange("data"u8.ToArray());
        body.AddRange(U32(frames * blockAlign));
        body.AddRange(new byte[frames * blockAlign]);
        var file = new List<byte>();
        file.AddRange("RIFF"u8.ToArray());
        // The RIFF size counts the four letters of WAVE and the chunks, but not the 8 bytes before
        // them.
        file.AddRange(U32(body.Count + 4));
        file.AddRange("WAVE"u8.ToArray());
        file.AddRange(body);
        return file.ToArray();
    }

    /// <summary>
    /// Puts one whole packet on one page. The segment count is a single byte, so the packet may
    /// have at most 65024 bytes.
    /// </summary>
    private static byte[] OggPage(uint serial, long granule, byte[] packet)
    {
        var segments = new List<byte>();
        int left = packet.Length;
        while (left >= 255)
        {
            segments.Add(255);
            left -= 255;
        }
        // A value below 255 ends the packet, so one is written even when nothing is left: 510
        // bytes give 255, 255, 0.
        segments.Add((byte)left);
        var page = new List<byte>();
        page.AddRange("OggS"u8.ToArray());
        page.Add(0);
        page.Add(2); // the first page of its stream
        var g = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(g, granule);
        page.AddRange(g);
        page.AddRange(U32((int)serial));
        page.AddRange(U32(0));
        // Holds the checksum's place as zero until the page is complete, since the sum covers the
        // whole page.
        page.AddRange(U32(0));
        page.Add((byte)segments.Count);
        page.AddRange(segments);
        page.AddRange(packet);
        var bytes = page.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(22), OggVorbisFile.PageCrc(bytes));
        return bytes;
    }

    /// <summary>
    /// Keeps the low 16 bits, in the little-endian order that WAV uses.
    /// </summary>
    private static byte[] U16(int v)
    {
        var b = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v);
        return b;
    }

    /// <summary>
    /// Also serves the Ogg page's fields, which are little-endian too.
    /// </summary>
    private static byte[] U32(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)v);
        return b;
    }
}
