using System.Net;
using Microsoft.AspNetCore.Connections;

namespace MarbleMischief.SessionServer.Limits;

/// <summary>
/// What a connection meets first. At the cap the server stops accepting: the excess waits in
/// the kernel's backlog, and past it the kernel drops it, so no descriptor is spent on it and
/// the process never runs out (a process out of descriptors cannot even start a thread). An
/// accepted connection over its address's share is closed at once, before a byte of HTTP is
/// read. Connections from a trusted proxy carry many clients and count only against the
/// overall cap; their requests are counted by the forwarded address instead.
/// Addresses new to the store fill only <paramref name="openConnections"/> of the cap: the rest
/// is kept for addresses that already play in a live session here, so a flood from new
/// addresses cannot shut out a household mid-match. Past their share, new addresses still reach
/// <c>/health</c> through a few slots beyond the cap, where the newest connection closes the
/// oldest: holding them all takes a flood of new connections, not idle ones.
/// </summary>
public sealed class ConnectionGate(int maxConnections, int openConnections, int healthConnections, int maxPerAddress,
    IReadOnlySet<IPAddress> trustedProxies, KnownAddresses known, LimitLog log)
{
    private readonly SemaphoreSlim _slots = new(maxConnections + healthConnections, maxConnections + healthConnections);
    private readonly SubscriberCounter _perAddress = new(maxPerAddress);
    private readonly LinkedList<ConnectionContext> _healthPath = new();
    private int _counted;

    /// <summary>Connections accepted and not yet let go.</summary>
    public int Open => maxConnections + healthConnections - _slots.CurrentCount;

    public int MaxConnections => maxConnections;

    /// <summary>Waits for room for one more connection; the accept loop calls it before each accept.</summary>
    public async ValueTask TakeSlotAsync(CancellationToken cancellationToken)
    {
        if (_slots.Wait(0, CancellationToken.None))
            return;
        log.Refused(Limit.Connections);
        await _slots.WaitAsync(cancellationToken);
    }

    public void ReleaseSlot() => _slots.Release();

    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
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
            var counted = Interlocked.Increment(ref _counted);
            var healthOnly = counted > maxConnections || (counted > openConnections && !viaProxy && !known.IsKnown(key));
            LinkedListNode<ConnectionContext>? onHealthPath = null;
            if (healthOnly)
            {
                Interlocked.Decrement(ref _counted);
                log.Refused(Limit.Connections);
                onHealthPath = EnterHealthPath(connection);
            }
            try
            {
                connection.Features.Set(new ConnectionAddress(peer, key, viaProxy) { HealthOnly = healthOnly });
                await next(connection);
            }
            finally
            {
                if (onHealthPath is not null)
                    LeaveHealthPath(onHealthPath);
                else
                    Interlocked.Decrement(ref _counted);
                if (!viaProxy)
                    _perAddress.Leave(key);
            }
        }
        finally
        {
            ReleaseSlot();
        }
    }

    private LinkedListNode<ConnectionContext> EnterHealthPath(ConnectionContext connection)
    {
        ConnectionContext? oldest = null;
        LinkedListNode<ConnectionContext> node;
        lock (_healthPath)
        {
            if (_healthPath.Count >= healthConnections && _healthPath.First is { } first)
            {
                oldest = first.Value;
                _healthPath.RemoveFirst();
            }
            node = _healthPath.AddLast(connection);
        }
        oldest?.Abort();
        return node;
    }

    private void LeaveHealthPath(LinkedListNode<ConnectionContext> node)
    {
        lock (_healthPath)
        {
            if (node.List is not null)
                _healthPath.Remove(node);
        }
    }
}

/// <summary>The socket transport with <see cref="ConnectionGate"/> in front of its accept.</summary>
internal sealed class GatedListenerFactory(IConnectionListenerFactory inner, ConnectionGate gate) : IConnectionListenerFactory
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new GatedListener(await inner.BindAsync(endpoint, cancellationToken), gate);

    private sealed class GatedListener(IConnectionListener inner, ConnectionGate gate) : IConnectionListener
    {
        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            try
            {
                await gate.TakeSlotAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            ConnectionContext? connection;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken);
            }
            catch
            {
                gate.ReleaseSlot();
                throw;
            }
            // The slot goes back when the connection's middleware ends (or at once when there is none).
            if (connection is null)
                gate.ReleaseSlot();
            return connection;
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
