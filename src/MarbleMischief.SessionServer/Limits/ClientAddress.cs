using System.Net;
using System.Net.Sockets;

namespace MarbleMischief.SessionServer.Limits;

/// <summary>
/// Who a connection or a request counts against: an IPv4 address, or the /64 of an IPv6
/// address (one household or one host gets a whole /64, so counting single v6 addresses would
/// hand an attacker billions of fresh ones).
/// </summary>
public static class ClientAddress
{
    public const string Unknown = "unknown";

    public static string KeyOf(IPAddress? address)
    {
        if (address is null)
            return Unknown;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }

    public static string KeyOf(EndPoint? endPoint) => KeyOf((endPoint as IPEndPoint)?.Address);

    /// <summary>
    /// The client behind a trusted proxy: the right-most address of X-Forwarded-For that is not
    /// itself a trusted proxy. Anything unreadable leaves the proxy's own address.
    /// </summary>
    public static IPAddress Forwarded(IPAddress proxy, string? forwardedFor, IReadOnlySet<IPAddress> trusted)
    {
        if (string.IsNullOrEmpty(forwardedFor))
            return proxy;
        var entries = forwardedFor.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        for (var i = entries.Length - 1; i >= 0; i--)
        {
            if (!IPAddress.TryParse(entries[i], out var hop))
                return proxy;
            if (hop.IsIPv4MappedToIPv6)
                hop = hop.MapToIPv4();
            if (!trusted.Contains(hop))
                return hop;
        }
        return proxy;
    }
}

/// <summary>Set on each admitted connection: the address it counts against, and whether a trusted proxy holds it.</summary>
public sealed class ConnectionAddress(IPAddress? peer, string key, bool viaProxy)
{
    public IPAddress? Peer { get; } = peer;

    public string Key { get; } = key;

    public bool ViaProxy { get; } = viaProxy;

    /// <summary>Taken past the connections open to its address: it is answered /health, and nothing else, and closed.</summary>
    public bool HealthOnly { get; init; }

    /// <summary>The last secret seen on this connection and its device id: a connection is one device almost always.</summary>
    public (string Secret, string Device)? LastDevice { get; set; }
}
