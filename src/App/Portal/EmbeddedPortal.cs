// The one seam between the app and the local portal it can run inside itself: the app talks to the portal
// only through this. A build with EmbeddedPortal=false (dotnet build -p:EmbeddedPortal=false) compiles
// NoEmbeddedPortal.cs in place of LocalPortalStarter.cs and links neither the portal nor its web stack.
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Configuration;

namespace Lumivo.App.Portal;

internal interface IEmbeddedPortal : IAsyncDisposable
{
    /// <summary>Where it listens ("127.0.0.1:port"), known before it has started.</summary>
    string Host { get; }

    /// <summary>Ends with the portal's certificate to trust once it listens; faults when it could not start.</summary>
    Task<X509Certificate2Collection> Started { get; }

    /// <summary>Starts it in the background; the frame loop never waits for it.</summary>
    void Start();
}

internal static partial class EmbeddedPortal
{
    /// <summary>The portal set up from the app's settings (not started yet), or null when this build has none.</summary>
    public static partial IEmbeddedPortal? Create(IConfiguration config);
}
