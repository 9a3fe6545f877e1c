// Stepping a headless world against real I/O (a portal, a keyring): frames run until a condition holds,
// with a short sleep between frames so that worker threads get to finish.
using System.Diagnostics;
using Engine.Hosting;

namespace Support;

public static class Stepping
{
    /// <summary>Steps frames until the condition holds; fails the test after the given seconds of real time.</summary>
    public static void StepUntil(this HeadlessHost host, Func<bool> condition, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"nothing happened within {seconds} s");
            host.Step();
            if (!condition())
#pragma warning disable RS0030 // between frames, so worker threads get to finish: the test thread, not a game's
                Thread.Sleep(1);
#pragma warning restore RS0030
        }
    }

    /// <summary>Steps frames for a while of real time, to show that nothing more arrives.</summary>
    public static void StepFor(this HeadlessHost host, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
#pragma warning disable RS0030 // between frames, so worker threads get to finish: the test thread, not a game's
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
    }
}
