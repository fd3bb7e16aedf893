using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace MarbleMischief.Desktop.Store;

/// <summary>
/// The addresses a phone can type: a store bound to every interface ([::], 0.0.0.0, *) is
/// reached at each of this machine's network addresses, never at the wildcard itself.
/// </summary>
public static class JoinAddresses
{
    public static IReadOnlyList<string> For(IEnumerable<string> bound) => For(bound, LanAddresses());

    public static IReadOnlyList<string> For(IEnumerable<string> bound, IReadOnlyList<IPAddress> lan)
    {
        var result = new List<string>();
        foreach (var address in bound)
        {
            if (!Uri.TryCreate(address.Replace("://*:", "://0.0.0.0:").Replace("://+:", "://0.0.0.0:"), UriKind.Absolute, out var uri))
            {
                result.Add(address);
                continue;
            }
            var wildcard = uri.Host is "0.0.0.0" or "[::]" or "::";
            if (!wildcard)
            {
                result.Add(address);
                continue;
            }
            foreach (var ip in lan)
            {
                var host = ip.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString();
                result.Add($"{uri.Scheme}://{host}:{uri.Port}");
            }
        }
        return result.Distinct().ToArray();
    }

    /// <summary>A bound address as a person reads it: a wildcard is every interface, not an address to type.</summary>
    public static string Describe(string bound) =>
        Uri.TryCreate(bound.Replace("://*:", "://0.0.0.0:").Replace("://+:", "://0.0.0.0:"), UriKind.Absolute, out var uri) && uri.Host is "0.0.0.0" or "[::]" or "::"
            ? $"port {uri.Port} of every interface"
            : bound;

    /// <summary>This machine's IPv4 addresses on networks that are up, loopback aside; a phone types these.</summary>
    public static IReadOnlyList<IPAddress> LanAddresses()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(a => a.Address)
                .Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
                .ToArray();
        }
        catch (NetworkInformationException)
        {
            return [];
        }
    }
}
