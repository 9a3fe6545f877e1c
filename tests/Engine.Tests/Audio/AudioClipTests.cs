/*
 * Checks that AudioClip reads format, rate, channels and length from WAV and Ogg Vorbis data
 * without an audio device. One test loads real game sounds through the host's assets; the others
 * pass bytes straight to ReadWav or ReadOgg. Those bytes come mostly from the Wav, VorbisId and
 * OggPage helpers, which assemble headers around zero-filled data with U16 and U32 writing the
 * little-endian numbers.
 */
using System.Buffers.Binary;
using Engine.Content;
using Engine.Hosting;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// The frame counts belong to the actual sound files: 123306 / 44100 is about 2.8 s and 1411200
    /// / 44100 is 32 s. Replacing a sound means updating its row.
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
        // The expectation is derived from the threshold, so it still holds if that limit is
        // changed.
        Assert.Equal(clip.Duration > AudioClip.StreamThreshold, clip.Streamed);
        // Loading the same path again must return the same object, not a second clip.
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

        // In the extensible format the real sample type is in the sub-format field, where 3 means
        // IEEE float. 2205 frames at 22050 Hz last 0.1 s.
        var extensible = Wav(formatTag: 0xFFFE, channels: 1, rate: 22050, bits: 32, frames: 2205, subFormat: 3);
        Assert.Equal(0.1f, AudioClip.ReadWav(extensible, "b.wav").Duration, 5);

        var streamed = Wav(formatTag: 1, channels: 1, rate: 1000, bits: 8, frames: 500);
        // Offset 40 is the data size: 12 bytes of RIFF header, 24 of "fmt " chunk and 4 of "data"
        // tag come before it. With the size unset, the length must come from the bytes present:
        // 500 bytes at 1 byte per frame.
        BinaryPrimitives.WriteUInt32LittleEndian(streamed.AsSpan(40, 4), uint.MaxValue);
        Assert.Equal(500L, AudioClip.ReadWav(streamed, "c.wav").FrameCount);
    }

    /// <summary>
    /// The last row keeps 36 bytes, which is the RIFF header and the "fmt " chunk, and so ends just
    /// before the "data" tag.
    /// </summary>
    public static TheoryData<byte[], string> BadWavs => new()
    {
        { "RIFX0000WAVE"u8.ToArray(), "not a WAV file" },
        { Wav(formatTag: 2, channels: 1, rate: 8000, bits: 16, frames: 10), "sample format 2 is not supported" },
        { Wav(formatTag: 1, channels: 1, rate: 8000, bits: 16, frames: 10)[..36], "no data chunk" },
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Bad_wav_files_are_content_errors(byte[] data, string expected)
    {
        var e = Assert.Throws<ContentException>(() => AudioClip.ReadWav(data, "sounds/bad.wav"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // The message must begin with the path passed in, so that an author can tell which file is
        // bad.
        Assert.StartsWith("sounds/bad.wav", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Ogg_length_comes_from_the_last_page_of_the_vorbis_stream()
    {
        var ogg = new List<byte>();
        ogg.AddRange(OggPage(serial: 7, granule: 0, VorbisId(channels: 2, rate: 48000)));
        ogg.AddRange(OggPage(serial: 7, granule: 24000, new byte[300]));
        ogg.AddRange(OggPage(serial: 7, granule: 96000, new byte[200]));
        // A page of another stream and a trailing partial page are ignored.
        ogg.AddRange(OggPage(serial: 9, granule: 999999, new byte[10]));
        // The cut at 40 bytes leaves the 28-byte header with its granule readable but most of the
        // packet missing. Counting this page would give 500000 frames instead of 96000.
        ogg.AddRange(OggPage(serial: 7, granule: 500000, new byte[100]).Take(40));
        var clip = AudioClip.ReadOgg(new MemoryStream(ogg.ToArray()), "m.ogg");
        Assert.Equal((2, 48000, 96000L), (clip.Channels, clip.SampleRate, clip.FrameCount));
        Assert.Equal(2f, clip.Duration, 5);

        var opus = OggPage(serial: 1, granule: 0, "OpusHead\x01\x02\x00\x00\x80\xbb\x00\x00\x00\x00\x00"u8.ToArray());
        var e = Assert.Throws<ContentException>(() => AudioClip.ReadOgg(new MemoryStream(opus), "o.ogg"));
        Assert.Contains("Opus is not supported", e.Message, StringComparison.Ordinal);
    }

    internal static byte[] Wav(int formatTag, int channels, int rate, int bits, int frames, bool extraChunk = false, int subFormat = 1)
    {
        var body = new List<byte>();
        if (extraChunk)
        {
            body.AddRange("LIST"u8.ToArray());
            body.AddRange(U32(3));
            body.AddRange(new byte[] { 1, 2, 3, 0 }); // 3 bytes + pad
        }
        // Bytes per frame across all channels: stereo 16-bit gives 2 × 16 / 8 = 4.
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
            // The extension is 22 bytes long: 2 for valid bits, 4 for the channel mask, 2 for the
            // sub-format and 14 for the rest of its identifier. The size written here must match
            // what follows.
            fmt.AddRange(U16(22));
            fmt.AddRange(U16(bits));
            fmt.AddRange(U32(0));
            fmt.AddRange(U16(subFormat));
            fmt.AddRange(new byte[14]);
        }
        body.AddRange("fmt "u8.ToArray());
        body.AddRange(U32(fmt.Count));
        body.AddRange(fmt);
        body.AddRange("data"u8.ToArray());
        body.AddRange(U32(frames * blockAlign));
        body.AddRange(new byte[frames * blockAlign]);
        var file = new List<byte>();
        file.AddRange("RIFF"u8.ToArray());
        // The RIFF size counts everything after itself, so the 4 bytes of "WAVE" are added to the
        // body.
        file.AddRange(U32(body.Count + 4));
        file.AddRange("WAVE"u8.ToArray());
        file.AddRange(body);
        return file.ToArray();
    }

    /// <summary>
    /// Puts the channel count at byte 11 and the rate at bytes 12 to 15 of the packet; the bytes
    /// after them are left zero.
    /// </summary>
    private static byte[] VorbisId(int channels, int rate)
    {
        var id = new List<byte> { 1 };
        id.AddRange("vorbis"u8.ToArray());
        id.AddRange(U32(0));
        id.Add((byte)channels);
        id.AddRange(U32(rate));
        id.AddRange(new byte[13]);
        return id.ToArray();
    }

    private static byte[] OggPage(uint serial, long granule, byte[] packet)
    {
        var segments = new List<byte>();
        int left = packet.Length;
        while (left >= 255)
        {
            segments.Add(255);
            left -= 255;
        }
        // A length below 255 ends the packet, so this is written even when it is zero: 300 bytes
        // become 255, 45 and 255 bytes become 255, 0.
        segments.Add((byte)left);
        var page = new List<byte>();
        page.AddRange("OggS"u8.ToArray());
        page.Add(0);
        page.Add(0);
        var g = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(g, granule);
        page.AddRange(g);
        page.AddRange(U32((int)serial));
        // The sequence number and checksum stay zero, so these tests pass only while ReadOgg
        // accepts pages without valid ones.
        page.AddRange(U32(0));
        page.AddRange(U32(0));
        // The segment count is one byte, so a packet must need no more than 255 segments.
        page.Add((byte)segments.Count);
        page.AddRange(segments);
        page.AddRange(packet);
        return page.ToArray();
    }

    private static byte[] U16(int v)
    {
        var b = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v);
        return b;
    }

    private static byte[] U32(int v)
    {
        var b = new byte[4];
        // The cast keeps the bits, so a serial passed through int is written unchanged.
        BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)v);
        return b;
    }
}
