using MarbleMischief.Characters;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using MarbleMischief.Session;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Simulation;

/// <summary>
/// The shared screen headless on the simulated clock, with scripted phones in place of people:
/// a whole match, from the first level scene to the win (or a round limit), with its trace.
/// </summary>
public sealed class MatchSimulator
{
    public const int MaxRounds = 300;
    public const double StallSeconds = 120;

    private readonly SimulationOptions _options;
    private readonly List<int> _levels = [];
    private readonly List<int> _levelRounds = [];
    private readonly List<int[]> _levelScores = [];
    private readonly List<ScriptedPhone> _phones = [];
    private MatchTrace? _trace;
    private CancellationToken _stop;

    // Told apart by reference: a stop is no stall.
    private static readonly string StoppedProblem = new("stopped".ToCharArray());
    private int _rounds;
    private double _lastRoundStart;
    private int? _winner;
    private TurnManager? _turns;
    private UIDesktop? _display;
    private LockstepNetwork? _network;

    public MatchSimulator(SimulationOptions options)
    {
        _options = options;
        MatchState.Reset();
        Engine = new GameEngine(new SimulatedClock(1.0 / 60), options.Seed);
        Engine.Log.KeepInMemory = options.KeepLog;
    }

    public GameEngine Engine { get; }

    public IReadOnlyList<ScriptedPhone> Phones => _phones;

    /// <summary>The rounds started in each level scene of the summary's <c>levels</c>, in the same order.</summary>
    public IReadOnlyList<int> LevelRounds => _levelRounds;

    /// <summary>The scores by player id as each level scene of the summary's <c>levels</c> began.</summary>
    public IReadOnlyList<IReadOnlyList<int>> LevelScores => _levelScores;

    /// <summary>
    /// Plays the match to its end, or until <paramref name="stop"/> is set: then the trace ends
    /// with a <c>stopped</c> line where it got to, and the summary says <see cref="MatchSummary.Stopped"/>.
    /// </summary>
    /// <summary>The trace's failed write, if one failed: the match stopped on it.</summary>
    public IOException? TraceFailure => _trace?.Failure;

    public MatchSummary Run(TextWriter? trace = null, CancellationToken stop = default)
    {
        _stop = stop;
        _trace = trace is null ? null : new MatchTrace(trace);
        var engine = Engine;
        using var network = _options.Store is { } server ? new LockstepNetwork(server, engine.Dispatcher, _options.StoreRetry) : null;
        _network = network;
        IRealtimeStore screen;
        Func<int, IRealtimeStore> phoneStore;
        if (network is null)
        {
            var local = new InProcessRealtimeStore(new InProcessStoreHub(), engine.Dispatcher, "screen");
            screen = local;
            phoneStore = seat => local.ForDevice($"phone-{seat}");
        }
        else
        {
            screen = network.AddDevice();
            phoneStore = _ => network.AddDevice();
            // The one draw the seed does not decide: a server keeps a session for hours, so a
            // second run of the same seed would find its code taken and start frames later.
            engine.Random.Stream("session").Reseed((ulong)System.Random.Shared.NextInt64());
        }
        engine.Services.Set<IRealtimeStore>(screen);
        // Every scripted phone answers every hand: no stand-in plays unless a test asks for one.
        GameScenes.Register(engine, _options.Seats);

        var problem = OpenSession(phoneStore);
        if (problem is null) problem = PlayMatch();
        var stopped = ReferenceEquals(problem, StoppedProblem);
        var summary = stopped
            ? new MatchSummary(_winner, _rounds, _levels, CurrentScores(), engine.Clock.Time, Stalled: false, Stopped: true)
            : new MatchSummary(_winner, _rounds, _levels, CurrentScores(), engine.Clock.Time, problem is not null, problem);
        if (stopped) _trace?.Stopped(summary);
        else _trace?.End(summary);
        _trace?.Flush();
        _network = null;
        return summary;
    }

    // The screen opens its session from the main menu as before a match, and the match starts
    // once every phone has joined. Phones join only once the code is final: on a session server
    // a join to a code with no session is refused.
    private string? OpenSession(Func<int, IRealtimeStore> phoneStore)
    {
        var engine = Engine;
        engine.Scenes.LoadNow(GameScenes.MainMenu);
        var menu = engine.ActiveScene;
        var session = menu.CreateObject("Matchmaking").AddComponent<GameSession>();
        session.database = menu.FindObjectOfType<DatabaseAPI>();
        session.numberOfPlayers = _options.Seats.Count;
        // A session the store refused shows no code and raises nothing: the create is over either way.
        session.CreateSession();
        if (Until(() => !session.IsCreating) is { } slow) return slow;
        if (!session.SessionIsOpen) return "the session store did not open the session";

        engine.LateUpdate += _ =>
        {
            foreach (var phone in _phones) phone.Tick(engine.Clock.FrameCount);
        };
        var planner = new RoundPlanner(_options.Script, _options.Seats, PlayPolicies.Make(_options.Policy, engine, _options.Aim));
        foreach (var seat in _options.Seats)
        {
            var phone = new ScriptedPhone(seat, phoneStore(seat), GameSession.sessionID, planner, engine.Log);
            phone.Join();
            // The phone counts its frames from now on.
            phone.Tick(engine.Clock.FrameCount);
            _phones.Add(phone);
        }
        if (Until(() => CheckMatchedGames.matchedGame) is { } missing) return missing;
        MatchState.SetMatched(false);

        engine.Scenes.SceneLoaded += OnSceneLoaded;
        engine.Scenes.LoadNow(GameScenes.FirstLevelPosition);
        _lastRoundStart = engine.Clock.Time;
        return null;
    }

    private string? PlayMatch()
    {
        var engine = Engine;
        var limit = Math.Min(_options.Rounds ?? MaxRounds, MaxRounds);
        while (true)
        {
            if (Step() is { } slow) return slow;
            if (_display is { Winner: > 0 } display)
            {
                _winner = display.Winner;
                _trace?.Win(display.Winner, engine.Clock.Time);
                return null;
            }
            var turns = _turns;
            if (_rounds >= limit && turns is not { RoundIsPlaying: true }) return null;
            if (engine.Clock.Time - _lastRoundStart > StallSeconds && turns is not { RoundIsPlaying: true })
                return $"no round started within {StallSeconds} simulated seconds";
        }
    }

    // Frames until the condition holds, at most the stall time.
    private string? Until(Func<bool> done)
    {
        var start = Engine.Clock.Time;
        while (!done())
        {
            if (Engine.Clock.Time - start > StallSeconds) return $"the session was not ready within {StallSeconds} simulated seconds";
            if (Step() is { } slow) return slow;
        }
        return null;
    }

    // On a session server the frame waits for the store to catch up first.
    private string? Step()
    {
        if (_stop.IsCancellationRequested) return StoppedProblem;
        if (_trace?.Failure is { } failed) return $"the trace could not be written ({failed.Message})";
        if (_network is { } network && !network.Settle())
            return $"the session store did not answer within {network.AnswerTimeout.TotalSeconds:0} s";
        Engine.Step();
        return null;
    }

    private void OnSceneLoaded(Scene scene)
    {
        _turns = scene.FindObjectOfType<TurnManager>();
        _display = scene.FindObjectOfType<UIDesktop>();
        if (_turns is not { } turns) return;
        _levels.Add(scene.BuildIndex);
        _levelRounds.Add(0);
        _levelScores.Add(CurrentScores());
        turns.RoundStarted += _ =>
        {
            _rounds++;
            _levelRounds[^1]++;
            _lastRoundStart = Engine.Clock.Time;
        };
        _trace?.Follow(scene, turns, Engine);
    }

    /// <summary>By player id: the count of the character on the board, or the one kept between levels.</summary>
    public static int[] CurrentScores()
    {
        var scores = (int[])PlayerProperties.scoreKeeper.Clone();
        foreach (var p in TurnManager.players)
            if (p.playerID is >= 1 and <= 4) scores[p.playerID - 1] = p.specialMarbleCount;
        return scores;
    }
}
