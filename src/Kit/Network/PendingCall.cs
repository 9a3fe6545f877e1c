// One call made through KitClient while it waits for its answer: the task the caller awaits and what can
// end it early. The request task owns it: it watches the transfer and the caller's cancellation from the
// main thread, so the task always completes there, whichever thread asked for the cancellation.
using Engine;
using Engine.Http;

namespace Vanteo.Network;

// It is its own completion source, so a call made this way costs two objects more than a hub call: this and its task.
internal sealed class PendingCall<TResponse> : TaskCompletionSource<TResponse>, IPendingOperation
    where TResponse : class
{
    private readonly CancellationToken cancellation;
    private readonly Func<TResponse, TimeSpan?, bool>? retryWhen;
    private HttpTransfer? transfer;

    /// <param name="retryWhen">For a try that may be followed by another: whether this answer (and the wait its
    /// Retry-After asks for, if any) gets one. A try that is retried is not reported to the hub's listeners.</param>
    public PendingCall(CancellationToken cancellation, Func<TResponse, TimeSpan?, bool>? retryWhen = null)
    {
        this.cancellation = cancellation;
        this.retryWhen = retryWhen;
    }

    /// <summary>The answer asked the client to wait this long before it tries again (its Retry-After).</summary>
    public TimeSpan? RetryAfter => transfer?.RetryAfter;

    /// <summary>Set when the answer is in: another try follows, so the hub's listeners did not hear this one.</summary>
    public bool Retried { get; private set; }

    /// <summary>Decides, for the answer just read, whether another try follows it (then no listener hears it).</summary>
    public bool Retries(TResponse response) => Retried = retryWhen != null && retryWhen(response, RetryAfter);

    /// <summary>Done when the answer is in or the caller has given up.</summary>
    public bool IsDone => transfer == null || transfer.IsDone || cancellation.IsCancellationRequested;

    public void Watch(HttpTransfer started) => transfer = started;

    public void Complete(TResponse response) => TrySetResult(response);

    /// <summary>Ends the task as cancelled when no answer came (the caller cancelled, or the service went away).</summary>
    public void Abandon()
    {
        if (!Task.IsCompleted)
            TrySetCanceled(cancellation.IsCancellationRequested ? cancellation : new CancellationToken(true));
    }
}
