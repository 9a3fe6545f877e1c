// Refusals (a request over a rate, a sign-in past the address's tries, a token past the live-token cap,
// a connection past the connection limit) are what a flood is made of, so they are counted, not logged
// one by one: each interval leaves one line per address that was refused, with how often and why, for
// instance "Refused for 192.0.2.7 in the last 60 s: 1532 requests over the rate (HTTP 429)." Past a number
// of addresses in one interval the rest are summed up under "other addresses", so the counts stay small too.
using System.Text;
using Microsoft.Extensions.Logging;

namespace PortalServer.Hosting;

internal sealed class RefusalLog : IAsyncDisposable
{
    public const int MaxAddresses = 10_000;
    private const string OtherAddresses = "other addresses";

    private readonly ILogger _log;
    private readonly TimeSpan _interval;
    private readonly Lock _lock = new();
    private Dictionary<string, Dictionary<string, long>> _counts = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public RefusalLog(ILogger log, TimeSpan interval)
    {
        _log = log;
        _interval = interval;
        _loop = LoopAsync(_stop.Token);
    }

    public void Count(string address, string why)
    {
        lock (_lock)
        {
            if (!_counts.TryGetValue(address, out var reasons))
            {
                if (_counts.Count >= MaxAddresses && _counts.TryGetValue(OtherAddresses, out var others))
                    reasons = others;
                else
                    _counts[_counts.Count >= MaxAddresses ? OtherAddresses : address] = reasons = new(StringComparer.Ordinal);
            }
            reasons[why] = reasons.GetValueOrDefault(why) + 1;
        }
    }

    /// <summary>Writes the lines of the interval so far and starts a new one.</summary>
    public void Flush()
    {
        Dictionary<string, Dictionary<string, long>> counts;
        lock (_lock)
        {
            if (_counts.Count == 0)
                return;
            counts = _counts;
            _counts = new(StringComparer.Ordinal);
        }
        var seconds = (int)Math.Round(_interval.TotalSeconds);
        foreach (var (address, reasons) in counts)
        {
            var what = new StringBuilder();
            foreach (var (why, count) in reasons)
                what.Append(what.Length == 0 ? "" : ", ").Append(count).Append(' ').Append(why);
            _log.LogWarning("Refused for {Address} in the last {Seconds} s: {Refusals}.", address, seconds, what.ToString());
        }
    }

    private async Task LoopAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(_interval);
        try
        {
            while (await timer.WaitForNextTickAsync(ct))
                Flush();
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop;
        _stop.Dispose();
        Flush();
    }
}
