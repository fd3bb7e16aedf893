namespace MarbleMischief.Engine.Store;

/// <summary>
/// A realtime JSON store: per node path, an ordered log of children.
/// Paths are lists of raw (unencoded) segment names, e.g. ["game session", "48213"].
///
/// Write completions may run on any thread. Child-added notifications are always
/// handed to the frame thread (through the engine's dispatcher) and run between frames.
/// </summary>
public interface IRealtimeStore
{
    /// <summary>The public id of this device, as receivers see it in <see cref="StoreChild.From"/>.</summary>
    string DeviceId { get; }

    /// <summary>
    /// Appends a child under <paramref name="path"/>; the completion carries the key the store gave it.
    /// Writes of one store are applied in the order they were made.
    /// </summary>
    void Push(IReadOnlyList<string> path, string json, Action<StoreWriteResult> completion, PushOptions options = default);

    /// <summary>Writes a raw JSON value at <paramref name="path"/> (used by the connectivity test).</summary>
    void Set(IReadOnlyList<string> path, string json, Action<StoreWriteResult> completion);

    /// <summary>Removes the node at <paramref name="path"/> with all its children.</summary>
    void Remove(IReadOnlyList<string> path, Action<StoreWriteResult> completion);

    /// <summary>
    /// Subscribes to children added under <paramref name="path"/>: first every existing child
    /// in key order, then each new child once. Removal of the node is not announced; children
    /// pushed under the same path later are delivered. Dispose to stop (the game never does).
    /// </summary>
    IDisposable SubscribeChildAdded(IReadOnlyList<string> path, Action<StoreChild> onChild);

    /// <summary>Checks the client's prerequisites (the store answers at all). The completion runs on the frame thread.</summary>
    void CheckPrerequisites(Action<bool, string> completion);
}
