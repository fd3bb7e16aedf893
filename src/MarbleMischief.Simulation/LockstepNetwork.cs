using System.Diagnostics;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Store.Client;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.Simulation;

/// <summary>
/// The devices of a simulated match on a real session server, each a client of its own with a
/// secret of its own, held in step with the simulated clock. Before each frame
/// (<see cref="Settle"/>) every write made so far has been answered and every accepted child has
/// reached every subscription on its path; then what arrived is handed to the frame, device by
/// device, children before completions. A frame therefore sees what it would see on the
/// in-process store, however long the network took. On a store on this machine each device
/// connects from a loopback address of its own where it can (<see cref="LoopbackSource"/>), so
/// the store counts it as the phone of its own that it stands for.
/// </summary>
public sealed class LockstepNetwork : IDisposable
{
    private readonly Uri _server;
    private readonly IFrameDispatcher _frame;
    private readonly StoreRetryOptions _retry;
    private readonly List<LockstepStore> _devices = [];
    private readonly List<HttpMessageHandler> _handlers = [];
    private readonly Lock _gate = new();
    private readonly Dictionary<string, string> _newestKey = new(StringComparer.Ordinal);
    private readonly AutoResetEvent _arrived = new(false);
    private int _inFlight;

    /// <param name="retry">How hard each device's client tries; the client's own defaults when none.</param>
    public LockstepNetwork(Uri server, IFrameDispatcher frame, StoreRetryOptions? retry = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(frame);
        _server = server;
        _frame = frame;
        _retry = retry ?? new StoreRetryOptions();
    }

    /// <summary>The loopback address of the first device (<see cref="LoopbackSource.Address"/>); the others follow it.</summary>
    public int LoopbackBase { get; init; } = 1000;

    /// <summary>How long one frame may wait for the store before the run gives up.</summary>
    public TimeSpan AnswerTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A new device with a fresh secret: a simulated device is nobody's phone, so nothing is kept.</summary>
    public IRealtimeStore AddDevice()
    {
        var held = new HeldDispatcher(_arrived);
        HttpMessageHandler? handler = null;
        if (LoopbackSource.IsAvailable(_server))
        {
            handler = LoopbackSource.Handler(LoopbackSource.Address(LoopbackBase + _devices.Count));
            _handlers.Add(handler);
        }
        var client = new HttpRealtimeStore(new HttpRealtimeStoreOptions
        {
            BaseAddress = _server,
            ClientSecret = ClientSecret.New(),
            Retry = _retry,
            Handler = handler,
        }, held);
        var device = new LockstepStore(this, client, held);
        _devices.Add(device);
        return device;
    }

    /// <summary>Waits until the store has caught up with every device, then hands the arrivals to the frame. False when it did not within <see cref="AnswerTimeout"/>.</summary>
    public bool Settle()
    {
        var started = Stopwatch.GetTimestamp();
        while (true)
        {
            foreach (var device in _devices) device.RunArrived();
            if (IsSettled()) break;
            if (Stopwatch.GetElapsedTime(started) > AnswerTimeout) return false;
            _arrived.WaitOne(TimeSpan.FromMilliseconds(20));
        }
        foreach (var device in _devices) device.Release(_frame);
        return true;
    }

    internal void WriteStarted() => Interlocked.Increment(ref _inFlight);

    internal void WriteEnded()
    {
        Interlocked.Decrement(ref _inFlight);
        _arrived.Set();
    }

    internal void Accepted(string path, string key)
    {
        lock (_gate)
        {
            if (!_newestKey.TryGetValue(path, out var newest) || string.CompareOrdinal(key, newest) > 0) _newestKey[path] = key;
        }
    }

    // A removed node starts again: its subscriptions wait only for children pushed after it.
    internal void Removed(string path)
    {
        lock (_gate) _newestKey.Remove(path);
    }

    private bool IsSettled()
    {
        if (Volatile.Read(ref _inFlight) != 0) return false;
        lock (_gate)
        {
            foreach (var device in _devices)
                if (!device.HasCaughtUp(_newestKey)) return false;
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var device in _devices) device.Dispose();
        _devices.Clear();
        foreach (var handler in _handlers) handler.Dispose();
        _handlers.Clear();
        _arrived.Dispose();
    }
}
