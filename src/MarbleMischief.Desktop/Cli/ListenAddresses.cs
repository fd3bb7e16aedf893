using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace MarbleMischief.Desktop.Cli;

/// <summary>
/// The addresses a session store is told to listen on, checked before the server starts: a
/// malformed one is a wrong command line, a port another program holds an environment not ready.
/// </summary>
public static class ListenAddresses
{
    /// <summary>Splits <paramref name="text"/> at ';' and refuses what the server could not bind.</summary>
    public static string[] Parse(string option, string text)
    {
        var urls = text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (urls.Length == 0) throw UserError.Usage($"{option} takes one or more http URLs separated by ';', for example http://*:7707");
        foreach (var url in urls) _ = EndPoint(option, url);
        return urls;
    }

    /// <summary>Refuses, with exit code 3, an address whose port is already taken on this machine.</summary>
    public static void EnsureFree(string option, IEnumerable<string> urls)
    {
        foreach (var url in urls)
        {
            var (address, port) = EndPoint(option, url);
            if (port == 0) continue;
            using var probe = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            if (address.Equals(IPAddress.IPv6Any)) probe.DualMode = true;
            try
            {
                probe.Bind(new IPEndPoint(address, port));
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                throw UserError.Environment($"port {port} is in use ({url}): stop the program holding it (another screen or server?), or choose another port with {option}");
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressNotAvailable or SocketError.AccessDenied)
            {
                throw UserError.Environment($"cannot listen on {url}: {(e.SocketErrorCode == SocketError.AccessDenied ? "permission denied for that port" : "the address is not one of this machine's")}; choose another with {option}");
            }
            catch (SocketException) when (address.Equals(IPAddress.IPv6Any))
            {
                // No IPv6 on this machine: the server falls back to IPv4 and says so itself.
            }
        }
    }

    private static (IPAddress Address, int Port) EndPoint(string option, string url)
    {
        var problem = $"{option}: \"{url}\" is not an address to listen on; give http://HOST:PORT, HOST an IP address of this machine, localhost, "
            + "or * for every interface, and PORT from 0 to 65535 (0 picks a free one), for example http://*:7707 or http://127.0.0.1:7707";
        var scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0 || url[..scheme] is not ("http" or "https")) throw UserError.Usage(problem);
        var rest = url[(scheme + 3)..].TrimEnd('/');
        var colon = rest.LastIndexOf(':');
        if (colon <= 0 || rest.EndsWith(']') || !int.TryParse(rest[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
            throw UserError.Usage(problem);
        // Kestrel listens on every interface for any host it cannot read as an address, so a
        // typo (127.0.0.l, 256.1.1.1) would open the machine to the network: only exact forms pass.
        var address = Host(rest[..colon]) ?? throw UserError.Usage(problem);
        return (address, port);
    }

    /// <summary>The address a host of a listen URL stands for, or null when it is none of the forms allowed.</summary>
    public static IPAddress? Host(string host)
    {
        if (host is "*" or "+" or "[::]") return IPAddress.IPv6Any;
        if (host == "localhost") return IPAddress.Loopback;
        if (host.StartsWith('[') && host.EndsWith(']'))
            return IPAddress.TryParse(host[1..^1], out var six) && six.AddressFamily == AddressFamily.InterNetworkV6 ? six : null;
        // Four decimal numbers 0 to 255: IPAddress.Parse would also take "1", "0x7f.1" or "127.1".
        var parts = host.Split('.');
        if (parts.Length != 4) return null;
        var bytes = new byte[4];
        for (var i = 0; i < 4; i++)
        {
            if (parts[i].Length is 0 or > 3 || !parts[i].All(char.IsAsciiDigit) || (parts[i].Length > 1 && parts[i][0] == '0')) return null;
            var value = int.Parse(parts[i], CultureInfo.InvariantCulture);
            if (value > 255) return null;
            bytes[i] = (byte)value;
        }
        return new IPAddress(bytes);
    }
}
