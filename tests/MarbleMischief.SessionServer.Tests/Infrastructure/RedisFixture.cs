using Xunit.Abstractions;
using Xunit.Sdk;

namespace MarbleMischief.SessionServer.Tests.Infrastructure;

/// <summary>
/// A redis-server for one class of tests, so classes run side by side; each test keeps to its
/// own key prefix.
/// </summary>
public sealed class RedisFixture(IMessageSink diagnostics) : IAsyncLifetime
{
    private static int _missingSaid;
    private RedisProcess? _redis;

    public async Task InitializeAsync()
    {
        if (RedisProcess.FindExecutable() is not null)
            _redis = await RedisProcess.StartAsync();
        else if (Interlocked.Exchange(ref _missingSaid, 1) == 0)
            // The runner shows a skip's reason only at detailed verbosity; say it once, plainly.
            diagnostics.OnMessage(new DiagnosticMessage(RedisProcess.MissingReason));
    }

    /// <summary>The endpoint of the shared Redis; skips (or fails under CI=true) without one.</summary>
    public string Endpoint
    {
        get
        {
            RedisProcess.Require();
            return _redis!.Endpoint;
        }
    }

    public async Task DisposeAsync()
    {
        if (_redis is not null)
            await _redis.DisposeAsync();
    }
}
