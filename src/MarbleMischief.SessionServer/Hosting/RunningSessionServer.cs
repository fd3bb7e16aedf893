using MarbleMischief.SessionServer.Backends;
using MarbleMischief.SessionServer.Limits;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace MarbleMischief.SessionServer.Hosting;

/// <summary>A started server node. Dispose stops it gracefully; <see cref="KillAsync"/> drops every connection at once.</summary>
public sealed class RunningSessionServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IStoreBackend _backend;
    private readonly CancellationTokenSource _stopping;
    private readonly LimitLog _limits;
    private readonly ConnectionGate _gate;
    private readonly ILoggerFactory _loggers;
    private int _stopped;

    private readonly BackendWatch _watch;

    internal RunningSessionServer(WebApplication app, IStoreBackend backend, CancellationTokenSource stopping, IReadOnlyList<string> addresses, LimitLog limits, ConnectionGate gate, ILoggerFactory loggers, BackendWatch watch)
    {
        _watch = watch;
        _app = app;
        _backend = backend;
        _stopping = stopping;
        _limits = limits;
        _gate = gate;
        _loggers = loggers;
        Addresses = addresses;
        BaseAddress = LocalAddress(addresses[0]);
    }

    /// <summary>The addresses Kestrel bound, with the real port when port 0 was asked for.</summary>
    public IReadOnlyList<string> Addresses { get; }

    /// <summary>An address a client on this machine can use (a wildcard bind becomes loopback).</summary>
    public Uri BaseAddress { get; }

    public string BackendName => _backend.Name;

    /// <summary>The cap on open connections in force: the setting, or less when the descriptor limit asks for it.</summary>
    public int ConnectionCap => _gate.MaxConnections;

    public int OpenConnections => _gate.Open;

    /// <summary>Refusals of <paramref name="limit"/> since the start.</summary>
    public long Refusals(Limit limit) => _limits.Total(limit);

    private static Uri LocalAddress(string bound)
    {
        var builder = new UriBuilder(bound.Replace("://*:", "://localhost:").Replace("://+:", "://localhost:"));
        if (builder.Host is "0.0.0.0" or "[::]" or "::" or "localhost")
            builder.Host = "127.0.0.1";
        return builder.Uri;
    }

    public Task KillAsync() => StopAsync(TimeSpan.Zero);

    public ValueTask DisposeAsync() => new(StopAsync(TimeSpan.FromSeconds(2)));

    private async Task StopAsync(TimeSpan grace)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        // Streams never end on their own: tell them first, so a graceful stop does not wait for them.
        await _stopping.CancelAsync();
        using (var timeout = new CancellationTokenSource(grace))
            await _app.StopAsync(timeout.Token);
        await _app.DisposeAsync();
        await _watch.DisposeAsync();
        await _backend.DisposeAsync();
        _limits.Dispose();
        _loggers.Dispose();
        _stopping.Dispose();
    }
}
