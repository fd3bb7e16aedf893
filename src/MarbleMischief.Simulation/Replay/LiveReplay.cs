using MarbleMischief.Art;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;
using MarbleMischief.Presentation;
using MarbleMischief.Session;

namespace MarbleMischief.Simulation.Replay;

/// <summary>
/// The match's last round played again on the shared screen, beside the match: a scene of its
/// own on an engine of its own, built from the match's record, takes the frames while the match
/// stands still (its clock, its rules' random stream, its record), then gives the match back its
/// board and its static state as they were. Left and Right step a slot, Space holds, Escape ends.
/// </summary>
public sealed class LiveReplay : IRoundReplays
{
    /// <summary>Seconds the replayed round's last board stays before the match comes back.</summary>
    public const double EndHold = 2;

    // A round skipped through in one go takes a few thousand frames at most.
    private const int MostFramesAtOnce = 60 * 60 * 5;

    private static readonly ScriptedInput NoKeys = new();

    private readonly GameEngine _live;
    private readonly MatchRecorder _recorder;
    private Action? _asked;
    private Action? _ended;
    private GameEngine? _engine;
    private ReplayDirector? _director;
    private MatchStateSnapshot? _match;
    private double _finishedAt = double.NaN;
    private double _nextBeat;

    private LiveReplay(GameEngine live, MatchRecorder recorder)
    {
        _live = live;
        _recorder = recorder;
    }

    /// <summary>Gives the screen's engine its replays of the rounds <paramref name="recorder"/> keeps.</summary>
    public static LiveReplay Attach(GameEngine live, MatchRecorder recorder)
    {
        var replay = new LiveReplay(live, recorder);
        live.Services.Set<IRoundReplays>(replay);
        live.Services.Set(replay);
        live.LendFrame = replay.TakeFrame;
        return replay;
    }

    public int LastRound => _recorder.LastRound;

    public bool Playing => _asked is not null || _engine is not null;

    /// <summary>The engine the replay plays on while one runs, for a host that draws or tests it.</summary>
    public GameEngine? Engine => _engine;

    public ReplayDirector? Director => _director;

    /// <summary>Replays played to their end in this run.</summary>
    public int Played { get; private set; }

    /// <summary>Seconds of replay shown in this run: the screen's time beyond the match's own.</summary>
    public double Seconds { get; private set; }

    public bool Play(Action ended)
    {
        if (Playing || _recorder.LastRoundIndex == 0) return false;
        _asked = ended;
        return true;
    }

    // Between two frames of the match: a replay asked for begins, one under way takes the frame.
    private bool TakeFrame()
    {
        if (_asked is { } ended && _engine is null)
        {
            _asked = null;
            if (!Begin(ended)) return false;
        }
        if (_engine is not { } engine || _director is not { } director) return false;
        var shown = engine.Clock.Time;
        if (director.Held) engine.StandStill();
        else engine.Step();
        Steer(engine, director);
        Seconds += engine.Clock.Time - shown;
        // Ended by its viewer: the match has its state back already.
        if (_engine is null) return true;
        Beat(engine);
        if (!director.Finished)
        {
            _finishedAt = double.NaN;
            return true;
        }
        // The level flow moved on, as it did when the round was played: the replay ends with it.
        if (!engine.Scenes.IsLoadPending && engine.ActiveScene.BuildIndex != director.Visit?.Scene)
        {
            End();
            return true;
        }
        if (double.IsNaN(_finishedAt)) _finishedAt = engine.Clock.Time;
        if (!director.Held && engine.Clock.Time - _finishedAt >= EndHold) End();
        return true;
    }

    private void Steer(GameEngine engine, ReplayDirector director)
    {
        var input = engine.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            End();
            return;
        }
        if (input.GetKeyDown(Key.Space))
        {
            director.Held = !director.Held;
            // One frame more, so the mark says it is held.
            if (director.Held) engine.Step();
        }
        var right = input.GetKeyDown(Key.Right);
        var left = input.GetKeyDown(Key.Left);
        if (right) director.StepForward();
        if (left) director.StepBack();
        if (!right && !left) return;
        // The frames run through to the slot's end are not shown, so they read no keys: a key
        // pressed meanwhile belongs to the next frame on screen.
        var keys = input.Source;
        input.Source = NoKeys;
        try
        {
            for (var n = 0; n < MostFramesAtOnce && (director.FastForwarding || engine.Scenes.IsLoadPending); n++) engine.Step();
        }
        finally
        {
            input.Source = keys;
        }
        _finishedAt = double.NaN;
    }

    private bool Begin(Action ended)
    {
        if (Pick() is not var (record, plan))
        {
            _live.Log.Info("no recorded round to play again");
            ended();
            return false;
        }
        _match = MatchStateSnapshot.Take();
        var engine = new GameEngine(ClockLike(_live.Clock), log: _live.Log, input: _live.Input.Source);
        engine.Input.Mapping = _live.Input.Mapping;
        engine.Draw = _live.Draw;
        Share(engine);
        try
        {
            _director = new ReplayDirector(engine, record, plan);
            // Each slot is checked against the record as it ends, as the offline replay does: a difference is news.
            _director.SlotChecked += r => _live.Log.Info(r.Text);
            _director.Begin();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever keeps the round from being built, the match on screen goes on.
            _director = null;
            _match.Restore();
            _match = null;
            _live.Log.Info($"the round cannot be played again: {e.Message}");
            ended();
            return false;
        }
        _engine = engine;
        _ended = ended;
        _finishedAt = double.NaN;
        _nextBeat = engine.Clock.Time + HeartbeatMessage.Seconds;
        var (visit, round) = plan[0];
        _live.Log.Info($"replaying round {round.Round} of level visit {visit.Visit}");
        return true;
    }

    // The replay keeps time as the match does: the wall's in a window, a fixed step headless.
    private static FrameClock ClockLike(FrameClock clock) =>
        clock is RealClock real ? new RealClock(real.Scale) : new SimulatedClock(clock is SimulatedClock simulated ? simulated.StepTicks / (double)FrameClock.TicksPerSecond : 1.0 / 60);

    // The round the recorder last saw to its end, read back from the record so far.
    private (MatchRecord, List<(LevelVisit, RoundRecord)>)? Pick()
    {
        if (_recorder.SoFar() is not { } bytes || _recorder.LastRoundIndex == 0) return null;
        try
        {
            var record = MatchRecord.Read(new StreamReader(new MemoryStream(bytes)), "the match's record");
            var all = record.Visits.SelectMany(v => v.Rounds.Select(r => (v, r))).ToList();
            var index = _recorder.LastRoundIndex - 1;
            if (index >= all.Count || all[index].r.Start is null) return null;
            return (record, [all[index]]);
        }
        catch (TraceFormatException e)
        {
            _live.Log.Info($"the match's record cannot be read back: {e.Message}");
            return null;
        }
    }

    // What the screen made once for its own engine serves the replay's too: the art, the sounds, the screen's size.
    private void Share(GameEngine engine)
    {
        var from = _live.Services;
        var to = engine.Services;
        Copy<IAudioBackend>(from, to);
        Copy<ITextMeasurer>(from, to);
        Copy<ScreenSize>(from, to);
        Copy<BuiltinSprites>(from, to);
        Copy<RoundArt>(from, to);
        Copy<BoardArt>(from, to);
        Copy<SeatArt>(from, to);
        Copy<CharacterSkeletons>(from, to);
        Copy<GameSounds>(from, to);
    }

    private static void Copy<T>(ServiceRegistry from, ServiceRegistry to) where T : class
    {
        if (from.Get<T>() is { } service) to.Set(service);
    }

    // The match stands still, but its phones must still hear from the screen.
    private void Beat(GameEngine engine)
    {
        if (engine.Clock.Time < _nextBeat) return;
        _nextBeat = engine.Clock.Time + HeartbeatMessage.Seconds;
        var replay = MatchStateSnapshot.Take();
        _match!.Restore();
        ScreenHeartbeat.Attach(_live).Beat();
        replay.Restore();
    }

    /// <summary>Ends a replay under way at once (the screen closes or is stopped): the match has its state back before it says goodbye.</summary>
    public void Stop()
    {
        _asked = null;
        End();
    }

    private void End()
    {
        if (_engine is not { } engine) return;
        _engine = null;
        _director = null;
        _match!.Restore();
        _match = null;
        Played++;
        var ended = _ended;
        _ended = null;
        _live.Log.Info("the replay is over: the match goes on");
        ended?.Invoke();
    }
}
