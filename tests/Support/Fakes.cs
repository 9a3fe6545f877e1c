// Fakes of the platform services for headless worlds: a transport that records calls and fails chosen
// ones, one with no portal at all, a credential store in memory and one that keeps nothing, analytics that
// keeps event names, a browser that keeps addresses.
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Http;

namespace Support;

public enum Fault
{
    NoAnswer,
    HttpError,

    /// <summary>Status 200 with a body that is not JSON.</summary>
    Unreadable,

    /// <summary>The real answer, held back until <see cref="RecordingTransport.Release"/>.</summary>
    Held,
}

/// <summary>Passes requests on to a real transport, records their call names and fails those it is told to.</summary>
public sealed partial class RecordingTransport(IHttpTransport inner) : IHttpTransport
{
    public List<string> Calls { get; } = new();

    /// <summary>Calls (targetURI, for instance "login") that fail instead of reaching the server.</summary>
    public Dictionary<string, Fault> Faults { get; } = new();

    /// <summary>The bodies sent, in order.</summary>
    public List<string> Bodies { get; } = new();

    public HttpTransfer Post(string url, byte[] body, IReadOnlyList<HttpHeader> headers)
    {
        var text = Encoding.UTF8.GetString(body);
        var call = TargetUri().Match(text).Groups[1].Value;
        Calls.Add(call);
        Bodies.Add(text);
        if (!Faults.TryGetValue(call, out var fault))
            return inner.Post(url, body, headers);
        var transfer = new HttpTransfer(url);
        switch (fault)
        {
            case Fault.NoAnswer:
                transfer.CompleteWithoutAnswer("Connection refused");
                break;
            case Fault.HttpError:
                transfer.CompleteWithAnswer(500, null, "HTTP/1.1 500 Internal Server Error");
                break;
            case Fault.Unreadable:
                transfer.CompleteWithAnswer(200, "<html>Service unavailable</html>");
                break;
            default:
                // Held once: later calls of the same name pass.
                Faults.Remove(call);
                held.Add((inner.Post(url, body, headers), transfer));
                break;
        }
        return transfer;
    }

    private readonly List<(HttpTransfer Real, HttpTransfer Shown)> held = new();

    /// <summary>Whether every held transfer has its real answer, so a release hands each over at once.</summary>
    public bool HeldAnswered => held.Count > 0 && held.TrueForAll(h => h.Real.IsDone);

    /// <summary>Hands the real answers of the held transfers over to their callers.</summary>
    public void Release()
    {
        foreach (var (real, shown) in held)
        {
            if (real.IsNetworkError)
                shown.CompleteWithoutAnswer(real.Error ?? "no answer");
            else
                shown.CompleteWithAnswer(real.StatusCode, real.Text, real.Error);
            real.Dispose();
        }
        held.Clear();
    }

    [GeneratedRegex("\"targetURI\"\\s*:\\s*\"([^\"]*)\"")]
    private static partial Regex TargetUri();
}

public sealed class MemoryCredentialStore : ICredentialStore
{
    public Dictionary<string, string> Entries { get; } = new();

    public bool IsProtected { get; init; } = true;

    public string? Read(string entry) => Entries.TryGetValue(entry, out var s) ? s : null;

    public void Write(string entry, string secret) => Entries[entry] = secret;

    public void Delete(string entry) => Entries.Remove(entry);
}

/// <summary>No portal: every call ends at once without an answer.</summary>
public sealed class OfflineTransport : IHttpTransport
{
    public HttpTransfer Post(string url, byte[] body, IReadOnlyList<HttpHeader> headers)
    {
        var transfer = new HttpTransfer(url);
        transfer.CompleteWithoutAnswer("offline");
        return transfer;
    }
}

/// <summary>A store that keeps nothing and says it is not protected.</summary>
public sealed class NoCredentialStore : ICredentialStore
{
    public bool IsProtected => false;

    public string? Read(string entry) => null;

    public void Write(string entry, string secret)
    {
    }

    public void Delete(string entry)
    {
    }
}

public sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Events { get; } = new();

    public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => Events.Add(name);
}

public sealed class FakeBrowser : IBrowserLauncher
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}
