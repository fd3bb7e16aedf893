using System.Diagnostics;
using System.Globalization;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using MarbleMischief.Session;
using MarbleMischief.Store.Client;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.Bench;

/// <summary>
/// From a phone's confirm to the shared screen's ready shine, through a real server on loopback.
/// The screen is a level scene on its own thread at 60 frames a second of the wall, a store
/// client as in a match; three phones hold seats 1 to 3 and send as their confirm key does: the
/// action record pushed by the phone's store client. A sample ends in the frame whose round has
/// queued the action and lit its seat's shine, the frame the screen shows next. The fourth seat
/// never sends, so no round starts; after the three, the round's queue is emptied for the next.
/// Pushes fall at random moments of the frame, as a player's thumb does. Beside the whole path,
/// a second subscriber of the session times the server's delivery alone.
/// </summary>
public sealed class RelayBenchmark(TextWriter log, Uri server, int samples = RelayBenchmark.DefaultSamples)
{
    public const int DefaultSamples = 1000;
    public const int Seats = 3;
    private const int WarmUpSamples = 60;
    private static readonly TimeSpan SampleGuard = TimeSpan.FromSeconds(10);

    private readonly LatencySamples _shine = new();
    private readonly LatencySamples _delivery = new();
    private readonly List<HttpRealtimeStore> _stores = [];
    private readonly List<HttpMessageHandler> _handlers = [];
    private readonly long[] _pushedAt = new long[Seats + 1];
    private readonly long[] _deliveryPushedAt = new long[Seats + 1];
    private readonly SemaphoreSlim _shone = new(0);
    private volatile bool _stop;

    public async Task<string> RunAsync()
    {
        MatchState.Reset();
        var engine = new GameEngine(new SimulatedClock(1.0 / 60));
        var secret = ClientSecret.New();
        var screen = Store(engine.Dispatcher, secret);
        engine.Services.Set<IRealtimeStore>(screen);
        GameScenes.Register(engine, [1, 2, 3, 4]);

        var code = Random.Shared.Next(0, 999_999);
        var path = new[] { StorePaths.SessionsNode, code.ToString(CultureInfo.InvariantCulture) };
        // Made by the screen's device before its frames run, so the answer needs no frame to arrive.
        await PushAsync(Store(new ImmediateDispatcher(), secret), path, JsonRecord.Serialize(new GameSessionMessage(code, 1)), new PushOptions(Create: true));
        MatchState.SetSessionCode(code);
        var phones = new HttpRealtimeStore[Seats + 1];
        for (var seat = 1; seat <= Seats; seat++)
        {
            phones[seat] = Store(new ImmediateDispatcher());
            await PushAsync(phones[seat], path, JsonRecord.Serialize(new SessionMessage(code, true, seat)));
            // The screen holds the seats as its log says, so each action counts only from its holder.
            MatchState.TakeSeat(seat, phones[seat].DeviceId);
        }
        // The screen's own device listens a second time: only the owner and the joined phones may read a session.
        var listener = Store(new ImmediateDispatcher(), secret);
        using var delivery = listener.SubscribeChildAdded(path, OnDelivered);

        engine.Scenes.LoadNow(GameScenes.FirstLevelPosition);
        var display = engine.ActiveScene.FindObjectOfType<UIDesktop>()!;
        var turns = engine.ActiveScene.FindObjectOfType<TurnManager>()!;
        var lit = new bool[Seats + 1];
        engine.LateUpdate += _ =>
        {
            var now = Stopwatch.GetTimestamp();
            for (var seat = 1; seat <= Seats; seat++)
            {
                var shining = display.playerUIPosition[seat - 1].Children[0].ActiveSelf;
                if (shining && !lit[seat] && Interlocked.Exchange(ref _pushedAt[seat], 0) is var pushed and not 0)
                {
                    Record(_shine, pushed, now);
                    _shone.Release();
                }
                lit[seat] = shining;
            }
        };
        var frames = new Thread(() => Frames(engine)) { IsBackground = true, Name = "screen frames" };
        frames.Start();
        try
        {
            var random = new Random(7);
            for (var sample = 0; sample < WarmUpSamples + samples; sample++)
            {
                if (sample == WarmUpSamples)
                {
                    _shine.Clear();
                    _delivery.Clear();
                }
                var seat = sample % Seats + 1;
                if (seat == 1 && sample > 0) await ClearRoundAsync(engine, turns, display);
                // A thumb comes down at any moment of the screen's frame.
                await Task.Delay(TimeSpan.FromMilliseconds(random.NextDouble() * 20));
                var now = Stopwatch.GetTimestamp();
                Interlocked.Exchange(ref _deliveryPushedAt[seat], now);
                Interlocked.Exchange(ref _pushedAt[seat], now);
                phones[seat].Push(path, JsonRecord.Serialize(new ActionMessage(seat, 1 + sample % 15, 2, 3)), static _ => { });
                if (!await _shone.WaitAsync(SampleGuard))
                    throw new InvalidOperationException($"seat {seat}'s shine did not light within {SampleGuard.TotalSeconds:0} s of its push (sample {sample})");
                if (sample > WarmUpSamples && (sample - WarmUpSamples) % 250 == 0)
                    log.WriteLine($"{sample - WarmUpSamples} samples: p50 {_shine.Percentile(0.5):0.##} ms, p99 {_shine.Percentile(0.99):0.##} ms");
            }
        }
        finally
        {
            _stop = true;
            frames.Join();
            foreach (var store in _stores) store.Dispose();
            foreach (var handler in _handlers) handler.Dispose();
        }
        return "{" + string.Join(',',
            Field("samples", _shine.Count.ToString(CultureInfo.InvariantCulture)),
            Field("p50Ms", Number(_shine.Percentile(0.5))),
            Field("p99Ms", Number(_shine.Percentile(0.99))),
            Field("maxMs", Number(_shine.Percentile(1))),
            Field("deliveryP50Ms", Number(_delivery.Percentile(0.5))),
            Field("deliveryP99Ms", Number(_delivery.Percentile(0.99))),
            Field("frameMs", Number(1000.0 / 60))) + "}";
    }

    /// <summary>A client of its own; on a loopback store, from an address of its own, as each phone has on the Wi-Fi.</summary>
    private HttpRealtimeStore Store(IFrameDispatcher dispatcher, string? secret = null)
    {
        HttpMessageHandler? handler = null;
        if (LoopbackSource.IsAvailable(server))
        {
            handler = LoopbackSource.Handler(LoopbackSource.Address(2000 + _stores.Count));
            _handlers.Add(handler);
        }
        var store = new HttpRealtimeStore(new HttpRealtimeStoreOptions { BaseAddress = server, ClientSecret = secret ?? ClientSecret.New(), Handler = handler }, dispatcher);
        _stores.Add(store);
        return store;
    }

    private void OnDelivered(StoreChild child)
    {
        if (JsonRecord.Deserialize(child.RawJson, static () => new ActionMessage(0, 0, 0, 0)).Value is { playerID: >= 1 and <= Seats } action
            && Interlocked.Exchange(ref _deliveryPushedAt[action.playerID], 0) is var pushed and not 0)
            Record(_delivery, pushed, Stopwatch.GetTimestamp());
    }

    private static void Record(LatencySamples into, long pushed, long now) => into.Add(Stopwatch.GetElapsedTime(pushed, now).TotalMilliseconds);

    // The screen's frames at the wall's pace, as its window steps them.
    private void Frames(GameEngine engine)
    {
        var started = Stopwatch.GetTimestamp();
        while (!_stop)
        {
            engine.Step();
            var due = TimeSpan.FromSeconds(engine.Clock.Time) - Stopwatch.GetElapsedTime(started);
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
    }

    // On the frame thread: the three actions leave the queue and their shines go out, so the seats can send again.
    private static Task ClearRoundAsync(GameEngine engine, TurnManager turns, UIDesktop display)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        engine.Dispatcher.Post(() =>
        {
            MatchState.ClearRound();
            MatchState.DropQueuedMarbles();
            turns.tracking = 0;
            for (var seat = 1; seat <= Seats; seat++) display.ToggleReadyShine(seat, false);
            done.SetResult();
        });
        return done.Task;
    }

    private static Task PushAsync(HttpRealtimeStore store, IReadOnlyList<string> path, string json, PushOptions options = default)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        store.Push(path, json, result =>
        {
            if (result.Status == StoreWriteStatus.Accepted) done.TrySetResult();
            else done.TrySetException(new InvalidOperationException($"the server refused {json}: {result.Error}"));
        }, options);
        return done.Task;
    }

    private static string Field(string name, string value) => $"\"{name}\":{value}";

    private static string Number(double value) => double.IsFinite(value) ? value.ToString("0.###", CultureInfo.InvariantCulture) : "null";
}
