using System.Collections.Concurrent;
using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.SessionServer.Protocol;

namespace MarbleMischief.SessionServer.Backends;

/// <summary>Sessions in this process: the shared screen's embedded store. What it may hold is bounded by sessions, bytes and devices.</summary>
public sealed class MemoryBackend : IStoreBackend
{
    private readonly ConcurrentDictionary<string, MemoryNode> _nodes = new(StringComparer.Ordinal);
    private readonly WatchRegistry _watchers = new();
    private readonly SessionServerOptions _options;
    private readonly TimeProvider _time;
    private readonly TimeSpan _expiry;
    private readonly ITimer _sweeper;
    private readonly Lock _slotsLock = new();
    private readonly Dictionary<string, int> _sessionsByAddress = new(StringComparer.Ordinal);
    private int _sessions;
    private readonly ConcurrentDictionary<string, (string Json, long Order)> _hello = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string From, long Order)> _helloOrder = new();
    private long _helloCounter;

    public MemoryBackend(SessionServerOptions options)
    {
        _options = options;
        _time = options.TimeProvider;
        _expiry = options.OwnerSilenceExpiry;
        var sweepEvery = TimeSpan.FromTicks(Math.Clamp(_expiry.Ticks / 8, TimeSpan.TicksPerSecond, TimeSpan.TicksPerMinute));
        _sweeper = _time.CreateTimer(_ => Sweep(), null, sweepEvery, sweepEvery);
    }

    public string Name => "memory";

    public TimeSpan? PollInterval => null;

    /// <summary>Live sessions, for the tests of the caps.</summary>
    public int Sessions => Volatile.Read(ref _sessions);

    public Task<PushOutcome> PushAsync(PushRequest push, CancellationToken cancellationToken)
    {
        var outcome = Push(push);
        if (outcome.Child is { } child)
            _watchers.Notify(push.Node, outcome.Previous, child);
        return Task.FromResult(outcome);
    }

    private PushOutcome Push(PushRequest push)
    {
        while (true)
        {
            MemoryNode? node;
            if (push.Create)
                node = _nodes.GetOrAdd(push.Node, _ => new MemoryNode());
            else if (!_nodes.TryGetValue(push.Node, out node))
                return PushOutcome.Refused(PushStatus.NotFound);

            lock (node)
            {
                if (node.Dropped)
                    continue;
                var outcome = PushLocked(node, push);
                if (node.Owner is null && node.Children.Count == 0)
                    Drop(push.Node, node);
                return outcome;
            }
        }
    }

    private PushOutcome PushLocked(MemoryNode node, PushRequest push)
    {
        var now = _time.GetUtcNow();
        if (node.IsExpired(now, _expiry))
            Forget(node);
        var from = push.From;

        if (push.IdempotencyKey is { } idempotencyKey && node.Answers.TryGetValue(idempotencyKey, out var first))
        {
            if (first.BodyHash != push.BodyHash)
                return PushOutcome.Refused(PushStatus.KeyReused);
            if (node.RemovedThrough is { } removed && first.Key <= removed)
                return PushOutcome.Refused(PushStatus.Removed);
            return PushOutcome.Accepted(first.Key);
        }

        var isOwner = node.Owner == from;
        var founding = false;
        if (push.Create)
        {
            if (node.Children.Count > 0 || (node.Owner is not null && !isOwner))
                return PushOutcome.Refused(PushStatus.Taken);
            if (node.Owner is null)
            {
                if (!TryTakeSessionSlot(push.Address))
                    return PushOutcome.Refused(PushStatus.TooManySessions);
                founding = isOwner = true;
            }
        }
        else if (node.Owner is null)
        {
            return PushOutcome.Refused(PushStatus.NotFound);
        }

        var freshJoin = false;
        if (!isOwner && !node.Joined.ContainsKey(from))
        {
            if (push.Role.Kind != ChildKind.Join)
                return PushOutcome.Refused(PushStatus.NotFound);
            var perAddress = push.Address == node.OwnerAddress
                ? Math.Max(_options.MaxJoinedDevicesFromOwnerAddress, _options.MaxJoinedDevicesPerAddress)
                : _options.MaxJoinedDevicesPerAddress;
            if (node.Joined.Count >= _options.MaxJoinedDevices || node.JoinedFrom(push.Address) >= perAddress)
                return PushOutcome.Refused(PushStatus.Crowded);
            freshJoin = true;
        }

        var charge = (long)push.Value.Length + _options.ChildOverheadBytes;
        var refusal = Budget(node, isOwner, from, charge);
        if (refusal is { } refused)
        {
            if (founding)
                ReleaseSessionSlot(push.Address);
            return PushOutcome.Refused(refused);
        }

        var previous = node.LastKey;
        var key = ChildKey.Next(previous, (ulong)now.ToUnixTimeMilliseconds());
        node.LastKey = key;
        if (founding)
        {
            node.Owner = from;
            node.OwnerAddress = push.Address;
            node.Joined[from] = (push.Address, 0);
        }
        if (freshJoin)
            node.Joined[from] = (push.Address, 0);
        var stored = new StoredChild(key, from, push.Value);
        node.Children.Add(stored);
        node.Bytes += charge;
        if (isOwner)
            node.OwnerSeen = now;
        else
            node.Used[from] = node.Used.GetValueOrDefault(from) + charge;
        ApplyRole(node, from, isOwner, push.Role);
        if (push.IdempotencyKey is { } answered)
            Remember(node, answered, key, push.BodyHash);
        return PushOutcome.Stored(stored, previous);
    }

    /// <summary>Null when the child fits; the owner may use the whole session, anyone else must leave the owner's reserve.</summary>
    private PushStatus? Budget(MemoryNode node, bool isOwner, string from, long charge)
    {
        var o = _options;
        var children = node.Children.Count;
        if (children >= o.MaxChildrenPerNode || node.Bytes + charge > o.MaxSessionBytes)
            return PushStatus.Full;
        if (isOwner)
            return null;
        if (children >= o.MaxChildrenPerNode - o.OwnerReserveChildren || node.Bytes + charge > o.MaxSessionBytes - o.OwnerReserveBytes)
            return PushStatus.Full;
        return node.Used.GetValueOrDefault(from) + charge > o.MaxDeviceBytesPerSession ? PushStatus.ShareUsed : null;
    }

    /// <summary>Seats as the clients read them from the log: the first join for a free seat by a device holding none takes it; the owner's freeSeat frees it and unjoins its holder.</summary>
    private static void ApplyRole(MemoryNode node, string from, bool isOwner, ChildRole role)
    {
        if (role.Kind == ChildKind.Join && role.Seat > 0)
        {
            var member = node.Joined[from];
            if (member.Seat == 0 && node.Seats[role.Seat] is null)
            {
                node.Seats[role.Seat] = from;
                node.Joined[from] = (member.Address, role.Seat);
            }
        }
        else if (role.Kind == ChildKind.FreeSeat && isOwner && node.Seats[role.Seat] is { } holder)
        {
            node.Seats[role.Seat] = null;
            if (holder == node.Owner)
                node.Joined[holder] = (node.Joined[holder].Address, 0);
            else
                node.Joined.Remove(holder);
        }
    }

    private void Remember(MemoryNode node, string idempotencyKey, ChildKey key, string bodyHash)
    {
        node.Answers[idempotencyKey] = (key, bodyHash);
        node.AnswerOrder.Enqueue(idempotencyKey);
        // Answers outlive removals, so bound them by the node's size rather than its children.
        while (node.AnswerOrder.Count > _options.MaxChildrenPerNode)
            node.Answers.Remove(node.AnswerOrder.Dequeue());
    }

    public Task<RemoveOutcome> RemoveAsync(string path, string from, CancellationToken cancellationToken)
    {
        if (!_nodes.TryGetValue(path, out var node))
            return Task.FromResult(RemoveOutcome.NotFound);
        lock (node)
        {
            var now = _time.GetUtcNow();
            if (node.IsExpired(now, _expiry))
                Forget(node);
            if (node.Owner is null)
                return Task.FromResult(RemoveOutcome.NotFound);
            if (node.Owner != from)
                return Task.FromResult(node.Joined.ContainsKey(from) ? RemoveOutcome.Forbidden : RemoveOutcome.NotFound);
            node.RemovedThrough = node.LastKey;
            node.OwnerSeen = now;
            node.ClearChildren();
            return Task.FromResult(RemoveOutcome.Removed);
        }
    }

    public Task<ReadAccess> OpenReadAsync(string path, string from, CancellationToken cancellationToken)
    {
        if (!_nodes.TryGetValue(path, out var node))
            return Task.FromResult(ReadAccess.Denied);
        lock (node)
        {
            var now = _time.GetUtcNow();
            if (node.IsExpired(now, _expiry))
                Forget(node);
            if (node.Owner == from)
            {
                node.OwnerSeen = now;
                return Task.FromResult(new ReadAccess(true, true, node.LastKey));
            }
            return Task.FromResult(node.Owner is not null && node.Joined.ContainsKey(from) ? new ReadAccess(true, false, node.LastKey) : ReadAccess.Denied);
        }
    }

    public Task<IReadOnlyList<StoredChild>> ReadAfterAsync(string path, ChildKey? after, int max, CancellationToken cancellationToken)
    {
        if (!_nodes.TryGetValue(path, out var node))
            return Task.FromResult<IReadOnlyList<StoredChild>>([]);
        lock (node)
        {
            if (node.IsExpired(_time.GetUtcNow(), _expiry))
                Forget(node);
            var start = node.IndexAfter(after);
            var count = Math.Min(max, node.Children.Count - start);
            return Task.FromResult<IReadOnlyList<StoredChild>>(count <= 0 ? [] : node.Children.GetRange(start, count));
        }
    }

    public Task<IDisposable> WatchAsync(string node, ChangeSignal signal, CancellationToken cancellationToken) =>
        Task.FromResult(_watchers.Add(node, signal));

    public Task SetHelloAsync(string from, string json, CancellationToken cancellationToken)
    {
        var order = Interlocked.Increment(ref _helloCounter);
        _hello[from] = (json, order);
        _helloOrder.Enqueue((from, order));
        // Oldest first; an entry written again since is kept, its older place in the queue skipped.
        while (_hello.Count > _options.MaxHelloEntries && _helloOrder.TryDequeue(out var oldest))
            _hello.TryRemove(new KeyValuePair<string, (string, long)>(oldest.From, (_hello.GetValueOrDefault(oldest.From).Json, oldest.Order)));
        while (_helloOrder.Count > 2 * _options.MaxHelloEntries && _helloOrder.TryDequeue(out _))
        {
        }
        return Task.CompletedTask;
    }

    public Task<string?> GetHelloAsync(string from, CancellationToken cancellationToken) =>
        Task.FromResult(_hello.TryGetValue(from, out var entry) ? entry.Json : null);

    public Task<bool> IsHealthyAsync(CancellationToken cancellationToken) => Task.FromResult(true);

    private bool TryTakeSessionSlot(string address)
    {
        lock (_slotsLock)
        {
            var mine = _sessionsByAddress.GetValueOrDefault(address);
            if (_sessions >= _options.MaxSessions || mine >= _options.MaxSessionsPerAddress)
                return false;
            _sessions++;
            _sessionsByAddress[address] = mine + 1;
            return true;
        }
    }

    private void ReleaseSessionSlot(string address)
    {
        lock (_slotsLock)
        {
            _sessions--;
            var mine = _sessionsByAddress.GetValueOrDefault(address) - 1;
            if (mine <= 0)
                _sessionsByAddress.Remove(address);
            else
                _sessionsByAddress[address] = mine;
        }
    }

    /// <summary>Under the node's lock: the session ends, rights and all, and its slot is free.</summary>
    private void Forget(MemoryNode node)
    {
        if (node.Owner is not null)
            ReleaseSessionSlot(node.OwnerAddress);
        node.Forget();
    }

    private void Drop(string path, MemoryNode node)
    {
        node.Dropped = true;
        _nodes.TryRemove(new KeyValuePair<string, MemoryNode>(path, node));
    }

    private void Sweep()
    {
        var now = _time.GetUtcNow();
        foreach (var (path, node) in _nodes)
        {
            lock (node)
            {
                if (node.IsExpired(now, _expiry))
                    Forget(node);
                if (node.Owner is null)
                    Drop(path, node);
            }
        }
    }

    public ValueTask DisposeAsync()
    {
        _sweeper.Dispose();
        return ValueTask.CompletedTask;
    }
}
