/*
 * Holds the signals of open streams under their node path and sets them when a push or a restored
 * connection calls for it. Each notify copies the signals under the lock and calls them after
 * releasing it, so no signal's code runs while the lock is held. A path has an entry only while a
 * signal is registered for it.
 */
namespace MarbleMischief.SessionServer.Backends;

/// <summary>The streams of this server node, by node path, to wake when a child arrives.</summary>
public sealed class WatchRegistry
{
    private readonly Dictionary<string, List<ChangeSignal>> _byNode = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>
    /// The same signal added twice is listed twice, and each returned registration takes out one of
    /// them.
    /// </summary>
    public IDisposable Add(string node, ChangeSignal signal)
    {
        lock (_lock)
        {
            if (!_byNode.TryGetValue(node, out var list))
                _byNode[node] = list = [];
            list.Add(signal);
        }
        return new Registration(this, node, signal);
    }

    public void Notify(string node)
    {
        foreach (var signal in SignalsOf(node))
            signal.Set();
    }

    /// <summary>Wakes the node's streams with the child itself, so that those up to date write it without a read.</summary>
    public void Notify(string node, ChildKey? previous, StoredChild child)
    {
        foreach (var signal in SignalsOf(node))
            signal.Offer(previous, child);
    }

    /// <summary>
    /// The copy may be a moment old: a signal removed meanwhile can still be woken once.
    /// </summary>
    private ChangeSignal[] SignalsOf(string node)
    {
        lock (_lock)
            return _byNode.TryGetValue(node, out var list) ? [.. list] : [];
    }

    public void NotifyAll()
    {
        ChangeSignal[] signals;
        lock (_lock)
            signals = [.. _byNode.Values.SelectMany(l => l)];
        foreach (var signal in signals)
            signal.Set();
    }

    private void Remove(string node, ChangeSignal signal)
    {
        lock (_lock)
        {
            // The list goes with its last signal, or the dictionary would keep every path ever
            // watched.
            if (_byNode.TryGetValue(node, out var list) && list.Remove(signal) && list.Count == 0)
                _byNode.Remove(node);
        }
    }

    private sealed class Registration(WatchRegistry registry, string node, ChangeSignal signal) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            // A second removal could take out another registration of the same signal.
            if (Interlocked.Exchange(ref _disposed, 1) == 0)
                registry.Remove(node, signal);
        }
    }
}
