using MarbleMischief.SessionServer.Backends;
using MarbleMischief.SessionServer.Limits;

namespace MarbleMischief.SessionServer.Hosting;

/// <summary>
/// Whether the backend answers, said once per outage and once when it is back. A failed
/// request may start an outage; only the backend answering a probe ends it (a request that
/// never reached it proves nothing). The probe runs on its own, so an outage with no traffic
/// is said too, and <c>/health</c> and the log tell the same story.
/// </summary>
internal sealed class BackendWatch : IAsyncDisposable
{
    private readonly IStoreBackend _backend;
    private readonly LimitLog _limits;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _probe;
    private int _down;

    public BackendWatch(IStoreBackend backend, LimitLog limits, TimeSpan interval)
    {
        _backend = backend;
        _limits = limits;
        _probe = Task.Run(() => ProbeAsync(interval));
    }

    public bool IsDown => Volatile.Read(ref _down) == 1;

    /// <summary>The backend failed a request, or a probe: the first failure of an outage is its one line.</summary>
    public void Failed(string? why)
    {
        if (Interlocked.Exchange(ref _down, 1) == 0)
            _limits.Note($"the store's {_backend.Name} backend does not answer{(why is null ? "" : $" ({why})")}; requests get 503 until it is back, /health says so");
    }

    /// <summary>The backend answered a probe.</summary>
    public void Answered()
    {
        if (Interlocked.Exchange(ref _down, 0) == 1)
            _limits.Note($"the store's {_backend.Name} backend answers again");
    }

    /// <summary>Asks the backend now; what it says is the state.</summary>
    public async Task<bool> CheckAsync(CancellationToken cancellationToken)
    {
        var healthy = await _backend.IsHealthyAsync(cancellationToken);
        if (healthy) Answered();
        else Failed(null);
        return healthy;
    }

    private async Task ProbeAsync(TimeSpan interval)
    {
        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    await CheckAsync(_stop.Token);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    Failed(e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _probe;
        _stop.Dispose();
    }
}
