using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace MarbleMischief.Discovery.Lan;

/// <summary>One address of an interface, as the machine reports it.</summary>
public readonly record struct InterfaceAddress(IPAddress Address, bool InterfaceUp, bool InterfaceIsLoopback, bool SupportsMulticast);

/// <summary>
/// The addresses a phone on the same network can reach this machine at: no loopback, no
/// link-local, nothing on an interface that is down; IPv4 first, since that is what a person types.
/// </summary>
public static class LanAddresses
{
    public static IReadOnlyList<IPAddress> OfThisMachine() => Pick(Enumerate());

    /// <summary>Whether any interface that is up could carry multicast to the LAN.</summary>
    public static bool MulticastPossible() => Enumerate().Any(a => Usable(a) && a.SupportsMulticast);

    public static IReadOnlyList<IPAddress> Pick(IEnumerable<InterfaceAddress> addresses) => addresses
        .Where(Usable)
        .Select(a => a.Address.IsIPv4MappedToIPv6 ? a.Address.MapToIPv4() : a.Address)
        .Distinct()
        .OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1)
        .ToList();

    /// <summary>
    /// The URLs phones join at, from what a server bound: a wildcard binding (<c>*</c>, <c>+</c>,
    /// <c>0.0.0.0</c>, <c>[::]</c>) becomes one URL per LAN address; a bound address stays as it is.
    /// </summary>
    public static IReadOnlyList<string> JoinUrls(IEnumerable<string> bound, IReadOnlyList<IPAddress> lan)
    {
        var urls = new List<string>();
        foreach (var text in bound)
        {
            if (!TryParseBinding(text, out var scheme, out var host, out var port)) continue;
            if (host is "*" or "+" or "0.0.0.0" or "[::]" or "::")
                urls.AddRange(lan.Select(a => Url(scheme, a, port)));
            else
                urls.Add($"{scheme}://{host}:{port}");
        }
        return urls.Distinct().ToList();
    }

    /// <summary>The LAN addresses a binding serves: all of them for a wildcard, the one bound otherwise (none for loopback).</summary>
    public static IReadOnlyList<IPAddress> Served(string bound, IReadOnlyList<IPAddress> lan)
    {
        if (!TryParseBinding(bound, out _, out var host, out _)) return [];
        if (host is "*" or "+" or "0.0.0.0" or "[::]" or "::") return lan;
        return IPAddress.TryParse(host.Trim('[', ']'), out var one) && lan.Contains(one) ? [one] : [];
    }

    public static string Url(string scheme, IPAddress address, int port) =>
        address.AddressFamily == AddressFamily.InterNetworkV6 ? $"{scheme}://[{address}]:{port}" : $"{scheme}://{address}:{port}";

    /// <summary>Splits a bound address such as <c>http://[::]:7707</c>; false when it has no port.</summary>
    public static bool TryParseBinding(string text, out string scheme, out string host, out int port)
    {
        scheme = host = "";
        port = 0;
        var split = text.IndexOf("://", StringComparison.Ordinal);
        if (split <= 0) return false;
        scheme = text[..split].ToLowerInvariant();
        var rest = text[(split + 3)..].TrimEnd('/');
        var slash = rest.IndexOf('/');
        if (slash >= 0) rest = rest[..slash];
        var colon = rest.LastIndexOf(':');
        if (colon <= 0 || rest.EndsWith(']') || !int.TryParse(rest[(colon + 1)..], out port)) return false;
        host = rest[..colon].ToLowerInvariant();
        return true;
    }

    private static bool Usable(InterfaceAddress a) =>
        a.InterfaceUp && !a.InterfaceIsLoopback && !IPAddress.IsLoopback(a.Address)
        && !a.Address.IsIPv6LinkLocal && !IsIPv4LinkLocal(a.Address)
        && !a.Address.Equals(IPAddress.Any) && !a.Address.Equals(IPAddress.IPv6Any)
        && a.Address.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6;

    private static bool IsIPv4LinkLocal(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetwork) return false;
        var bytes = address.GetAddressBytes();
        return bytes[0] == 169 && bytes[1] == 254;
    }

    private static IEnumerable<InterfaceAddress> Enumerate()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            yield break;
        }
        foreach (var nic in interfaces)
        {
            IPInterfaceProperties properties;
            try
            {
                properties = nic.GetIPProperties();
            }
            catch (NetworkInformationException)
            {
                continue;
            }
            // Some virtual interfaces never report a state; only one that says it is down is left out.
            var up = nic.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown;
            var loopback = nic.NetworkInterfaceType == NetworkInterfaceType.Loopback;
            foreach (var unicast in properties.UnicastAddresses)
                yield return new InterfaceAddress(unicast.Address, up, loopback, nic.SupportsMulticast);
        }
    }
}
