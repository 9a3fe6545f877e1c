// What the engine takes from a sound or picture file, whichever backend plays or draws it: the bounds the
// media checks hold files to, so that a file within them never reaches a decoder or a GPU it could break.
namespace Engine.Content.Media;

public static class MediaLimits
{
    // The audio backend resamples any rate in this range to its device's.
    public const int MinSampleRate = 1000;

    public const int MaxSampleRate = 384000;

    public const int MaxChannels = 8;

    /// <summary>
    /// The longest side of a picture: what every GPU the window backend runs on takes as one texture, and a
    /// quarter of a GiB of pixels at most.
    /// </summary>
    public const int MaxPictureSide = 8192;
}
