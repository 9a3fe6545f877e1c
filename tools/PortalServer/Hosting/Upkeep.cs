// Every Portal:Retention:SweepSeconds (a minute by default), and whenever asked: dead tokens, failed sign-ins old enough to be forgotten and increments
// past their repeat window leave the store, so that it holds only what is alive whether or not new tokens are
// asked for. (A new token also sweeps the dead ones out as it is stored.)
using Microsoft.Extensions.Logging;
using PortalServer.Storage;

namespace PortalServer.Hosting;

internal sealed class Upkeep : IAsyncDisposable
{
    private readonly PortalStore _store;
    private readonly PortalSettings _settings;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public Upkeep(PortalStore store, PortalSettings settings, TimeProvider time, ILogger log)
    {
        _store = store;
        _settings = settings;
        _time = time;
        _log = log;
        _loop = LoopAsync(_stop.Token);
    }

    public Task<int> RunAsync(CancellationToken ct) =>
        _store.PurgeAsync(_time.GetUtcNow(), _settings.SignInThrottle.Account.LockTime, _settings.SignInThrottle.KnownFor, ct);

    private async Task LoopAsync(CancellationToken ct)
    {
        // Real time, not the server's clock: a test clock that stands still must not stop the sweeping.
        using var timer = new PeriodicTimer(_settings.SweepInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(ct))
            {
                try
                {
                    var removed = await RunAsync(ct);
                    if (removed > 0)
                        _log.LogDebug("Upkeep removed {Rows} dead rows.", removed);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    _log.LogWarning("Upkeep failed: {Reason}", e.Message);
                }
            }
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
    }
}
