using MarbleMischief.Engine;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Round;
using MarbleMischief.Session;

namespace MarbleMischief.Simulation;

/// <summary>
/// The record a live match on the shared screen keeps: the very trace <c>simulate --trace</c>
/// writes, held in memory from the match's first level to its win, then handed on whole. A
/// match left for the menu, or a screen closed mid-match, ends its record with the
/// <c>stopped</c> line, so nothing played is lost.
/// </summary>
public sealed class MatchRecorder : IDisposable
{
    /// <summary>The most a record holds: the longest match is a few MB, so this is a screen left playing for a day.</summary>
    public const long DefaultMostBytes = 32L << 20;

    private readonly GameEngine _engine;
    private readonly long _mostBytes;
    private readonly List<int> _levels = [];
    private MemoryStream? _bytes;
    private StreamWriter? _writer;
    private MatchTrace? _trace;
    private int _rounds;
    private int[] _scores = [];
    private int? _winner;

    public MatchRecorder(GameEngine engine, long mostBytes = DefaultMostBytes)
    {
        _engine = engine;
        _mostBytes = mostBytes;
        engine.Scenes.SceneLoaded += Loaded;
        engine.LateUpdate += _ => Frame();
    }

    /// <summary>Raised as each match ends, with its number in this run (from 1) and its whole trace.</summary>
    public event Action<int, byte[]>? MatchEnded;

    /// <summary>Raised once when a record reaches its size limit: later rounds of that match are not kept.</summary>
    public event Action<long>? Full;

    /// <summary>Matches recorded in this run.</summary>
    public int Matches { get; private set; }

    /// <summary>The whole record of the last match that ended, until the next one begins.</summary>
    public byte[]? LastMatch { get; private set; }

    /// <summary>True while a match is being recorded.</summary>
    public bool Recording => _trace is not null;

    private void Loaded(Scene scene)
    {
        var turns = scene.FindObjectOfType<TurnManager>();
        if (turns is null)
        {
            // The host left the match for the menu: it ends where it got to.
            if (_trace is not null) Finish(stopped: true);
            return;
        }
        // Playing on after a win is no new match: the next one begins with play again.
        if (_trace is null && GameSession.matchWinner != 0) return;
        var trace = _trace ?? Open();
        _levels.Add(scene.BuildIndex);
        _scores = MatchSimulator.CurrentScores();
        turns.RoundStarted += _ =>
        {
            if (trace.Closed) return;
            // Cut only between rounds, so every round the record holds can be played again.
            if (_bytes!.Length > _mostBytes)
            {
                trace.Stopped(Summary(stopped: true));
                trace.Close();
                Full?.Invoke(_mostBytes);
                return;
            }
            _rounds++;
        };
        trace.Follow(scene, turns, _engine);
        turns.SlotEnded += (_, _) => _scores = MatchSimulator.CurrentScores();
    }

    private void Frame()
    {
        if (_trace is not { } trace || GameSession.matchWinner is not (> 0 and var winner)) return;
        _scores = MatchSimulator.CurrentScores();
        trace.Win(winner, _engine.Clock.Time);
        _winner = winner;
        Finish(stopped: false);
    }

    private MatchTrace Open()
    {
        _bytes = new MemoryStream();
        _writer = new StreamWriter(_bytes, new System.Text.UTF8Encoding(false), 1 << 16, leaveOpen: true);
        _trace = new MatchTrace(_writer);
        LastMatch = null;
        _levels.Clear();
        _rounds = 0;
        _winner = null;
        return _trace;
    }

    private MatchSummary Summary(bool stopped) =>
        new(_winner, _rounds, [.. _levels], _scores, _engine.Clock.Time, Stalled: false, Stopped: stopped);

    private void Finish(bool stopped)
    {
        var trace = _trace!;
        if (stopped) trace.Stopped(Summary(stopped: true));
        else trace.End(Summary(stopped: false));
        trace.Close();
        _writer!.Flush();
        var bytes = _bytes!.ToArray();
        _writer.Dispose();
        _bytes.Dispose();
        (_trace, _writer, _bytes) = (null, null, null);
        Matches++;
        LastMatch = bytes;
        MatchEnded?.Invoke(Matches, bytes);
    }

    /// <summary>The screen closes: a match under way ends its record here.</summary>
    public void Dispose()
    {
        if (_trace is not null) Finish(stopped: true);
    }
}
