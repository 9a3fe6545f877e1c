/*
 * Checks that state reached through statics (the current world, log, random numbers, audio volume,
 * default font, secrets) belongs to one world at a time. The first test runs two hosts on two
 * threads, with barriers forcing their lifetimes to overlap, and gathers each thread's verdict as
 * a string. The second keeps two hosts on one thread and moves between them, first by making the
 * second and then by setting World.Current. Its order matters: each value is set while the first
 * world is current, looked for in the second, then read again in the first.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>A world's state is its own: worlds stepped on two threads at once never see each other.</summary>
public sealed class WorldIsolationTests
{
    [Fact]
    public void Worlds_on_two_threads_keep_their_own_current_world_and_log_lines()
    {
#pragma warning disable RS0030 // the test threads meet so their worlds overlap
        // The first barrier holds both threads until two worlds exist, the second until both have
        // stepped and logged. Without them one thread could finish before the other began, and the
        // test would prove nothing.
        using var bothMade = new Barrier(2);
        using var bothStepped = new Barrier(2);
#pragma warning restore RS0030
        var failures = new string?[2];
        var threads = new Thread[2];
        for (int i = 0; i < 2; i++)
        {
            // The lambda would otherwise share the loop variable, which may have moved on by the
            // time the thread reads it.
            int n = i;
            threads[i] = new Thread(() => failures[n] = Run(n, bothMade, bothStepped));
            threads[i].Start();
        }
        foreach (var t in threads)
#pragma warning disable RS0030 // the test threads meet so their worlds overlap
            t.Join();
#pragma warning restore RS0030
        // Each thread writes only its own slot and is joined before this read. Null means that
        // thread found nothing wrong.
        Assert.Equal(new string?[] { null, null }, failures);
        Assert.False(World.HasCurrent, "a world made on another thread is not this thread's");
    }

    private static string? Run(int n, Barrier bothMade, Barrier bothStepped)
    {
        using var host = new HeadlessHost();
#pragma warning disable RS0030 // the test threads meet so their worlds overlap
        bothMade.SignalAndWait();
#pragma warning restore RS0030
        // No world is passed in, so the object must take the one current on this thread.
        var probe = new SceneObject("probe " + n);
        host.Step();
        Log.Info("line of world " + n);
#pragma warning disable RS0030 // the test threads meet so their worlds overlap
        bothStepped.SignalAndWait();
#pragma warning restore RS0030
        if (World.Current != host.World || probe.World != host.World)
            return $"thread {n} sees another world";
        // 1 - n is the other thread's number: 0 gives 1 and 1 gives 0.
        if (!host.Log.Contains("line of world " + n) || host.Log.Contains("line of world " + (1 - n)))
            return $"world {n} kept the wrong lines: {string.Join(" | ", host.Log.Messages)}";
        return null;
    }

    [Fact]
    public void The_statically_reached_state_is_each_worlds_own_and_a_seed_set_before_a_world_carries_into_it()
    {
        // Seeded before any host exists; the draws taken in the first world must still match a
        // plain Random with seed 5.
        GameRandom.Seed(5);
        int[] expected = Draws(new System.Random(5));
        using var first = new HeadlessHost();
        AudioListener.volume = 0.25f;
        Engine.UI.Text.DefaultFontPath = "fonts/first.ttf";
        Log.AddSecret("first-world-secret");
        int[] drawnInFirst = Draws(null);

        using var second = new HeadlessHost();
        GameRandom.Seed(5);
        Assert.Equal(expected, Draws(null));
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal("fonts/Andika-Regular.ttf", Engine.UI.Text.DefaultFontPath);
        // The secret was registered while the first world was current, so the second world's log
        // keeps the line unscrubbed.
        Log.Info("second says first-world-secret");
        Assert.Contains("second says first-world-secret", second.Log.Messages);

        World.Current = first.World;
        Assert.Equal(expected, drawnInFirst);
        Assert.Equal(0.25f, AudioListener.volume);
        Assert.Equal("fonts/first.ttf", Engine.UI.Text.DefaultFontPath);
        Log.Info("first says first-world-secret");
        Assert.Contains("first says ***", first.Log.Messages);
        Assert.DoesNotContain(first.Log.Messages, m => m.StartsWith("second", StringComparison.Ordinal));

        // A worker thread serves no known world: its line is scrubbed of every live world's secrets.
        var process = new CaptureLogSink();
        string? workerLine = null;
        var worker = new Thread(() =>
        {
            Log.AddSink(process);
            Log.Info("worker says first-world-secret");
            Log.RemoveSink(process);
            workerLine = process.Messages.SingleOrDefault();
        });
        worker.Start();
#pragma warning disable RS0030 // the test threads meet so their worlds overlap
        worker.Join();
#pragma warning restore RS0030
        Assert.Equal("worker says ***", workerLine);
        Assert.DoesNotContain(first.Log.Messages, m => m.StartsWith("worker", StringComparison.Ordinal));
    }

    /// <summary>
    /// With a null generator the conditional call yields null and each of the eight draws falls
    /// through to GameRandom. Both calls use the bounds 0 and 1000, so equal seeds must give equal
    /// sequences.
    /// </summary>
    private static int[] Draws(System.Random? plain) =>
        Enumerable.Range(0, 8).Select(_ => plain?.Next(0, 1000) ?? GameRandom.Range(0, 1000)).ToArray();
}
