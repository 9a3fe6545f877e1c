// The physics steps of played levels allocate nothing: the scripted child plays levels in a row and every
// physics step's managed bytes (before its trigger calls, which run game code) are kept. The tutorial and
// one level go first, uncounted, so the library's pools and the wrapper's buffers have grown.
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Lumivo;

namespace Game.Tests.Playthrough;

public sealed class StepAllocationTests
{
    [Theory]
    [InlineData("cs", 20260104)]
    [InlineData("en", 7)]
    public void Eight_levels_in_a_row_step_without_allocating(string language, int seed)
    {
        // The thread's byte count is not exact while other threads allocate: now and then it jumps by what
        // is left of the thread's allocation buffer, as if a step had allocated. The same seed plays the
        // same steps twice; a step allocates only if it does in both plays.
        var first = Play(language, seed);
        var second = Play(language, seed);
        for (int level = 0; level < first.Count; level++)
        {
            Assert.True(first[level].Count == second[level].Count, $"{language}: level {level + 1} took {first[level].Count} steps, then {second[level].Count}");
            var both = Enumerable.Range(0, first[level].Count).Where(i => first[level][i] > 0 && second[level][i] > 0).ToList();
            Assert.True(both.Count == 0, $"{language}, seed {seed}, level {level + 1}: steps that allocated in both plays: "
                + string.Join(", ", both.Select(i => $"step {i}: {first[level][i]} B, then {second[level][i]} B")));
        }
    }

    /// <summary>The tutorial and a warm-up level, then eight levels: each level's bytes, step by step.</summary>
    private static List<List<long>> Play(string language, int seed)
    {
        GameRandom.Seed(seed);
        using var host = new HeadlessHost();
        host.World.Services.Set(new GameLanguageChoice(language));
        host.LoadScene("Game");
        var counting = new CountingHost(host);
        var child = new ScriptedChild(counting);
        Assert.True(child.PlayTutorial(), $"{language}: the tutorial was not completed");
        Assert.True(child.PlayLevel(), $"{language}: the warm-up level could not be played");

        var levels = new List<List<long>>();
        for (int level = 1; level <= 8; level++)
        {
            counting.Begin();
            Assert.True(child.PlayLevel(withRefusal: level % 3 == 0), $"{language}: level {level} could not be played");
            Assert.True(counting.Bytes.Count > 100 && counting.MostAwake >= 8,
                $"{language}: level {level} too short to say anything ({counting.Bytes.Count} steps, up to {counting.MostAwake} awake)");
            levels.Add(counting.Bytes);
        }
        return levels;
    }

    /// <summary>Steps one frame at a time and adds up the bytes of each physics step those frames ran.</summary>
    private sealed class CountingHost(HeadlessHost host) : IPointerHost
    {
        private readonly PhysicsSystem physics = host.World.GetSystem<PhysicsSystem>()!;

        public List<long> Bytes { get; private set; } = new();

        public int MostAwake { get; private set; }

        public World World => host.World;

        public float FrameDelta => host.FrameDelta;

        public void Begin() => (Bytes, MostAwake) = (new List<long>(1000), 0);

        public void Step(int frames = 1)
        {
            var clock = host.World.Clock;
            for (int i = 0; i < frames; i++)
            {
                long before = clock.FixedStepCount;
                host.Step();
                long ran = clock.FixedStepCount - before;
                // A frame shorter than the fixed step runs at most one; only the last one's bytes are kept.
                Assert.InRange(ran, 0, 1);
                if (ran == 0)
                    continue;
                Bytes.Add(physics.LastStepAllocatedBytes);
                MostAwake = Math.Max(MostAwake, physics.AwakeBodyCount);
            }
        }

        public void PointerDown(Vector2 screen) => host.PointerDown(screen);

        public void PointerMove(Vector2 screen) => host.PointerMove(screen);

        public void PointerUp() => host.PointerUp();
    }
}
