/*
 * Runs simulated matches and the game's level scenes against a session server on loopback. Matches
 * are compared with the same seed played without a server address, so the transport must not alter
 * the summary or a single trace line. Another test points the simulator at a dead address, and the
 * last one counts the event streams that a screen opens while it goes through its levels. The
 * server is started before each test and disposed after it.
 */
using System.Net.Http.Headers;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Store;
using MarbleMischief.Scenes;
using MarbleMischief.Session;
using MarbleMischief.Store.Client;

namespace MarbleMischief.Simulation.Tests.Network;

/// <summary>Whole matches and level scenes through a live session server.</summary>
public sealed class MatchOverServerTests : IAsyncLifetime
{
    private LiveServer _server = null!;

    public async Task InitializeAsync()
    {
        // Match state is static and outlives a test, so it is cleared before anything plays.
        MatchState.Reset();
        _server = await LiveServer.StartAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A null store plays on the in-process store. The quick retries make an unreachable server
    /// fail within the test's patience.
    /// </summary>
    private static (MatchSummary Summary, string Trace) Play(ulong seed, int? rounds, int players, Uri? store)
    {
        var trace = new StringWriter();
        var options = new SimulationOptions(seed, SimulationScript.Empty, rounds, Enumerable.Range(1, players).ToArray(), Store: store, StoreRetry: LiveServer.QuickRetry);
        return (new MatchSimulator(options).Run(trace), trace.ToString());
    }

    [Theory]
    [InlineData(1UL, null, 4)]
    [InlineData(9UL, 6, 2)]
    public void AMatchThroughTheServerPlaysAsOnTheInProcessStoreRunAfterRun(ulong seed, int? rounds, int players)
    {
        var (local, expected) = Play(seed, rounds, players, null);
        // Twice on one server: the second run's session code must not collide with the first's.
        for (var run = 0; run < 2; run++)
        {
            var (summary, trace) = Play(seed, rounds, players, _server.Address);
            Assert.False(summary.Stalled, summary.Problem);
            Assert.Equal(local.ToJson(), summary.ToJson());
            Assert.Equal(expected, trace);
        }
        // A match without a limit must end in a win, and a limited one must use all its rounds, so
        // equal but broken-off runs cannot pass.
        if (rounds is null) Assert.NotNull(local.Winner);
        else Assert.Equal(rounds, local.Rounds);
    }

    [Fact]
    public void AMatchAgainstAServerThatIsNotThereStopsWithAReason()
    {
        var (summary, _) = Play(1, 3, 2, LiveServer.DeadAddress());
        Assert.True(summary.Stalled);
        // The match gives up before its first round and reports why, instead of throwing or
        // hanging.
        Assert.Equal("the session store did not open the session", summary.Problem);
        Assert.Equal(0, summary.Rounds);
    }

    [Fact]
    public void EveryLevelSceneListensThroughTheOneStreamOfTheSession()
    {
        var engine = ScreenRig.NewEngine(2);
        using var counting = new StreamCounter();
        // Only the screen gets the counting handler; the phone made later has its own connection,
        // so its requests do not enter the count.
        var screen = _server.Device(engine, counting);
        engine.Services.Set<IRealtimeStore>(screen);
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(GameScenes.MainMenu);
        const int code = 808;
        MatchState.SetSessionCode(code);
        // Create lets this push open the session node, which the phone's later pushes only add to.
        ScreenRig.Push(engine, screen, ScreenRig.SessionPath(code), JsonRecord.Serialize(new GameSessionMessage(code, 1)), new PushOptions(Create: true));
        foreach (var position in new[] { 1, 2, 3 })
        {
            engine.Scenes.LoadNow(position);
            engine.Step();
        }

        // An action pushed now still reaches the first level's listener, through the same stream.
        var phone = _server.Device(engine);
        // Push waits for the answer, so the join is stored before the action that depends on it.
        ScreenRig.Push(engine, phone, ScreenRig.SessionPath(code), JsonRecord.Serialize(new SessionMessage(code, true, 2)));
        ScreenRig.Push(engine, phone, ScreenRig.SessionPath(code), JsonRecord.Serialize(new ActionMessage(2, 7, 4, 1)));
        // An answered push is not yet a delivered one: frames must run until the listener has
        // queued player 2's action.
        LiveServer.StepUntil(engine, () => PlayerProperties.ids.Contains(2), "the action to be queued");
        Assert.Equal([7, 4, 1], PlayerProperties.myActions);
        Assert.Equal(1, counting.Streams);
    }

    /// <summary>Counts the child-added streams a client opens.</summary>
    private sealed class StreamCounter() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Requests may be sent from several threads at once, hence the interlocked increment.
        /// </summary>
        private int _streams;

        public int Streams => _streams;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // A stream is known by its Accept header and counted when requested, so a reconnect
            // would count again.
            if (request.Headers.Accept.Contains(new MediaTypeWithQualityHeaderValue("text/event-stream"))) Interlocked.Increment(ref _streams);
            return base.SendAsync(request, cancellationToken);
        }
    }
}
