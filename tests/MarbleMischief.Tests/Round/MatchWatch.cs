using MarbleMischief.Characters;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Simulation;

namespace MarbleMischief.Tests.RoundPlay;

/// <summary>
/// Plays one seeded match through <see cref="MatchSimulator"/> and checks, as it goes, what must
/// hold of the board and of the round: every frame the queues, scores and pause; after every
/// slot, at every round's start and at every level change the board itself. The first fault
/// stops the match and is reported with where it happened.
/// </summary>
public sealed class MatchWatch
{
    private readonly ulong _seed;
    private readonly IReadOnlyList<int> _seats;
    private readonly int _rounds;
    private readonly int[] _best = new int[4];
    private readonly List<string> _faults = [];
    private MatchSimulator _simulator = null!;
    private TurnManager? _turns;
    private UIDesktop? _display;
    private string _where = "before the first level";
    private double _roundStart;
    private int _levels;

    private MatchWatch(ulong seed, int players, int rounds)
    {
        _seed = seed;
        _seats = [.. Enumerable.Range(1, players)];
        _rounds = rounds;
    }

    public MatchSummary Summary { get; private set; } = null!;

    public IReadOnlyList<string> Faults => _faults;

    /// <summary>Plays the match with seats 1 to <paramref name="players"/>, at most <paramref name="rounds"/> rounds.</summary>
    public static MatchWatch Play(ulong seed, int players, int rounds)
    {
        var watch = new MatchWatch(seed, players, rounds);
        watch.Run();
        return watch;
    }

    private void Run()
    {
        _simulator = new MatchSimulator(new SimulationOptions(_seed, SimulationScript.Empty, _rounds, _seats, KeepLog: true));
        var engine = _simulator.Engine;
        engine.Scenes.SceneLoaded += OnLevel;
        engine.LateUpdate += EveryFrame;
        try
        {
            Summary = _simulator.Run();
        }
        catch (FaultFound)
        {
            return;
        }
        if (Summary.Stalled) Fault("the match stalled: no round started for two minutes");
        if (Summary.Winner is null && Summary.Rounds != _rounds) Fault($"the match ended after {Summary.Rounds} rounds without a winner");
        if (Summary.Winner is { } w && Summary.Scores[w - 1] != TurnManager.marblesToWin) Fault($"winner {w} ends with {Summary.Scores[w - 1]} marbles");
        foreach (var e in engine.Log.Entries)
            if (e.Level == LogLevel.Error) Fault($"error in the log: {e.Message}");
    }

    private void OnLevel(Scene scene)
    {
        _turns = scene.FindObjectOfType<TurnManager>();
        _display = scene.FindObjectOfType<UIDesktop>();
        if (_turns is not { } turns)
        {
            // The menu may open the session before the first level; once a match runs it stays on the levels.
            if (_levels > 0) Fault($"scene {scene.Name} is not a level");
            return;
        }
        _levels++;
        _where = $"level scene {scene.BuildIndex} at {_simulator.Engine.Clock.Time:F3} s";
        Check(BoardCheck.Faults(scene));
        // The scores come across the level change as they left: none lost, none gained.
        foreach (var p in TurnManager.players)
            if (p.specialMarbleCount != _best[p.playerID - 1])
                Fault($"player {p.playerID} starts the level with {p.specialMarbleCount} marbles, had {_best[p.playerID - 1]}");
        if (TurnManager.players.Count != _seats.Count) Fault($"{TurnManager.players.Count} players on a board for {_seats.Count} seats");
        if (TurnManager.turnLength != TurnManager.DefaultTurnLength) Fault($"the level starts on a beat of {TurnManager.turnLength} s");
        if (TurnManager.isPaused) Fault("the level starts paused");
        if (TurnManager.sortedPlayers.Count != 0) Fault("the level starts with a round order");
        turns.RoundStarted += t =>
        {
            _where = $"level scene {scene.BuildIndex}, start of round {t.amountOfRounds} at {_simulator.Engine.Clock.Time:F3} s";
            _roundStart = _simulator.Engine.Clock.Time;
            Check(BoardCheck.Faults(scene));
            if (TurnManager.turnLength != TurnManager.DefaultTurnLength) Fault($"the round starts on a beat of {TurnManager.turnLength} s");
            if (TurnManager.sortedPlayers.Count != TurnManager.players.Count || TurnManager.sortedPlayers.Distinct().Count() != TurnManager.players.Count)
                Fault($"the round's order [{string.Join(",", TurnManager.sortedPlayers.Select(p => p.playerID))}] is not every player once");
        };
        turns.SlotEnded += (t, slot) =>
        {
            _where = $"level scene {scene.BuildIndex}, round {t.amountOfRounds}, end of slot {slot + 1} at {_simulator.Engine.Clock.Time:F3} s";
            Check(BoardCheck.Faults(scene, settled: false));
            // Every earthquake and bomb of the slot is over by its end: the round waited for it.
            if (TurnManager.turnLength != TurnManager.DefaultTurnLength) Fault($"the beat is {TurnManager.turnLength} s after the slot");
        };
    }

    private void EveryFrame(Scene scene)
    {
        if (_turns is not { } turns || turns.Scene != scene) return;
        var ids = PlayerProperties.ids;
        var actions = PlayerProperties.myActions;
        var sorted = TurnManager.sortedPlayers;
        var players = TurnManager.players;
        for (var i = 0; i < ids.Count; i++)
        {
            var id = ids[i];
            if (ids.IndexOf(id) != i || !players.Exists(p => p.playerID == id))
                Fault($"ids [{string.Join(",", ids)}] repeat or name a missing character");
        }
        if (!turns.RoundIsPlaying)
        {
            // Waiting for the phones: three marbles queued for each id, no round order yet.
            if (actions.Count != 3 * ids.Count) Fault($"{actions.Count} marbles queued for {ids.Count} ids");
            if (sorted.Count != 0) Fault($"a round order of {sorted.Count} while no round plays");
        }
        else
        {
            // Playing: the queue was taken; the order is the ids', until the round's end clears both.
            if (actions.Count != 0) Fault($"{actions.Count} marbles queued while a round plays");
            var inStep = sorted.Count == ids.Count;
            for (var i = 0; inStep && i < ids.Count; i++) inStep = sorted[i].playerID == ids[i];
            if (!inStep) Fault($"order [{string.Join(",", sorted.Select(p => p.playerID))}] against ids [{string.Join(",", ids)}]");
        }
        foreach (var p in players)
        {
            var id = p.playerID;
            if (p.specialMarbleCount > TurnManager.marblesToWin) Fault($"player {id} holds {p.specialMarbleCount} marbles");
            if (p.specialMarbleCount < _best[id - 1]) Fault($"player {id} fell from {_best[id - 1]} to {p.specialMarbleCount} marbles");
            _best[id - 1] = Math.Max(_best[id - 1], p.specialMarbleCount);
        }
        // Nobody presses P here: only a win pauses.
        if (TurnManager.isPaused && _display is not { Winner: > 0 }) Fault("the round is paused without a win");
        // A round of four players with every pass stretched lasts well under a minute; one still
        // playing after five holds somewhere, and the simulator, waiting for it, would never stop.
        if (turns.RoundIsPlaying && _simulator.Engine.Clock.Time - _roundStart > 300) Fault("a round has been playing for five minutes");
        if (_faults.Count > 0) throw new FaultFound();
    }

    private void Check(List<string> faults)
    {
        foreach (var f in faults) Fault(f);
    }

    private void Fault(string what) => _faults.Add($"seed {_seed}, {_seats.Count} players, {_where}: {what}");

    private sealed class FaultFound : Exception;
}
