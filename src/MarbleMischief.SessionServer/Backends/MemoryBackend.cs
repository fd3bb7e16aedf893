using System.Collections.Concurrent;
using MarbleMischief.SessionServer.Protocol;

namespace MarbleMischief.SessionServer.Backends;

/// <summary>Sessions in this process: the shared screen's embedded store.</summary>
public sealed class MemoryBackend : IStoreBackend
{
    private readonly ConcurrentDictionary<string, MemoryNode> _nodes = new(StringComparer.Ordinal);
    private readonly WatchRegistry _watchers = new();
    private readonly TimeProvider _time;
    private readonly TimeSpan _expiry;
    private readonly int _maxChildren;
    private readonly ITimer _sweeper;
    private volatile string? _hello;

    public MemoryBackend(TimeProvider time, TimeSpan expiry, int maxChildren)
    {
        _time = time;
        _expiry = expiry;
        _maxChildren = maxChildren;
        var sweepEvery = TimeSpan.FromTicks(Math.Clamp(expiry.Ticks / 8, TimeSpan.TicksPerSecond, TimeSpan.TicksPerMinute));
        _sweeper = time.CreateTimer(_ => Sweep(), null, sweepEvery, sweepEvery);
    }

    public string Name => "memory";

    public TimeSpan? PollInterval => null;

    public Task<PushOutcome> PushAsync(string node, string from, string value, bool create, string? idempotencyKey, CancellationToken cancellationToken)
    {
        var outcome = Push(node, from, value, create, idempotencyKey);
        if (outcome.Status == PushStatus.Accepted)
            _watchers.Notify(node);
        return Task.FromResult(outcome);
    }

    private PushOutcome Push(string path, string from, string value, bool create, string? idempotencyKey)
    {
        while (true)
        {
            MemoryNode? node;
            if (create)
                node = _nodes.GetOrAdd(path, _ => new MemoryNode());
            else if (!_nodes.TryGetValue(path, out node))
                return PushOutcome.NotFound;

            lock (node)
            {
                if (node.Dropped)
                    continue;
                var now = _time.GetUtcNow();
                if (node.IsExpired(now, _expiry))
                    node.Forget();

                if (idempotencyKey is not null && node.Answers.TryGetValue(idempotencyKey, out var first))
                    return PushOutcome.Accepted(first);

                var exists = node.Children.Count > 0;
                if (create ? exists || (node.Owner is not null && node.Owner != from) : !exists && node.Owner != from)
                    return create ? PushOutcome.Taken : PushOutcome.NotFound;
                if (node.Children.Count >= _maxChildren)
                    return PushOutcome.Full;

                var key = ChildKey.Next(node.LastKey, (ulong)now.ToUnixTimeMilliseconds());
                node.LastKey = key;
                node.Children.Add(new StoredChild(key, from, value));
                node.Owner ??= from;
                node.LastPush = now;
                if (idempotencyKey is not null)
                    Remember(node, idempotencyKey, key);
                return PushOutcome.Accepted(key);
            }
        }
    }

    private void Remember(MemoryNode node, string idempotencyKey, ChildKey key)
    {
        node.Answers[idempotencyKey] = key;
        node.AnswerOrder.Enqueue(idempotencyKey);
        // Answers outlive removals, so bound them by the node's size rather than its children.
        while (node.AnswerOrder.Count > _maxChildren)
            node.Answers.Remove(node.AnswerOrder.Dequeue());
    }

    public Task<RemoveOutcome> RemoveAsync(string path, string from, CancellationToken cancellationToken)
    {
        if (!_nodes.TryGetValue(path, out var node))
            return Task.FromResult(RemoveOutcome.Removed);
        lock (node)
        {
            if (node.IsExpired(_time.GetUtcNow(), _expiry))
                node.Forget();
            if (node.Owner is null)
                return Task.FromResult(RemoveOutcome.Removed);
            if (node.Owner != from)
                return Task.FromResult(RemoveOutcome.Forbidden);
            node.Children.Clear();
            return Task.FromResult(RemoveOutcome.Removed);
        }
    }

    public Task<IReadOnlyList<StoredChild>> ReadAfterAsync(string path, ChildKey? after, int max, CancellationToken cancellationToken)
    {
        if (!_nodes.TryGetValue(path, out var node))
            return Task.FromResult<IReadOnlyList<StoredChild>>([]);
        lock (node)
        {
            if (node.IsExpired(_time.GetUtcNow(), _expiry))
                node.Forget();
            var start = node.IndexAfter(after);
            var count = Math.Min(max, node.Children.Count - start);
            return Task.FromResult<IReadOnlyList<StoredChild>>(count <= 0 ? [] : node.Children.GetRange(start, count));
        }
    }

    public Task<IDisposable> WatchAsync(string node, ChangeSignal signal, CancellationToken cancellationToken) =>
        Task.FromResult(_watchers.Add(node, signal));

    public Task SetHelloAsync(string json, CancellationToken cancellationToken)
    {
        _hello = json;
        return Task.CompletedTask;
    }

    public Task<string?> GetHelloAsync(CancellationToken cancellationToken) => Task.FromResult(_hello);

    public Task<bool> IsHealthyAsync(CancellationToken cancellationToken) => Task.FromResult(true);

    private void Sweep()
    {
        var now = _time.GetUtcNow();
        foreach (var (path, node) in _nodes)
        {
            lock (node)
            {
                if (!node.IsExpired(now, _expiry) && node.Owner is not null)
                    continue;
                node.Dropped = true;
                _nodes.TryRemove(new KeyValuePair<string, MemoryNode>(path, node));
            }
        }
    }

    public ValueTask DisposeAsync()
    {
        _sweeper.Dispose();
        return ValueTask.CompletedTask;
    }
}
