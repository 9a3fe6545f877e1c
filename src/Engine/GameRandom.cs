// The one global uniform generator. Integer draws exclude the upper bound, float draws include both.
// "Global" is per world: each world draws from its own sequence (see WorldLocal), so worlds side by side
// never take each other's numbers.
namespace Engine;

public static class GameRandom
{
    private static System.Random rng => WorldLocal<Generator>.Current.Random;

    /// <summary>Restarts the sequence; tests seed it so runs repeat.</summary>
    public static void Seed(int seed) => WorldLocal<Generator>.Current.Random = new System.Random(seed);

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        return rng.Next(minInclusive, maxExclusive);
    }

    /// <summary>A float in [min, max], both bounds reachable.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        return minInclusive + (maxInclusive - minInclusive) * Value;
    }

    /// <summary>A float in [0, 1], both bounds reachable.</summary>
    public static float Value
    {
        get
        {
            // 2^24 + 1 evenly spaced points, so 0 and 1 are both possible and every step is exact in a float.
            const int Steps = 1 << 24;
            return rng.Next(0, Steps + 1) / (float)Steps;
        }
    }

    internal sealed class Generator
    {
        public System.Random Random { get; set; } = new(Environment.TickCount);
    }
}
