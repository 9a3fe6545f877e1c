// The sound thread's pacing against simulated devices on a simulated clock: one that never holds the thread
// back, and sound cards that block until they have played a period, running a little slower or faster than
// the clock.
using Engine.Raylib.Audio;

namespace Engine.Raylib.Tests.Audio;

public sealed class OutputPacerTests
{
    private const int Rate = 48000;
    private const int Period = 480;
    private const double MixCost = 20e-6;

    [Theory]
    // Woken early each frame (the game thread needs the mixer) or never.
    [InlineData(0.0)]
    [InlineData(1.0 / 60)]
    public void A_device_that_never_waits_is_fed_no_faster_than_real_time(double wokenEvery)
    {
        var pacer = new OutputPacer(Rate);
        double now = 0, nextWake = wokenEvery;
        var perSecond = new long[10];
        while (now < perSecond.Length)
        {
            now += MixCost;
            double wait = pacer.Mixed(Period, now);
            perSecond[(int)now] += Period;
            if (wokenEvery > 0 && now + wait > nextWake)
            {
                wait = Math.Max(0, nextWake - now);
                nextWake += wokenEvery;
            }
            now += wait;
            pacer.HandedOver(now);
            now += MixCost; // the device's write returns at once
        }
        // The first second may run ahead by the margin; after it, every second gets one second of sound.
        long margin = (long)(OutputPacer.DefaultMargin * Rate) + Period;
        Assert.InRange(perSecond[0], Rate - Period, Rate + margin);
        for (int s = 1; s < perSecond.Length; s++)
            Assert.InRange(perSecond[s], Rate - 2 * Period, Rate + 2 * Period);
    }

    [Theory]
    // Device clock against the system clock: a slow and a fast crystal, and one far off.
    [InlineData(-0.001)]
    [InlineData(0.0)]
    [InlineData(0.001)]
    [InlineData(0.01)]
    public void A_sound_card_that_blocks_is_never_held_up_and_never_runs_dry(double drift)
    {
        var pacer = new OutputPacer(Rate);
        const int capacity = 3 * Period;
        double deviceRate = Rate * (1 + drift);
        double now = 0, buffered = 0, waited = 0;
        int underruns = 0;
        // Ten minutes of play: a drift of 0.1 % would use up a margin of a tenth of a second in a hundred.
        while (now < 600)
        {
            now += MixCost;
            double wait = pacer.Mixed(Period, now);
            waited += wait;
            buffered -= (MixCost + wait) * deviceRate;
            if (buffered < 0 && now > 0.1)
                underruns++;
            buffered = Math.Max(0, buffered);
            now += wait;
            pacer.HandedOver(now);
            // The write blocks until the card has room for the period.
            double room = capacity - buffered;
            double blocked = room >= Period ? 0 : (Period - room) / deviceRate;
            now += blocked;
            buffered += Period - blocked * deviceRate;
        }
        Assert.Equal(0, underruns);
        Assert.Equal(0, waited);
    }

    [Fact]
    public void A_thread_held_up_now_and_then_catches_up_by_at_most_the_margin()
    {
        // A never-waiting device on a busy machine: the thread loses the processor for 30 ms every second.
        var pacer = new OutputPacer(Rate);
        double now = 0;
        long frames = 0;
        while (now < 20)
        {
            now += MixCost;
            double wait = pacer.Mixed(Period, now);
            frames += Period;
            now += wait;
            pacer.HandedOver(now);
            if ((int)now != (int)(now - wait - MixCost))
                now += 0.03;
            now += MixCost;
        }
        Assert.InRange(frames, 20 * Rate - Period, 20 * Rate + 20 * (OutputPacer.DefaultMargin * Rate + Period));
    }
}
