using System.Globalization;

namespace MarbleMischief.Engine.Store;

/// <summary>
/// The data of an in-process store, shared by every device that connects to it
/// (<see cref="InProcessRealtimeStore"/>): per node path, the children in the order they were
/// pushed. Safe to use from any thread; every notification goes through the receiving
/// device's dispatcher, so it reaches that device's frame thread at its next frame.
/// </summary>
public sealed class InProcessStoreHub
{
    // Wide enough for any run, so keys of fixed width sort as strings in push order.
    private const string KeyFormat = "D16";

    private readonly Lock _gate = new();
    private readonly Dictionary<string, InProcessStoreNode> _nodes = new(StringComparer.Ordinal);
    private long _lastKey;

    /// <summary>Children currently stored under <paramref name="path"/>, in key order.</summary>
    public IReadOnlyList<StoreChild> ChildrenOf(IReadOnlyList<string> path)
    {
        lock (_gate) return _nodes.TryGetValue(PathKey(path), out var node) ? node.Children.ToArray() : [];
    }

    /// <summary>The raw value last set at <paramref name="path"/>, or null.</summary>
    public string? ValueOf(IReadOnlyList<string> path)
    {
        lock (_gate) return _nodes.TryGetValue(PathKey(path), out var node) ? node.Value : null;
    }

    internal StoreWriteResult Push(IReadOnlyList<string> path, string json, string from, PushOptions options)
    {
        lock (_gate)
        {
            var node = NodeAt(PathKey(path));
            if (options.IdempotencyKey is { } retry && node.PushedByIdempotencyKey.TryGetValue(retry, out var firstKey))
                return StoreWriteResult.Accepted(firstKey);
            if (options.Create)
            {
                // A removed node stays its creator's: another device may not take its code over.
                if (node.Children.Count > 0 || (node.Owner is not null && node.Owner != from))
                    return StoreWriteResult.Failed($"node {Describe(path)} is taken", StoreWriteFailure.Taken);
                node.Owner = from;
            }
            // The counter is shared by every node and never goes back, so keys keep growing
            // across a removal of the node: a subscriber never sees an old key again.
            var key = (++_lastKey).ToString(KeyFormat, CultureInfo.InvariantCulture);
            var child = new StoreChild(key, json, from);
            node.Children.Add(child);
            if (options.IdempotencyKey is { } first) node.PushedByIdempotencyKey[first] = key;
            // Posted under the lock, so every subscriber's queue holds the children in key order.
            foreach (var s in node.Subscribers) s.Deliver(child);
            return StoreWriteResult.Accepted(key);
        }
    }

    internal StoreWriteResult Set(IReadOnlyList<string> path, string json)
    {
        lock (_gate)
        {
            NodeAt(PathKey(path)).Value = json;
            return StoreWriteResult.Accepted();
        }
    }

    internal StoreWriteResult Remove(IReadOnlyList<string> path)
    {
        lock (_gate)
        {
            if (_nodes.TryGetValue(PathKey(path), out var node))
            {
                // Subscribers stay: children pushed under the same path later still reach them.
                node.Children.Clear();
                node.Value = null;
                node.PushedByIdempotencyKey.Clear();
            }
            return StoreWriteResult.Accepted();
        }
    }

    internal InProcessSubscription Subscribe(IReadOnlyList<string> path, Time.IFrameDispatcher dispatcher, Action<StoreChild> onChild)
    {
        lock (_gate)
        {
            var key = PathKey(path);
            var node = NodeAt(key);
            var subscription = new InProcessSubscription(this, key, dispatcher, onChild);
            // Replay and registration under one lock: no child is missed or delivered twice.
            foreach (var child in node.Children) subscription.Deliver(child);
            node.Subscribers.Add(subscription);
            return subscription;
        }
    }

    internal void Unsubscribe(InProcessSubscription subscription)
    {
        lock (_gate)
        {
            if (_nodes.TryGetValue(subscription.Path, out var node)) node.Subscribers.Remove(subscription);
        }
    }

    private InProcessStoreNode NodeAt(string key)
    {
        if (!_nodes.TryGetValue(key, out var node))
        {
            node = new InProcessStoreNode();
            _nodes.Add(key, node);
        }
        return node;
    }

    // Segments may hold any text ("game session" has a space); a separator no name uses keeps paths apart.
    private static string PathKey(IReadOnlyList<string> path) => string.Join('\u001f', path);

    private static string Describe(IReadOnlyList<string> path) => "/" + string.Join('/', path);
}
