/*
 * Pairs a store with a list of raw segments, grown one name at a time from the empty root, and
 * forwards each write or subscription to that store with the whole list.
 */
namespace MarbleMischief.Engine.Store;

/// <summary>A location in a store, by path. Immutable: <see cref="Child"/> gives a new reference.</summary>
public sealed class StoreReference
{
    private readonly string[] _segments;

    public StoreReference(IRealtimeStore store) : this(store, []) { }

    private StoreReference(IRealtimeStore store, string[] segments)
    {
        Store = store;
        _segments = segments;
    }

    public IRealtimeStore Store { get; }

    public IReadOnlyList<string> Path => _segments;

    /// <summary>
    /// Last segment, or null at the root: after Child("a").Child("b") it is "b".
    /// </summary>
    public string? Key => _segments.Length == 0 ? null : _segments[^1];

    public StoreReference Child(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Copies the segments into a new array, so references already handed out keep their own
        // path.
        return new StoreReference(Store, [.. _segments, name]);
    }

    public void Push(string json, Action<StoreWriteResult> completion, PushOptions options = default) =>
        Store.Push(_segments, json, completion, options);

    public void SetRawJson(string json, Action<StoreWriteResult> completion) => Store.Set(_segments, json, completion);

    public void Remove(Action<StoreWriteResult> completion) => Store.Remove(_segments, completion);

    public IDisposable OnChildAdded(Action<StoreChild> onChild) => Store.SubscribeChildAdded(_segments, onChild);

    /// <summary>
    /// Segments are joined unescaped, so a name containing a slash reads as two; the root gives
    /// "/".
    /// </summary>
    public override string ToString() => "/" + string.Join('/', _segments);
}
