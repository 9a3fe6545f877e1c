// Where the server listens: Portal:Urls, comma-separated https addresses such as "https://192.0.2.10:443,
// https://[2001:db8::10]:443" ("*" for every address, "localhost" for both loopback addresses), or, when it is empty,
// 127.0.0.1 on the port given. Only https: the sign-up page's cookie and every password need TLS, and a
// reverse proxy in front speaks TLS to the server like any client.
using System.Globalization;
using System.Net;

namespace PortalServer.Hosting;

internal enum ListenHost
{
    Address,
    Any,
    Localhost,
}

internal sealed record ListenUrl(ListenHost Kind, IPAddress? Address, int Port)
{
    public static IReadOnlyList<ListenUrl> Parse(string urls, string setting, string scheme = "https://")
    {
        var list = new List<ListenUrl>();
        foreach (var item in urls.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries))
        {
            var text = item.Trim();
            if (!text.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException(scheme == "https://"
                    ? $"The setting {setting} holds {text}: every address must start with https:// (the server speaks only TLS)."
                    : $"The setting {setting} holds {text}, which does not start with {scheme}.");
            var rest = text[scheme.Length..].TrimEnd('/');
            var colon = rest.LastIndexOf(':');
            if (colon <= 0 || colon < rest.LastIndexOf(']')
                || !int.TryParse(rest[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                throw new InvalidOperationException($"The setting {setting} holds {text}, which has no port from 0 to 65535 ({scheme}ADDRESS:PORT).");
            var host = rest[..colon];
            if (host is "*" or "+")
                list.Add(new ListenUrl(ListenHost.Any, null, port));
            else if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                list.Add(new ListenUrl(ListenHost.Localhost, null, port));
            else if (IPAddress.TryParse(host.Trim('[', ']'), out var address))
                list.Add(new ListenUrl(ListenHost.Address, address, port));
            else
                throw new InvalidOperationException($"The setting {setting} holds {text}: the host must be an IP address, * or localhost (a name would listen wherever it resolves to).");
        }
        return list;
    }
}
