// The real HTTP transport: one shared HttpClient for the whole run (connections are pooled and reused),
// answers buffered in memory, completion signalled through HttpTransfer for tasks on the main thread.
//
// Redirects are never followed: the portal's API does not redirect, and a followed one would carry the
// request (a password, a token) to whatever address the answer names. A 3xx is an error status like a 4xx.
//
// TLS: a server certificate is accepted when the system trust store accepts it, or when it chains to one
// of the configured trusted certificates (a local development server's self-signed certificate). The host
// name is always checked; nothing else is ever accepted.
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine.Http;

namespace Engine.Platform.Http;

public sealed class HttpTransportOptions
{
    /// <summary>A PEM or DER file with certificates to trust besides the system store; null for none.</summary>
    public string? TrustedCertificatePath { get; set; }

    /// <summary>Certificates to trust besides the system store.</summary>
    public X509Certificate2Collection TrustedCertificates { get; } = new();

    /// <summary>
    /// How long one whole transfer may take, from sending to the last byte of the answer (100 seconds unless
    /// changed); a caller's shorter limit for a transfer (the kit's request time-out) holds for that one.
    /// </summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>
    /// Transfers wait for this before they are sent: a local server still starting in the background. What
    /// it returns is trusted besides the system store from then on. Null sends at once.
    /// </summary>
    public Task<X509Certificate2Collection>? SendAfter { get; set; }
}

public sealed class HttpTransport : IHttpTransport, IDisposable
{
    private readonly HttpClient client;
    private readonly X509Certificate2Collection trusted;
    private readonly CancellationTokenSource shutdown = new();
    private readonly Task? sendAfter;
    private readonly TimeSpan timeout;

    static HttpTransport()
    {
        // Answers may name a legacy character set (windows-1250, iso-8859-2); the runtime knows only the
        // Unicode ones and Latin-1 until the code-page provider is registered.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    public HttpTransport(HttpTransportOptions? options = null)
    {
        options ??= new HttpTransportOptions();
        timeout = options.Timeout;
        trusted = new X509Certificate2Collection();
        trusted.AddRange(options.TrustedCertificates);
        if (!string.IsNullOrEmpty(options.TrustedCertificatePath))
            trusted.AddRange(LoadCertificates(options.TrustedCertificatePath));

        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = ValidateServerCertificate },
        };
        // The client's own time-out stops at the headers; each transfer keeps its own deadline instead.
        client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        if (options.SendAfter is { } gate)
            sendAfter = TrustWhenReady(gate);
    }

    /// <summary>The certificates trusted besides the system store.</summary>
    public X509Certificate2Collection TrustedCertificates => trusted;

    public HttpTransfer Post(string url, byte[] body, IReadOnlyList<HttpHeader> headers) => Post(url, body, headers, timeout);

    /// <summary>Starts a POST that ends without an answer when the whole exchange takes longer than <paramref name="timeout"/> or this transport's own <see cref="HttpTransportOptions.Timeout"/>, whichever is shorter.</summary>
    public HttpTransfer Post(string url, byte[] body, IReadOnlyList<HttpHeader> headers, TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "A transfer's time-out must be positive.");
        if (this.timeout != System.Threading.Timeout.InfiniteTimeSpan && (timeout == System.Threading.Timeout.InfiniteTimeSpan || this.timeout < timeout))
            timeout = this.timeout;
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        var transfer = new HttpTransfer(url);
        HttpRequestMessage request;
        try
        {
            // A scheme-relative address ("//host/path") is resolved as a secure page would resolve it.
            var address = url.StartsWith("//", StringComparison.Ordinal) ? "https:" + url : url;
            request = new HttpRequestMessage(HttpMethod.Post, new Uri(address, UriKind.Absolute)) { Content = new ByteArrayContent(body) };
            for (int i = 0; i < headers.Count; i++)
            {
                var h = headers[i];
                if (!request.Headers.TryAddWithoutValidation(h.Name, h.Value))
                    request.Content.Headers.TryAddWithoutValidation(h.Name, h.Value);
            }
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            transfer.CompleteWithoutAnswer($"The address '{url}' cannot be used: {e.Message}");
            return transfer;
        }
        // The client writes the request (TLS included) before its first real wait; on a worker that is not
        // the frame's time, and many calls started in one frame go out side by side.
        ThreadPool.UnsafeQueueUserWorkItem(static s => _ = s.Transport.SendAsync(s.Transfer, s.Request, s.Timeout),
            (Transport: this, Transfer: transfer, Request: request, Timeout: timeout), preferLocal: false);
        return transfer;
    }

    public void Dispose()
    {
        shutdown.Cancel();
        client.Dispose();
        shutdown.Dispose();
    }

    /// <summary>Reads every certificate of a PEM file (or one DER certificate).</summary>
    public static X509Certificate2Collection LoadCertificates(string path)
    {
        var collection = new X509Certificate2Collection();
        var text = File.ReadAllText(path);
        if (text.Contains("-----BEGIN", StringComparison.Ordinal))
            collection.ImportFromPem(text);
        else
            collection.Add(X509CertificateLoader.LoadCertificateFromFile(path));
        if (collection.Count == 0)
            throw new InvalidDataException($"No certificate found in '{path}'.");
        return collection;
    }

    private async Task SendAsync(HttpTransfer transfer, HttpRequestMessage request, TimeSpan timeout)
    {
        CancellationTokenSource? linked = null;
        try
        {
            linked = CancellationTokenSource.CreateLinkedTokenSource(transfer.Cancellation, shutdown.Token);
            if (sendAfter is { IsCompleted: false })
                await sendAfter.WaitAsync(linked.Token).ConfigureAwait(false);
            // The time runs from the sending (not the wait for a local server to start) to the answer's last byte.
            linked.CancelAfter(timeout);
            using (request)
            using (var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false))
            {
                long code = (long)response.StatusCode;
                if (HttpTransfer.IsErrorStatus(code))
                {
                    // The body of an error answer is never read.
                    transfer.CompleteWithAnswer(code, null, StatusLine(response), RetryAfter(response));
                    return;
                }
                var bytes = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
                transfer.CompleteWithAnswer(code, Decode(bytes, response.Content.Headers.ContentType));
            }
        }
        catch (Exception e)
        {
            // Nothing may escape a fire-and-forget send: a task is waiting for this transfer to end.
            bool released = transfer.IsReleased || shutdown.IsCancellationRequested || linked == null;
            transfer.CompleteWithoutAnswer(
                released ? "The transfer was cancelled."
                : linked!.IsCancellationRequested ? $"Timeout: no complete answer within {timeout.TotalSeconds:0.###} s."
                : Describe(e));
        }
        finally
        {
            linked?.Dispose();
        }
    }

    private async Task TrustWhenReady(Task<X509Certificate2Collection> gate)
    {
        try
        {
            var certificates = await gate.ConfigureAwait(false);
            // Added before any transfer is let through, so no validation reads the list while it grows.
            trusted.AddRange(certificates);
        }
        catch (Exception)
        {
            // The server did not start: transfers go ahead and fail as they would against no server.
        }
    }

    /// <summary>The wait an answer's Retry-After asks for (a number of seconds or a date), never below zero; null without one.</summary>
    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta)
            return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
        if (header?.Date is { } date)
        {
            var wait = date - DateTimeOffset.UtcNow;
            return wait < TimeSpan.Zero ? TimeSpan.Zero : wait;
        }
        return null;
    }

    private static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
        {
            if (!text.Contains(inner.Message, StringComparison.Ordinal))
                text += " " + inner.Message;
        }
        return text;
    }

    private static string Decode(byte[] bytes, MediaTypeHeaderValue? contentType)
    {
        var encoding = Encoding.UTF8;
        var charset = contentType?.CharSet?.Trim('"', ' ');
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                // An unknown charset name: UTF-8 is what the web API speaks.
            }
        }
        var preamble = encoding.Preamble;
        int skip = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(bytes, skip, bytes.Length - skip);
    }

    private bool ValidateServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        // A wrong host name or a missing certificate is never excused by the trusted list.
        if (trusted.Count == 0 || certificate == null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0)
            return false;
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var own = new X509Chain();
        own.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        own.ChainPolicy.CustomTrustStore.AddRange(trusted);
        own.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain != null)
        {
            foreach (var element in chain.ChainElements)
                own.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        return own.Build(leaf);
    }
}
