/*
 * Measures how long a pushed action takes to reach the subscribers of its session, and returns the
 * figures as one JSON object. RunAsync starts a server process, runs one busy session, then many
 * slow ones against it; given a Redis address, it first times Redis pings and a separate run on
 * the memory backend for comparison. OpenSessionAsync prepares a writer and its subscribers, Push
 * stamps and sends, and the subscriber callbacks turn the stamps into samples. Devices stay in
 * _stores until DisposeStores closes them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using MarbleMischief.Engine.Store;
using StackExchange.Redis;

namespace MarbleMischief.Desktop.Bench;

/// <summary>
/// Push-to-delivery latency through a real server on loopback: one busy session, then a
/// thousand quiet ones. Every simulated device is a store client with a secret of its own.
/// </summary>
internal sealed class StoreBenchmark(TextWriter log)
{
    private const int Subscribers = 4;
    private static readonly TimeSpan OneSessionRun = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan OneSessionPeriod = TimeSpan.FromMilliseconds(10);
    private const int ManySessions = 1000;
    private const int ManySessionPushes = 10;

    /// <summary>
    /// Shared by all the devices. The connection limit is lifted because thousands of subscriber
    /// streams stay open at once.
    /// </summary>
    private readonly SocketsHttpHandler _handler = new()
    {
        UseProxy = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        MaxConnectionsPerServer = int.MaxValue,
    };
    private readonly ImmediateDispatcher _dispatcher = new();
    private readonly List<HttpRealtimeStore> _stores = [];

    public async Task<string> RunAsync(string? redis)
    {
        double? redisPing = redis is null ? null : await RedisPingP50Async(redis);
        double? memoryP50 = null;
        if (redis is not null)
        {
            // Lives only inside this block, so the comparison server is gone before the measured
            // one starts; its devices are closed before it is.
            using var memoryServer = await ServerProcess.StartAsync(null);
            memoryP50 = (await OneSessionAsync(memoryServer.Address, 900_001)).Percentile(0.5);
            log.WriteLine($"memory backend, one session: p50 {memoryP50:F3} ms");
            DisposeStores();
        }

        using var server = await ServerProcess.StartAsync(redis);
        var one = await OneSessionAsync(server.Address, 900_000);
        log.WriteLine($"{(redis is null ? "memory" : "redis")} backend, one session: {one.Count} deliveries, p50 {one.Percentile(0.5):F3} ms, p99 {one.Percentile(0.99):F3} ms");
        var (many, expected) = await ManySessionsAsync(server.Address);
        log.WriteLine($"{ManySessions} sessions: {many.Count} of {expected} deliveries, p50 {many.Percentile(0.5):F3} ms, p99 {many.Percentile(0.99):F3} ms");
        // Read while the server still runs and the streams are still open, so the peak covers both
        // the single session and the many.
        var peak = server.PeakResidentMb();
        DisposeStores();

        // Without Redis the main run already used the memory backend, so its median serves here.
        memoryP50 ??= one.Percentile(0.5);
        return "{" + string.Join(',',
            Field("backend", redis is null ? "\"memory\"" : "\"redis\""),
            Field("p50Ms", Number(one.Percentile(0.5))),
            Field("p99Ms", Number(one.Percentile(0.99))),
            Field("p50Ms1000", Number(many.Percentile(0.5))),
            Field("p99Ms1000", Number(many.Percentile(0.99))),
            Field("serverPeakMb", Number(peak)),
            Field("redisPingP50Ms", redisPing is { } ping ? Number(ping) : "null"),
            Field("memoryP50Ms", Number(memoryP50.Value)),
            Field("memoryP50OverRedisPing", redisPing is { } r ? Number(memoryP50.Value / r) : "null"),
            Field("deliveries", one.Count.ToString(CultureInfo.InvariantCulture)),
            Field("deliveries1000", many.Count.ToString(CultureInfo.InvariantCulture)),
            Field("expected1000", expected.ToString(CultureInfo.InvariantCulture))) + "}";
    }

    /// <summary>
    /// The value goes in as it is, so a string must bring its own quotes.
    /// </summary>
    private static string Field(string name, string value) => $"\"{name}\":{value}";

    /// <summary>
    /// JSON has no NaN or infinity, so those become null; 1.23456 becomes 1.235.
    /// </summary>
    private static string Number(double value) => double.IsFinite(value) ? value.ToString("0.###", CultureInfo.InvariantCulture) : "null";

    private static async Task<double> RedisPingP50Async(string redis)
    {
        await using var connection = await ConnectionMultiplexer.ConnectAsync(redis);
        var db = connection.GetDatabase();
        var samples = new LatencySamples();
        for (var i = 0; i < 1100; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await db.PingAsync();
            // The first 100 pings only warm up the connection, leaving 1000 samples.
            if (i >= 100)
                samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return samples.Percentile(0.5);
    }

    /// <summary>
    /// Gives each device a fresh secret: 32 random bytes as unpadded, URL-safe Base64, 43
    /// characters long. The list is locked because up to 64 sessions are opened concurrently.
    /// </summary>
    private HttpRealtimeStore NewDevice(Uri server)
    {
        var store = new HttpRealtimeStore(new HttpRealtimeStoreOptions
        {
            BaseAddress = server,
            ClientSecret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_'),
            Handler = _handler,
        }, _dispatcher);
        lock (_stores)
            _stores.Add(store);
        return store;
    }

    private void DisposeStores()
    {
        foreach (var store in _stores)
            store.Dispose();
        _stores.Clear();
    }

    /// <summary>
    /// A session node with its writer and subscribers, every subscriber already past the
    /// session's first child. The n-th action that a subscriber sees is the writer's n-th push,
    /// since one writer's pushes go out in order.
    /// </summary>
    private sealed class BenchSession
    {
        public required HttpRealtimeStore Writer { get; init; }
        public required string[] Path { get; init; }
        /// <summary>
        /// Timestamp of each push by its index, written by the writer and read by the subscriber
        /// callbacks.
        /// </summary>
        public long[] SentAt { get; init; } = [];
    }

    private async Task<BenchSession> OpenSessionAsync(Uri server, int code, int pushes, LatencySamples samples, int warmUp)
    {
        var session = new BenchSession
        {
            Writer = NewDevice(server),
            Path = ["game session", code.ToString(CultureInfo.InvariantCulture)],
            SentAt = new long[pushes],
        };
        // Continuations run asynchronously so that the code awaiting this doesn't run inside the
        // store's callback, which the dispatcher calls on the posting thread.
        var created = new TaskCompletionSource<StoreWriteResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        session.Writer.Push(session.Path, $"{{\"gameSessionID\":{code},\"numberOfPlayers\":1}}", created.SetResult, new PushOptions(Create: true));
        var result = await created.Task;
        if (result.Status != StoreWriteStatus.Accepted)
            throw new InvalidOperationException($"Session {code} was not created: {result.Error}");

        var ready = new List<Task>();
        for (var s = 0; s < Subscribers; s++)
        {
            var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // -1 means the creation record is still awaited. That first child only marks the
            // subscriber ready; the next one has index 0 and matches SentAt[0]. With a warm-up of
            // 50, sampling starts at index 50. Errors return early and don't advance the index.
            var seen = -1;
            NewDevice(server).SubscribeChildAdded(session.Path, child =>
            {
                if (child.Error is not null)
                    return;
                if (seen < 0)
                {
                    seen = 0;
                    first.TrySetResult();
                    return;
                }
                var index = seen++;
                if (index >= warmUp && index < session.SentAt.Length)
                    samples.Add(Stopwatch.GetElapsedTime(Volatile.Read(ref session.SentAt[index])).TotalMilliseconds);
            });
            ready.Add(first.Task);
        }
        await Task.WhenAll(ready);
        return session;
    }

    /// <summary>
    /// The stamp must be stored before the push goes out, or a quick delivery could read an unset
    /// time. Index 5 sends player 2 with first action 6.
    /// </summary>
    private static void Push(BenchSession session, int index)
    {
        Volatile.Write(ref session.SentAt[index], Stopwatch.GetTimestamp());
        session.Writer.Push(session.Path, $"{{\"playerID\":{index % 4 + 1},\"firstAction\":{index % 15 + 1},\"secondAction\":4,\"thirdAction\":1}}", _ => { });
    }

    private async Task<LatencySamples> OneSessionAsync(Uri server, int code)
    {
        var samples = new LatencySamples();
        // 5 s / 10 ms = 500 pushes. The first 50 are warm-up, so (500 - 50) * 4 = 1800 samples are
        // awaited; the 50 here and in the warm-up argument must agree.
        var pushes = (int)(OneSessionRun / OneSessionPeriod);
        var session = await OpenSessionAsync(server, code, pushes, samples, warmUp: 50);
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < pushes; i++)
        {
            await WaitUntilAsync(start, OneSessionPeriod * i);
            Push(session, i);
        }
        await SettleAsync(samples, (pushes - 50) * Subscribers);
        return samples;
    }

    private async Task<(LatencySamples Samples, int Expected)> ManySessionsAsync(Uri server)
    {
        var samples = new LatencySamples();
        var sessions = new BenchSession[ManySessions];
        // Lets at most 64 sessions open at a time. Each task fills its own slot of the array, so
        // the slots need no lock.
        using (var gate = new SemaphoreSlim(64))
        {
            await Task.WhenAll(Enumerable.Range(0, ManySessions).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    sessions[i] = await OpenSessionAsync(server, i, ManySessionPushes, samples, warmUp: 0);
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        log.WriteLine($"{ManySessions} sessions open with {ManySessions * Subscribers} streams");

        var start = Stopwatch.GetTimestamp();
        var second = TimeSpan.FromSeconds(1);
        await Task.WhenAll(sessions.Select(async (session, i) =>
        {
            // Spread the writers over the second, as real matches would be.
            var offset = second * i / ManySessions;
            // Session 250 pushes at 0.25 s, 1.25 s and so on up to 9.25 s. Together the sessions
            // send about 1000 pushes a second, and 1000 * 10 * 4 = 40000 deliveries are expected.
            for (var k = 0; k < ManySessionPushes; k++)
            {
                await WaitUntilAsync(start, offset + second * k);
                Push(session, k);
            }
        }));
        var expected = ManySessions * ManySessionPushes * Subscribers;
        await SettleAsync(samples, expected);
        return (samples, expected);
    }

    /// <summary>
    /// Waits for a moment counted from the common start, so one late push doesn't shift the later
    /// ones. Task.Delay is too coarse for the end of the wait: with 10 ms left it sleeps about 9
    /// and spins the rest. A moment already past returns at once.
    /// </summary>
    private static async Task WaitUntilAsync(long start, TimeSpan at)
    {
        var left = at - Stopwatch.GetElapsedTime(start);
        if (left > TimeSpan.FromMilliseconds(2))
            await Task.Delay(left - TimeSpan.FromMilliseconds(1));
        while (Stopwatch.GetElapsedTime(start) < at)
            Thread.SpinWait(50);
    }

    /// <summary>
    /// Returns when the expected samples are in, or after about 10 seconds without them; a
    /// shortfall then shows in the reported delivery count.
    /// </summary>
    private static async Task SettleAsync(LatencySamples samples, int expected)
    {
        var clock = Stopwatch.StartNew();
        while (samples.Count < expected && clock.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(20);
    }
}
