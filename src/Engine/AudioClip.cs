// A sound file as an asset. Loading reads only the headers, in managed code, so the engine knows a clip's
// length with no audio device: WAV (RIFF "fmt " and "data" chunks: PCM, float or extensible) and Ogg
// Vorbis (the identification header gives the rate, the last page's granule position the length in
// samples). The audio device decodes the file itself when it first plays the clip.
using System.Buffers.Binary;
using Engine.Content;

namespace Engine;

public enum AudioFormat
{
    /// <summary>Made in code; no file.</summary>
    None,
    Wav,
    OggVorbis,
}

public sealed class AudioClip : Asset
{
    /// <summary>Clips longer than this many seconds stream from the file instead of being decoded up front.</summary>
    public const float StreamThreshold = 10f;

    private const int MaxOggPage = 27 + 255 + (255 * 255);

    /// <summary>Length in seconds.</summary>
    public float Duration { get; private set; }

    public int SampleRate { get; private set; }

    public int Channels { get; private set; }

    /// <summary>Samples per channel.</summary>
    public long FrameCount { get; private set; }

    public AudioFormat Format { get; private set; }

    /// <summary>Absolute path of the sound file (null for clips made in code).</summary>
    public string? FilePath { get; private set; }

    /// <summary>Long clips (music) are streamed by the device.</summary>
    public bool Streamed => Duration > StreamThreshold;

    /// <summary>The device's decoded data for this clip; the device owns and frees it.</summary>
    internal object? DeviceData { get; set; }

    /// <summary>Called when the clip leaves the store, so the device frees its data.</summary>
    internal Action<AudioClip>? Releasing { get; set; }

    /// <summary>A clip without a file: it plays silently for its duration (tests, placeholders).</summary>
    public static AudioClip Create(string name, float duration, int sampleRate = 44100, int channels = 1)
    {
        if (duration < 0f || float.IsNaN(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A clip's duration cannot be negative.");
        return new AudioClip
        {
            name = name,
            Duration = duration,
            SampleRate = sampleRate,
            Channels = channels,
            FrameCount = (long)Math.Round(duration * (double)sampleRate),
        };
    }

    internal static Asset LoadWav(AssetStore store, string contentPath, string fullPath, Type requested)
    {
        _ = store;
        Check(requested, contentPath);
        var clip = ReadWav(File.ReadAllBytes(fullPath), contentPath);
        clip.FilePath = fullPath;
        return clip;
    }

    internal static Asset LoadOgg(AssetStore store, string contentPath, string fullPath, Type requested)
    {
        _ = store;
        Check(requested, contentPath);
        using var file = File.OpenRead(fullPath);
        var clip = ReadOgg(file, contentPath);
        clip.FilePath = fullPath;
        return clip;
    }

    protected internal override void OnUnload()
    {
        Releasing?.Invoke(this);
        Releasing = null;
        DeviceData = null;
    }

    private static void Check(Type requested, string contentPath)
    {
        if (!requested.IsAssignableFrom(typeof(AudioClip)))
            throw new ContentException(contentPath, null, null, $"is a sound, not a {requested.FullName}");
    }

    /// <summary>Reads a WAV file's format and length.</summary>
    public static AudioClip ReadWav(ReadOnlySpan<byte> data, string file)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new ContentException(file, null, null, "not a WAV file (no RIFF/WAVE header)");
        int channels = 0, rate = 0, blockAlign = 0, bits = 0, formatTag = 0;
        long dataBytes = -1;
        int at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length)
                    throw new ContentException(file, null, null, "WAV format chunk is too short");
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                if (formatTag == 0xFFFE && size >= 40 && body + 26 <= data.Length)
                    formatTag = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A streaming writer may leave the size unset; the data then runs to the end of the file.
                dataBytes = size == uint.MaxValue || body + size > data.Length ? data.Length - body : size;
                if (channels > 0)
                    break;
            }
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (channels == 0)
            throw new ContentException(file, null, null, "WAV file has no format chunk");
        if (dataBytes < 0)
            throw new ContentException(file, null, null, "WAV file has no data chunk");
        if (formatTag is not (1 or 3))
            throw new ContentException(file, null, null, $"WAV sample format {formatTag} is not supported (use PCM or float)");
        if (rate <= 0 || blockAlign <= 0 || bits is not (8 or 16 or 24 or 32))
            throw new ContentException(file, null, null, "WAV format chunk is not valid");
        long frames = dataBytes / blockAlign;
        return new AudioClip
        {
            Format = AudioFormat.Wav,
            Channels = channels,
            SampleRate = rate,
            FrameCount = frames,
            Duration = (float)(frames / (double)rate),
        };
    }

    /// <summary>Reads an Ogg Vorbis file's format and length.</summary>
    public static AudioClip ReadOgg(Stream stream, string file)
    {
        Span<byte> head = stackalloc byte[27 + 255];
        if (ReadAt(stream, 0, head) < 27 || !IsPageStart(head))
            throw new ContentException(file, null, null, "not an Ogg file (no OggS page at the start)");
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(head.Slice(14, 4));
        int segments = head[26];
        int bodyStart = 27 + segments;
        Span<byte> id = stackalloc byte[30];
        if (ReadAt(stream, bodyStart, id) < 16)
            throw new ContentException(file, null, null, "Ogg file ends inside its first page");
        if (id[..8].SequenceEqual("OpusHead"u8))
            throw new ContentException(file, null, null, "Ogg Opus is not supported (use Ogg Vorbis)");
        if (id[0] != 1 || !id.Slice(1, 6).SequenceEqual("vorbis"u8))
            throw new ContentException(file, null, null, "not an Ogg Vorbis file (no Vorbis identification header)");
        int channels = id[11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(id.Slice(12, 4));
        if (channels == 0 || rate <= 0)
            throw new ContentException(file, null, null, "Ogg Vorbis identification header is not valid");

        long granule = LastGranule(stream, serial);
        if (granule < 0)
            throw new ContentException(file, null, null, "Ogg Vorbis file has no page with a sample position");
        return new AudioClip
        {
            Format = AudioFormat.OggVorbis,
            Channels = channels,
            SampleRate = rate,
            FrameCount = granule,
            Duration = (float)(granule / (double)rate),
        };
    }

    // The last complete page of the stream that carries a position: search the file's tail backwards.
    private static long LastGranule(Stream stream, uint serial)
    {
        long length = stream.Length;
        int tailLength = (int)Math.Min(length, MaxOggPage * 2L);
        var tail = new byte[tailLength];
        long tailStart = length - tailLength;
        ReadAt(stream, tailStart, tail);
        for (int i = tailLength - 27; i >= 0; i--)
        {
            var page = tail.AsSpan(i);
            if (!IsPageStart(page))
                continue;
            int segments = page[26];
            if (27 + segments > page.Length)
                continue;
            int bodyLength = 0;
            for (int s = 0; s < segments; s++)
                bodyLength += page[27 + s];
            if (27 + segments + bodyLength > page.Length)
                continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(page.Slice(6, 8));
            if (BinaryPrimitives.ReadUInt32LittleEndian(page.Slice(14, 4)) != serial || granule == -1)
                continue;
            return granule;
        }
        return -1;
    }

    private static bool IsPageStart(ReadOnlySpan<byte> b) => b.Length >= 27 && b[..4].SequenceEqual("OggS"u8) && b[4] == 0;

    private static int ReadAt(Stream stream, long offset, Span<byte> buffer)
    {
        stream.Position = offset;
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer[total..]);
            if (n == 0)
                break;
            total += n;
        }
        return total;
    }

    public override string ToString() => $"{name} ({Duration:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
