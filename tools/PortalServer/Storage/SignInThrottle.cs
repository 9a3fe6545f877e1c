// Failed sign-ins slow down the next ones, per account and per client address: a few are free, then each
// further try must wait a delay that doubles, and at the lock limit the scope is refused outright for the
// lock time. A try that is refused costs no password hashing. Every checked try is counted as a failure
// before the hash is computed (so parallel guessers cannot all slip through one free place), and a
// success takes its own charge back: the account is cleared, the address given back its one failure.
// Failures are forgotten after the lock time without a new one.
namespace PortalServer.Storage;

internal sealed record ThrottleLimits(int FreeFailures, int LockAfter, TimeSpan FirstDelay, TimeSpan MaxDelay, TimeSpan LockTime)
{
    /// <summary>The wait after <paramref name="failures"/> failures, before the next try is checked.</summary>
    public TimeSpan DelayAfter(int failures)
    {
        if (failures < FreeFailures)
            return TimeSpan.Zero;
        var doublings = Math.Min(failures - FreeFailures, 30);
        var delay = FirstDelay * Math.Pow(2, doublings);
        return delay < MaxDelay ? delay : MaxDelay;
    }
}

internal sealed record ThrottleState(int Failures, long LastFailureMs, long BlockedUntilMs)
{
    public static readonly ThrottleState None = new(0, 0, 0);

    /// <summary>The state as it stands at <paramref name="nowMs"/>: old failures forgotten.</summary>
    public ThrottleState At(long nowMs, ThrottleLimits limits) =>
        BlockedUntilMs <= nowMs && nowMs - LastFailureMs >= (long)limits.LockTime.TotalMilliseconds ? None : this;

    /// <summary>How long until a try is checked again; zero when it may be checked now.</summary>
    public TimeSpan WaitAt(long nowMs, ThrottleLimits limits)
    {
        var current = At(nowMs, limits);
        var until = Math.Max(current.BlockedUntilMs,
            current.Failures == 0 ? 0 : current.LastFailureMs + (long)limits.DelayAfter(current.Failures).TotalMilliseconds);
        return until > nowMs ? TimeSpan.FromMilliseconds(until - nowMs) : TimeSpan.Zero;
    }

    public ThrottleState Charged(long nowMs, ThrottleLimits limits)
    {
        var failures = At(nowMs, limits).Failures + 1;
        var blocked = failures >= limits.LockAfter ? nowMs + (long)limits.LockTime.TotalMilliseconds : 0;
        return new ThrottleState(failures, nowMs, blocked);
    }

    public ThrottleState Refunded(ThrottleLimits limits)
    {
        var failures = Math.Max(0, Failures - 1);
        return this with { Failures = failures, BlockedUntilMs = failures >= limits.LockAfter ? BlockedUntilMs : 0 };
    }
}

/// <summary>One scope of the throttle: its key (a hash, so that no typed name is stored) and its limits.</summary>
internal sealed record ThrottleScope(byte[] Key, ThrottleLimits Limits);
