// The certificate the server serves: the operator's (Portal:CertificateFile and Portal:KeyFile, PEM; the
// certificate file may go on with its intermediate certificates) or, when none is given, the self-signed
// one of the data folder. The operator's files are read as they are and never written.
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;

namespace PortalServer.Hosting;

internal sealed class ServerCertificate : IDisposable
{
    private static readonly TimeSpan WarnBefore = TimeSpan.FromDays(30);

    private ServerCertificate(X509Certificate2 leaf, X509Certificate2Collection chain, string path)
    {
        Leaf = leaf;
        Chain = chain;
        Path = path;
    }

    /// <summary>The certificate with its private key.</summary>
    public X509Certificate2 Leaf { get; }

    /// <summary>The intermediate certificates sent after it (empty for the self-signed one).</summary>
    public X509Certificate2Collection Chain { get; }

    /// <summary>The PEM file of the certificate, for clients to trust or for the operator to find.</summary>
    public string Path { get; }

    public static ServerCertificate Load(TlsSettings tls, string dataDirectory, TimeProvider time, ILogger log)
    {
        if (tls.CertificateFile.Length == 0)
        {
            var own = DevCertificate.LoadOrCreate(dataDirectory, time, log);
            return new ServerCertificate(own, [], System.IO.Path.Combine(dataDirectory, DevCertificate.CertificateFileName));
        }

        X509Certificate2 leaf;
        var chain = new X509Certificate2Collection();
        try
        {
            leaf = X509Certificate2.CreateFromPemFile(tls.CertificateFile, tls.KeyFile);
            chain.ImportFromPemFile(tls.CertificateFile);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidOperationException(
                $"The certificate {tls.CertificateFile} and its key {tls.KeyFile} (Portal:CertificateFile, Portal:KeyFile) cannot be used: {e.Message}", e);
        }
        // The first certificate of the file is the server's own; the rest are sent after it.
        foreach (var extra in chain.Cast<X509Certificate2>().Where(c => c.Thumbprint == leaf.Thumbprint).ToList())
        {
            chain.Remove(extra);
            extra.Dispose();
        }
        if (OperatingSystem.IsWindows())
        {
            // Windows' TLS stack cannot use the ephemeral key of a PEM import; a PKCS#12 round trip gives it a stored one.
            using var pem = leaf;
            leaf = X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
        }
        var left = leaf.NotAfter.ToUniversalTime() - time.GetUtcNow().UtcDateTime;
        if (left <= WarnBefore)
            log.LogWarning("The server certificate {CertificatePath} ends on {End:yyyy-MM-dd}; renew it and restart the server.",
                tls.CertificateFile, leaf.NotAfter.ToUniversalTime());
        return new ServerCertificate(leaf, chain, System.IO.Path.GetFullPath(tls.CertificateFile));
    }

    public void Dispose()
    {
        Leaf.Dispose();
        foreach (var c in Chain)
            c.Dispose();
    }
}
