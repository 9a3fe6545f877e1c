// A test client that speaks the portal's envelope as the kit does, over HTTPS that trusts the portal's
// own certificate and nothing else.
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PortalServer.Tests;

/// <summary>
/// Data is the first data element of the first body in the answer's envelope; Code is the HTTP
/// status, kept beside it because the two are checked separately.
/// </summary>
internal sealed record Answer(HttpStatusCode Code, JsonElement Data)
{
    /// <summary>
    /// Gives null when the key is absent, but GetString throws if the value is a number or another
    /// non-string, so counts and scores are read through Data instead.
    /// </summary>
    public string? Word(string key = "status") => Data.TryGetProperty(key, out var v) ? v.GetString() : null;

    /// <summary>
    /// Shows status and raw JSON, so a failed assertion that prints the answer tells what the
    /// server said.
    /// </summary>
    public override string ToString() => $"{(int)Code} {Data.GetRawText()}";
}

internal sealed class PortalClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly Uri _base;
    private readonly string _demoUuid;

    /// <param name="from">The loopback address to connect from (127.0.0.1 when null), so a test can be a client of its own.</param>
    public PortalClient(LocalPortal portal, IPAddress? from = null)
        : this(portal.BaseAddress, portal.Certificate, portal.DemoApplicationUuid, from)
    {
    }

    /// <summary>A client of a portal running elsewhere (another process) at <paramref name="baseAddress"/>.</summary>
    public PortalClient(Uri baseAddress, X509Certificate2 certificate, string demoUuid, IPAddress? from = null,
        TimeSpan? timeout = null)
    {
        _base = baseAddress;
        _demoUuid = demoUuid;
        // A call that outlasts the timeout ends in a TaskCanceledException, which callers that
        // kill a server must expect. The HttpClient owns the handler and disposes it.
        _http = new HttpClient(TrustingOnly(certificate, from)) { Timeout = timeout ?? TimeSpan.FromSeconds(60) };
    }

    /// <summary>
    /// The path is relative, so it is resolved against the base address: service Token gives
    /// rest/Token/amfJson.
    /// </summary>
    private Uri ServiceUri(string service) => new(_base, $"rest/{service}/amfJson");

    /// <summary>
    /// 256 is 1 * 256 + 0, so the first increment gives 257, which splits into the bytes 1 and 1:
    /// 127.0.1.1.
    /// </summary>
    private static int lastLoopback = 256;

    /// <summary>A loopback address not handed out before in this run (127.0.1.1 and up), for a client of its own.</summary>
    public static IPAddress NewLoopback()
    {
        // Atomic, so tests running in parallel never draw the same number.
        var n = Interlocked.Increment(ref lastLoopback);
        return new IPAddress([127, 0, (byte)(n >> 8), (byte)(n & 0xFF)]);
    }

    /// <summary>A handler whose TLS check accepts only a chain that ends in <paramref name="trusted"/>.</summary>
    public static SocketsHttpHandler TrustingOnly(X509Certificate2 trusted, IPAddress? from = null) => new()
    {
        ConnectCallback = from is null ? null : async (context, ct) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                // Binding before connecting fixes the source address the server sees; port 0 lets
                // the system pick a free one.
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // From here the stream owns the socket and closes it when the connection is
                // disposed.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // No stream has taken the socket over if binding or connecting failed, so it is
                // released here before the error goes on.
                socket.Dispose();
                throw;
            }
        },
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
            {
                // A name that does not match the certificate is refused whatever the chain says.
                if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0)
                    return false;
                // At this point the name matches and at most the platform's own chain check has
                // failed. That result is not used; the chain is built again against the one
                // trusted certificate.
                using var chain = new X509Chain();
                // With custom root trust the system's root store is ignored, so a publicly trusted
                // certificate does not pass either.
                chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                chain.ChainPolicy.CustomTrustStore.Add(trusted);
                // The default mode looks revocation up online and can fail a chain whose status
                // cannot be found.
                chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                using var presented = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
                return chain.Build(presented);
            },
        },
    };

    /// <summary>
    /// Wraps one call in an envelope with a single body. A JsonObject can have only one parent, so
    /// the same data object cannot be passed in twice.
    /// </summary>
    public static JsonObject Request(string target, JsonObject data) => new()
    {
        ["version"] = 3,
        ["headers"] = new JsonArray(),
        ["bodies"] = new JsonArray(new JsonObject
        {
            ["targetURI"] = target,
            ["responseURI"] = "/1",
            ["data"] = new JsonArray(data),
        }),
    };

    public Task<Answer> Call(string service, string target, JsonObject data) =>
        Send(service, Request(target, data).ToJsonString());

    /// <summary>
    /// Sends the body exactly as given, so a test can post a malformed one. The HTTP status is
    /// returned, not checked, but even an error answer must be a JSON envelope of version 3 with no
    /// headers, or this throws.
    /// </summary>
    public async Task<Answer> Send(string service, string body, string contentType = "application/json")
    {
        // Bytes with a parsed content type send just that type; StringContent would add a charset
        // of its own.
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        using var response = await _http.PostAsync(ServiceUri(service), content);
        var text = await response.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.Equal(3, root.GetProperty("version").GetInt32());
        Assert.Equal(0, root.GetProperty("headers").GetArrayLength());
        // Cloned because the element otherwise becomes unusable when the document is disposed on
        // return.
        return new Answer(response.StatusCode, root.GetProperty("bodies")[0].GetProperty("data")[0].Clone());
    }

    /// <summary>
    /// Bypasses the envelope and its checks. The request needs an absolute address, as the
    /// HttpClient has no base address, and the caller disposes the response.
    /// </summary>
    public Task<HttpResponseMessage> Raw(HttpRequestMessage request) => _http.SendAsync(request);

    // ---- the fourteen calls, with the data keys in the client's order ----

    public Task<Answer> CreateToken(string uuid) => Call("Token", "createToken", new JsonObject
    {
        ["appUuid"] = uuid, ["posterEnabled"] = false, ["closeButtonEnabled"] = false, ["controllerEnabled"] = false,
    });

    /// <summary>
    /// Throws when the portal refuses the token, because the answer then lacks the properties read
    /// here.
    /// </summary>
    public async Task<string> NewToken()
    {
        var answer = await CreateToken(_demoUuid);
        return answer.Data.GetProperty("flashvars").GetProperty("token").GetString()!;
    }

    public Task<Answer> GetStatus(string token) => Call("Token", "getStatus", new JsonObject { ["token"] = token });

    public Task<Answer> KillToken(string token) => Call("Token", "killToken", new JsonObject { ["token"] = token });

    public Task<Answer> Login(string token, string login, string password) => Call("Token", "login",
        new JsonObject { ["token"] = token, ["login"] = login, ["password"] = password });

    public Task<Answer> GetAppConfig(string token) => Call("AppConfig", "getAppConfig", new JsonObject { ["token"] = token });

    public Task<Answer> GetServerStatus(string token) =>
        Call("ServerStatus", "getServerStatus", new JsonObject { ["token"] = token });

    public Task<Answer> GetAppStates(string token) => Call("AppState", "getAppStates", new JsonObject { ["token"] = token });

    /// <summary>
    /// Each pair becomes one named state in the slot; with no pairs an empty array is sent.
    /// </summary>
    public Task<Answer> SaveAppState(string token, int slot, string metadata, params (string Name, string State)[] states)
    {
        var data = new JsonArray();
        foreach (var (name, state) in states)
            data.Add(new JsonObject { ["name"] = name, ["state"] = state });
        return Call("AppState", "saveAppState",
            new JsonObject { ["token"] = token, ["slotNumber"] = slot, ["metaData"] = metadata, ["data"] = data });
    }

    public Task<Answer> LoadAppState(string token, int slot, string name) => Call("AppState", "loadAppState",
        new JsonObject { ["token"] = token, ["slotNumber"] = slot, ["resourceName"] = name });

    public Task<Answer> RemoveAppState(string token, int slot) =>
        Call("AppState", "removeAppState", new JsonObject { ["token"] = token, ["slotNumber"] = slot });

    public Task<Answer> GetRanking(string token) => Call("Ranking", "getRanking", new JsonObject { ["token"] = token });

    /// <summary>
    /// Only slot and score vary; the other fields are sent with fixed values to complete the call.
    /// </summary>
    public Task<Answer> SaveRank(string token, int slot, int score) => Call("Ranking", "saveRank", new JsonObject
    {
        ["token"] = token, ["slotNumber"] = slot, ["score"] = score, ["time"] = 0, ["finished"] = false,
        ["answer"] = "", ["level"] = 0,
    });

    public Task<Answer> GetCounter(string token, string key) =>
        Call("Metric", "getCounter", new JsonObject { ["token"] = token, ["key"] = key });

    /// <summary>
    /// The signature is taken ready-made and not computed here, so tests can send a wrong one.
    /// </summary>
    public Task<Answer> IncrementCounter(string token, string key, int increment, int signature) =>
        Call("Metric", "incrementCounter",
            new JsonObject { ["key"] = key, ["increment"] = increment, ["signature"] = signature, ["token"] = token });

    public void Dispose() => _http.Dispose();
}
