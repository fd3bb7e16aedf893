/*
 * Gives simulated devices their own source addresses through LoopbackSource, either as a handler
 * for HTTP clients or as a connected raw socket, which the caller must dispose.
 */
using System.Net;
using System.Net.Sockets;
using MarbleMischief.Store.Client;

namespace MarbleMischief.SessionServer.Tests.Hostile;

/// <summary>Devices on loopback addresses of their own (<see cref="LoopbackSource"/>), and their raw sockets.</summary>
public static class Loopback
{
    public static IPAddress Address(int n) => LoopbackSource.Address(n);

    public static async Task<Socket> ConnectAsync(IPAddress local, Uri server, CancellationToken cancellationToken = default)
    {
        var socket = LoopbackSource.Bound(local);
        try
        {
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Port), cancellationToken);
            return socket;
        }
        catch
        {
            // On failure or cancellation the caller never receives the socket, so it must be
            // released here.
            socket.Dispose();
            throw;
        }
    }

    public static SocketsHttpHandler Handler(IPAddress local) => LoopbackSource.Handler(local);
}
