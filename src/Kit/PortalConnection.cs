// How the kit reaches the portal (its run-time settings): where the portal's web API is, the counter signature constant and the
// certificate to trust for a local portal. The app reads them from its configuration (appsettings.json,
// environment variables, command line) and installs them with World.Services.Set(settings) before the
// home scene loads. None of them has a value in code.
//
// Keys (the .NET configuration form; environment variables write "Kit__ProductionHost"):
//   Kit:ProductionHost      host[:port] of the production web API, for instance "api.portal.example"
//   Kit:TestHost            host[:port] of the test web API
//   Kit:SignatureConstant   signed 32-bit number shared with the portal server for counter increments
//   Kit:TrustedCertificate  PEM file of a certificate to trust besides the system store (a local portal)
//   Kit:PortalWebSite       the portal's public web site address
//   Kit:RequestTimeoutSeconds  how long one web API request may take before it fails as a network error
//                           (default 15; a portal that does not answer must not leave the menu dead for long)
using System.Globalization;
using Engine;

namespace Vanteo;

/// <summary>How the kit reaches the portal: its hosts, the counter signature constant, a certificate to trust, the portal's web site, the request time-out (the settings "Kit:*").</summary>
public sealed class PortalConnection
{
    public const string ProductionHostKey = "Kit:ProductionHost";
    public const string TestHostKey = "Kit:TestHost";
    public const string SignatureConstantKey = "Kit:SignatureConstant";
    public const string TrustedCertificateKey = "Kit:TrustedCertificate";
    public const string PortalWebSiteKey = "Kit:PortalWebSite";
    public const string RequestTimeoutSecondsKey = "Kit:RequestTimeoutSeconds";

    /// <summary>The request time-out when the setting is not given.</summary>
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Host (and port) of the production web API; null when not configured.</summary>
    public string? ProductionHost { get; init; }

    /// <summary>Host (and port) of the test web API; null when not configured.</summary>
    public string? TestHost { get; init; }

    /// <summary>The counter signature constant shared with the portal server; null when not configured.</summary>
    public int? SignatureConstant { get; init; }

    /// <summary>A PEM file of a certificate to trust besides the system store; null for none.</summary>
    public string? TrustedCertificate { get; init; }

    /// <summary>The portal's public web site address; null when not configured.</summary>
    public string? PortalWebSite { get; init; }

    /// <summary>How long one request may take, from sending to the answer's last byte; the kit gives it to the
    /// HTTP transport with every request, whoever made the transport, and a request that runs out ends without
    /// an answer, so the call reports NETWORK_ERROR.</summary>
    public TimeSpan RequestTimeout { get; init; } = DefaultRequestTimeout;

    /// <summary>The settings installed in the running world, or null when the app installed none.</summary>
    public static PortalConnection? Current => World.HasCurrent ? World.Current.Services.Get<PortalConnection>() : null;

    /// <summary>Reads the settings through a lookup by key (for instance <c>key => configuration[key]</c>).</summary>
    /// <exception cref="InvalidOperationException">The signature constant is given but is not a signed 32-bit number, or the
    /// request time-out is given but is not a positive number of seconds (at most a day).</exception>
    public static PortalConnection Read(Func<string, string?> lookup)
    {
        var config = new ConfigReader(lookup);
        int? signature = config.OptionalInt(SignatureConstantKey);
        var timeout = DefaultRequestTimeout;
        if (config.OptionalNumber(RequestTimeoutSecondsKey) is double seconds)
        {
            if (!(seconds > 0) || seconds > 86_400)
                throw config.OutOfRange(RequestTimeoutSecondsKey, "a positive number of seconds, at most 86400");
            timeout = TimeSpan.FromSeconds(seconds);
        }
        var settings = new PortalConnection
        {
            RequestTimeout = timeout,
            ProductionHost = config.Optional(ProductionHostKey),
            TestHost = config.Optional(TestHostKey),
            SignatureConstant = signature,
            TrustedCertificate = config.Optional(TrustedCertificateKey),
            PortalWebSite = config.Optional(PortalWebSiteKey),
        };
        if (signature is int s)
            Log.AddSecret(s.ToString(CultureInfo.InvariantCulture));
        return settings;
    }
}
