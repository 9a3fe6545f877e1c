// The platform's protected credential store: secrets kept encrypted for this user and application by the
// operating system (Secret Service on Linux, the Keychain on macOS, Credential Manager on Windows).
// There is deliberately no plain-file implementation: when no protected store can be used,
// ProtectedCredentialStore keeps secrets in memory for the run.
namespace Engine;

public interface ICredentialStore
{
    /// <summary>True when what is written now outlives this run in a protected store (false: memory only).</summary>
    bool IsProtected { get; }

    /// <summary>The secret stored under an entry name, or null when none is stored.</summary>
    string? Read(string entry);

    /// <summary>Stores a secret under an entry name, replacing what was there.</summary>
    void Write(string entry, string secret);

    /// <summary>Removes the entry; an entry that does not exist is no error.</summary>
    void Delete(string entry);

    /// <summary>Starts fetching an entry ahead of a read, off the calling thread (stores that answer at once ignore it).</summary>
    void Prefetch(string entry)
    {
    }

    /// <summary>True when a read of the entry answers without waiting.</summary>
    bool IsFetched(string entry) => true;

    /// <summary><see cref="Read"/> without blocking the caller: what the main thread awaits (stores that answer at once answer here).</summary>
    Task<string?> ReadAsync(string entry) => Task.FromResult(Read(entry));

    /// <summary><see cref="IsProtected"/> without blocking the caller.</summary>
    Task<bool> IsProtectedAsync() => Task.FromResult(IsProtected);
}

/// <summary>What a probe of a protected store found.</summary>
public enum CredentialStoreState
{
    Available,

    /// <summary>No session message bus to talk to (Linux).</summary>
    NoSessionBus,

    /// <summary>The bus has no secrets service, or the platform has no store.</summary>
    NoProvider,

    /// <summary>The store is locked and unlocking it would need a prompt.</summary>
    Locked,

    /// <summary>There is no default collection (keychain) to keep secrets in.</summary>
    NoCollection,

    /// <summary>The store did not answer in time.</summary>
    TimedOut,

    /// <summary>The store answered with an error of another kind.</summary>
    Failed,
}

/// <summary>The result of probing a protected store, with what it took.</summary>
public sealed record CredentialProbe(CredentialStoreState State, string Detail, TimeSpan Elapsed)
{
    public bool IsAvailable => State == CredentialStoreState.Available;

    public override string ToString() => $"{State} ({Detail}) in {Elapsed.TotalMilliseconds:0} ms";
}

/// <summary>A protected store could not be used; the state tells why. Never carries a secret.</summary>
public sealed class CredentialStoreException : Exception
{
    public CredentialStoreException(CredentialStoreState state, string message, Exception? inner = null)
        : base(message, inner) => State = state;

    public CredentialStoreException()
        : this(CredentialStoreState.Failed, "The credential store failed.")
    {
    }

    public CredentialStoreException(string message)
        : this(CredentialStoreState.Failed, message)
    {
    }

    public CredentialStoreException(string message, Exception inner)
        : this(CredentialStoreState.Failed, message, inner)
    {
    }

    public CredentialStoreState State { get; }
}

/// <summary>
/// One platform's protected store. Operations fault with <see cref="CredentialStoreException"/> when it
/// cannot be used. They are asynchronous because a store may sit behind a message bus; the credential
/// store calls them one at a time, never from the main thread's frame.
/// </summary>
public interface IProtectedStoreBackend
{
    /// <summary>A short name for messages ("Secret Service", "Keychain", "Credential Manager").</summary>
    string Name { get; }

    /// <summary>Tells whether the store can be used now, without prompting and within its time-out.</summary>
    Task<CredentialProbe> ProbeAsync();

    Task<string?> ReadAsync(string entry);

    Task WriteAsync(string entry, string secret);

    Task DeleteAsync(string entry);
}
