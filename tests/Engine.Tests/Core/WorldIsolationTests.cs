/*
 * Runs two headless worlds on two threads and checks that neither sees the other's current world
 * or log. Barriers force the lifetimes to overlap, and each thread returns its finding as text for
 * the test thread to assert.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>A world's state is its own: worlds stepped on two threads at once never see each other.</summary>
public sealed class WorldIsolationTests
{
    [Fact]
    public void Worlds_on_two_threads_keep_their_own_current_world_and_log_lines()
    {
        using var bothMade = new Barrier(2);
        using var bothStepped = new Barrier(2);
        var failures = new string?[2];
        var threads = new Thread[2];
        for (int i = 0; i < 2; i++)
        {
            // A copy per turn: the lambda captures the variable, and i has moved on by the time a
            // thread may read it.
            int n = i;
            threads[i] = new Thread(() => failures[n] = Run(n, bothMade, bothStepped));
            threads[i].Start();
        }
        foreach (var t in threads)
            t.Join();
        Assert.Equal(new string?[] { null, null }, failures);
        Assert.False(World.HasCurrent, "a world made on another thread is not this thread's");
    }

    private static string? Run(int n, Barrier bothMade, Barrier bothStepped)
    {
        using var host = new HeadlessHost();
        // Holds both threads until both worlds exist, so a shared current world would show.
        bothMade.SignalAndWait();
        var probe = new SceneObject("probe " + n);
        host.Step();
        Log.Info("line of world " + n);
        // Both lines are logged before either thread checks.
        bothStepped.SignalAndWait();
        if (World.Current != host.World || probe.World != host.World)
            return $"thread {n} sees another world";
        if (!host.Log.Contains("line of world " + n) || host.Log.Contains("line of world " + (1 - n)))
            return $"world {n} kept the wrong lines: {string.Join(" | ", host.Log.Messages)}";
        return null;
    }
}
