namespace MarbleMischief.SessionServer.Hosting;

/// <summary>Settings of one session server node. Every limit is a setting; the defaults sit well above a long match.</summary>
public sealed class SessionServerOptions
{
    /// <summary>Where Kestrel listens; port 0 picks a free port. The shared screen's default reaches phones on the same network.</summary>
    public IReadOnlyList<string> Urls { get; set; } = ["http://*:7707"];

    /// <summary>HOST:PORT (or any StackExchange.Redis configuration string) of the Redis backend; null keeps sessions in memory.</summary>
    public string? Redis { get; set; }

    /// <summary>Prefix of every Redis key and channel, so that several deployments can share one Redis.</summary>
    public string RedisKeyPrefix { get; set; } = "mm:";

    public int MaxBodyBytes { get; set; } = 1024;

    public int MaxHelloBytes { get; set; } = 64;

    /// <summary>A session node with no push for this long is forgotten, children, owner and all.</summary>
    public TimeSpan NodeExpiry { get; set; } = TimeSpan.FromHours(12);

    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Open child-added streams per session node on this server node.</summary>
    public int MaxSubscribersPerNode { get; set; } = 64;

    /// <summary>Pushes per session node per second on this server node (the burst is the same number).</summary>
    public int MaxPushesPerNodePerSecond { get; set; } = 1000;

    /// <summary>Children a session node may hold before pushes are refused.</summary>
    public int MaxChildrenPerNode { get; set; } = 100_000;

    /// <summary>Requests per device per second on this server node (the burst is the same number).</summary>
    public int MaxRequestsPerClientPerSecond { get; set; } = 1000;

    /// <summary>Writes Kestrel's own warnings and errors to the console.</summary>
    public bool ConsoleLogging { get; set; }

    /// <summary>The memory backend's clock (tests move it to see nodes expire).</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;
}
