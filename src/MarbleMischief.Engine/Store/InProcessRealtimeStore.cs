using MarbleMischief.Engine.Time;

namespace MarbleMischief.Engine.Store;

/// <summary>
/// One device's connection to an in-process store. Several devices (the shared screen and
/// scripted phones) share one <see cref="InProcessStoreHub"/>, each with its own id and
/// dispatcher. Nothing completes inside the call: completions and child notifications are
/// posted to the device's dispatcher and run at its next frame, in the order the store
/// accepted the writes, so a run on the simulated clock is the same every time.
/// </summary>
public sealed class InProcessRealtimeStore : IRealtimeStore
{
    private readonly IFrameDispatcher _dispatcher;

    public InProcessRealtimeStore(InProcessStoreHub hub, IFrameDispatcher dispatcher, string deviceId)
    {
        ArgumentNullException.ThrowIfNull(hub);
        ArgumentNullException.ThrowIfNull(dispatcher);
        ArgumentException.ThrowIfNullOrEmpty(deviceId);
        Hub = hub;
        _dispatcher = dispatcher;
        DeviceId = deviceId;
    }

    public InProcessStoreHub Hub { get; }

    public string DeviceId { get; }

    /// <summary>Another device on the same hub.</summary>
    public InProcessRealtimeStore ForDevice(string deviceId, IFrameDispatcher? dispatcher = null) =>
        new(Hub, dispatcher ?? _dispatcher, deviceId);

    public void Push(IReadOnlyList<string> path, string json, Action<StoreWriteResult> completion, PushOptions options = default)
    {
        ArgumentNullException.ThrowIfNull(json);
        var result = Hub.Push(path, json, DeviceId, options);
        Complete(completion, result);
    }

    public void Set(IReadOnlyList<string> path, string json, Action<StoreWriteResult> completion)
    {
        ArgumentNullException.ThrowIfNull(json);
        Complete(completion, Hub.Set(path, json));
    }

    public void Remove(IReadOnlyList<string> path, Action<StoreWriteResult> completion) => Complete(completion, Hub.Remove(path));

    public IDisposable SubscribeChildAdded(IReadOnlyList<string> path, Action<StoreChild> onChild)
    {
        ArgumentNullException.ThrowIfNull(onChild);
        return Hub.Subscribe(path, _dispatcher, onChild);
    }

    public void CheckPrerequisites(Action<bool, string> completion) => _dispatcher.Post(() => completion(true, "in-process store"));

    private void Complete(Action<StoreWriteResult>? completion, StoreWriteResult result)
    {
        if (completion is null) return;
        _dispatcher.Post(() => completion(result));
    }
}
