// A build without the local portal: the kit talks to the hosts its settings name.
using Microsoft.Extensions.Configuration;

namespace Lumivo.App.Portal;

internal static partial class EmbeddedPortal
{
    public const bool InThisBuild = false;

    public static partial IEmbeddedPortal? Create(IConfiguration config)
    {
        Engine.Log.Warning("This build has no embedded portal; the kit uses the configured hosts.");
        return null;
    }
}
