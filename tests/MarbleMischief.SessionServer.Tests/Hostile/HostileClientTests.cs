using MarbleMischief.SessionServer.Tests.Infrastructure;
using Xunit.Abstractions;

namespace MarbleMischief.SessionServer.Tests.Hostile;

/// <summary>
/// A real server in a process of its own, with small limits, attacked by devices with no
/// special rights from loopback addresses of their own, while a screen and four phones play a
/// match on it. After every attack the server is up, its memory is under the bound of the lan
/// profile, every refusal was the documented status with a JSON reason, and the match ended
/// with the same children in the same order on every device.
/// </summary>
[Collection(RedisCollection.Name)]
public sealed class HostileClientTests(RedisFixture redis, ITestOutputHelper output)
{
    /// <summary>The lan profile's bound on the server's memory under any attack.</summary>
    public const long LanMemoryBound = 512L << 20;

    public const int MaxConnectionsPerAddress = 32;
    public const int MaxStreamsPerDevice = 2;
    public const int MaxSessionsPerAddress = 2;
    public const int MaxCreatesPerAddressPerMinute = 10;
    public const int MaxMissesPerMinute = 10;
    public static readonly TimeSpan SummaryInterval = TimeSpan.FromSeconds(2);

    private const int MatchAddress = 300;

    private static readonly string[] SmallLimits =
    [
        "MaxConnections=512",
        $"MaxConnectionsPerAddress={MaxConnectionsPerAddress}",
        $"MaxStreamsPerDevice={MaxStreamsPerDevice}",
        "MaxStreamsPerAddress=8",
        "MaxSessionBytes=1048576",
        "OwnerReserveBytes=524288",
        "MaxDeviceBytesPerSession=65536",
        "MaxSessions=16",
        $"MaxSessionsPerAddress={MaxSessionsPerAddress}",
        $"MaxCreatesPerAddressPerMinute={MaxCreatesPerAddressPerMinute}",
        "MaxCreatesPerDevicePerMinute=5",
        $"MaxMissesPerAddressPerMinute={MaxMissesPerMinute}",
        "MaxRequestsPerAddressPerSecond=500",
        "RequestHeadersTimeout=3",
        "MinDataRateGrace=2",
        "MaxConcurrentLargeReads=2",
        "ReadBatchChildren=64",
        $"LimitSummaryInterval={SummaryInterval.TotalSeconds}",
    ];

    public static TheoryData<string, string> Rows
    {
        get
        {
            var rows = new TheoryData<string, string>();
            foreach (var attack in Attacks.All)
            {
                rows.Add(attack.Name, TestServers.Memory);
                rows.Add(attack.Name, TestServers.Redis);
            }
            return rows;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Rows))]
    public async Task The_server_holds_and_the_match_plays_on(string name, string backend)
    {
        var attack = Attacks.All.Single(a => a.Name == name);
        var settings = SmallLimits.Concat(attack.Settings).ToList();
        if (backend == TestServers.Redis)
        {
            settings.Add("Redis=" + redis.Endpoint);
            settings.Add("RedisKeyPrefix=" + TestServers.NewPrefix());
        }
        await using var server = await ServerProcess.StartAsync("lan", [.. settings]);
        using var match = new LegitSession(server.BaseAddress, MatchAddress);
        match.Open();

        var context = new AttackContext(server, backend, match.Code, new Tally(attack.Documented));
        var running = Task.Run(() => attack.Run(context));
        match.Play(10, () => running.IsCompleted);
        var figure = await running;

        Assert.True(server.IsAlive, "the server process ended");
        using (var doctor = new HostileDevice(server.BaseAddress, Loopback.Address(MatchAddress + 10)))
            Assert.Equal(200, (await doctor.SendAsync(HttpMethod.Get, "/health")).Status);
        var (peak, _) = server.Memory();
        Assert.True(peak < LanMemoryBound, $"the server peaked at {peak >> 20} MB");
        context.Tally.AssertDocumented();
        match.AssertSameTrace();
        output.WriteLine($"{name} ({backend}): {figure}; server peak {peak >> 20} MB; {match.Matches} match(es) of {match.Rounds} rounds in all played to the same trace");
    }
}
