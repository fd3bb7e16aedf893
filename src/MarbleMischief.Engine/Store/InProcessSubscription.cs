using MarbleMischief.Engine.Time;

namespace MarbleMischief.Engine.Store;

/// <summary>A child-added subscription of the in-process store; disposing it drops what is still queued.</summary>
internal sealed class InProcessSubscription(InProcessStoreHub hub, string path, IFrameDispatcher dispatcher, Action<StoreChild> onChild) : IDisposable
{
    private volatile bool _disposed;

    public string Path { get; } = path;

    /// <summary>Hands one child to the frame thread; it is delivered there unless the subscription has ended by then.</summary>
    public void Deliver(StoreChild child) =>
        dispatcher.Post(() =>
        {
            if (!_disposed) onChild(child);
        });

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        hub.Unsubscribe(this);
    }
}
