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
        var problem = $"{option}: \"{url}\" is not an address to listen on; give http://HOST:PORT with a port from 0 to 65535 (0 picks a free one), for example http://*:7707";
        var scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0 || url[..scheme] is not ("http" or "https")) throw UserError.Usage(problem);
        var rest = url[(scheme + 3)..].TrimEnd('/');
        var colon = rest.LastIndexOf(':');
        if (colon <= 0 || rest.EndsWith(']') || !int.TryParse(rest[(colon + 1)..], out var port) || port is < 0 or > 65535)
            throw UserError.Usage(problem);
        var host = rest[..colon];
        IPAddress address;
        if (host is "*" or "+") address = IPAddress.IPv6Any;
        else if (host == "localhost") address = IPAddress.Loopback;
        else if (IPAddress.TryParse(host.Trim('[', ']'), out var literal)) address = literal;
        else if (Uri.CheckHostName(host) == UriHostNameType.Dns) address = IPAddress.IPv6Any;
        else throw UserError.Usage(problem);
        return (address, port);
    }
}
