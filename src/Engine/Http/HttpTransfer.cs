// One HTTP exchange as a task sees it: started on the main thread, finished on a worker thread, read on the
// main thread once IsDone is true (a task yields Wait.For(transfer) and is resumed at the start of the first
// frame after the transfer ends). The results are written before IsDone turns true and never change after.
// A transfer made while a world runs on the thread sets that world's work signal when it ends, after IsDone,
// so a host waiting between frames wakes to a frame that sees it done.
namespace Engine.Http;

public readonly record struct HttpHeader(string Name, string Value);

/// <summary>Sends HTTP requests; the app installs Engine.Platform's HttpTransport, tests may install a fake.</summary>
public interface IHttpTransport
{
    /// <summary>Starts a POST with a raw body and request headers; the answer is kept in memory.</summary>
    HttpTransfer Post(string url, byte[] body, IReadOnlyList<HttpHeader> headers);

    /// <summary>
    /// As <see cref="Post(string, byte[], IReadOnlyList{HttpHeader})"/>, ended without an answer when the whole
    /// exchange (the answer's body included) takes longer than <paramref name="timeout"/>. A transport with
    /// no time limits of its own (a test's fake) may ignore it.
    /// </summary>
    HttpTransfer Post(string url, byte[] body, IReadOnlyList<HttpHeader> headers, TimeSpan timeout) => Post(url, body, headers);
}

public sealed class HttpTransfer : IPendingOperation, IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private readonly WorkSignal? ended = World.CurrentOrNull?.WorkSignal;
    private volatile bool done;
    private int released;

    // Kept as ticks (-1 for none): a nullable field would make every transfer larger by twice as much.
    private long retryAfterTicks = -1;

    public HttpTransfer(string url)
    {
        Url = url;
        Cancellation = cancel.Token;
    }

    public string Url { get; }

    public bool IsDone => done;

    /// <summary>The transfer ended without an answer (no connection, name not resolved, TLS or transfer failure).</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with a status outside 2xx (a redirect, which is never followed, included); the body was not read.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The answer's status code; 0 when there was no answer.</summary>
    public long StatusCode { get; private set; }

    /// <summary>What went wrong, in the HTTP client's words; null after a successful transfer.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's body decoded with the charset it names (UTF-8 when none); null unless the status is 2xx.</summary>
    public string? Text { get; private set; }

    /// <summary>How long the answer asked the client to wait before trying again (its Retry-After header, a delay or a date); null when it asked nothing.</summary>
    public TimeSpan? RetryAfter => retryAfterTicks < 0 ? null : new TimeSpan(retryAfterTicks);

    /// <summary>Cancelled when the transfer is released before it ends.</summary>
    public CancellationToken Cancellation { get; }

    /// <summary>The transfer was released (by its task ending or being stopped).</summary>
    public bool IsReleased => Volatile.Read(ref released) != 0;

    public void CompleteWithAnswer(long statusCode, string? text, string? error = null, TimeSpan? retryAfter = null)
    {
        if (done)
            return;
        retryAfterTicks = retryAfter is { } wait && wait >= TimeSpan.Zero ? wait.Ticks : -1;
        StatusCode = statusCode;
        IsHttpError = IsErrorStatus(statusCode);
        Text = IsHttpError ? null : text;
        Error = error;
        done = true;
        ended?.Set();
    }

    /// <summary>Every status but a success (2xx) is an error answer.</summary>
    public static bool IsErrorStatus(long statusCode) => statusCode is < 200 or >= 300;

    public void CompleteWithoutAnswer(string error)
    {
        if (done)
            return;
        IsNetworkError = true;
        Error = error;
        done = true;
        ended?.Set();
    }

    /// <summary>Releases the transfer; one still in flight is cancelled and its answer dropped.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref released, 1) != 0)
            return;
        // The source is left to the collector: a worker may still be registered on its token.
        if (!done)
            cancel.Cancel();
    }

    public override string ToString() => done
        ? $"POST {Url}: {(IsNetworkError ? "no answer" : StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture))}"
        : $"POST {Url}: in flight";
}
