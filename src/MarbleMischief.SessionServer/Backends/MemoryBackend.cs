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
    private readonly ConcurrentQueue<(string Path, MemoryNode Node, long Removal)> _removed = new();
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
        // An eighth of the expiry, held between one second and one minute: an expiry of 4 minutes
        // sweeps every 30 seconds, one of 10 minutes would give 75 seconds and is cut to 60.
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
        // Runs outside the node's lock because a waiting stream may resume on this thread. Two
        // pushes can therefore notify in either order; the previous key lets a stream see whether
        // the child directly follows what it has sent. Refusals and repeated answers carry no
        // child and wake nobody.
        if (outcome.Child is { } child)
            _watchers.Notify(push.Node, outcome.Previous, child);
        return Task.FromResult(outcome);
    }

    private PushOutcome Push(PushRequest push)
    {
        // Between finding a node and locking it, a sweep or another push may drop it. Appending to
        // a dropped node would lose the child, so the lookup starts again.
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
                // A refused create, or an expiry found during this push, can leave a node without
                // owner or children; it goes at once instead of waiting for the sweep.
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

        var answers = node.Answers.GetValueOrDefault(from);
        if (push.IdempotencyKey is { } idempotencyKey && answers is not null)
        {
            if (answers.TryGet(idempotencyKey, out var first))
            {
                if (first.Body != DeviceAnswers.Hash(push.BodyHash))
                    return PushOutcome.Refused(PushStatus.KeyReused);
                if (node.RemovedThrough is { } removed && first.Key <= removed)
                    return PushOutcome.Refused(PushStatus.Removed);
                return PushOutcome.Accepted(first.Key);
            }
            // No newer than a key already forgotten for this device: a late retry, never a new push
            // (our clients' key times rise strictly).
            if (IdempotencyKey.TimeOf(idempotencyKey) is { } sent && sent <= answers.ForgottenThrough)
                return PushOutcome.Refused(PushStatus.Removed);
        }

        var isOwner = node.Owner == from;
        var founding = false;
        if (push.Create)
        {
            if (node.Children.Count > 0 || (node.Owner is not null && !isOwner))
                return PushOutcome.Refused(PushStatus.Taken);
            founding = node.Owner is null;
            isOwner = true;
        }
        else if (node.Owner is null)
        {
            return PushOutcome.Refused(PushStatus.NotFound);
        }
        // A removed session takes nobody else's push until its owner is back: its first child is always the owner's.
        if (!isOwner && node.Children.Count == 0)
            return PushOutcome.Refused(PushStatus.NotFound);

        var freshJoin = false;
        if (!isOwner && !node.Joined.ContainsKey(from))
        {
            if (push.Role.Kind != ChildKind.Join)
                return PushOutcome.Refused(PushStatus.NotFound);
            freshJoin = true;
        }
        if (push.Role.Kind == ChildKind.Join && SeatRefusal(node, from, push.Role.Seat) is { } seatRefused)
            return PushOutcome.Refused(seatRefused);
        if (freshJoin)
        {
            var perAddress = push.Address == node.OwnerAddress
                ? Math.Max(_options.MaxJoinedDevicesFromOwnerAddress, _options.MaxJoinedDevicesPerAddress)
                : _options.MaxJoinedDevicesPerAddress;
            if (node.Joined.Count >= _options.MaxJoinedDevices || node.JoinedFrom(push.Address) >= perAddress)
                return PushOutcome.Refused(PushStatus.Crowded);
        }

        var charge = (long)push.Value.Length + _options.ChildOverheadBytes;
        if (Budget(node, isOwner, from, charge) is { } refused)
            return PushOutcome.Refused(refused);
        // A created or returning session takes its slot last, once nothing else can refuse the push.
        if (isOwner && !node.HoldsSlot)
        {
            if (TryTakeSessionSlot(push.Address, push.Known) is { } full)
                return PushOutcome.Refused(full);
            node.HoldsSlot = true;
            node.OwnerAddress = push.Address;
        }

        var previous = node.LastKey;
        var key = ChildKey.Next(previous, (ulong)now.ToUnixTimeMilliseconds());
        node.LastKey = key;
        if (founding)
        {
            node.Owner = from;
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
        if (push.IdempotencyKey is { } answered && node.Joined.ContainsKey(from))
        {
            if (answers is null)
                node.Answers[from] = answers = new DeviceAnswers();
            answers.Remember(answered, key, DeviceAnswers.Hash(push.BodyHash));
        }
        return PushOutcome.Stored(stored, previous, push.Role.Kind == ChildKind.Join && !isOwner ? node.OwnerAddress : null);
    }

    /// <summary>Null when <paramref name="from"/> may take <paramref name="seat"/>: a seat 1 to 4, free or its own, and no other seat of its own.</summary>
    private static PushStatus? SeatRefusal(MemoryNode node, string from, int seat)
    {
        if (seat is < 1 or > 4)
            return PushStatus.NoSeat;
        var held = node.Joined.TryGetValue(from, out var member) ? member.Seat : 0;
        if (held == seat)
            return null;
        return held != 0 || node.Seats[seat] is not null ? PushStatus.SeatTaken : null;
    }

    /// <summary>Null when the child fits; the owner may use the whole session, anyone else must leave the owner's reserve.</summary>
    private PushStatus? Budget(MemoryNode node, bool isOwner, string from, long charge)
    {
        // With 1000 children allowed and 100 reserved, other devices are refused once 900 are
        // stored, while the owner can go on to 1000. Byte limits may be reached exactly; only
        // going over them refuses.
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

    /// <summary>
    /// Seats as the clients read them from the log: a join (already checked) takes its seat; the
    /// owner's freeSeat frees it and unjoins its holder; the owner's removeDevice unjoins a device
    /// that holds no seat. An unjoined device's answers go with its rights.
    /// </summary>
    private static void ApplyRole(MemoryNode node, string from, bool isOwner, ChildRole role)
    {
        if (role.Kind == ChildKind.Join)
        {
            node.Seats[role.Seat] = from;
            node.Joined[from] = (node.Joined[from].Address, role.Seat);
        }
        else if (role.Kind == ChildKind.FreeSeat && isOwner && node.Seats[role.Seat] is { } holder)
        {
            node.Seats[role.Seat] = null;
            if (holder == node.Owner)
                node.Joined[holder] = (node.Joined[holder].Address, 0);
            else
                Unjoin(node, holder);
        }
        else if (role.Kind == ChildKind.RemoveDevice && isOwner && role.Device != node.Owner
                 && node.Joined.TryGetValue(role.Device!, out var member) && member.Seat == 0)
        {
            Unjoin(node, role.Device!);
        }
    }

    private static void Unjoin(MemoryNode node, string device)
    {
        node.Joined.Remove(device);
        node.Answers.Remove(device);
    }

    public Task<RemoveOutcome> RemoveAsync(string path, string from, CancellationToken cancellationToken)
    {
        if (!_nodes.TryGetValue(path, out var node))
            return Task.FromResult(RemoveOutcome.NotFound);
        long removal;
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
            foreach (var answers in node.Answers.Values)
                answers.ForgetRemoved(_options.MaxIdempotencyKeysPerDevice);
            // The code stays the owner's for the hour, but an ended session takes no slot from anyone.
            if (!node.HoldsSlot)
                return Task.FromResult(RemoveOutcome.Removed);
            ReleaseSlotOf(node);
            removal = ++node.Removals;
        }
        // Outside the node's lock: another node's is taken there.
        KeepRemoved(path, node, removal);
        return Task.FromResult(RemoveOutcome.Removed);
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
            // Rights are settled by OpenReadAsync, not here. With five children and after at the
            // third key, start is 3 and at most two are returned. GetRange copies them, so the
            // caller can read the list after the lock is released.
            var start = node.IndexAfter(after);
            var count = Math.Min(max, node.Children.Count - start);
            return Task.FromResult<IReadOnlyList<StoredChild>>(count <= 0 ? [] : node.Children.GetRange(start, count));
        }
    }

    public Task<IDisposable> WatchAsync(string node, ChangeSignal signal, CancellationToken cancellationToken) =>
        Task.FromResult(_watchers.Add(node, signal));

    public Task SetHelloAsync(string from, string json, CancellationToken cancellationToken)
    {
        // With a cap of 2 and writes A, B, A, C, the first place of A no longer matches its order
        // and removes nothing; B goes next, leaving A and C. The comparison borrows the current
        // Json so that only the order decides.
        var order = Interlocked.Increment(ref _helloCounter);
        _hello[from] = (json, order);
        _helloOrder.Enqueue((from, order));
        // Oldest first; an entry written again since is kept, its older place in the queue skipped.
        while (_hello.Count > _options.MaxHelloEntries && _helloOrder.TryDequeue(out var oldest))
            _hello.TryRemove(new KeyValuePair<string, (string, long)>(oldest.From, (_hello.GetValueOrDefault(oldest.From).Json, oldest.Order)));
        // A few devices writing often never exceed the entry cap, so the loop above would let
        // their outdated places pile up.
        while (_helloOrder.Count > 2 * _options.MaxHelloEntries && _helloOrder.TryDequeue(out _))
        {
        }
        return Task.CompletedTask;
    }

    public Task<string?> GetHelloAsync(string from, CancellationToken cancellationToken) =>
        Task.FromResult(_hello.TryGetValue(from, out var entry) ? entry.Json : null);

    public Task<bool> IsHealthyAsync(CancellationToken cancellationToken) => Task.FromResult(true);

    /// <summary>
    /// Null when a slot was taken. Addresses new to the store may fill only the slots outside the
    /// reserve, so a flood of them cannot shut out a household already playing here.
    /// </summary>
    private PushStatus? TryTakeSessionSlot(string address, bool known)
    {
        lock (_slotsLock)
        {
            var mine = _sessionsByAddress.GetValueOrDefault(address);
            if (mine >= _options.MaxSessionsPerAddress)
                return PushStatus.TooManySessionsFromAddress;
            if (_sessions >= (known ? _options.MaxSessions : _options.OpenSessionSlots))
                return PushStatus.TooManySessions;
            _sessions++;
            _sessionsByAddress[address] = mine + 1;
            return null;
        }
    }

    private void ReleaseSlotOf(MemoryNode node)
    {
        if (!node.HoldsSlot)
            return;
        node.HoldsSlot = false;
        lock (_slotsLock)
        {
            _sessions--;
            var mine = _sessionsByAddress.GetValueOrDefault(node.OwnerAddress) - 1;
            if (mine <= 0)
                _sessionsByAddress.Remove(node.OwnerAddress);
            else
                _sessionsByAddress[node.OwnerAddress] = mine;
        }
    }

    /// <summary>Under the node's lock: the session ends, rights and all, and its slot is free.</summary>
    private void Forget(MemoryNode node)
    {
        ReleaseSlotOf(node);
        node.Forget();
    }

    /// <summary>
    /// Removed sessions keep their codes and rights for the hour without a slot, so they are
    /// bounded on their own: past <see cref="SessionServerOptions.MaxRemovedSessions"/> the one
    /// removed longest ago is forgotten, and its code is free.
    /// </summary>
    private void KeepRemoved(string path, MemoryNode node, long removal)
    {
        _removed.Enqueue((path, node, removal));
        while (_removed.Count > _options.MaxRemovedSessions && _removed.TryDequeue(out var oldest))
        {
            if (oldest.Node == node)
                continue;
            lock (oldest.Node)
            {
                // Still removed by that removal, and not back in play since.
                if (oldest.Node.Removals == oldest.Removal && !oldest.Node.HoldsSlot && oldest.Node.Owner is not null)
                {
                    Forget(oldest.Node);
                    Drop(oldest.Path, oldest.Node);
                }
            }
        }
    }

    private void Drop(string path, MemoryNode node)
    {
        // Call with the node locked and ownerless. The flag sends a push that already holds this
        // node back to the lookup, and removing by pair spares a newer node under the same path.
        node.Dropped = true;
        _nodes.TryRemove(new KeyValuePair<string, MemoryNode>(path, node));
    }

    private void Sweep()
    {
        var now = _time.GetUtcNow();
        // Catches the sessions nobody calls on any more, whose slots would otherwise stay taken.
        // Each node is locked only for its own check, so pushes elsewhere go on.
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
