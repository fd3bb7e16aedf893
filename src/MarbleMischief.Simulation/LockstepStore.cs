/*
 * Wraps one HTTP store client so that nothing it receives reaches the game in the middle of a
 * frame. Each write raises the network's in-flight count before it goes to the client, and its
 * answer is parked here before the count drops. While settling, the network calls RunArrived to
 * run the client's callbacks, then HasCaughtUp to compare each subscription with the newest
 * accepted key on its path. Once no device lags, Release passes the parked children and
 * completions to the frame.
 */
using MarbleMischief.Engine.Store;
using MarbleMischief.Store.Client;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Simulation;

/// <summary>
/// One device of a <see cref="LockstepNetwork"/>: its client's writes are counted until
/// answered, and what reaches it (children, completions) waits for the next frame.
/// </summary>
internal sealed class LockstepStore(LockstepNetwork network, HttpRealtimeStore client, HeldDispatcher held) : IRealtimeStore, IStoreCodeSpace, IDisposable
{
    public int CodeMax => client.CodeMax;

    private readonly Lock _gate = new();
    private readonly List<(Action<StoreChild> OnChild, StoreChild Child)> _children = [];
    private readonly List<Action> _completions = [];
    private readonly List<Subscription> _subscriptions = [];

    public string DeviceId => client.DeviceId;

    public void Push(IReadOnlyList<string> path, string json, Action<StoreWriteResult> completion, PushOptions options = default)
    {
        var node = PathKey(path);
        network.WriteStarted();
        client.Push(path, json, result =>
        {
            // The key is recorded before Answered lowers the in-flight count; the other way round,
            // a count of zero could be seen while subscriptions still lack this child.
            if (result is { Status: StoreWriteStatus.Accepted, Key: { } key }) network.Accepted(node, key);
            Answered(completion, result);
        }, options);
    }

    public void Set(IReadOnlyList<string> path, string json, Action<StoreWriteResult> completion)
    {
        network.WriteStarted();
        client.Set(path, json, result => Answered(completion, result));
    }

    public void Remove(IReadOnlyList<string> path, Action<StoreWriteResult> completion)
    {
        var node = PathKey(path);
        network.WriteStarted();
        client.Remove(path, result =>
        {
            if (result.Status == StoreWriteStatus.Accepted) network.Removed(node);
            Answered(completion, result);
        });
    }

    public IDisposable SubscribeChildAdded(IReadOnlyList<string> path, Action<StoreChild> onChild)
    {
        var subscription = new Subscription(PathKey(path));
        lock (_gate) _subscriptions.Add(subscription);
        // Runs between frames (the held dispatcher); the game's callback waits for the frame.
        var inner = client.SubscribeChildAdded(path, child =>
        {
            // An error child is passed on like the rest but carries no progress, so the last key
            // stays as it was.
            if (child.Error is null) subscription.LastKey = child.Key;
            lock (_gate) _children.Add((onChild, child));
        });
        return new Unsubscribe(() =>
        {
            // Once off the list, the subscription can't hold up settling; children already parked
            // for it are still released.
            lock (_gate) _subscriptions.Remove(subscription);
            inner.Dispose();
        });
    }

    public void CheckPrerequisites(Action<bool, string> completion)
    {
        network.WriteStarted();
        // The client posts this completion to the held dispatcher, so it runs between frames.
        client.CheckPrerequisites((ok, message) =>
        {
            lock (_gate) _completions.Add(() => completion(ok, message));
            network.WriteEnded();
        });
    }

    public void RunArrived() => held.RunAll();

    public bool HasCaughtUp(IReadOnlyDictionary<string, string> newestKey)
    {
        // The network calls this holding its own lock, so the order is network first, then device.
        // Calling network.Accepted or network.Removed under _gate would reverse it and could
        // deadlock.
        lock (_gate)
        {
            foreach (var s in _subscriptions)
            {
                if (!newestKey.TryGetValue(s.Path, out var newest)) continue;
                // With newest "k3", a subscription at "k2" or with no child yet still lags, while
                // "k3" or later has caught up.
                if (s.LastKey is not { } last || string.CompareOrdinal(last, newest) < 0) return false;
            }
        }
        return true;
    }

    /// <summary>Posts what arrived to the frame: children in the order they came, then completions in the order they came.</summary>
    public void Release(IFrameDispatcher frame)
    {
        lock (_gate)
        {
            foreach (var (onChild, child) in _children) frame.Post(() => onChild(child));
            foreach (var completion in _completions) frame.Post(completion);
            _children.Clear();
            _completions.Clear();
        }
    }

    public void Dispose() => client.Dispose();

    private void Answered(Action<StoreWriteResult> completion, StoreWriteResult result)
    {
        lock (_gate) _completions.Add(() => completion(result));
        network.WriteEnded();
    }

    /// <summary>
    /// The separator keeps ["a", "bc"] and ["ab", "c"] apart, which plain joining would merge.
    /// </summary>
    private static string PathKey(IReadOnlyList<string> path) => string.Join('\u001f', path);

    private sealed class Subscription(string path)
    {
        public string Path { get; } = path;

        public volatile string? LastKey;
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        /// <summary>
        /// Exchanged atomically, so a repeated Dispose does nothing.
        /// </summary>
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) action();
        }
    }
}
