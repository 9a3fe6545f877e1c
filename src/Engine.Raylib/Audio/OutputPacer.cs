// Paces the thread that mixes sound for the output device. A real device holds that thread back until it has
// played a period, so the thread runs exactly as fast as the device consumes. Some devices never hold it
// back (ALSA's null device, a few real ones): the thread would then mix period after period as fast as the
// processor goes and take a whole core. The pacer lets the thread run ahead of the clock by at most a
// bounded margin and has it wait until the clock says the device has consumed the rest.
//
// The thread tells the pacer when it mixed a period (Mixed, which answers how long to wait before handing it
// over) and when it handed the period over (HandedOver). Time between the two handovers that the thread
// spent outside, in the device's write, shows whether the device paces it: where the device held the thread
// back for at least half a period, the margin is full again, so a device that consumes a little faster than
// the clock (every sound card's crystal differs) is never starved. Times are seconds of any one clock.
namespace Engine.Raylib.Audio;

public sealed class OutputPacer
{
    /// <summary>How far ahead of the clock a device that never waits may be fed, in seconds.</summary>
    public const double DefaultMargin = 0.1;

    private readonly double rate;
    private readonly double margin;
    private double credit;
    private double lastMixed = double.NaN;
    private double lastHandedOver = double.NaN;
    private int lastFrames;

    /// <param name="sampleRate">Frames a second the device consumes.</param>
    /// <param name="marginSeconds">How far the mixing may run ahead of the clock.</param>
    public OutputPacer(int sampleRate, double marginSeconds = DefaultMargin)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(marginSeconds);
        rate = sampleRate;
        margin = marginSeconds * sampleRate;
        credit = margin;
    }

    public int SampleRate => (int)rate;

    /// <summary>Frames mixed since the pacer was made.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>
    /// A period of <paramref name="frames"/> was mixed at <paramref name="now"/>; answers the seconds to wait
    /// before it is handed to the device (0: at once). A wait cut short is made up by the next ones.
    /// </summary>
    public double Mixed(int frames, double now)
    {
        if (!double.IsNaN(lastMixed))
        {
            credit += (now - lastMixed) * rate;
            // Held back by the device for half a period or more: the device sets the pace, not the clock.
            if (!double.IsNaN(lastHandedOver) && now - lastHandedOver >= 0.5 * lastFrames / rate)
                credit = margin;
            credit = Math.Min(credit, margin);
        }
        lastMixed = now;
        lastFrames = frames;
        FramesMixed += frames;
        credit -= frames;
        return credit < 0 ? -credit / rate : 0;
    }

    /// <summary>The period was handed to the device at <paramref name="now"/> (after the wait, or before it ran out).</summary>
    public void HandedOver(double now) => lastHandedOver = now;
}
