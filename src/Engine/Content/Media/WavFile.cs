// The one check of a WAV file, made in managed code when it loads: every RIFF chunk against the file's
// length, one format chunk the device plays (PCM of 8, 16, 24 or 32 bits, or 32-bit float, also in the
// extensible form; 1 to 8 channels; 1 to 384 kHz) and one data chunk inside the file. A device never opens
// the file itself: it plays the 16-bit samples read here, so a header that lies reaches no native decoder.
using System.Buffers.Binary;

namespace Engine.Content.Media;

public enum WavEncoding
{
    Pcm,
    Float,
}

/// <summary>What a checked WAV holds: its format and where its samples are.</summary>
public readonly record struct WavInfo(WavEncoding Encoding, int Channels, int SampleRate, int BitsPerSample, int DataOffset, int DataLength)
{
    public int BlockAlign => Channels * BitsPerSample / 8;

    /// <summary>Whole sample frames in the data chunk (a partial last frame is not played).</summary>
    public long Frames => DataLength / BlockAlign;
}

public static class WavFile
{
    // The tail that every extensible format's sub-format GUID shares; its first two bytes are the format tag.
    private static ReadOnlySpan<byte> SubFormatTail => [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];

    /// <summary>Checks a whole WAV file; a file the device could not play safely is a content error naming it.</summary>
    public static WavInfo Check(ReadOnlySpan<byte> data, string file)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad(file, "not a WAV file (no RIFF/WAVE header)");
        uint riffSize = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        // A streaming writer may leave the sizes unset (all ones): the form then runs to the end of the file.
        long end = riffSize == uint.MaxValue ? data.Length : Math.Min(data.Length, 8L + riffSize);
        if (riffSize < 4)
            throw Bad(file, $"the RIFF header claims {riffSize} bytes, too few for a WAVE form");

        Format? format = null;
        int dataOffset = -1;
        long dataLength = 0;
        long at = 12;
        while (at < end)
        {
            if (end - at < 8)
                throw Bad(file, $"the chunk header at byte {at} is cut short");
            var id = data.Slice((int)at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[((int)at + 4)..]);
            long body = at + 8;
            long available = end - body;
            if (id.SequenceEqual("data"u8))
            {
                if (dataOffset >= 0)
                    throw Bad(file, "the WAV has two data chunks");
                if (size == uint.MaxValue)
                    size = (uint)available;
                else if (size > available)
                    throw Bad(file, $"the WAV data chunk claims {size} bytes, but only {available} follow it");
                dataOffset = (int)body;
                dataLength = size;
            }
            else if (size > available)
            {
                throw Bad(file, $"the '{Name(id)}' chunk at byte {at} claims {size} bytes, but only {available} follow it");
            }
            else if (id.SequenceEqual("fmt "u8))
            {
                if (format != null)
                    throw Bad(file, "the WAV has two format chunks");
                format = ReadFormat(data.Slice((int)body, (int)size), file);
            }
            // Odd-sized chunks are followed by a pad byte; a last one may end the file without it.
            at = body + size + (size & 1);
        }
        if (riffSize != uint.MaxValue && 8L + riffSize > data.Length)
            throw Bad(file, $"the file is cut short: the RIFF header claims {riffSize} bytes, but {data.Length - 8} follow it");
        if (format is not { } f)
            throw Bad(file, "WAV file has no format chunk");
        if (dataOffset < 0)
            throw Bad(file, "WAV file has no data chunk");
        var info = new WavInfo(f.Encoding, f.Channels, f.Rate, f.Bits, dataOffset, (int)dataLength);
        if (info.Frames == 0)
            throw Bad(file, $"the WAV data chunk holds no whole sample frame ({dataLength} bytes, {info.BlockAlign} a frame)");
        return info;
    }

    /// <summary>The samples of a checked file as interleaved 16-bit values, the form the device plays.</summary>
    public static short[] ReadSamples16(ReadOnlySpan<byte> data, WavInfo info)
    {
        int count = checked((int)(info.Frames * info.Channels));
        var samples = new short[count];
        var src = data.Slice(info.DataOffset, count * (info.BitsPerSample / 8));
        switch (info.Encoding, info.BitsPerSample)
        {
            case (WavEncoding.Pcm, 8):
                for (int i = 0; i < count; i++)
                    samples[i] = (short)((src[i] - 128) << 8);
                break;
            case (WavEncoding.Pcm, 16):
                for (int i = 0; i < count; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(src[(i * 2)..]);
                break;
            case (WavEncoding.Pcm, 24):
                for (int i = 0; i < count; i++)
                    samples[i] = (short)(src[i * 3 + 1] | (src[i * 3 + 2] << 8));
                break;
            case (WavEncoding.Pcm, 32):
                for (int i = 0; i < count; i++)
                    samples[i] = (short)(BinaryPrimitives.ReadInt32LittleEndian(src[(i * 4)..]) >> 16);
                break;
            default:
                for (int i = 0; i < count; i++)
                {
                    float v = BinaryPrimitives.ReadSingleLittleEndian(src[(i * 4)..]);
                    // NaN and infinities are noise in the file, not a reason to stop: silence and full scale.
                    samples[i] = float.IsNaN(v) ? (short)0 : (short)(Math.Clamp(v, -1f, 1f) * short.MaxValue);
                }
                break;
        }
        return samples;
    }

    /// <summary>A plain 16-bit PCM WAV of these samples.</summary>
    public static byte[] Write16(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        int dataBytes = checked(samples.Length * 2);
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], samples[i]);
        return bytes;
    }

    private readonly record struct Format(WavEncoding Encoding, int Channels, int Rate, int Bits);

    private static Format ReadFormat(ReadOnlySpan<byte> fmt, string file)
    {
        if (fmt.Length < 16)
            throw Bad(file, $"WAV format chunk is too short ({fmt.Length} bytes)");
        int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        long rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (tag == 0xFFFE)
        {
            if (fmt.Length < 40 || BinaryPrimitives.ReadUInt16LittleEndian(fmt[16..]) < 22)
                throw Bad(file, "the WAV's extensible format chunk is too short");
            int validBits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[18..]);
            if (validBits == 0 || validBits > bits)
                throw Bad(file, $"the WAV claims {validBits} valid bits in {bits}-bit samples");
            if (!fmt.Slice(26, 14).SequenceEqual(SubFormatTail))
                throw Bad(file, "the WAV's extensible sub-format is not a known one");
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }
        var encoding = tag switch
        {
            1 => WavEncoding.Pcm,
            3 => WavEncoding.Float,
            _ => throw Bad(file, $"WAV sample format {tag} is not supported (use PCM or float)"),
        };
        if (encoding == WavEncoding.Pcm ? bits is not (8 or 16 or 24 or 32) : bits != 32)
            throw Bad(file, $"{bits}-bit {(encoding == WavEncoding.Pcm ? "PCM" : "float")} WAV samples are not supported (PCM: 8, 16, 24 or 32 bits; float: 32)");
        if (channels is < 1 or > MediaLimits.MaxChannels)
            throw Bad(file, $"the WAV has {channels} channels (1 to {MediaLimits.MaxChannels} play)");
        if (rate is < MediaLimits.MinSampleRate or > MediaLimits.MaxSampleRate)
            throw Bad(file, $"the WAV's sample rate {rate} Hz is outside {MediaLimits.MinSampleRate} to {MediaLimits.MaxSampleRate} Hz");
        if (blockAlign != channels * bits / 8)
            throw Bad(file, $"the WAV's frame size {blockAlign} does not match {channels} channels of {bits} bits");
        return new Format(encoding, channels, (int)rate, bits);
    }

    private static string Name(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
            c[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        return new string(c);
    }

    private static ContentException Bad(string file, string problem) => new(file, null, null, problem);
}
