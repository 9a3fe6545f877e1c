// The credential store the app installs. The platform's protected store sits behind a message bus or a
// system call that may take a while (a first connection, a key exchange), so the main thread never talks
// to it: every operation of the platform's store runs on a queue off the main thread, in the order asked,
// and the store answers from what it knows. A write is known at once and reaches the platform's store
// behind it; a read of an entry nobody asked for yet is fetched first (Prefetch asks ahead, as the sign-in
// does, so its read never waits). The queue starts with a probe; when the protected store cannot be used
// (or fails later), secrets live in memory for this run only, one warning is logged, and everything else
// goes on. Nothing is ever written to a plain file.
namespace Engine;

public sealed class ProtectedCredentialStore : ICredentialStore, IDisposable
{
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(30);

    private readonly IProtectedStoreBackend? backend;
    private readonly object gate = new();
    // What this run knows of each entry: the secret, or null when none is stored.
    private readonly Dictionary<string, string?> known = new(StringComparer.Ordinal);
    private readonly HashSet<string> fetching = new(StringComparer.Ordinal);
    private readonly ManualResetEventSlim idle = new(true);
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

    /// <summary>True while secrets reach the protected store (false once the store fell back to memory). Waits for the queue.</summary>
    public bool IsProtected
    {
        get
        {
            EnsureProbed();
            Settle();
            return !useMemory;
        }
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
        // Nobody asked ahead: the one place the caller waits, for one bounded fetch.
        Prefetch(entry);
        Settle();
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

    /// <summary>Waits (bounded) until everything asked of the platform's store is done.</summary>
    public bool Settle() => idle.Wait(SettleLimit);

    public void Dispose()
    {
        // What was written reaches the platform's store before the process goes.
        Settle();
        (backend as IDisposable)?.Dispose();
        idle.Dispose();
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
                idle.Reset();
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
                    idle.Set();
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
