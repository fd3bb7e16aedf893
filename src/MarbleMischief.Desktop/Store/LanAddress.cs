using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace MarbleMischief.Desktop.Store;

/// <summary>
/// The address a person types on a phone to reach this screen's store: the URL the store listens
/// on, with a wildcard host ("*", "+", "0.0.0.0", "[::]") replaced by this machine's address on
/// the local network. A phone can do nothing with a wildcard.
/// </summary>
public static partial class LanAddress
{
    [GeneratedRegex(@"^(?<scheme>https?)://(?<host>\[[^\]]*\]|[^:/\[\]]+)(?::(?<port>\d+))?", RegexOptions.IgnoreCase)]
    private static partial Regex UrlParts();

    private static readonly string[] Wildcards = ["*", "+", "0.0.0.0", "[::]", "[::0]", "[0:0:0:0:0:0:0:0]"];

    /// <summary>The URL phones join at, given what the store listens on and this machine's address.</summary>
    public static string ForPhones(string listeningOn, string machine)
    {
        var m = UrlParts().Match(listeningOn.Trim());
        if (!m.Success) return listeningOn;
        var host = m.Groups["host"].Value;
        if (Array.Exists(Wildcards, w => string.Equals(w, host, StringComparison.OrdinalIgnoreCase))) host = machine;
        var port = m.Groups["port"].Success ? ":" + m.Groups["port"].Value : "";
        return $"{m.Groups["scheme"].Value.ToLowerInvariant()}://{host}{port}";
    }

    /// <summary>
    /// This machine's IPv4 address on a network that is up, private ranges first; the machine's
    /// name when it has none (a phone on the same network may still find it by that).
    /// </summary>
    public static string Machine()
    {
        var best = "";
        var rank = int.MaxValue;
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    var address = unicast.Address;
                    if (address.AddressFamily != AddressFamily.InterNetwork || IPAddress.IsLoopback(address)) continue;
                    var r = Rank(address.GetAddressBytes());
                    if (r >= rank) continue;
                    rank = r;
                    best = address.ToString();
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        return best.Length > 0 ? best : Dns.GetHostName();
    }

    // Home and office networks first, then any other address; link-local ones only when nothing else is there.
    private static int Rank(byte[] b) => (b[0], b[1]) switch
    {
        (192, 168) => 0,
        (10, _) => 1,
        (172, >= 16 and <= 31) => 2,
        (169, 254) => 9,
        _ => 5,
    };
}
