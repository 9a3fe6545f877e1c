// The server's own TLS certificate: self-signed, for 127.0.0.1, ::1 and localhost, made on first start
// in the data folder as two PEM files and reused afterwards. Clients trust it by being given the
// certificate file, never by switching validation off. The key file is readable by its owner only.
// An operator may put a certificate of their own (and its key) in the same two files: the server then
// serves it as it is and never replaces it, also when it is about to end; only the server's own
// self-signed certificate is remade.
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;

namespace PortalServer.Hosting;

internal static class DevCertificate
{
    public const string CertificateFileName = "portal-cert.pem";
    public const string KeyFileName = "portal-key.pem";
    private const string SubjectName = "CN=Lumivo local portal";
    private static readonly TimeSpan Validity = TimeSpan.FromDays(365);

    // A certificate this close to its end is replaced at start, so a running server never outlives it.
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Loads the certificate of the data folder, making a new one when there is none or when the server's
    /// own is ending. One that the server did not make is never replaced: when it cannot be used the
    /// start stops and says why.
    /// </summary>
    public static X509Certificate2 LoadOrCreate(string dataDirectory, TimeProvider time, ILogger logger)
    {
        var certPath = Path.Combine(dataDirectory, CertificateFileName);
        var keyPath = Path.Combine(dataDirectory, KeyFileName);
        var now = time.GetUtcNow();

        if (File.Exists(certPath))
        {
            var own = IsOwn(certPath);
            if (File.Exists(keyPath))
            {
                try
                {
                    var existing = Load(certPath, keyPath);
                    var left = existing.NotAfter.ToUniversalTime() - now.UtcDateTime;
                    if (!own || left > RenewBefore)
                    {
                        if (!own && left <= RenewBefore)
                            logger.LogWarning("The server certificate {CertificatePath} ends on {End:yyyy-MM-dd}; it is not the server's own, so it is left for its owner to renew.",
                                certPath, existing.NotAfter.ToUniversalTime());
                        RestrictToOwner(keyPath);
                        return existing;
                    }
                    existing.Dispose();
                    logger.LogInformation("The server certificate ends soon; making a new one.");
                }
                catch (CryptographicException e) when (own)
                {
                    logger.LogWarning("The server certificate files could not be read ({Reason}); making new ones.", e.Message);
                }
                catch (CryptographicException e)
                {
                    throw new InvalidOperationException(
                        $"The certificate {certPath} and its key {keyPath} cannot be used ({e.Message}). The server did not make them, so it leaves them as they are: mend them, or remove both for a self-signed one.", e);
                }
            }
            else if (!own)
            {
                throw new InvalidOperationException(
                    $"The certificate {certPath} has no key beside it ({keyPath}). The server did not make it, so it leaves it as it is: add its key, or remove it for a self-signed one.");
            }
        }

        Create(certPath, keyPath, now);
        logger.LogInformation("Made a new server certificate: {CertificatePath}", certPath);
        return Load(certPath, keyPath);
    }

    /// <summary>Whether the certificate file holds the server's own self-signed certificate.</summary>
    private static bool IsOwn(string certPath)
    {
        try
        {
            using var cert = X509Certificate2.CreateFromPem(File.ReadAllText(certPath));
            return cert.SubjectName.Name == SubjectName && cert.IssuerName.Name == SubjectName;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static X509Certificate2 Load(string certPath, string keyPath)
    {
        var pem = X509Certificate2.CreateFromPemFile(certPath, keyPath);
        if (!OperatingSystem.IsWindows())
            return pem;
        // Windows' TLS stack cannot use the ephemeral key of a PEM import; a PKCS#12 round trip gives it a stored one.
        using (pem)
            return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
    }

    private static void Create(string certPath, string keyPath, DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(SubjectName, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1", "Server Authentication")], false));
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build(true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));

        using var cert = request.CreateSelfSigned(now.AddDays(-1), now.Add(Validity));

        // Key first: a certificate file never stands without the key that belongs to it.
        WriteAtomically(keyPath, key.ExportPkcs8PrivateKeyPem(), ownerOnly: true);
        WriteAtomically(certPath, cert.ExportCertificatePem(), ownerOnly: false);
    }

    private static void WriteAtomically(string path, string text, bool ownerOnly)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            // Made with the narrow mode from the start, so the key is never readable by others, even briefly.
            File.Delete(temp);
            options.Mode = FileMode.CreateNew;
            options.UnixCreateMode = OwnerOnly;
        }
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(text);
        File.Move(temp, path, overwrite: true);
        if (ownerOnly)
            RestrictToOwner(path);
    }

    private static void RestrictToOwner(string path)
    {
        if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != OwnerOnly)
            File.SetUnixFileMode(path, OwnerOnly);
    }
}
