namespace MarbleMischief.SessionServer.Backends;

/// <summary>
/// An auto-reset wake-up for one stream. A <see cref="Set"/> between a read and the next
/// wait is kept, so the stream reads once more instead of sleeping past a new child.
/// </summary>
public sealed class ChangeSignal : IDisposable
{
    private readonly SemaphoreSlim _semaphore = new(0, 1);

    public void Set()
    {
        try
        {
            if (_semaphore.CurrentCount == 0)
                _semaphore.Release();
        }
        catch (SemaphoreFullException)
        {
            // Another Set got there first: the wake-up is pending either way.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>True when set, false when the timeout passed first.</summary>
    public Task<bool> WaitAsync(TimeSpan timeout, CancellationToken cancellationToken) =>
        _semaphore.WaitAsync(timeout, cancellationToken);

    public void Dispose() => _semaphore.Dispose();
}
