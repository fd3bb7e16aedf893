using System.Diagnostics;
using System.Globalization;
using MarbleMischief.Engine.Store;
using MarbleMischief.Store.Client;
using MarbleMischief.Store.Protocol;
using StackExchange.Redis;

namespace MarbleMischief.Bench;

/// <summary>
/// Push-to-delivery latency through a real server on loopback, limits on: one busy session,
/// then a thousand quiet ones. Every simulated device is a store client with a secret of its
/// own and, where the system has them, a loopback address of its own, so the limits per
/// address count it as a phone of its own; its subscribers join their session before they
/// listen. Beside it, the floor: the round trip of the server's smallest answer, on the same
/// server and the same client stack, in the same run. The server is a child process started by
/// <paramref name="startServer"/>, given the Redis to use.
/// </summary>
public sealed class StoreBenchmark(TextWriter log, Func<string?, Task<ServerProcess>> startServer, StoreRetryOptions? retry = null)
{
    private const int Subscribers = 4;
    private static readonly TimeSpan OneSessionPeriod = TimeSpan.FromMilliseconds(10);
    // Long enough for the JIT to settle both processes on their final code: the first
    // seconds of a run measure tier-0 code and its recompilation, not the store.
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan OneSessionRound = TimeSpan.FromSeconds(4);
    private const int OneSessionRounds = 5;
    private const int ManySessions = 1000;
    private const int ManySessionPushes = 10;
    private const int ManySessionRounds = 3;

    private const int FloorSamples = 500;

    private readonly List<HttpRealtimeStore> _stores = [];
    private readonly List<HttpMessageHandler> _handlers = [];
    private int _devices;
    private readonly List<BenchSession> _sessions = [];

    public async Task<string> RunAsync(string? redis)
    {
        RedisPing? ping = redis is null ? null : await RedisPingAsync(redis);
        Rounds? memoryOne = null;
        if (redis is not null)
        {
            log.WriteLine($"redis ping: p50 {ping!.BackToBackP50:F3} ms back to back, {ping.CadenceP50:F3} ms one every {OneSessionPeriod.TotalMilliseconds:0} ms");
            using var memoryServer = await startServer(null);
            memoryOne = await OneSessionAsync(memoryServer.Address, "memory");
            await CloseAsync();
        }

        var backend = redis is null ? "memory" : "redis";
        using var server = await startServer(redis);
        var one = await OneSessionAsync(server.Address, backend);
        var floor = await FloorAsync(server.Address);
        log.WriteLine($"{backend} backend, the smallest answer's round trip: p50 {floor:F3} ms");
        var (many, expected) = await ManySessionsAsync(server.Address);
        var peak = server.PeakResidentMb();
        await CloseAsync();

        memoryOne ??= one;
        var memoryP50 = memoryOne.MedianP50;
        return "{" + string.Join(',',
            Field("backend", $"\"{backend}\""),
            Field("p50Ms", Number(one.MedianP50)),
            Field("p99Ms", Number(one.MedianP99)),
            Field("httpFloorP50Ms", Number(floor)),
            Field("p50OverFloor", Number(one.MedianP50 / floor)),
            Field("p50Ms1000", Number(many.MedianP50)),
            Field("p99Ms1000", Number(many.MedianP99)),
            Field("serverPeakMb", Number(peak)),
            Field("redisPingP50Ms", ping is null ? "null" : Number(ping.BackToBackP50)),
            Field("memoryP50Ms", Number(memoryP50)),
            Field("memoryP50OverRedisPing", ping is null ? "null" : Number(memoryP50 / ping.BackToBackP50)),
            Field("deliveries", one.Deliveries.ToString(CultureInfo.InvariantCulture)),
            Field("deliveries1000", many.Deliveries.ToString(CultureInfo.InvariantCulture)),
            Field("expected1000", expected.ToString(CultureInfo.InvariantCulture)),
            Field("redisPingP50MsAtPushPeriod", ping is null ? "null" : Number(ping.CadenceP50)),
            Field("memoryP50OverRedisPingAtPushPeriod", ping is null ? "null" : Number(memoryP50 / ping.CadenceP50)),
            Field("rounds", OneSessionRounds.ToString(CultureInfo.InvariantCulture)),
            Field("rounds1000", ManySessionRounds.ToString(CultureInfo.InvariantCulture)),
            Field("p50MsRounds", one.P50s),
            Field("p99MsRounds", one.P99s),
            Field("p99Ms1000Rounds", many.P99s)) + "}";
    }

    /// <summary>Latencies of repeated rounds: every figure reported is the median of the rounds' figures.</summary>
    private sealed class Rounds(LatencySamples[] rounds)
    {
        public double MedianP50 => Median(rounds.Select(r => r.Percentile(0.5)));

        public double MedianP99 => Median(rounds.Select(r => r.Percentile(0.99)));

        public int Deliveries => rounds.Sum(r => r.Count);

        public string P50s => "[" + string.Join(',', rounds.Select(r => Number(r.Percentile(0.5)))) + "]";

        public string P99s => "[" + string.Join(',', rounds.Select(r => Number(r.Percentile(0.99)))) + "]";

        private static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
    }

    /// <param name="BackToBackP50">One ping after the other, as Redis is usually quoted.</param>
    /// <param name="CadenceP50">One ping per push period, the writer's pace: both sides then pay the same wake-ups.</param>
    private sealed record RedisPing(double BackToBackP50, double CadenceP50);

    private static string Field(string name, string value) => $"\"{name}\":{value}";

    private static string Number(double value) => double.IsFinite(value) ? value.ToString("0.###", CultureInfo.InvariantCulture) : "null";

    private static async Task<RedisPing> RedisPingAsync(string redis)
    {
        await using var connection = await ConnectionMultiplexer.ConnectAsync(redis);
        var db = connection.GetDatabase();
        var backToBack = new LatencySamples();
        for (var i = 0; i < 1100; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await db.PingAsync();
            if (i >= 100)
                backToBack.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        var cadence = new LatencySamples();
        var clock = Stopwatch.GetTimestamp();
        for (var i = 0; i < 300; i++)
        {
            await WaitUntilAsync(clock, OneSessionPeriod * i);
            var start = Stopwatch.GetTimestamp();
            await db.PingAsync();
            cadence.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return new RedisPing(backToBack.Percentile(0.5), cadence.Percentile(0.5));
    }

    private HttpRealtimeStore NewDevice(Uri server)
    {
        var handler = NewHandler(server);
        var store = new HttpRealtimeStore(new HttpRealtimeStoreOptions
        {
            BaseAddress = server,
            ClientSecret = ClientSecret.New(),
            Handler = handler,
            Retry = retry ?? new StoreRetryOptions(),
        }, new ImmediateDispatcher());
        lock (_stores)
            _stores.Add(store);
        return store;
    }

    /// <summary>The next device's connections: from a loopback address of its own where there are such.</summary>
    private SocketsHttpHandler NewHandler(Uri server)
    {
        var handler = LoopbackSource.IsAvailable(server)
            ? LoopbackSource.Handler(LoopbackSource.Address(Interlocked.Increment(ref _devices)))
            : new SocketsHttpHandler { UseProxy = false, ConnectTimeout = TimeSpan.FromSeconds(10) };
        lock (_handlers)
            _handlers.Add(handler);
        return handler;
    }

    /// <summary>
    /// The round trip of the server's smallest answer (the greeting at its root, which reads no
    /// backend), at the writer's pace, from a client stack like the devices': the store's own work
    /// is what the push-to-delivery latency adds to it.
    /// </summary>
    private async Task<double> FloorAsync(Uri server)
    {
        using var http = new HttpClient(NewHandler(server), disposeHandler: false) { BaseAddress = server };
        var samples = new LatencySamples();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < FloorSamples + 50; i++)
        {
            await WaitUntilAsync(start, OneSessionPeriod * i);
            var sent = Stopwatch.GetTimestamp();
            using var response = await http.GetAsync("");
            await response.Content.ReadAsByteArrayAsync();
            if (i >= 50)
                samples.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
        }
        return samples.Percentile(0.5);
    }

    /// <summary>Removes the run's sessions (its writers own them), so that a shared Redis does not keep them for hours, then closes every device.</summary>
    private async Task CloseAsync()
    {
        BenchSession[] sessions;
        lock (_sessions)
        {
            sessions = [.. _sessions];
            _sessions.Clear();
        }
        var removed = sessions.Select(session =>
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            session.Writer.Remove(session.Path, _ => done.TrySetResult());
            return done.Task;
        });
        try
        {
            await Task.WhenAll(removed).WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
            log.WriteLine("some sessions were not removed; they expire on their own");
        }
        foreach (var store in _stores)
            store.Dispose();
        _stores.Clear();
        foreach (var handler in _handlers)
            handler.Dispose();
        _handlers.Clear();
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
        public long[] SentAt { get; init; } = [];
    }

    /// <summary>Opens a session on a code nobody holds: a Redis keeps earlier runs' sessions for hours.</summary>
    private async Task<BenchSession> OpenSessionAsync(Uri server, int pushes, Func<int, LatencySamples?> samplesFor)
    {
        var writer = NewDevice(server);
        string[] path;
        while (true)
        {
            var code = Random.Shared.Next(0, SessionCode.Max + 1);
            path = StorePaths.Session(code);
            var created = new TaskCompletionSource<StoreWriteResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            writer.Push(path, $"{{\"gameSessionID\":{code},\"numberOfPlayers\":1}}", created.SetResult, new PushOptions(Create: true));
            var result = await created.Task;
            if (result.Status == StoreWriteStatus.Accepted)
                break;
            if (result.Failure != StoreWriteFailure.Taken)
                throw new InvalidOperationException($"Session {code} was not created: {result.Error}");
        }
        var session = new BenchSession { Writer = writer, Path = path, SentAt = new long[pushes] };
        lock (_sessions)
            _sessions.Add(session);

        var ready = new List<Task>();
        for (var s = 0; s < Subscribers; s++)
        {
            // A phone joins, for a seat of its own, and listens once the join is in.
            var subscriber = NewDevice(server);
            var joined = new TaskCompletionSource<StoreWriteResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            subscriber.Push(path, $"{{\"gameSessionID\":{path[1]},\"gameIsActive\":true,\"seat\":{s + 1}}}", joined.SetResult);
            if ((await joined.Task) is { Status: not StoreWriteStatus.Accepted } refused)
                throw new InvalidOperationException($"A phone could not join {path[1]}: {refused.Error}");
            var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var seen = -1;
            subscriber.SubscribeChildAdded(session.Path, child =>
            {
                // Only the writer's pushes are timed; the first is the session's opening child.
                if (child.Error is not null || child.From != writer.DeviceId)
                    return;
                if (seen < 0)
                {
                    seen = 0;
                    first.TrySetResult();
                    return;
                }
                var index = seen++;
                if (index < session.SentAt.Length && samplesFor(index) is { } samples)
                    samples.Add(Stopwatch.GetElapsedTime(Volatile.Read(ref session.SentAt[index])).TotalMilliseconds);
            });
            ready.Add(first.Task);
        }
        await Task.WhenAll(ready);
        return session;
    }

    private static void Push(BenchSession session, int index)
    {
        Volatile.Write(ref session.SentAt[index], Stopwatch.GetTimestamp());
        session.Writer.Push(session.Path, $"{{\"playerID\":{index % 4 + 1},\"firstAction\":{index % 15 + 1},\"secondAction\":4,\"thirdAction\":1}}", _ => { });
    }

    /// <summary>One writer pushing every period to four subscribers: a warm-up, then rounds measured apart.</summary>
    private async Task<Rounds> OneSessionAsync(Uri server, string backend)
    {
        var warmUpPushes = (int)(WarmUp / OneSessionPeriod);
        var roundPushes = (int)(OneSessionRound / OneSessionPeriod);
        var rounds = Enumerable.Range(0, OneSessionRounds).Select(_ => new LatencySamples()).ToArray();
        var pushes = warmUpPushes + OneSessionRounds * roundPushes;
        var session = await OpenSessionAsync(server, pushes,
            index => index < warmUpPushes ? null : rounds[(index - warmUpPushes) / roundPushes]);
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < pushes; i++)
        {
            await WaitUntilAsync(start, OneSessionPeriod * i);
            Push(session, i);
        }
        for (var r = 0; r < OneSessionRounds; r++)
        {
            await SettleAsync(rounds[r], roundPushes * Subscribers);
            log.WriteLine($"{backend} backend, one session, round {r + 1}: {rounds[r].Count} deliveries, p50 {rounds[r].Percentile(0.5):F3} ms, p99 {rounds[r].Percentile(0.99):F3} ms");
        }
        var result = new Rounds(rounds);
        log.WriteLine($"{backend} backend, one session: median p50 {result.MedianP50:F3} ms, median p99 {result.MedianP99:F3} ms");
        return result;
    }

    /// <summary>A thousand sessions at a push a second each, spread over the second; each round is one push per session and subscriber times ten.</summary>
    private async Task<(Rounds Rounds, int Expected)> ManySessionsAsync(Uri server)
    {
        var rounds = Enumerable.Range(0, ManySessionRounds).Select(_ => new LatencySamples()).ToArray();
        var pushes = ManySessionRounds * ManySessionPushes;
        var sessions = new BenchSession[ManySessions];
        using (var gate = new SemaphoreSlim(64))
        {
            await Task.WhenAll(Enumerable.Range(0, ManySessions).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    sessions[i] = await OpenSessionAsync(server, pushes, index => rounds[index / ManySessionPushes]);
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
            for (var k = 0; k < pushes; k++)
            {
                // No spinning here: a thousand spinning writers would take the pool threads the streams
                // are read on. A late push is harmless, its latency runs from when it really went out.
                var left = offset + second * k - Stopwatch.GetElapsedTime(start);
                if (left > TimeSpan.Zero)
                    await Task.Delay(left);
                Push(session, k);
            }
        }));
        var expected = ManySessions * ManySessionPushes * Subscribers;
        for (var r = 0; r < ManySessionRounds; r++)
        {
            await SettleAsync(rounds[r], expected);
            log.WriteLine($"{ManySessions} sessions, round {r + 1}: {rounds[r].Count} of {expected} deliveries, p50 {rounds[r].Percentile(0.5):F3} ms, p99 {rounds[r].Percentile(0.99):F3} ms");
        }
        var result = new Rounds(rounds);
        log.WriteLine($"{ManySessions} sessions: median p50 {result.MedianP50:F3} ms, median p99 {result.MedianP99:F3} ms");
        return (result, expected * ManySessionRounds);
    }

    private static async Task WaitUntilAsync(long start, TimeSpan at)
    {
        var left = at - Stopwatch.GetElapsedTime(start);
        if (left > TimeSpan.FromMilliseconds(2))
            await Task.Delay(left - TimeSpan.FromMilliseconds(1));
        while (Stopwatch.GetElapsedTime(start) < at)
            Thread.SpinWait(50);
    }

    private static async Task SettleAsync(LatencySamples samples, int expected)
    {
        var clock = Stopwatch.StartNew();
        while (samples.Count < expected && clock.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(20);
    }
}
