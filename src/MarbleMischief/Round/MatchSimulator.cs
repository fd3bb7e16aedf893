/*
 * Plays one match without a window or people and sums it up. The constructor resets the static
 * match state and builds an engine on a simulated clock. Run then stores a session, joins one
 * scripted phone per seat, loads the first level and steps the engine until someone wins, the
 * round limit is reached or play stalls. Each scene load swaps in that scene's turn manager and
 * display, whose events and winner feed the counters the loop tests. That round and score state is
 * static, so two simulators cannot play side by side in one process.
 */
using MarbleMischief.Characters;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Presentation;
using MarbleMischief.Scenes;
using MarbleMischief.Session;

namespace MarbleMischief.Round;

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
    private readonly List<ScriptedPhone> _phones = [];
    private MatchTrace? _trace;
    private int _rounds;
    private double _lastRoundStart;
    private int? _winner;
    private TurnManager? _turns;
    private UIDesktop? _display;

    public MatchSimulator(SimulationOptions options)
    {
        _options = options;
        MatchState.Reset();
        Engine = new GameEngine(new SimulatedClock(1.0 / 60), options.Seed);
        Engine.Log.KeepInMemory = options.KeepLog;
    }

    public GameEngine Engine { get; }

    public IReadOnlyList<ScriptedPhone> Phones => _phones;

    public MatchSummary Run(TextWriter? trace = null)
    {
        _trace = trace is null ? null : new MatchTrace(trace);
        var engine = Engine;
        var hub = new InProcessStoreHub();
        var screen = new InProcessRealtimeStore(hub, engine.Dispatcher, "screen");
        engine.Services.Set<IRealtimeStore>(screen);

        // The session the matchmaking scene would have made: a code, and the screen's first child.
        var code = engine.Random.Stream("session").Range(0, 999999);
        GameSession.sessionID = code;
        new StoreReference(screen).Child(DatabaseAPI.SessionsNode).Child(code.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Push(JsonRecord.Serialize(new GameSessionMessage(code, 1)), _ => { }, new PushOptions(Create: true));

        GameScenes.Register(engine, _options.Seats);
        // The phones must share this one planner: it keeps one plan per new-hand key, which is how
        // they agree on the order and marbles of a round.
        var planner = new RoundPlanner(_options.Script, _options.Seats, engine.Random.Stream("phones"));
        foreach (var seat in _options.Seats)
        {
            var phone = new ScriptedPhone(seat, screen.ForDevice($"phone-{seat}"), code, planner, engine.Log);
            phone.Join();
            _phones.Add(phone);
        }
        engine.LateUpdate += _ =>
        {
            foreach (var phone in _phones) phone.Tick(engine.Clock.FrameCount);
        };
        // Subscribed before the first load, so that the first level is also counted and its turn
        // manager found.
        engine.Scenes.SceneLoaded += OnSceneLoaded;
        engine.Scenes.LoadNow(GameScenes.FirstLevelPosition);

        // A requested limit can only lower the cap: 10 gives 10, while 500 or none gives 300.
        var limit = Math.Min(_options.Rounds ?? MaxRounds, MaxRounds);
        var stalled = false;
        while (true)
        {
            engine.Step();
            // Tested before the limit and the stall, so a win in the last allowed round still
            // counts as a win.
            if (_display is { Winner: > 0 } display)
            {
                _winner = display.Winner;
                _trace?.Win(display.Winner, engine.Clock.Time);
                break;
            }
            var turns = _turns;
            // Rounds are counted as they start, so the limit is met while the last one is still
            // playing; the loop runs on until it is over. A scene with no turn manager counts as
            // not playing.
            if (_rounds >= limit && turns is not { RoundIsPlaying: true }) break;
            if (engine.Clock.Time - _lastRoundStart > StallSeconds && turns is not { RoundIsPlaying: true })
            {
                stalled = true;
                break;
            }
        }
        var summary = new MatchSummary(_winner, _rounds, _levels, Scores(), engine.Clock.Time, stalled);
        _trace?.End(summary);
        _trace?.Flush();
        return summary;
    }

    private void OnSceneLoaded(Scene scene)
    {
        _turns = scene.FindObjectOfType<TurnManager>();
        _display = scene.FindObjectOfType<UIDesktop>();
        if (_turns is not { } turns) return;
        _levels.Add(scene.BuildIndex);
        _trace?.Level(scene, Engine.Clock.Time);
        turns.RoundStarted += t =>
        {
            // Runs over all levels, unlike the turn manager's own count: two rounds on one level
            // and one on the next make 3 here, but 1 there.
            _rounds++;
            _lastRoundStart = Engine.Clock.Time;
            _trace?.Round(t, Engine.Clock.Time);
        };
        turns.SlotEnded += (t, slot) => _trace?.Slot(t, slot, Engine.Clock.Time);
    }

    // By player id: the count of the character on the board, or the one kept between levels.
    private static int[] Scores()
    {
        // Copied so that the live counts written below leave the kept scores untouched; player 3
        // fills index 2.
        var scores = (int[])PlayerProperties.scoreKeeper.Clone();
        foreach (var p in TurnManager.players)
            if (p.playerID is >= 1 and <= 4) scores[p.playerID - 1] = p.specialMarbleCount;
        return scores;
    }
}
