// The credential store the app installs. The platform's protected store sits behind a message bus or a
// system call that may take a while (a first connection, a key exchange), so the main thread never talks
// to it: every operation of the platform's store runs on a queue off the main thread, in the order asked,
// and the store answers from what it knows. A write is known at once and reaches the platform's store
// behind it; a read of an entry nobody asked for yet is fetched first (Prefetch asks ahead, as the sign-in
// does, so its read never waits). The queue starts with a probe; when the protected store cannot be used
// (or fails later), secrets live in memory for this run only, one warning is logged, and everything else
// goes on. Nothing is ever written to a plain file.
//
// What waits for the queue has an asynchronous form (ReadAsync, IsProtectedAsync, SettleAsync): the main
// thread awaits those and goes on with its frames. The blocking forms are for other threads and the end of
// the run, and each says so where it waits.
namespace Engine.Platform;

public sealed class ProtectedCredentialStore : ICredentialStore, IDisposable
{
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(30);

    private readonly IProtectedStoreBackend? backend;
    private readonly object gate = new();
    // What this run knows of each entry: the secret, or null when none is stored.
    private readonly Dictionary<string, string?> known = new(StringComparer.Ordinal);
    private readonly HashSet<string> fetching = new(StringComparer.Ordinal);
    // Completed while nothing is queued; a new one is made when the queue starts again.
    private TaskCompletionSource idle = Idle();
    private Task queue = Task.CompletedTask;
    private int pending;
    private bool probed;
    private volatile bool useMemory;
    private CredentialProbe? probeResult;

    /// <param name="backend">The platform's store; null when the platform has none.</param>
    public ProtectedCredentialStore(IProtectedStoreBackend? backend) => this.backend = backend;

    /// <summary>What the first-use probe found (waiting for it); null before first use.</summary>
    public CredentialProbe? ProbeResult
    {
        get
        {
            lock (gate)
            {
                if (!probed)
                    return null;
            }
            Settle();
            return probeResult;
        }
    }

    /// <summary>True while secrets reach the protected store (false once the store fell back to memory). Blocks for the queue: not on the main thread.</summary>
    public bool IsProtected
    {
        get
        {
            EnsureProbed();
            Settle();
            return !useMemory;
        }
    }

    /// <summary><see cref="IsProtected"/> once the queue has settled, without blocking the caller.</summary>
    public async Task<bool> IsProtectedAsync()
    {
        EnsureProbed();
        await SettleAsync().ConfigureAwait(false);
        return !useMemory;
    }

    /// <summary>The store for the platform this process runs on, named after the application.</summary>
    public static ProtectedCredentialStore ForThisPlatform(string application, TimeSpan? timeout = null)
    {
        IProtectedStoreBackend? backend = null;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            backend = new SecretServiceBackend(application, SecretServiceBackend.SessionBusAddress(), timeout);
        else if (OperatingSystem.IsMacOS())
            backend = new KeychainBackend(application);
        else if (OperatingSystem.IsWindows())
            backend = new WindowsCredentialBackend(application);
        return new ProtectedCredentialStore(backend);
    }

    /// <summary>Starts fetching an entry off the main thread, so a later read answers at once.</summary>
    public void Prefetch(string entry)
    {
        EnsureProbed();
        lock (gate)
        {
            if (known.ContainsKey(entry) || !fetching.Add(entry))
                return;
        }
        Enqueue(async () =>
        {
            string? secret = null;
            if (!useMemory)
            {
                try
                {
                    secret = await backend!.ReadAsync(entry).ConfigureAwait(false);
                }
                catch (CredentialStoreException e)
                {
                    FallBack(e.State, e.Message);
                }
            }
            lock (gate)
            {
                fetching.Remove(entry);
                // A write or delete asked for meanwhile is newer than what was read.
                known.TryAdd(entry, secret);
            }
        });
    }

    /// <summary>True when a read of the entry answers without waiting.</summary>
    public bool IsFetched(string entry)
    {
        lock (gate)
            return known.ContainsKey(entry);
    }

    public string? Read(string entry)
    {
        lock (gate)
        {
            if (known.TryGetValue(entry, out var secret))
                return secret;
        }
        // Nobody asked ahead: the caller waits, for one bounded fetch (the main thread uses ReadAsync).
        Prefetch(entry);
        Settle();
        lock (gate)
            return known.GetValueOrDefault(entry);
    }

    /// <summary>The entry's secret, fetched first when nobody asked ahead, without blocking the caller.</summary>
    public async Task<string?> ReadAsync(string entry)
    {
        lock (gate)
        {
            if (known.TryGetValue(entry, out var secret))
                return secret;
        }
        Prefetch(entry);
        await SettleAsync().ConfigureAwait(false);
        lock (gate)
            return known.GetValueOrDefault(entry);
    }

    public void Write(string entry, string secret)
    {
        EnsureProbed();
        lock (gate)
            known[entry] = secret;
        EnqueueChange(() => backend!.WriteAsync(entry, secret));
    }

    public void Delete(string entry)
    {
        EnsureProbed();
        lock (gate)
            known[entry] = null;
        EnqueueChange(() => backend!.DeleteAsync(entry));
    }

    /// <summary>Blocks (bounded) until everything asked of the platform's store is done; false when the limit passed. Not on the main thread.</summary>
    public bool Settle()
    {
        Task settled;
        lock (gate)
            settled = idle.Task;
        // The blocking form, for threads that may wait (and the run's end); the main thread awaits SettleAsync.
#pragma warning disable RS0030
        return settled.Wait(SettleLimit);
#pragma warning restore RS0030
    }

    /// <summary>Completes (bounded, as <see cref="Settle"/>) when everything asked of the platform's store is done; true unless the limit passed.</summary>
    public async Task<bool> SettleAsync()
    {
        Task settled;
        lock (gate)
            settled = idle.Task;
        if (settled.IsCompleted)
            return true;
        try
        {
            await settled.WaitAsync(SettleLimit).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        // What was written reaches the platform's store before the process goes (the run is over: it may wait).
        Settle();
        (backend as IDisposable)?.Dispose();
    }

    private static TaskCompletionSource Idle()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        done.SetResult();
        return done;
    }

    private void EnsureProbed()
    {
        lock (gate)
        {
            if (probed)
                return;
            probed = true;
        }
        if (backend == null)
        {
            probeResult = new CredentialProbe(CredentialStoreState.NoProvider, "this platform has no protected credential store", TimeSpan.Zero);
            FallBack(probeResult.State, probeResult.Detail);
            return;
        }
        Enqueue(async () =>
        {
            probeResult = await backend.ProbeAsync().ConfigureAwait(false);
            if (!probeResult.IsAvailable)
                FallBack(probeResult.State, probeResult.Detail);
        });
    }

    /// <summary>Queues a write or delete for the platform's store; skipped once the store lives in memory.</summary>
    private void EnqueueChange(Func<Task> change) =>
        Enqueue(async () =>
        {
            if (useMemory)
                return;
            try
            {
                await change().ConfigureAwait(false);
            }
            catch (CredentialStoreException e)
            {
                FallBack(e.State, e.Message);
            }
        });

    private void Enqueue(Func<Task> operation)
    {
        lock (gate)
        {
            if (pending++ == 0)
                idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            queue = queue.ContinueWith(_ => Guarded(operation), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private async Task Guarded(Func<Task> operation)
    {
        try
        {
            await operation().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Nothing may stop the queue: whatever went wrong, the run goes on from memory.
            FallBack(CredentialStoreState.Failed, $"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            lock (gate)
            {
                if (--pending == 0)
                    idle.TrySetResult();
            }
        }
    }

    private void FallBack(CredentialStoreState state, string detail)
    {
        lock (gate)
        {
            if (useMemory)
                return;
            useMemory = true;
        }
        string name = backend?.Name ?? "protected credential store";
        Log.Warning($"The protected credential store cannot be used ({name}: {state}, {detail}); passwords are kept for this run only.");
    }
}
