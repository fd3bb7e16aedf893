using MarbleMischief.SessionServer.Hosting;

namespace MarbleMischief.SessionServer.Tests.Infrastructure;

internal static class TestServers
{
    public const string Memory = "memory";
    public const string Redis = "redis";

    public static TheoryData<string> Backends => new() { Memory, Redis };

    /// <summary>
    /// A server node on 127.0.0.1; on Redis, nodes started with the same prefix share their sessions.
    /// Every device of these tests shares 127.0.0.1, so the limits per address are raised to those of
    /// many devices; the hostile suite gives each device an address of its own instead.
    /// </summary>
    public static Task<RunningSessionServer> StartAsync(
        string backend,
        RedisFixture redis,
        Action<SessionServerOptions>? configure = null,
        string? prefix = null,
        int port = 0,
        string? redisEndpoint = null)
    {
        var options = new SessionServerOptions
        {
            Urls = [$"http://127.0.0.1:{port}"],
            Redis = backend == Redis ? redisEndpoint ?? redis.Endpoint : null,
            RedisKeyPrefix = prefix ?? NewPrefix(),
            MaxJoinedDevicesPerAddress = 16,
            MaxJoinedDevices = 16,
            MaxSessionsPerAddress = 32,
            MaxCreatesPerAddressPerMinute = 6000,
            MaxMissesPerAddressPerMinute = 6000,
            MaxStreamsPerAddress = 256,
            MaxConnectionsPerAddress = 1024,
        };
        configure?.Invoke(options);
        return SessionServerHost.StartAsync(options);
    }

    public static string NewPrefix() => $"t{Guid.NewGuid():N}:";
}
