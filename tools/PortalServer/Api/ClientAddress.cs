using System.Net;
using System.Net.Sockets;

namespace PortalServer.Api;

/// <summary>Who a request came from, as the limits count it.</summary>
internal static class ClientAddress
{
    /// <summary>
    /// The peer's IPv4 address, or for IPv6 its /64 network: one household or host is given a whole /64,
    /// so counting single IPv6 addresses would let it walk around every limit.
    /// </summary>
    public static string Of(IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}

/// <summary>What a call knows of its caller besides the request's data.</summary>
internal readonly record struct Caller(string Address);
