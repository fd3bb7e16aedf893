namespace MarbleMischief.SessionServer.Backends;

/// <summary>
/// An auto-reset wake-up for one stream. A <see cref="Set"/> between a read and the next
/// wait is kept, so the stream reads once more instead of sleeping past a new child.
/// The stream waiting on it resumes inside <see cref="Set"/>, on the pusher's thread: a
/// hand-off to an idle pool thread costs more than writing one event to a socket.
/// Timeouts and cancellations resume it on the pool, never inside the canceller.
/// A push made on this server node comes with its child and the key before it
/// (<see cref="Offer"/>): a stream that has sent exactly that key writes the child at once,
/// without reading the backend again. Any other wake-up (<see cref="Set"/>) says only that
/// something may have changed, and the stream reads.
/// </summary>
public sealed class ChangeSignal : IDisposable
{
    /// <summary>Children kept for a stream that is slow to take them; past it the stream reads them instead.</summary>
    public const int MaxOffers = 64;

    private readonly Lock _lock = new();
    private readonly Queue<ChildOffer> _offers = new();
    private bool _set;
    private bool _plain;
    private bool _disposed;
    private Waiter? _waiter;

    /// <summary>Something may have changed: the stream must read to know.</summary>
    public void Set() => Wake(null);

    /// <summary><paramref name="child"/> was stored right after <paramref name="previous"/> (null: it is the node's first).</summary>
    public void Offer(ChildKey? previous, StoredChild child) => Wake(new ChildOffer(previous, child));

    private void Wake(ChildOffer? offer)
    {
        Waiter? waiter;
        lock (_lock)
        {
            if (_disposed)
                return;
            if (offer is not { } o)
                _plain = true;
            else if (_offers.Count < MaxOffers)
                _offers.Enqueue(o);
            else
                _plain = true;
            waiter = _waiter;
            _waiter = null;
            if (waiter is null)
                _set = true;
        }
        waiter?.Complete(true);
    }

    /// <summary>The next child offered since the last look, oldest first.</summary>
    public bool TryTakeOffer(out ChildOffer offer)
    {
        lock (_lock)
            return _offers.TryDequeue(out offer);
    }

    /// <summary>True once for every run of wake-ups that came without a child (or with too many).</summary>
    public bool TakePlainWake()
    {
        lock (_lock)
        {
            var plain = _plain;
            _plain = false;
            return plain;
        }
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
