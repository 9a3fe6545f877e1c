// "serve" as an operator deploys it: on the addresses of its settings, with the operator's own certificate
// (and its intermediate), only over TLS 1.2 or later, and a clear refusal of settings it cannot serve.
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Configuration;
using PortalServer.Hosting;

namespace PortalServer.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so a case gets a temporary directory of its own
/// and Dispose removes it afterwards. The platform attribute only informs the code analyzer; it
/// does not make the test runner skip anything.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DeploymentTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("portal-deploy-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port, which is read back from the bound
    /// endpoint. The using closes the probe on return, and it has to be closed, or the server could
    /// not bind the same port.
    /// </summary>
    private static int FreePort(IPAddress on)
    {
        using var probe = new TcpListener(on, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>A root, an intermediate it signed and a server certificate for the loopback addresses that the intermediate signed.</summary>
    private static (X509Certificate2 Root, string CertificateFile, string KeyFile) OperatorCertificate(string dir)
    {
        // One clock reading serves the three certificates, because a signed certificate has to lie
        // within its issuer's validity: they start together a day ago and end after a year, six
        // months and three months.
        var now = DateTimeOffset.UtcNow;
        using var rootKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var rootRequest = new CertificateRequest("CN=Test root", rootKey, HashAlgorithmName.SHA256);
        // The arguments mean: a certificate authority, no limit on path length (so the 0 is
        // ignored), critical. Without this mark and the right to sign certificates, the root would
        // not be accepted as an issuer.
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
        // The root comes back with its private key, which signs the intermediate below. It is not
        // disposed here because it is returned: the caller owns it.
        var root = rootRequest.CreateSelfSigned(now.AddDays(-1), now.AddYears(1));

        using var middleKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var middleRequest = new CertificateRequest("CN=Test intermediate", middleKey, HashAlgorithmName.SHA256);
        middleRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        middleRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
        // A certificate signed by an issuer comes back without a private key, so the key is
        // attached here; the intermediate needs it to sign the leaf. The byte array is the serial
        // number.
        using var middle = middleRequest.Create(root, now.AddDays(-1), now.AddMonths(6), [1, 2, 3]).CopyWithPrivateKey(middleKey);

        using var leafKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var leafRequest = new CertificateRequest("CN=portal.test", leafKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        leafRequest.CertificateExtensions.Add(names.Build());
        leafRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var leaf = leafRequest.Create(middle, now.AddDays(-1), now.AddMonths(3), [4, 5, 6]);

        var certificateFile = Path.Combine(dir, "fullchain.pem");
        var keyFile = Path.Combine(dir, "privkey.pem");
        // The leaf comes first and its issuer after it. The root is left out of the file, so a
        // client has to hold it already.
        File.WriteAllText(certificateFile, leaf.ExportCertificatePem() + "\n" + middle.ExportCertificatePem() + "\n");
        File.WriteAllText(keyFile, leafKey.ExportPkcs8PrivateKeyPem());
        return (root, certificateFile, keyFile);
    }

    [Fact]
    public async Task Serve_listens_on_the_urls_of_its_settings_with_the_operators_certificate_chain_and_tls_12_at_least()
    {
        // The certificate files get a directory outside the data directory, as an operator's own
        // would be. Dispose does not reach it, so the finally block deletes it.
        var files = Directory.CreateTempSubdirectory("portal-cert-").FullName;
        var data = Path.Combine(_dir, "data");
        try
        {
            var (root, certificateFile, keyFile) = OperatorCertificate(files);
            using var _ = root;
            // Each port is probed on the address it will be used with, since a port free on IPv4
            // may be taken on IPv6.
            int v4 = FreePort(IPAddress.Loopback), v6 = FreePort(IPAddress.IPv6Loopback);
            await using var server = await ServerProcess.StartAsync(data, new Dictionary<string, string?>
            {
                [PortalSettingKeys.Urls] = $"https://127.0.0.1:{v4}, https://[::1]:{v6}",
                [PortalSettingKeys.CertificateFile] = certificateFile,
                [PortalSettingKeys.KeyFile] = keyFile,
            });

            Assert.Contains($"Listening on:      https://127.0.0.1:{v4}", server.Output, StringComparison.Ordinal);
            Assert.Contains($"Listening on:      https://[::1]:{v6}", server.Output, StringComparison.Ordinal);
            Assert.Contains($"Certificate:       {certificateFile}", server.Output, StringComparison.Ordinal);
            // This is the name under which the server keeps a certificate it makes itself in the
            // data directory, so its absence shows that the operator's files were used instead.
            Assert.False(File.Exists(Path.Combine(data, "portal-cert.pem")), "no self-signed certificate is made");

            foreach (var (address, port) in new[] { (IPAddress.Loopback, v4), (IPAddress.IPv6Loopback, v6) })
            {
                // A client that trusts only the root: the server must send the intermediate for the chain to build.
                using var tcp = new TcpClient(address.AddressFamily);
                await tcp.ConnectAsync(address, port);
                await using var tls = new SslStream(tcp.GetStream());
                // The handshake is itself a check: it throws if the chain does not end at the test
                // root or the address is not among the certificate's names. Revocation is not
                // checked, because the test certificates name no place to ask.
                await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
                {
                    TargetHost = address.ToString(),
                    CertificateChainPolicy = new X509ChainPolicy
                    {
                        TrustMode = X509ChainTrustMode.CustomRootTrust,
                        CustomTrustStore = { root },
                        RevocationMode = X509RevocationMode.NoCheck,
                    },
                });
                Assert.Equal("CN=portal.test", tls.RemoteCertificate!.Subject);
                // The enum values grow with the protocol version, so the comparison works as an
                // order: TLS 1.1 is 768, TLS 1.2 is 3072 and TLS 1.3 is 12288.
                Assert.True(tls.SslProtocol >= SslProtocols.Tls12);
            }
            using var handler = new SocketsHttpHandler();
            // HttpClient needs the same trust policy as the raw connections, or it would refuse
            // the unknown test root before any request is sent.
            handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                CustomTrustStore = { root },
                RevocationMode = X509RevocationMode.NoCheck,
            };
            using var http = new HttpClient(handler) { BaseAddress = new Uri($"https://[::1]:{v6}/") };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
        }
        finally
        {
            Directory.Delete(files, recursive: true);
        }
    }

    /// <summary>
    /// Each case sets one bad value and expects words from its own message. Port 70000 is past the
    /// highest port, 65535, and is reported like a missing one; a certificate file without a key
    /// file is refused as half of a pair.
    /// </summary>
    [Theory]
    [InlineData("Urls", "http://0.0.0.0:80", "must start with https://")]
    [InlineData("Urls", "https://127.0.0.1", "has no port")]
    [InlineData("Urls", "https://127.0.0.1:70000", "has no port")]
    [InlineData("Urls", "https://portal.example:443", "must be an IP address")]
    [InlineData("CertificateFile", "/etc/portal/cert.pem", "go together")]
    public void Listen_and_certificate_settings_it_cannot_serve_stop_the_start_with_a_message(string key, string value, string message)
    {
        // The demo application and user are switched off so that their own required settings,
        // which are not given here, cannot be what stops the reading.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Portal:DemoApplication:Enabled"] = "false",
            ["Portal:DemoUser:Enabled"] = "false",
            ["Portal:" + key] = value,
        }).Build();
        // Reading the settings is enough to get the refusal, so no server is started and the
        // certificate path in the last case need not exist.
        var error = Assert.Throws<InvalidOperationException>(() => PortalSettings.Read(configuration));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_key_that_is_not_the_certificates_stops_the_start_and_says_which_files()
    {
        // Here the files go into the test's own directory, beside the data directory, so Dispose
        // removes them too.
        var (root, certificateFile, _) = OperatorCertificate(_dir);
        using var _ = root;
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var wrongKey = Path.Combine(_dir, "other-key.pem");
        // The other key is well formed and of the same curve as the right one, so only the
        // mismatch with the certificate can cause the failure.
        File.WriteAllText(wrongKey, otherKey.ExportPkcs8PrivateKeyPem());
        var options = PortalFixture.Options(Path.Combine(_dir, "data"));
        options.Settings[PortalSettingKeys.CertificateFile] = certificateFile;
        options.Settings[PortalSettingKeys.KeyFile] = wrongKey;

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => LocalPortal.StartAsync(options));
        // Both paths must be in the message, because the operator cannot tell from the mismatch
        // alone which of the two files is the wrong one.
        Assert.Contains(certificateFile, error.Message, StringComparison.Ordinal);
        Assert.Contains(wrongKey, error.Message, StringComparison.Ordinal);
    }
}
