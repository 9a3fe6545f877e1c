// Failed sign-ins slow down the next ones, in three scopes. The pair of an account and a client address
// is throttled firmly: a few failures are free, then each further try must wait a delay that doubles, and
// at the lock limit the pair is refused outright for the lock time. The account alone is throttled only
// softly, for addresses that have never signed in to it: the same doubling wait, but never a lock, so a
// stranger can slow an account down but not keep its owner out, and the owner's own device (an address
// that signed in to the account before) is judged by its pair alone. The address alone is throttled like
// a pair, against one address guessing many accounts, again only for accounts it has not signed in to.
//
// A try that is refused costs no password hashing. Only a try whose hash said wrong counts as a failure;
// while a try of a pair or an account is being checked it holds a place in that scope's count (not a
// failure), so that parallel guessers cannot all pass the free failures together; a success just gives
// the place back. Failures are forgotten after the lock time without a new one.
namespace PortalServer.Storage;

/// <param name="LockAfter">Failures that lock the scope; 0: it is never locked, only slowed down.</param>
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

/// <summary>How a checked sign-in ended.</summary>
internal enum SignInOutcome
{
    Failed,
    Succeeded,
    /// <summary>Not checked to the end (the request was cancelled): only its place is given back.</summary>
    Abandoned,
}

internal sealed record ThrottleState(int Failures, long LastFailureMs, long BlockedUntilMs, int Checking = 0, long CheckingUntilMs = 0)
{
    public static readonly ThrottleState None = new(0, 0, 0);

    /// <summary>A place held by a try being checked is given back after this at the latest (a crash mid-check).</summary>
    public static readonly TimeSpan CheckingHold = TimeSpan.FromMinutes(1);

    /// <summary>How long a try waits that finds every free place held by tries being checked.</summary>
    public static readonly TimeSpan BusyWait = TimeSpan.FromSeconds(1);

    /// <summary>The state as it stands at <paramref name="nowMs"/>: old failures forgotten, lapsed places given back.</summary>
    public ThrottleState At(long nowMs, ThrottleLimits limits)
    {
        var checking = CheckingUntilMs > nowMs ? Checking : 0;
        var forgotten = BlockedUntilMs <= nowMs && nowMs - LastFailureMs >= (long)limits.LockTime.TotalMilliseconds;
        return forgotten
            ? new ThrottleState(0, 0, 0, checking, checking > 0 ? CheckingUntilMs : 0)
            : this with { Checking = checking, CheckingUntilMs = checking > 0 ? CheckingUntilMs : 0 };
    }

    /// <summary>How long until a try is checked again; zero when it may be checked now.</summary>
    public TimeSpan WaitAt(long nowMs, ThrottleLimits limits, bool holdsPlaces)
    {
        var current = At(nowMs, limits);
        if (current.BlockedUntilMs > nowMs)
            return TimeSpan.FromMilliseconds(current.BlockedUntilMs - nowMs);
        var checking = holdsPlaces ? current.Checking : 0;
        if (current.Failures + checking < limits.FreeFailures)
            return TimeSpan.Zero;
        if (checking > 0)
            return BusyWait;
        var until = current.LastFailureMs + (long)limits.DelayAfter(current.Failures).TotalMilliseconds;
        return until > nowMs ? TimeSpan.FromMilliseconds(until - nowMs) : TimeSpan.Zero;
    }

    /// <summary>A try is being checked: it holds a place until it ends.</summary>
    public ThrottleState Holding(long nowMs, ThrottleLimits limits)
    {
        var current = At(nowMs, limits);
        return current with { Checking = current.Checking + 1, CheckingUntilMs = nowMs + (long)CheckingHold.TotalMilliseconds };
    }

    /// <summary>A checked try ended: its place is given back, and a failure counted.</summary>
    public ThrottleState Ended(long nowMs, ThrottleLimits limits, SignInOutcome outcome, bool heldPlace, bool clearOnSuccess)
    {
        var current = At(nowMs, limits);
        var checking = heldPlace ? Math.Max(0, current.Checking - 1) : current.Checking;
        var until = checking > 0 ? current.CheckingUntilMs : 0;
        switch (outcome)
        {
            case SignInOutcome.Failed:
                var failures = current.Failures + 1;
                var blocked = limits.LockAfter > 0 && failures >= limits.LockAfter
                    ? nowMs + (long)limits.LockTime.TotalMilliseconds
                    : current.BlockedUntilMs;
                return new ThrottleState(failures, nowMs, blocked, checking, until);
            case SignInOutcome.Succeeded when clearOnSuccess:
                return new ThrottleState(0, 0, 0, checking, until);
            default:
                return current with { Checking = checking, CheckingUntilMs = until };
        }
    }
}

/// <summary>
/// One scope of the throttle: its key (a hash, so that no typed name is stored), its limits, whether a try
/// being checked holds a place in it, and whether a success clears its failures.
/// </summary>
internal sealed record ThrottleScope(byte[] Key, ThrottleLimits Limits, bool HoldsPlaces, bool ClearedBySuccess)
{
    /// <summary>The hash of the account scope this scope belongs to (null for an address alone).</summary>
    public byte[]? Account { get; init; }
}
