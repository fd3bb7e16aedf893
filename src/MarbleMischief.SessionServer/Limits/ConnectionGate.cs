using System.Net;
using Microsoft.AspNetCore.Connections;

namespace MarbleMischief.SessionServer.Limits;

/// <summary>
/// The first thing a connection meets: over the cap overall, or over its address's share, it
/// is closed at once, before a byte of HTTP is read or a buffer is taken. Connections from a
/// trusted proxy carry many clients and count only against the overall cap; their requests are
/// counted by the forwarded address instead.
/// </summary>
public sealed class ConnectionGate(int maxConnections, int maxPerAddress, IReadOnlySet<IPAddress> trustedProxies, LimitLog log)
{
    private readonly SubscriberCounter _perAddress = new(maxPerAddress);
    private int _open;

    public int Open => Volatile.Read(ref _open);

    public int MaxConnections => maxConnections;

    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        if (Interlocked.Increment(ref _open) > maxConnections)
        {
            Interlocked.Decrement(ref _open);
            log.Refused(Limit.Connections);
            return;
        }
        try
        {
            var peer = (connection.RemoteEndPoint as IPEndPoint)?.Address;
            if (peer is { IsIPv4MappedToIPv6: true })
                peer = peer.MapToIPv4();
            var viaProxy = peer is not null && trustedProxies.Contains(peer);
            var key = ClientAddress.KeyOf(peer);
            if (!viaProxy && !_perAddress.TryEnter(key))
            {
                log.Refused(Limit.ConnectionsPerAddress, key);
                return;
            }
            try
            {
                connection.Features.Set(new ConnectionAddress(peer, key, viaProxy));
                await next(connection);
            }
            finally
            {
                if (!viaProxy)
                    _perAddress.Leave(key);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }
}
