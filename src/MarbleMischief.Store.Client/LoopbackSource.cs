using System.Net;
using System.Net.Sockets;

namespace MarbleMischief.Store.Client;

/// <summary>
/// Devices simulated on the machine of their store, each on a loopback address of its own.
/// On Linux every 127.0.0.0/8 address reaches the loopback, so a device that binds its sockets
/// to one before connecting counts, for the store's limits per address, as a phone of its own
/// on the Wi-Fi would. Elsewhere there is only 127.0.0.1, and the devices share it.
/// </summary>
public static class LoopbackSource
{
    // Bind the address now and pick the port at connect, so that thousands of sockets on one
    // address do not run out of the ports that binding alone would reserve.
    private const int IpBindAddressNoPort = 24;

    /// <summary>Whether devices talking to <paramref name="server"/> can each have an address of their own.</summary>
    public static bool IsAvailable(Uri server) =>
        OperatingSystem.IsLinux() && IPAddress.TryParse(server.Host, out var host) && IPAddress.IsLoopback(host) && host.AddressFamily == AddressFamily.InterNetwork;

    /// <summary>Loopback addresses other than 127.0.0.1, numbered from 0 (127.0.0.2).</summary>
    public static IPAddress Address(int n) => new([127, 0, (byte)(n / 253), (byte)(n % 253 + 2)]);

    /// <summary>A TCP socket bound to <paramref name="local"/>, ready to connect.</summary>
    public static Socket Bound(IPAddress local)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (OperatingSystem.IsLinux())
                socket.SetRawSocketOption(0, IpBindAddressNoPort, BitConverter.GetBytes(1));
            socket.Bind(new IPEndPoint(local, 0));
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
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(15),
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = Bound(local);
            try
            {
                var target = IPAddress.TryParse(context.DnsEndPoint.Host, out var host) ? host : IPAddress.Loopback;
                await socket.ConnectAsync(new IPEndPoint(target, context.DnsEndPoint.Port), cancellationToken);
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
