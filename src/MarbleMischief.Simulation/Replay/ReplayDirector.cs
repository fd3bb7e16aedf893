using System.Numerics;
using System.Text.Json.Nodes;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.Store;
using MarbleMischief.Round;
using MarbleMischief.Scenes;

namespace MarbleMischief.Simulation.Replay;

/// <summary>How one replayed slot compares with its record.</summary>
public sealed record SlotResult(int Visit, int Round, int Slot, bool Same, string Text)
{
    /// <summary>The slot as people count it: the first marble of a round is slot 1.</summary>
    public string Where => $"slot {Slot + 1} of round {Round} of level visit {Visit}";
}

/// <summary>
/// Plays recorded rounds again on an engine of their own: each round in a fresh copy of its
/// level scene, set to the board the round began on, with the round's marbles, order, random
/// state and rats' places, and every slot's end compared with the board it recorded.
/// </summary>
public sealed class ReplayDirector
{
    /// <summary>Simulated seconds a round may take before the replay gives up on it.</summary>
    public const double RoundLimit = 240;

    private readonly GameEngine _engine;
    private readonly List<(LevelVisit Visit, RoundRecord Round)> _plan;
    private readonly List<SlotResult> _results = [];
    private int _index = -1;
    private bool _loading;
    private Scene? _scene;
    private int _slotsEnded;
    private bool _roundOver;
    private double _roundBegan;
    private double _overAt;
    private int? _fastForwardTo;

    public ReplayDirector(GameEngine engine, MatchRecord record, IReadOnlyList<(LevelVisit Visit, RoundRecord Round)> plan)
    {
        if (plan.Count == 0) throw new ArgumentException("nothing to replay", nameof(plan));
        Validate(plan);
        _engine = engine;
        _plan = [.. plan];
        Record = record;
        MatchState.Reset();
        engine.Services.Set<IRealtimeStore>(new InProcessRealtimeStore(new InProcessStoreHub(), engine.Dispatcher, "replay"));
        GameScenes.Register(engine, record.Visits[0].Seats);
        engine.Scenes.SceneLoaded += OnSceneLoaded;
        engine.LateUpdate += _ => AfterFrame();
    }

    /// <summary>Refuses a plan with a round that cannot be played again, naming the round and why.</summary>
    public static void Validate(IReadOnlyList<(LevelVisit Visit, RoundRecord Round)> plan)
    {
        foreach (var (visit, round) in plan)
        {
            if (round.Start is null)
                throw new TraceFormatException($"round {round.Round} of level visit {visit.Visit} has no {MatchTrace.RoundStartEvent} line: the trace was written before rounds could be replayed; record it again");
            Check(visit, round, round.Start);
        }
    }

    /// <summary>Every round of the trace, or from round <paramref name="round"/> of visit <paramref name="visit"/> on.</summary>
    public static List<(LevelVisit, RoundRecord)> Plan(MatchRecord record, int? visit, int? round)
    {
        var all = record.Visits.SelectMany(v => v.Rounds.Select(r => (v, r))).ToList();
        if (visit is null && round is null) return all;
        var k = visit ?? 1;
        if (k < 1 || k > record.Visits.Count)
            throw new TraceFormatException($"the trace has {record.Visits.Count} level visit{(record.Visits.Count == 1 ? "" : "s")}, not {k}");
        var level = record.Visits[k - 1];
        var n = round ?? 1;
        var first = all.FindIndex(e => e.v == level && e.r.Round == n);
        if (first < 0)
            throw new TraceFormatException($"level visit {k} has {level.Rounds.Count} round{(level.Rounds.Count == 1 ? "" : "s")}, not round {n}");
        return all[first..];
    }

    public MatchRecord Record { get; }

    public IReadOnlyList<SlotResult> Results => _results;

    public bool Finished { get; private set; }

    /// <summary>Seconds a finished round stays on the board before the next begins; none headless.</summary>
    public double Hold { get; init; }

    /// <summary>While true nothing moves on to the next round (a window paused by its viewer).</summary>
    public bool Held { get; set; }

    public LevelVisit? Visit => _index >= 0 && _index < _plan.Count ? _plan[_index].Visit : null;

    public RoundRecord? Round => _index >= 0 && _index < _plan.Count ? _plan[_index].Round : null;

    /// <summary>Slots of the current round that have ended.</summary>
    public int SlotsEnded => _slotsEnded;

    /// <summary>True while the host should run frames as fast as it can, to reach a slot's end.</summary>
    public bool FastForwarding => _fastForwardTo is { } target && !Finished && !_roundOver && _slotsEnded < target;

    public event Action<SlotResult>? SlotChecked;

    public bool AnyDifferent => _results.Exists(r => !r.Same);

    /// <summary>Loads the first round; call between frames.</summary>
    public void Begin() => LoadRound(0, now: true);

    /// <summary>Runs to the end of the slot under way (or into the next round when it is over).</summary>
    public void StepForward()
    {
        if (Finished) return;
        if (_roundOver) LoadRound(_index + 1, now: false);
        else _fastForwardTo = _slotsEnded + 1;
    }

    /// <summary>Back to the end of the slot before the last one that ended: the round is played again up to there.</summary>
    public void StepBack()
    {
        if (_index < 0) return;
        Finished = false;
        var index = Math.Min(_index, _plan.Count - 1);
        var target = _slotsEnded - 1;
        if (target < 0 && index > 0)
        {
            index--;
            target = Math.Max(0, _plan[index].Round.Slots.Count - 1);
        }
        LoadRound(index, now: false, fastForwardTo: Math.Max(0, target));
    }

    private void LoadRound(int index, bool now, int? fastForwardTo = null)
    {
        if (index >= _plan.Count)
        {
            Finished = true;
            return;
        }
        _index = index;
        _fastForwardTo = fastForwardTo is > 0 ? fastForwardTo : null;
        _slotsEnded = 0;
        _roundOver = false;
        _loading = true;
        // The slots of a round played again are checked again: only the last verdict per slot stays.
        var (visit, round) = _plan[index];
        _results.RemoveAll(r => r.Visit == visit.Visit && r.Round == round.Round);
        if (now) _engine.Scenes.LoadNow(visit.Scene);
        else _engine.Scenes.LoadScene(visit.Scene);
    }

    // The scene is built and its first steps have run; its starts are still to come.
    private void OnSceneLoaded(Scene scene)
    {
        if (!_loading)
        {
            // The level flow moved on (the round's last marble was picked up): this round is over.
            if (!_roundOver) EndRound();
            return;
        }
        _loading = false;
        _scene = scene;
        var (visit, round) = _plan[_index];
        var start = round.Start!;
        MatchState.ClearRound();
        MatchState.DropQueuedMarbles();
        MatchState.SetPaused(false);
        MatchState.SetTurnLength(TurnManager.DefaultTurnLength);
        // Nobody steers a character from the keyboard during a replay.
        MatchState.SetControlledCharacter(0);
        MatchState.SetLevel(visit.Layout);
        foreach (var player in start["players"]!.AsArray())
        {
            var id = (int)player!["id"]!;
            MatchState.KeepScore(id, (int)player["score"]!);
        }
        if (scene.FindObjectOfType<GridManager>() is { } grid) WriteGrid(grid, start);
        foreach (var p in TurnManager.players)
        {
            if (Find(start["players"], p.playerID) is not { } line) continue;
            Place(p, line);
            p.specialMarbleCount = (int)line["score"]!;
            p.isAlive = (bool?)line["alive"] ?? true;
        }
        foreach (var rat in scene.FindObjectsOfType<RatProperties>(includeInactive: true))
            if (Find(start["rats"], rat.enemyID) is { } line) Place(rat, line);
        scene.CreateObject("Replay").AddComponent(new RoundReplayer(this));
        _roundBegan = _engine.Clock.Time;
    }

    /// <summary>The replayed round's first frame: the board is put as recorded and the round's marbles go in.</summary>
    internal void BeginRound(Scene scene)
    {
        var (_, round) = _plan[_index];
        var start = round.Start!;
        var grid = scene.FindObjectOfType<GridManager>();
        if (grid is not null) WriteGrid(grid, start);
        foreach (var rat in scene.FindObjectsOfType<RatProperties>(includeInactive: true))
        {
            if (Find(start["rats"], rat.enemyID) is not { } line || (bool?)line["onBoard"] != false) continue;
            MatchState.RemoveRat(rat);
            foreach (var child in rat.GameObject.Children)
                if (child.Name is RatProperties.FrontView or RatProperties.BackView) child.SetActive(false);
        }
        // The viewer's keys are the replay's: none of them steers a character, skips a level or pauses the rules.
        foreach (var keys in new Engine.Objects.Component?[] { scene.FindObjectOfType<Debug.DebugManager>(), scene.FindObjectOfType<ResetManager>() })
            if (keys is not null) keys.Enabled = false;
        // The marbles held as the round began: the characters took theirs back before the record set them.
        if (scene.FindObjectOfType<Presentation.UIDesktop>() is { } display)
            foreach (var p in TurnManager.players) display.ShowCount(p.GameObject);
        var turns = scene.FindObjectOfType<TurnManager>()!;
        turns.amountOfRounds = round.Round - 1;
        turns.ratPathKeeping = start["rats"]!.AsArray().Select(r => (int?)r!["step"]).FirstOrDefault(s => s is not null) ?? 0;
        // Checked before the replay began.
        _engine.Random.Rules.Restore((string)start["rules"]!);
        turns.SlotEnded += (t, slot) => { if (t.Scene == _scene) Compare(t, slot); };
        MatchState.ClearRound();
        MatchState.DropQueuedMarbles();
        foreach (var id in round.Order)
            if (round.Marbles.TryGetValue(id, out var m) && m.Count == 3) MatchState.QueueAction(id, m[0], m[1], m[2]);
    }

    private void Compare(TurnManager turns, int slot)
    {
        var (visit, round) = _plan[_index];
        _slotsEnded = slot + 1;
        var writer = new StringWriter();
        new MatchTrace(writer).Slot(turns, slot, 0);
        var played = (JsonObject)JsonNode.Parse(writer.ToString())!;
        var recorded = round.Slots.Find(s => s.Slot == slot);
        var same = recorded is not null && SameBoard(played, recorded.Line);
        var result = new SlotResult(visit.Visit, round.Round, slot, same, "");
        result = result with
        {
            Text = same ? $"{result.Where} ends on the recorded board"
                : recorded is null ? $"{result.Where} is played, but the record ends the round before it"
                : $"{result.Where} ends on another board than recorded",
        };
        Report(result);
        if (_slotsEnded >= 3 || (_slotsEnded >= round.Slots.Count && round.Ending == RoundEnding.TraceEnds)) EndRound();
    }

    // The clock is the replay's own; everything else on the line is the board.
    private static bool SameBoard(JsonObject played, JsonObject recorded)
    {
        var a = played.DeepClone().AsObject();
        var b = recorded.DeepClone().AsObject();
        a.Remove("time");
        b.Remove("time");
        return JsonNode.DeepEquals(a, b);
    }

    private void Report(SlotResult result)
    {
        _results.Add(result);
        SlotChecked?.Invoke(result);
    }

    private void AfterFrame()
    {
        if (_index < 0 || Finished || _loading) return;
        var (visit, round) = _plan[_index];
        if (!_roundOver)
        {
            var won = _scene?.FindObjectOfType<Presentation.UIDesktop>() is { Winner: > 0 };
            var cleared = _slotsEnded >= round.Slots.Count && round.Ending is RoundEnding.LevelEnds && NoMarbleLeft();
            var cut = _slotsEnded >= round.Slots.Count && round.Ending == RoundEnding.TraceEnds;
            if (_slotsEnded >= round.Slots.Count && (won || cleared || cut)) EndRound();
            else if (won || _engine.Clock.Time - _roundBegan > RoundLimit) CutShort(visit, round, won);
        }
        if (_roundOver && !Held && _fastForwardTo is null && _engine.Clock.Time - _overAt >= Hold) LoadRound(_index + 1, now: false);
    }

    // The replay stopped before the record did: every slot it did not reach differs.
    private void CutShort(LevelVisit visit, RoundRecord round, bool won)
    {
        foreach (var s in round.Slots.Where(s => s.Slot >= _slotsEnded))
        {
            var r = new SlotResult(visit.Visit, round.Round, s.Slot, false, "");
            Report(r with { Text = won ? $"{r.Where} is recorded, but the replay is won before it" : $"{r.Where} never ends in the replay" });
        }
        EndRound();
    }

    private void EndRound()
    {
        _roundOver = true;
        _fastForwardTo = null;
        _overAt = _engine.Clock.Time;
        if (_index == _plan.Count - 1) Finished = true;
    }

    private bool NoMarbleLeft() =>
        _scene?.FindObjectOfType<GridManager>() is not { } grid || !grid.Rows().Any(row => row.Contains(GridManager.MARBLE));

    // Everything the replay reads of a start line, read once before anything plays: a broken
    // line is refused with its place, not found out in the middle of a round.
    private static void Check(LevelVisit visit, RoundRecord round, JsonObject start)
    {
        var where = $"the {MatchTrace.RoundStartEvent} line of round {round.Round} of level visit {visit.Visit}";
        try
        {
            if (!new Engine.Randomness.RandomStream(0).Restore((string?)start["rules"] ?? ""))
                throw new TraceFormatException($"{where} holds no random state");
            _ = start["grid"]!.AsArray().Select(r => (string)r!).ToList();
            foreach (var p in start["players"]!.AsArray())
                _ = ((int)p!["id"]!, (float)p["x"]!, (float)p["y"]!, (int)p["dir"]!, (int)p["score"]!);
            foreach (var r in start["rats"]!.AsArray())
                _ = ((int)r!["id"]!, (float)r["x"]!, (float)r["y"]!, (int)r["dir"]!);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException or ArgumentException)
        {
            throw new TraceFormatException($"{where} is not one a round can be played from: {e.Message}");
        }
    }

    private static JsonObject? Find(JsonNode? list, int id) =>
        list?.AsArray().OfType<JsonObject>().FirstOrDefault(o => (int?)o["id"] == id);

    private static void WriteGrid(GridManager grid, JsonObject start)
    {
        var rows = start["grid"]!.AsArray().Select(r => (string)r!).ToArray();
        var live = grid.Live;
        for (var x = 0; x < live.GetLength(0); x++)
            for (var y = 0; y < live.GetLength(1); y++)
                live[x, y] = x < rows.Length && y < rows[x].Length ? rows[x][y] : GridManager.EMPTY;
    }

    private static void Place(Movement m, JsonObject line)
    {
        m.gridPosition = new Vector2((float)line["x"]!, (float)line["y"]!);
        m.currentDirectionID = (int)line["dir"]!;
        if (((string?)line["saved"]) is { Length: 1 } saved) m.savedTile = saved[0];
        m.GameObject.Position = new Vector3(GridGenerator.GridToWorld(m.gridPosition, LevelScene.TileSize, LevelScene.BoardOrigin), 0);
    }
}
