// What one application's players may do to its ranking and its counters. The client's calls carry no
// proof of what happened in the game (a score is a number it sends, an increment's signature only proves
// that the sender holds the token and the build's constant), so the server bounds what any one token can
// claim. The defaults leave room for what a game and the API demo send.
namespace PortalServer.Storage;

internal sealed record ApplicationLimits(
    int RankSlots,
    int MaxScore,
    int MaxIncrement,
    bool IncrementNeedsUser,
    int CounterKeysPerUser,
    TimeSpan IncrementRepeatWindow)
{
    public static readonly ApplicationLimits Default = new(
        RankSlots: 10,
        MaxScore: 1_000_000,
        MaxIncrement: 100,
        IncrementNeedsUser: true,
        CounterKeysPerUser: 100,
        IncrementRepeatWindow: TimeSpan.FromSeconds(5));

    /// <summary>Rank slots are numbered from 1 to <see cref="RankSlots"/>.</summary>
    public bool RankSlotInRange(int slot) => slot >= 1 && slot <= RankSlots;

    /// <summary>A counter counts how often something happened: an increment is 1 to <see cref="MaxIncrement"/>.</summary>
    public bool IncrementInRange(int increment) => increment >= 1 && increment <= MaxIncrement;
}

/// <summary>How an increment ended in the store.</summary>
internal enum IncrementOutcome
{
    Incremented,
    /// <summary>The count would leave the range 0 to the largest signed 32-bit number.</summary>
    OutOfRange,
    /// <summary>The same increment came from the same token within the repeat window.</summary>
    Repeated,
    /// <summary>The key is new and its creator already made as many keys as the application allows.</summary>
    TooManyKeys,
}
