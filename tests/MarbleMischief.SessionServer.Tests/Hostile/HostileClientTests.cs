using MarbleMischief.SessionServer.Tests.Infrastructure;
using MarbleMischief.Testing;
using Xunit.Abstractions;

namespace MarbleMischief.SessionServer.Tests.Hostile;

/// <summary>
/// A real server in a process of its own, with small limits, attacked by devices with no
/// special rights from loopback addresses of their own, while the game's screen and four
/// scripted phones play a match on it, and another screen and four phones play round after
/// round and play again. After every attack the server is up, its memory is under the bound of
/// the lan profile, every refusal was the documented status with a JSON reason, the match ended
/// with its in-process trace, and the rounds with the same children in the same order on every device.
/// </summary>
// One attack at a time: attacks side by side flood the one loopback they share, and a match
// beside them could wait out its 30 s for an answer.
[Collection(AttackCollection.Name)]
public sealed class HostileClientTests(RedisFixture redis, ITestOutputHelper output) : IClassFixture<RedisFixture>
{
    /// <summary>The lan profile's bound on the server's memory under any attack.</summary>
    public const long LanMemoryBound = 512L << 20;

    public const int MaxConnectionsPerAddress = 32;
    public const int MaxStreamsPerDevice = 2;
    public const int MaxSessionsPerAddress = 2;
    public const int MaxCreatesPerAddressPerMinute = 10;
    public const int MaxMissesPerMinute = 10;
    public const int MaxSessions = 16;

    /// <summary>The server's default: connections past the cap that answer only /health.</summary>
    public const int HealthConnections = 16;
    public static readonly TimeSpan SummaryInterval = TimeSpan.FromSeconds(2);

    // Attackers take addresses from 0, the rounds from here; the game's match sits at the lockstep network's own.
    public const int MatchAddress = 300;

    private static readonly string[] SmallLimits =
    [
        "MaxConnections=512",
        $"MaxConnectionsPerAddress={MaxConnectionsPerAddress}",
        $"MaxStreamsPerDevice={MaxStreamsPerDevice}",
        "MaxStreamsPerAddress=8",
        "MaxSessionBytes=1048576",
        "OwnerReserveBytes=524288",
        "MaxDeviceBytesPerSession=65536",
        $"MaxSessions={MaxSessions}",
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

    private static readonly SemaphoreSlim OneMatch = new(1);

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
    public async Task TheServerHoldsAndTheMatchPlaysOn(string name, string backend)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the hostile suite needs Linux: loopback addresses beyond 127.0.0.1 and the server's /proc figures");
        var attack = Attacks.All.Single(a => a.Name == name);
        var settings = SmallLimits.Concat(attack.Settings).ToList();
        if (backend == TestServers.Redis)
        {
            settings.Add("Redis=" + redis.Endpoint);
            settings.Add("RedisKeyPrefix=" + TestServers.NewPrefix());
        }
        var expected = ScriptedMatch.InProcess;
        await using var server = await ServerProcess.StartAsync("lan", [.. settings]);
        using var rounds = new LegitSession(server.BaseAddress, MatchAddress);
        rounds.Open();

        var context = new AttackContext(server, backend, rounds.Code, new Tally(attack.Documented));
        // The game's match plays one at a time: the attack waits with it, so it still meets the match as it opens.
        await OneMatch.WaitAsync();
        (string Summary, string Trace) match;
        string figure;
        try
        {
            var running = Task.Run(() => attack.Run(context));
            var matchDone = false;
            var playing = Task.Run(() => rounds.Play(10, () => running.IsCompleted && Volatile.Read(ref matchDone)));
            match = ScriptedMatch.Through(server.BaseAddress);
            Volatile.Write(ref matchDone, true);
            figure = await running;
            await playing;
        }
        finally
        {
            OneMatch.Release();
        }

        Assert.True(server.IsAlive, "the server process ended");
        using (var doctor = new HostileDevice(server.BaseAddress, Loopback.Address(MatchAddress + 10)))
            Assert.Equal(200, (await doctor.SendAsync(HttpMethod.Get, "/health")).Status);
        var (peak, _) = server.Memory();
        Assert.True(peak < LanMemoryBound, $"the server peaked at {peak >> 20} MB");
        context.Tally.AssertDocumented();
        Assert.Equal(expected.Summary, match.Summary);
        Assert.Equal(expected.Trace, match.Trace);
        rounds.AssertSameTrace();
        output.WriteLine($"{name} ({backend}): {figure}; server peak {peak >> 20} MB; the match finished with its in-process trace, and {rounds.Matches} more of {rounds.Rounds} rounds in all played to the same trace");
    }
}
