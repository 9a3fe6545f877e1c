// The credential store the app installs. It probes the platform's protected store at first use; when that
// store cannot be used (or fails later), secrets live in memory for this run only, one warning is logged,
// and everything else goes on. Nothing is ever written to a plain file.
namespace Engine;

public sealed class ProtectedCredentialStore : ICredentialStore, IDisposable
{
    private readonly IProtectedStoreBackend? backend;
    private readonly Dictionary<string, string> memory = new(StringComparer.Ordinal);
    private bool probed;
    private bool useMemory;

    /// <param name="backend">The platform's store; null when the platform has none.</param>
    public ProtectedCredentialStore(IProtectedStoreBackend? backend) => this.backend = backend;

    /// <summary>What the first-use probe found; null before first use.</summary>
    public CredentialProbe? ProbeResult { get; private set; }

    /// <summary>True while secrets go to the protected store (false once the store fell back to memory).</summary>
    public bool IsProtected
    {
        get
        {
            EnsureProbed();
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

    public string? Read(string entry)
    {
        EnsureProbed();
        if (!useMemory)
        {
            try
            {
                return backend!.Read(entry);
            }
            catch (CredentialStoreException e)
            {
                FallBack(e.State, e.Message);
            }
        }
        return memory.TryGetValue(entry, out var secret) ? secret : null;
    }

    public void Write(string entry, string secret)
    {
        EnsureProbed();
        if (!useMemory)
        {
            try
            {
                backend!.Write(entry, secret);
                return;
            }
            catch (CredentialStoreException e)
            {
                FallBack(e.State, e.Message);
            }
        }
        memory[entry] = secret;
    }

    public void Delete(string entry)
    {
        EnsureProbed();
        memory.Remove(entry);
        if (useMemory)
            return;
        try
        {
            backend!.Delete(entry);
        }
        catch (CredentialStoreException e)
        {
            FallBack(e.State, e.Message);
        }
    }

    public void Dispose() => (backend as IDisposable)?.Dispose();

    private void EnsureProbed()
    {
        if (probed)
            return;
        probed = true;
        ProbeResult = backend?.Probe() ?? new CredentialProbe(CredentialStoreState.NoProvider, "this platform has no protected credential store", TimeSpan.Zero);
        if (!ProbeResult.IsAvailable)
            FallBack(ProbeResult.State, ProbeResult.Detail);
    }

    private void FallBack(CredentialStoreState state, string detail)
    {
        if (useMemory)
            return;
        useMemory = true;
        string name = backend?.Name ?? "protected credential store";
        Log.Warning($"The protected credential store cannot be used ({name}: {state}, {detail}); passwords are kept for this run only.");
    }
}
