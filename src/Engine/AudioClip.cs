// A sound file as an asset. Loading checks the whole file in managed code (Content/Media), so a bad one is
// a content error when it loads, and the engine knows a clip's length with no audio device: WAV (PCM,
// float or extensible) and Ogg Vorbis (the length is the last page's sample position). When the device
// first plays a clip it takes what it plays from here, read and checked again: a WAV's samples, never
// its file, and an Ogg Vorbis file whose every page and header has passed.
using Engine.Content;
using Engine.Content.Media;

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
        var clip = ReadOgg(File.ReadAllBytes(fullPath), contentPath);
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

    /// <summary>Checks a whole WAV file and reads its format and length.</summary>
    public static AudioClip ReadWav(ReadOnlySpan<byte> data, string file)
    {
        var info = WavFile.Check(data, file);
        return Clip(AudioFormat.Wav, info.Channels, info.SampleRate, info.Frames);
    }

    /// <summary>Checks a whole Ogg Vorbis file and reads its format and length.</summary>
    public static AudioClip ReadOgg(Stream stream, string file)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return ReadOgg(copy.GetBuffer().AsSpan(0, (int)copy.Length), file);
    }

    public static AudioClip ReadOgg(ReadOnlySpan<byte> data, string file)
    {
        var info = OggVorbisFile.Check(data, file);
        return Clip(AudioFormat.OggVorbis, info.Channels, info.SampleRate, info.Frames);
    }

    /// <summary>
    /// A WAV clip's samples as the device plays them (interleaved, 16-bit), from the file read and checked
    /// again: a file changed since it loaded is a content error, never a surprise to the native side.
    /// </summary>
    internal short[] ReadSamples16()
    {
        var (bytes, file) = ReadFileAgain(AudioFormat.Wav);
        var info = WavFile.Check(bytes, file);
        Same(info.Channels, info.SampleRate, info.Frames, file);
        return WavFile.ReadSamples16(bytes, info);
    }

    /// <summary>An Ogg Vorbis clip's file, read and checked again, for the device's decoder.</summary>
    internal byte[] ReadCheckedOgg()
    {
        var (bytes, file) = ReadFileAgain(AudioFormat.OggVorbis);
        var info = OggVorbisFile.Check(bytes, file);
        Same(info.Channels, info.SampleRate, info.Frames, file);
        return bytes;
    }

    private (byte[] Bytes, string File) ReadFileAgain(AudioFormat expected)
    {
        if (FilePath == null || Format != expected)
            throw new InvalidOperationException($"The clip '{name}' has no {expected} file.");
        return (File.ReadAllBytes(FilePath), ContentPath ?? FilePath);
    }

    private void Same(int channels, int rate, long frames, string file)
    {
        if (channels != Channels || rate != SampleRate || frames != FrameCount)
            throw new ContentException(file, null, null, "the sound file changed since it was loaded");
    }

    private static AudioClip Clip(AudioFormat format, int channels, int rate, long frames) => new()
    {
        Format = format,
        Channels = channels,
        SampleRate = rate,
        FrameCount = frames,
        Duration = (float)(frames / (double)rate),
    };

    public override string ToString() => $"{name} ({Duration:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
