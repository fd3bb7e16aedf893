/*
 * Runs session creation, joining and removal against a live server that is started for each test
 * case, and in one case against the in-process store instead. xUnit builds a new instance per
 * case, so InitializeAsync resets the static match state and starts a server, and DisposeAsync
 * stops it. The tests drive a ScreenRig and plain store devices on one engine, which has to be
 * stepped for answers to arrive. They then read the stored children back and compare them with
 * freshly serialized messages.
 */
using MarbleMischief.Scenes;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Store;
using MarbleMischief.Session;
using MarbleMischief.Store.Client;

namespace MarbleMischief.Simulation.Tests.Network;

/// <summary>Creating, joining and removing sessions through a live session server (and, where both hold, the in-process store).</summary>
public sealed class SessionOverServerTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test body, so the tests can
    /// use it without a check.
    /// </summary>
    private LiveServer _server = null!;

    public async Task InitializeAsync()
    {
        // GameSession and MatchState are static and outlive a test instance, so a code or player
        // count left by an earlier test would otherwise leak into this one.
        MatchState.Reset();
        _server = await LiveServer.StartAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ATakenCodeIsDrawnAgainBeforeAnythingShowsOrListensOnIt(bool overServer)
    {
        const ulong seed = 7;
        // The seed's first code is worked out beforehand and the engine gets the same seed, so the
        // code occupied below is the very one the screen draws first.
        var taken = ScreenRig.FirstCode(seed);
        var engine = ScreenRig.NewEngine(seed);
        var hub = new InProcessStoreHub();
        IRealtimeStore screenStore = overServer ? _server.Device(engine) : new InProcessRealtimeStore(hub, engine.Dispatcher, "screen");
        IRealtimeStore other = overServer ? _server.Device(engine) : ((InProcessRealtimeStore)screenStore).ForDevice("another screen");
        var screen = new ScreenRig(screenStore, engine);
        var theirs = JsonRecord.Serialize(new GameSessionMessage(taken, 2));
        // The other device has to hold the code before CreateSession runs. Asserting Accepted here
        // proves that the collision is really set up.
        Assert.Equal(StoreWriteStatus.Accepted, ScreenRig.Push(engine, other, ScreenRig.SessionPath(taken), theirs, new PushOptions(Create: true)).Status);

        var announced = screen.CreateSession();

        var code = GameSession.sessionID;
        Assert.NotEqual(taken, code);
        // The list has one entry: had the taken code been shown before the second draw, it would
        // stand here as well.
        Assert.Equal([code], announced);
        Assert.True(screen.Session.SessionIsOpen);
        Assert.Contains($"session code {taken} is taken; drawing another", engine.Log.Lines);
        var ours = JsonRecord.Serialize(new GameSessionMessage(code, 1, RelaySettings.DefaultPlayerTime));
        if (overServer)
        {
            Assert.Equal([theirs], await ScreenRig.ChildrenAsync(_server, taken));
            Assert.Equal([ours], await ScreenRig.ChildrenAsync(_server, code));
        }
        else
        {
            Assert.Equal([theirs], hub.ChildrenOf(ScreenRig.SessionPath(taken)).Select(c => c.RawJson));
            Assert.Equal([ours], hub.ChildrenOf(ScreenRig.SessionPath(code)).Select(c => c.RawJson));
        }

        // The session subscription is on the final code: a join there counts, one to the taken code does not.
        ScreenRig.Push(engine, other, ScreenRig.SessionPath(taken), JsonRecord.Serialize(new SessionMessage(taken, true, 1)));
        // Pushed after the join to the taken code, so a screen still listening on the old path
        // would already have had that one on its way.
        ScreenRig.Push(engine, other, ScreenRig.SessionPath(code), JsonRecord.Serialize(new SessionMessage(code, true, 1)));
        LiveServer.StepUntil(engine, () => GameSession.activePlayers == 1, "the join to be counted");
        // Waiting for a count of 1 cannot reveal a second join that arrives late, so one more step
        // gives it the chance to raise the count to 2.
        engine.Step();
        Assert.Equal(1, GameSession.activePlayers);
    }

    [Fact]
    public async Task ACreateWhoseAnswerWasLostIsRetriedAsItselfAndKeepsItsCode()
    {
        const ulong seed = 11;
        var engine = ScreenRig.NewEngine(seed);
        // Sits in the HTTP chain of the screen's device, so the server stores the create while the
        // client sees a failed request.
        using var losing = new FirstAnswerLost();
        var screen = new ScreenRig(_server.Device(engine, losing), engine);

        screen.CreateSession();

        // By the time of the retry the server already holds this code. Keeping the seed's first
        // code shows that the retry was recognised as the same push and not answered as a
        // collision.
        Assert.Equal(ScreenRig.FirstCode(seed), GameSession.sessionID);
        Assert.True(screen.Session.SessionIsOpen);
        Assert.True(losing.Lost);
        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("taken"));
        // A retry stored as a new push would leave two children under the code.
        Assert.Single(await ScreenRig.ChildrenAsync(_server, GameSession.sessionID));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task APhoneJoinsAnOpenSessionAndIsToldOfACodeWithoutOne(bool sessionExists)
    {
        const int code = 4711;
        var engine = ScreenRig.NewEngine();
        var phone = new ScreenRig(_server.Device(engine), engine);
        var screen = _server.Device(engine);
        if (sessionExists)
            ScreenRig.Push(engine, screen, ScreenRig.SessionPath(code), JsonRecord.Serialize(new GameSessionMessage(code, 1)), new PushOptions(Create: true));
        MatchState.SetSessionCode(code);
        var refused = new List<int>();
        // Subscribed before JoinGame, so a refusal cannot be raised unheard.
        phone.Session.JoinRefused += refused.Add;

        phone.Session.JoinGame(2);

        var join = JsonRecord.Serialize(new SessionMessage(code, true, 2));
        // Waits for either outcome, so a wrong one reaches the assertions below and is reported
        // there. The condition is synchronous, hence the blocking Result.
        LiveServer.StepUntil(engine, () => refused.Count > 0 || ScreenRig.ChildrenAsync(_server, code).Result.Contains(join), "the join to be stored or refused");
        if (sessionExists)
        {
            Assert.Empty(refused);
            // The two children are the session message pushed above and the phone's join.
            Assert.Equal(2, (await ScreenRig.ChildrenAsync(_server, code)).Count);
        }
        else
        {
            Assert.Equal([code], refused);
            Assert.Contains($"no session with the code {code}", engine.Log.Lines);
            Assert.Empty(await ScreenRig.ChildrenAsync(_server, code));
        }
    }

    [Fact]
    public async Task OnlyTheScreenRemovesItsSessionAndItsNextPushMakesItAgain()
    {
        var engine = ScreenRig.NewEngine(5);
        var screen = new ScreenRig(_server.Device(engine), engine);
        var phone = _server.Device(engine);
        screen.CreateSession();
        var code = GameSession.sessionID;
        var path = ScreenRig.SessionPath(code);
        var join = JsonRecord.Serialize(new SessionMessage(code, true, 1));
        var hand = JsonRecord.Serialize(new NewHandMessage(true));

        // The order of these three calls matters. Before its join the phone is told NotFound
        // although the session exists; once the join is accepted, the same removal is answered
        // Forbidden.
        Assert.Equal(StoreWriteFailure.NotFound, ScreenRig.Remove(engine, phone, path).Failure);
        Assert.Equal(StoreWriteStatus.Accepted, ScreenRig.Push(engine, phone, path, join).Status);
        Assert.Equal(StoreWriteFailure.Forbidden, ScreenRig.Remove(engine, phone, path).Failure);
        // The screen's session message and the join both survived the two refused removals.
        Assert.Equal(2, (await ScreenRig.ChildrenAsync(_server, code)).Count);

        screen.Database.DeleteGameSession();
        // The removal is not observed. The phone that joined keeps its rights under the code, so the same
        // phones play again; a device that never joined finds no session.
        LiveServer.StepUntil(engine, () => ScreenRig.ChildrenAsync(_server, code).Result.Count == 0, "the session to be removed");
        var stranger = _server.Device(engine);
        Assert.Equal(StoreWriteFailure.NotFound, ScreenRig.Push(engine, stranger, path, JsonRecord.Serialize(new ActionMessage(3, 1, 2, 3))).Failure);

        var posted = false;
        // The screen pushes to a path that was just emptied, without creating a session first. The
        // callback sets the flag that the wait below polls, and a failure ends the test at once.
        screen.Database.PostNewHand(new NewHandMessage(true), () => posted = true, e => Assert.Fail($"the owner's push failed: {e}"));
        LiveServer.StepUntil(engine, () => posted, "the new hand to be stored");
        var action = JsonRecord.Serialize(new ActionMessage(2, 7, 4, 1));
        Assert.Equal(StoreWriteStatus.Accepted, ScreenRig.Push(engine, phone, path, action).Status);
        // Just the new hand and the action, in the order pushed: the earlier session message and
        // join do not come back with the node, and the phone needed no second join.
        Assert.Equal([hand, action], await ScreenRig.ChildrenAsync(_server, code));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheConnectivityTestWritesHelloAndLogsOnlyWhatWentWrong(bool serverIsUp)
    {
        var engine = ScreenRig.NewEngine();
        // With the server up this is null, so the rig below falls back to a live device and the
        // using has nothing to dispose.
        using var dead = serverIsUp ? null : LiveServer.Client(LiveServer.DeadAddress(), engine.Dispatcher);
        ConnectivityTest? test = null;
        _ = new ScreenRig(dead ?? _server.Device(engine), engine, scene => test = scene.CreateObject("Hello").AddComponent<ConnectivityTest>());

        LiveServer.StepUntil(engine, () => test!.Done, "the connectivity test");

        var errors = engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        if (serverIsUp)
        {
            Assert.Empty(errors);
            Assert.Equal(ConnectivityTest.HelloValue, await _server.GetAsync("/db/Hello"));
        }
        else
        {
            // The order is checked too: the unreachable store is logged before the failed write.
            Assert.Equal(2, errors.Length);
            Assert.Contains("unreachable", errors[0]);
            Assert.StartsWith("writing Hello:", errors[1]);
        }
    }

    /// <summary>Lets the first push through to the server, then loses its answer on the way back.</summary>
    private sealed class FirstAnswerLost() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// 0 until the answer to a POST has been dropped, 1 from then on.
        /// </summary>
        private int _lost;

        public bool Lost => _lost > 0;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The request goes through first, so the server has handled the push before the client
            // sees any failure.
            var response = await base.SendAsync(request, cancellationToken);
            // The method is tested first, so a GET passes without using up the loss. Exchange
            // returns the old value: 0 for the first POST, which goes on to throw, and 1 for later
            // ones, which get their answer.
            if (request.Method != HttpMethod.Post || Interlocked.Exchange(ref _lost, 1) != 0) return response;
            response.Dispose();
            throw new HttpRequestException("connection reset on the way back");
        }
    }
}
