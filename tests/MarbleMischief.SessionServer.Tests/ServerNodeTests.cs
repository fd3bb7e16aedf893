/*
 * Runs real server nodes against Redis, kills a node or a Redis process in mid-traffic or at rest,
 * and checks what clients and the health endpoint see. The two kill tests under load go through
 * PushThroughAsync, which collects the acknowledged keys and calls back while a push is in flight,
 * so the kill lands there. Those keys are then the reference for what each subscriber's log holds,
 * in order and without duplicates. Subscribers' children are awaited by pumping a dispatcher
 * shared by a test's clients, while server notices are polled through Eventually.
 */
using System.Text.Json;
using MarbleMischief.Engine.Store;
using MarbleMischief.SessionServer.Hosting;
using MarbleMischief.SessionServer.Tests.Infrastructure;

namespace MarbleMischief.SessionServer.Tests;

/// <summary>Several server nodes on one Redis, and what survives when a node or Redis itself goes down.</summary>
public sealed class ServerNodeTests(RedisFixture redis) : IClassFixture<RedisFixture>
{
    private static readonly string[] Session = StoreClients.Session;
    private const string Created = "{\"gameSessionID\":48213,\"numberOfPlayers\":1}";

    [SkippableFact]
    public async Task APushOnOneNodeReachesAStreamOnAnother()
    {
        var prefix = TestServers.NewPrefix();
        // Both nodes get the same Redis and the same prefix, which is what lets them serve one
        // session.
        await using var a = await TestServers.StartAsync(TestServers.Redis, redis, prefix: prefix);
        await using var b = await TestServers.StartAsync(TestServers.Redis, redis, prefix: prefix);
        var frame = new QueueDispatcher();
        using var screen = StoreClients.Create(a.BaseAddress, frame);
        using var phone = StoreClients.Create(b.BaseAddress, frame);
        var onScreen = new ChildLog();
        var onPhone = new ChildLog();
        var created = await screen.PushAsync(Session, Created, new PushOptions(Create: true));
        screen.SubscribeChildAdded(Session, onScreen.Add);
        // The phone's join goes through node b, and the screen's stream on node a hears of it.
        var joined = await phone.JoinAsync();
        frame.PumpUntil(() => onScreen.Children.Count == 2, "the phone's join on the screen's node");
        // The phone subscribes after two children were stored and must still receive both, so a
        // subscription starts with what the session already holds.
        phone.SubscribeChildAdded(Session, onPhone.Add);
        frame.PumpUntil(() => onPhone.Children.Count == 2, "both children on the phone's node");
        var action = await screen.PushAsync(Session, "{\"drawNewHand\":true}");
        frame.PumpUntil(() => onScreen.Children.Count == 3 && onPhone.Children.Count == 3, "the screen's child on both nodes");

        Assert.Equal([created.Key!, joined, action.Key!], onScreen.Keys);
        Assert.Equal(onScreen.Children, onPhone.Children);
        // The sender is the device that pushed, whichever node took the push or delivers the
        // child.
        Assert.Equal([screen.DeviceId, phone.DeviceId, screen.DeviceId], onPhone.Children.Select(c => c.From));
    }

    [SkippableFact]
    public async Task AServerNodeKilledAndRestartedLosesDuplicatesAndReordersNothingAcknowledged()
    {
        var prefix = TestServers.NewPrefix();
        // The port is fixed up front because the clients keep the first node's address; the
        // restarted node must listen there again for them to reach it.
        var port = FreePort.Next();
        // Not declared with await using, since such a variable is read-only and the callback below
        // replaces it with the restarted node; it is disposed by hand at the end.
        var a = await TestServers.StartAsync(TestServers.Redis, redis, prefix: prefix, port: port);
        await using var b = await TestServers.StartAsync(TestServers.Redis, redis, prefix: prefix);
        var frame = new QueueDispatcher();
        using var screen = StoreClients.Create(a.BaseAddress, frame);
        using var phoneOnA = StoreClients.Create(a.BaseAddress, frame);
        using var phoneOnB = StoreClients.Create(b.BaseAddress, frame);
        var onA = new ChildLog();
        var onB = new ChildLog();

        var acknowledged = await PushThroughAsync(screen, [(phoneOnA, onA), (phoneOnB, onB)], 80, async i =>
        {
            if (i == 30)
            {
                await a.KillAsync();
                await Task.Delay(150);
                a = await TestServers.StartAsync(TestServers.Redis, redis, prefix: prefix, port: port);
            }
        });
        // 83 is one creation, two joins and 80 actions.
        frame.PumpUntil(() => onA.Children.Count == 83 && onB.Children.Count == 83, "every child on both nodes");
        // One more pump after the count is reached lets a surplus child still in the queue show up
        // in the comparisons below.
        frame.Pump();

        Assert.Equal(acknowledged, onA.Keys);
        Assert.Equal(acknowledged, onB.Keys);
        onA.AssertStrictlyRising();
        // The log on the killed node must have recorded a failure, so the test cannot pass on a
        // run where the kill went unnoticed.
        Assert.NotEmpty(onA.Failures);
        await a.DisposeAsync();
    }

    [SkippableFact]
    public async Task ARedisOutageWithNoTrafficIsOneLineWhenItStartsAndOneWhenItEnds()
    {
        // A Redis process of its own, so that killing it leaves the fixture's Redis alone.
        await using var own = await RedisProcess.StartAsync();
        var notices = new List<string>();
        List<string> Said(string part)
        {
            // The server may write a notice while the test reads, so the matches are copied out
            // under the same lock.
            lock (notices) return [.. notices.Where(n => n.Contains(part, StringComparison.Ordinal))];
        }
        await using var server = await TestServers.StartAsync(TestServers.Redis, redis, o => o.Notices = line =>
        {
            lock (notices) notices.Add(line);
        }, redisEndpoint: own.Endpoint);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        async Task<int> Health() => (int)(await http.GetAsync("health")).StatusCode;

        own.Kill();
        // Nobody asks anything: the server notices by itself. The guards only keep a fault from hanging the run.
        await Eventually(() => Said("does not answer").Count == 1, "the outage's line");
        Assert.Equal(503, await Health());
        // Every health check asks Redis anew: a few more that find it down, and still one line.
        for (var probe = 0; probe < 3; probe++)
            Assert.Equal(503, await Health());
        await own.RestartAsync();
        await Eventually(() => Said("answers again").Count == 1, "the line of its return");
        Assert.Equal(200, await Health());

        // Eventually returns the moment the count is one, so the counts are checked again here to
        // catch a second line written later.
        Assert.Single(Said("does not answer"));
        Assert.Single(Said("answers again"));
    }

    /// <summary>
    /// Polls every 50 ms and fails after 60 seconds, naming what it waited for.
    /// </summary>
    private static async Task Eventually(Func<bool> done, string what)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(60), $"still waiting for {what}");
            await Task.Delay(50);
        }
    }

    [SkippableFact]
    public async Task RedisRestartedWithAppendOnlyPersistenceKeepsEveryAcknowledgedChildOnceInOrder()
    {
        await using var own = await RedisProcess.StartAsync(appendOnly: true);
        await using var server = await TestServers.StartAsync(TestServers.Redis, redis, redisEndpoint: own.Endpoint);
        var frame = new QueueDispatcher();
        // Kept so that the reader at the end can present the same secret as the screen and read
        // the session as that device.
        var screenSecret = StoreClients.NewSecret();
        using var screen = StoreClients.Create(server.BaseAddress, frame, secret: screenSecret);
        using var phone = StoreClients.Create(server.BaseAddress, frame);
        var log = new ChildLog();

        // The restart runs in the background and the callback returns at once, so the pushes go on
        // while Redis is down for at least 300 ms; each must still end up accepted.
        Task? restart = null;
        var acknowledged = await PushThroughAsync(screen, [(phone, log)], 80, i =>
        {
            if (i == 30)
            {
                own.Kill();
                restart = Task.Run(async () =>
                {
                    await Task.Delay(300);
                    await own.RestartAsync();
                });
            }
            return Task.CompletedTask;
        });
        // Set by now, as 80 pushes pass index 30; awaiting it also surfaces a failed restart.
        await restart!;
        // 82 is one creation, one join and 80 actions.
        frame.PumpUntil(() => log.Children.Count == 82, "every child after Redis came back");
        frame.Pump();

        Assert.Equal(acknowledged, log.Keys);
        log.AssertStrictlyRising();
        using var reader = new TestDevice(server.BaseAddress, screenSecret);
        // Reads the session itself and not the stream; EnumerateObject keeps document order and
        // repeated names, so the comparison covers both.
        var stored = JsonDocument.Parse(await reader.GetAsync(TestDevice.SessionPath)).RootElement.EnumerateObject().Select(p => p.Name);
        Assert.Equal(acknowledged, stored);
    }

    /// <summary>
    /// Creates the session, lets each phone join and subscribe, and pushes <paramref name="count"/>
    /// actions one after another; returns every acknowledged key in push order.
    /// </summary>
    private static async Task<List<string>> PushThroughAsync(HttpRealtimeStore screen, (HttpRealtimeStore Phone, ChildLog Log)[] phones, int count, Func<int, Task> between)
    {
        var created = await screen.PushAsync(Session, Created, new PushOptions(Create: true));
        Assert.Equal(StoreWriteStatus.Accepted, created.Status);
        var keys = new List<string> { created.Key! };
        // Seats count from 1, and each join's key is added before the actions, so the list follows
        // storage order.
        foreach (var ((phone, log), seat) in phones.Select((p, i) => (p, i + 1)))
        {
            keys.Add(await phone.JoinAsync(seat));
            phone.SubscribeChildAdded(Session, log.Add);
        }
        for (var i = 0; i < count; i++)
        {
            // The two middle numbers make each of the 80 actions distinct: push 30 gives 1 and 3,
            // push 79 gives 5 and 6.
            var push = screen.PushAsync(Session, TestDevice.Action(1, i % 15 + 1, i / 15 + 1, 1));
            // The push has started but is not awaited yet, so whatever the callback kills can hit
            // it before its answer arrives.
            await between(i);
            var result = await push;
            Assert.True(result.Status == StoreWriteStatus.Accepted, $"push {i}: {result.Error}");
            keys.Add(result.Key!);
            await Task.Delay(5);
        }
        return keys;
    }
}
