// A scripted HTTPS server on loopback for the faults the real portal never makes: error statuses, garbage,
// missing or extra keys, slow answers, dropped connections. Each test sets what a path answers.
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kit.Tests.Network;

public sealed class FaultServer : IAsyncDisposable
{
    private const string BodyKey = "body";
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> script = new(StringComparer.Ordinal);

    private readonly bool ownsCertificate;

    private FaultServer(WebApplication app, X509Certificate2 certificate, string certificatePath, IPAddress address, bool ownsCertificate)
    {
        this.app = app;
        Certificate = certificate;
        CertificatePath = certificatePath;
        Address = address;
        this.ownsCertificate = ownsCertificate;
    }

    public X509Certificate2 Certificate { get; }

    /// <summary>PEM file of the server's self-signed certificate (for 127.0.0.1).</summary>
    public string CertificatePath { get; }

    public IPAddress Address { get; }

    public int Port { get; private set; }

    public string Host => $"{Address}:{Port}";

    /// <summary>Bodies of the requests received, with their path and content type, in arrival order.</summary>
    public ConcurrentQueue<(string Path, string? ContentType, byte[] Body)> Requests { get; } = new();

    /// <summary>
    /// Starts a server on a free port of <paramref name="address"/> (127.0.0.1 unless given), with a new
    /// certificate for that address, or with <paramref name="shared"/> (another server's, which stays its own).
    /// </summary>
    public static async Task<FaultServer> StartAsync(string? subjectName = null, IPAddress? address = null, X509Certificate2? shared = null)
    {
        address ??= IPAddress.Loopback;
        var certificate = shared ?? MakeCertificate(subjectName ?? "CN=fault-server", address.ToString());
        var path = Path.Combine(Path.GetTempPath(), $"fault-server-{Guid.NewGuid():N}.pem");
        await File.WriteAllTextAsync(path, certificate.ExportCertificatePem());

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        var server = new FaultServer(app, certificate, path, address, ownsCertificate: shared == null);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(bound).Port;
        return server;
    }

    /// <summary>What a path ("/rest/Token/amfJson") answers from now on.</summary>
    public void On(string path, Func<HttpContext, Task> answer) => script[path] = answer;

    public void OnService(string service, Func<HttpContext, Task> answer) => On($"/rest/{service}/amfJson", answer);

    public void OnService(string service, int status, string body, string contentType = "application/json") =>
        OnService(service, ctx => Answer(ctx, status, body, contentType));

    /// <summary>An answer envelope around one data object.</summary>
    public static string Envelope(string data) => $$"""{"version":3,"headers":[],"bodies":[{"data":[{{data}}]}]}""";

    public static async Task Answer(HttpContext context, int status, string body, string contentType = "application/json")
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(body));
    }

    /// <summary>Answers 200 at once, then sends <paramref name="body"/> a byte at a time, the whole of it over <paramref name="over"/>.</summary>
    public static async Task Dribble(HttpContext context, string body, TimeSpan over)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json";
        await context.Response.StartAsync(context.RequestAborted);
        var bytes = Encoding.UTF8.GetBytes(body);
        var pause = over / bytes.Length;
        for (int i = 0; i < bytes.Length; i++)
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(i, 1), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(pause, context.RequestAborted);
        }
    }

    /// <summary>The body of the request being answered, as text (the server has already read it).</summary>
    public static string BodyOf(HttpContext context) => (string)context.Items[BodyKey]!;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        if (ownsCertificate)
            Certificate.Dispose();
        File.Delete(CertificatePath);
    }

    private async Task HandleAsync(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        var bytes = body.ToArray();
        context.Items[BodyKey] = Encoding.UTF8.GetString(bytes);
        Requests.Enqueue((context.Request.Path.Value ?? "", context.Request.ContentType, bytes));
        if (script.TryGetValue(context.Request.Path.Value ?? "", out var answer))
            await answer(context);
        else
            context.Response.StatusCode = 404;
    }

    internal static X509Certificate2 MakeCertificate(string subject, string ip = "127.0.0.1")
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Parse(ip));
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new("1.3.6.1.5.5.7.3.1") }, false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // Kestrel wants a certificate whose key it can use for TLS: go through PKCS#12 once.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }
}
