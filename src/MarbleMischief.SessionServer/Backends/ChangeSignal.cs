namespace MarbleMischief.SessionServer.Backends;

/// <summary>
/// An auto-reset wake-up for one stream. A <see cref="Set"/> between a read and the next
/// wait is kept, so the stream reads once more instead of sleeping past a new child.
/// The stream waiting on it resumes inside <see cref="Set"/>, on the pusher's thread: a
/// hand-off to an idle pool thread costs more than writing one event to a socket.
/// Timeouts and cancellations resume it on the pool, never inside the canceller.
/// </summary>
public sealed class ChangeSignal : IDisposable
{
    private readonly Lock _lock = new();
    private bool _set;
    private bool _disposed;
    private Waiter? _waiter;

    public void Set()
    {
        Waiter? waiter;
        lock (_lock)
        {
            if (_disposed)
                return;
            waiter = _waiter;
            _waiter = null;
            if (waiter is null)
                _set = true;
        }
        waiter?.Complete(true);
    }

    /// <summary>True when set, false when the timeout passed first. One wait at a time.</summary>
    public Task<bool> WaitAsync(TimeSpan timeout, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
            return Task.FromCanceled<bool>(cancellationToken);
        Waiter waiter;
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_waiter is not null)
                throw new InvalidOperationException("A change signal has one waiter at a time.");
            if (_set)
            {
                _set = false;
                return Task.FromResult(true);
            }
            if (timeout == TimeSpan.Zero)
                return Task.FromResult(false);
            _waiter = waiter = new Waiter();
            // Armed under the lock, so a Set cannot finish the wait before its timer and registration exist to be released.
            waiter.Arm(this, timeout, cancellationToken);
        }
        return waiter.Task;
    }

    /// <summary>Ends a wait by timeout or cancellation unless a <see cref="Set"/> took it first.</summary>
    private void Abandon(Waiter waiter, CancellationToken cancelled)
    {
        lock (_lock)
        {
            if (_waiter != waiter)
                return;
            _waiter = null;
        }
        ThreadPool.UnsafeQueueUserWorkItem(
            static state => state.Waiter.Finish(state.Cancelled),
            (Waiter: waiter, Cancelled: cancelled),
            preferLocal: false);
    }

    public void Dispose()
    {
        Waiter? waiter;
        lock (_lock)
        {
            _disposed = true;
            waiter = _waiter;
            _waiter = null;
        }
        // A stream never disposes its signal while waiting on it; a stray waiter just times out as before.
        waiter?.Complete(false);
    }

    private sealed class Waiter() : TaskCompletionSource<bool>(TaskCreationOptions.None)
    {
        private ITimer? _timer;
        private CancellationTokenRegistration _registration;

        public void Arm(ChangeSignal signal, TimeSpan timeout, CancellationToken cancellationToken)
        {
            if (timeout != Timeout.InfiniteTimeSpan)
                _timer = TimeProvider.System.CreateTimer(_ => signal.Abandon(this, default), null, timeout, Timeout.InfiniteTimeSpan);
            if (cancellationToken.CanBeCanceled)
                _registration = cancellationToken.UnsafeRegister(static (state, token) =>
                {
                    var (signal, waiter) = ((ChangeSignal, Waiter))state!;
                    signal.Abandon(waiter, token);
                }, (signal, this));
        }

        public void Complete(bool set)
        {
            Release();
            TrySetResult(set);
        }

        public void Finish(CancellationToken cancelled)
        {
            Release();
            if (cancelled.IsCancellationRequested)
                TrySetCanceled(cancelled);
            else
                TrySetResult(false);
        }

        private void Release()
        {
            _timer?.Dispose();
            _registration.Unregister();
        }
    }
}
