// The global listener: one volume laid over every sound the game plays (0 silent, 1 full). The audio
// backend reads it when it mixes; headless runs keep the value for tests to read.
namespace Engine.Audio;

public static class AudioListener
{
    private static float level = 1f;

    /// <summary>The global volume, kept between 0 and 1.</summary>
    public static float volume
    {
        get => level;
        set => level = float.IsNaN(value) ? level : Math.Clamp(value, 0f, 1f);
    }
}
