namespace MarbleMischief.SessionServer.Hosting;

/// <summary>
/// Settings of one session server node. Every limit is a setting; a new instance holds the
/// <see cref="LimitProfile.Lan"/> figures, <see cref="For"/> gives either profile's. The figures
/// sit well above a long match and well below what would stop the machine.
/// </summary>
public sealed class SessionServerOptions
{
    /// <summary>The options of <paramref name="profile"/>, with everything else at its default.</summary>
    public static SessionServerOptions For(LimitProfile profile)
    {
        var options = new SessionServerOptions { Profile = profile };
        if (profile == LimitProfile.Hosted)
        {
            options.CodeMax = 999_999_999;
            options.MaxSessions = 1_024;
            options.MaxSessionsPerAddress = 32;
            options.MaxSessionBytes = 2 << 20;
            options.OwnerReserveBytes = 1 << 20;
            options.MaxDeviceBytesPerSession = 128 << 10;
            options.MaxJoinedDevicesPerAddress = 8;
            options.MaxJoinedDevicesFromOwnerAddress = 8;
            options.MaxCreatesPerAddressPerMinute = 60;
            options.MaxRequestsPerAddressPerSecond = 1_000;
            options.MaxConnections = 16_384;
            options.MaxConnectionsPerAddress = 256;
            options.MaxStreamsPerAddress = 128;
            options.MaxConcurrentLargeReads = 16;
            options.MaxHelloEntries = 100_000;
            options.MaxIdempotencyKeysPerDevice = 1_024;
            options.MaxRemovedSessions = 4_096;
            options.KeepAliveTimeout = TimeSpan.FromSeconds(30);
        }
        return options;
    }

    public LimitProfile Profile { get; set; } = LimitProfile.Lan;

    /// <summary>Where Kestrel listens; port 0 picks a free port. The shared screen's default reaches phones on the same network.</summary>
    public IReadOnlyList<string> Urls { get; set; } = ["http://*:7707"];

    /// <summary>HOST:PORT (or any StackExchange.Redis configuration string) of the Redis backend; null keeps sessions in memory.</summary>
    public string? Redis { get; set; }

    /// <summary>Prefix of every Redis key and channel, so that several deployments can share one Redis.</summary>
    public string RedisKeyPrefix { get; set; } = "mm:";

    /// <summary>The largest session code; /health tells the clients, who draw and type codes from 0 to it.</summary>
    public int CodeMax { get; set; } = 999_998;

    public int MaxBodyBytes { get; set; } = 1024;

    public int MaxHelloBytes { get; set; } = 64;

    /// <summary>A session whose owner has not pushed, read or listened there for this long is forgotten, rights and all: its code is free again.</summary>
    public TimeSpan OwnerSilenceExpiry { get; set; } = TimeSpan.FromHours(1);

    // Sessions.

    /// <summary>Children a session node may hold before pushes are refused.</summary>
    public int MaxChildrenPerNode { get; set; } = 20_000;

    /// <summary>What a session may hold, each child counted as its bytes plus <see cref="ChildOverheadBytes"/>.</summary>
    public int MaxSessionBytes { get; set; } = 4 << 20;

    /// <summary>What each child costs beyond its JSON: its key, its device and the bookkeeping around them.</summary>
    public int ChildOverheadBytes { get; set; } = 128;

    /// <summary>Room in bytes that only the owner may use, so that the other devices together can never fill its session.</summary>
    public int OwnerReserveBytes { get; set; } = 2 << 20;

    /// <summary>Children that only the owner may add, for the same reason.</summary>
    public int OwnerReserveChildren { get; set; } = 10_000;

    /// <summary>What one device other than the owner may hold in one session.</summary>
    public int MaxDeviceBytesPerSession { get; set; } = 256 << 10;

    /// <summary>The owner and the devices whose join was accepted, per session.</summary>
    public int MaxJoinedDevices { get; set; } = 8;

    /// <summary>Joined devices of one session on one client address.</summary>
    public int MaxJoinedDevicesPerAddress { get; set; } = 2;

    /// <summary>
    /// Joined devices of one session on its owner's address, the owner counted: a screen and four
    /// phone windows on one machine, or a screen watching its own stand-ins. Never fewer than
    /// <see cref="MaxJoinedDevicesPerAddress"/>.
    /// </summary>
    public int MaxJoinedDevicesFromOwnerAddress { get; set; } = 5;

    /// <summary>Live sessions: created and neither removed nor expired.</summary>
    public int MaxSessions { get; set; } = 32;

    /// <summary>Live sessions created from one client address.</summary>
    public int MaxSessionsPerAddress { get; set; } = 4;

    /// <summary>
    /// Share of <see cref="MaxSessions"/> and <see cref="MaxConnections"/> kept for addresses that
    /// already own or joined a live session: new addresses alone cannot take the last of either.
    /// </summary>
    public double ReservedShare { get; set; } = 0.125;

    /// <summary>Slots an address new to the store may fill.</summary>
    public int OpenSessionSlots => MaxSessions - (int)(MaxSessions * ReservedShare);

    /// <summary>Connections past the cap that answer only /health, the newest closing the oldest.</summary>
    public int HealthConnections { get; set; } = 16;

    /// <summary>Connections from addresses new to the store, at most.</summary>
    public int OpenConnections(int cap) => cap - (int)(cap * ReservedShare);

    /// <summary>Removed sessions whose codes the memory backend still keeps for their owners; past it the one removed longest ago is forgotten.</summary>
    public int MaxRemovedSessions { get; set; } = 128;

    /// <summary>
    /// Idempotency answers kept per device and session once their children are removed, for keys
    /// that carry no time; the oldest are forgotten first. Answers of children still held are all kept.
    /// </summary>
    public int MaxIdempotencyKeysPerDevice { get; set; } = 2_048;

    // Rates, per server node.

    /// <summary>Requests per device per second (the burst is the same number).</summary>
    public int MaxRequestsPerClientPerSecond { get; set; } = 1000;

    /// <summary>Requests per client address per second, counted before the secret is looked at.</summary>
    public int MaxRequestsPerAddressPerSecond { get; set; } = 2000;

    /// <summary>Pushes per session node per second (the burst is the same number).</summary>
    public int MaxPushesPerNodePerSecond { get; set; } = 1000;

    public int MaxCreatesPerDevicePerMinute { get; set; } = 10;

    public int MaxCreatesPerAddressPerMinute { get; set; } = 20;

    /// <summary>Answers "no session with this code" per address per minute (the burst is twice that); past it, joins from the address wait.</summary>
    public int MaxMissesPerAddressPerMinute { get; set; } = 10;

    // Connections.

    /// <summary>Open connections, at most; the server also keeps <see cref="DescriptorReserve"/> of its descriptor limit free.</summary>
    public int MaxConnections { get; set; } = 1024;

    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>Share of the process's descriptor limit kept free of connections (at least 256 descriptors).</summary>
    public double DescriptorReserve { get; set; } = 0.125;

    /// <summary>An idle connection between requests, or before its first, is closed after this.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(20);

    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A body slower than this after <see cref="MinDataRateGrace"/> is answered 408.</summary>
    public double MinRequestBodyBytesPerSecond { get; set; } = 240;

    /// <summary>A client that reads an answer slower than this after the grace is cut off.</summary>
    public double MinResponseBytesPerSecond { get; set; } = 240;

    public TimeSpan MinDataRateGrace { get; set; } = TimeSpan.FromSeconds(3);

    public int MaxRequestLineBytes { get; set; } = 2048;

    public int MaxRequestHeadersBytes { get; set; } = 8192;

    public int MaxRequestHeaderCount { get; set; } = 32;

    /// <summary>What a connection may buffer each way: a client's unread bytes, and answers it has not read yet; streams flush at half of it.</summary>
    public int ConnectionBufferBytes { get; set; } = 32 << 10;

    /// <summary>Client addresses of proxies whose X-Forwarded-For names the client; nobody else's is believed.</summary>
    public IReadOnlyList<string> TrustedProxies { get; set; } = [];

    // Streams and reads.

    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Open child-added streams per session node on this server node.</summary>
    public int MaxSubscribersPerNode { get; set; } = 64;

    public int MaxStreamsPerDevice { get; set; } = 4;

    public int MaxStreamsPerAddress { get; set; } = 16;

    /// <summary>Children read from the backend and written out at a time, by a read or a stream.</summary>
    public int ReadBatchChildren { get; set; } = 256;

    /// <summary>Reads of more than one batch running at once; more are answered 429.</summary>
    public int MaxConcurrentLargeReads { get; set; } = 4;

    /// <summary>Devices whose connectivity value the memory backend keeps; past it the oldest is forgotten.</summary>
    public int MaxHelloEntries { get; set; } = 1_024;

    // Reporting.

    /// <summary>Writes Kestrel's own warnings and errors, and the limits' lines, to the console.</summary>
    public bool ConsoleLogging { get; set; }

    /// <summary>Also receives the limits' lines: one when a limit is first reached, then a summary per <see cref="LimitSummaryInterval"/>.</summary>
    public Action<string>? Notices { get; set; }

    public TimeSpan LimitSummaryInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>The memory backend's clock (tests move it to see nodes expire).</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Throws when figures contradict each other, naming the setting.</summary>
    public void Validate()
    {
        Positive(CodeMax, nameof(CodeMax));
        Positive(MaxBodyBytes, nameof(MaxBodyBytes));
        Positive(MaxChildrenPerNode, nameof(MaxChildrenPerNode));
        Positive(MaxSessionBytes, nameof(MaxSessionBytes));
        Positive(MaxJoinedDevices, nameof(MaxJoinedDevices));
        Positive(MaxConnections, nameof(MaxConnections));
        Positive(ReadBatchChildren, nameof(ReadBatchChildren));
        Positive(MaxIdempotencyKeysPerDevice, nameof(MaxIdempotencyKeysPerDevice));
        Positive(HealthConnections, nameof(HealthConnections));
        Positive(MaxRemovedSessions, nameof(MaxRemovedSessions));
        if (ReservedShare is < 0 or >= 1)
            throw new ArgumentException($"{nameof(ReservedShare)} is a share from 0 to below 1.");
        if (OwnerReserveBytes < 0 || OwnerReserveBytes >= MaxSessionBytes)
            throw new ArgumentException($"{nameof(OwnerReserveBytes)} must be at least 0 and below {nameof(MaxSessionBytes)}.");
        if (OwnerReserveChildren < 0 || OwnerReserveChildren >= MaxChildrenPerNode)
            throw new ArgumentException($"{nameof(OwnerReserveChildren)} must be at least 0 and below {nameof(MaxChildrenPerNode)}.");
        if (MaxDeviceBytesPerSession < MaxBodyBytes + ChildOverheadBytes)
            throw new ArgumentException($"{nameof(MaxDeviceBytesPerSession)} must hold at least one child of {nameof(MaxBodyBytes)}.");
        if (DescriptorReserve is < 0 or >= 1)
            throw new ArgumentException($"{nameof(DescriptorReserve)} is a share from 0 to below 1.");
        foreach (var proxy in TrustedProxies)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _))
                throw new ArgumentException($"{nameof(TrustedProxies)}: '{proxy}' is not an IP address.");
        }
    }

    private static void Positive(long value, string name)
    {
        if (value <= 0)
            throw new ArgumentException($"{name} must be above 0.");
    }
}
