using System.Net;
using System.Net.Sockets;

namespace MarbleMischief.SessionServer.Tests.Hostile;

/// <summary>
/// Devices on addresses of their own: every 127.0.0.0/8 address reaches the loopback, so each
/// simulated device binds its socket to one before connecting, and the server's limits per
/// address count it apart from the others, as they would count phones on a Wi-Fi.
/// </summary>
public static class Loopback
{
    // Linux: bind the address now and pick the port at connect, so tens of thousands of sockets
    // on one address do not run out of ports that bind alone would reserve.
    private const int IpBindAddressNoPort = 24;

    /// <summary>Loopback addresses other than 127.0.0.1, numbered from 0 (127.0.0.2).</summary>
    public static IPAddress Address(int n) => new([127, 0, (byte)(n / 253), (byte)(n % 253 + 2)]);

    public static Socket Bound(IPAddress local)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        if (OperatingSystem.IsLinux())
            socket.SetRawSocketOption(0, IpBindAddressNoPort, BitConverter.GetBytes(1));
        socket.Bind(new IPEndPoint(local, 0));
        return socket;
    }

    public static async Task<Socket> ConnectAsync(IPAddress local, Uri server, CancellationToken cancellationToken = default)
    {
        var socket = Bound(local);
        try
        {
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Port), cancellationToken);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>An HTTP handler whose every connection leaves from <paramref name="local"/>.</summary>
    public static SocketsHttpHandler Handler(IPAddress local) => new()
    {
        UseProxy = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(10),
        ConnectCallback = async (context, cancellationToken) =>
        {
            var endPoint = context.DnsEndPoint;
            var socket = Bound(local);
            try
            {
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, endPoint.Port), cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };
}
