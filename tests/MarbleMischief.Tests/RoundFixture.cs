using System.Globalization;
using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using MarbleMischief.Session;


namespace MarbleMischief.Tests;

/// <summary>
/// A level scene with everything a round needs (board, characters, round objects) on an engine
/// at 60 frames a second, an in-process session store, and phones that push actions through it.
/// After every frame it notes what a watcher would see: the round text, intents shown and
/// hidden, characters moving and turning, blasts; tests read that timeline.
/// </summary>
public abstract class RoundFixture
{
    public const int SessionCode = 48213;

    protected RoundFixture() => MatchState.Reset();

    protected GameEngine Engine { get; private set; } = null!;

    protected ScriptedInput Keys { get; private set; } = null!;

    protected InProcessRealtimeStore Store { get; private set; } = null!;

    /// <summary>Every sound played, with its time and source.</summary>
    protected RecordingAudioBackend Audio { get; private set; } = null!;

    protected List<(double Time, string What)> Timeline { get; } = [];

    protected double? RoundStart { get; private set; }

    protected TurnManager Turns => Engine.ActiveScene.FindObjectOfType<TurnManager>()!;

    protected ResetManager Flow => Engine.ActiveScene.FindObjectOfType<ResetManager>()!;

    protected UIDesktop Display => Engine.ActiveScene.FindObjectOfType<UIDesktop>()!;

    protected GridManager Grid => Engine.ActiveScene.FindObjectOfType<GridManager>()!;

    protected PlayerProperties Player(int id) => TurnManager.players.Single(p => p.playerID == id);

    private readonly Dictionary<PlayerProperties, (Vector2 Cell, int Dir, bool Shown)> _seen = [];
    private readonly HashSet<Engine.Objects.GameObject> _blasts = [];
    private string _text = "";

    private void NewEngine(ulong seed)
    {
        Keys = new ScriptedInput();
        Engine = new GameEngine(new SimulatedClock(1.0 / 60), seed, input: Keys);
        Audio = RecordingAudioBackend.Install(Engine);
        Store = new InProcessRealtimeStore(new InProcessStoreHub(), Engine.Dispatcher, "screen");
        Engine.Services.Set<IRealtimeStore>(Store);
        MatchState.SetSessionCode(SessionCode);
        Engine.Scenes.SceneLoaded += scene =>
        {
            _seen.Clear();
            if (scene.FindObjectOfType<TurnManager>() is { } turns) turns.RoundStarted += _ => RoundStart ??= Engine.Clock.Time;
        };
    }

    /// <summary>The game's build list (main menu, five levels) with the given seats, level <paramref name="position"/> loaded.</summary>
    protected void LoadLevel(int position, IReadOnlyList<int>? seats = null, ulong seed = 0)
    {
        NewEngine(seed);
        GameScenes.Register(Engine, seats);
        Engine.Scenes.LoadNow(position);
    }

    /// <summary>A custom level at build position 1 on an open board (or the given rows), with its characters.</summary>
    protected void LoadCustom(PlayerStart[] players, RatStart[]? rats = null, string[]? rows = null, ulong seed = 0)
    {
        NewEngine(seed);
        // A marble out of everyone's way keeps the level from ending when its characters start.
        MatchState.SetStoredGrid(0, GridManager.Parse(rows ?? OpenBoard((9, 8, GridManager.MARBLE))));
        var data = new LevelData("custom", 0, players, rats ?? []);
        Engine.Scenes.Add(GameScenes.MainMenu, MainMenuScene.Build);
        // Five level positions, as the level flow expects; each plays the custom board afresh.
        for (var position = 1; position <= 5; position++)
        {
            Engine.Scenes.Add($"custom {position}", scene =>
            {
                LevelScene.Build(scene, data, [.. players.Select(p => p.Id)]);
                RoundObjects.Build(scene);
            });
        }
        Engine.Scenes.LoadNow(1);
    }

    /// <summary>The playable cells x 1..9, y 0..8 as ground, with the given cells changed.</summary>
    protected static string[] OpenBoard(params (int X, int Y, char Code)[] cells)
    {
        var rows = new char[10][];
        for (var x = 0; x < 10; x++) rows[x] = (x == 0 ? "??????????" : "XXXXXXXXX?").ToCharArray();
        foreach (var (x, y, code) in cells) rows[x][y] = code;
        return [.. rows.Select(r => new string(r))];
    }

    /// <summary>A phone of player <paramref name="id"/> confirms its three marbles (it reaches the screen next frame).</summary>
    protected void Send(int id, int first, int second, int third)
    {
        var phone = Store.ForDevice($"phone-{id}");
        new StoreReference(phone).Child(DatabaseAPI.SessionsNode).Child(SessionCode.ToString(CultureInfo.InvariantCulture))
            .Push(JsonRecord.Serialize(new ActionMessage(id, first, second, third)), _ => { });
    }

    /// <summary>Players confirm in <paramref name="order"/>, one a frame, with their marbles.</summary>
    protected void Confirm(IReadOnlyList<int> order, Func<int, int[]> marbles)
    {
        foreach (var id in order)
        {
            var m = marbles(id);
            Send(id, m[0], m[1], m[2]);
            Step();
        }
    }

    protected void Step()
    {
        Engine.Step();
        Observe();
    }

    protected void Run(double seconds)
    {
        var end = Engine.Clock.Ticks + FrameClock.ToTicks(seconds);
        while (Engine.Clock.Ticks < end) Step();
    }

    /// <summary>Steps until the round that is playing has ended (its "Play your marbles!" text), at most a minute.</summary>
    protected void RunRound()
    {
        Step();
        for (var i = 0; i < 60 * 60 && Turns.RoundIsPlaying; i++) Step();
        Assert.False(Turns.RoundIsPlaying, "the round did not end within a minute");
    }

    /// <summary>Seconds since the round started, of each timeline entry that matches.</summary>
    protected List<(double At, string What)> Since(Func<string, bool> which) =>
        [.. Timeline.Where(e => which(e.What)).Select(e => (Math.Round(e.Time - (RoundStart ?? 0), 4), e.What))];

    private void Observe()
    {
        var now = Engine.Clock.Time;
        if (Engine.ActiveScene.FindObjectOfType<TurnManager>() is { } turns && turns.RoundText != _text)
        {
            _text = turns.RoundText;
            Timeline.Add((now, $"text {_text}"));
        }
        foreach (var p in TurnManager.players)
        {
            var shown = p.intent is SetIntent { spriteRenderer.Sprite: not null };
            (Vector2 Cell, int Dir, bool Shown) was = _seen.TryGetValue(p, out var old) ? old : (p.gridPosition, p.currentDirectionID, false);
            if (was.Cell != p.gridPosition) Timeline.Add((now, $"P{p.playerID} at {p.gridPosition.X},{p.gridPosition.Y}"));
            if (was.Dir != p.currentDirectionID) Timeline.Add((now, $"P{p.playerID} faces {p.currentDirectionID}"));
            if (was.Shown != shown) Timeline.Add((now, $"P{p.playerID} {(shown ? "shows" : "hides")}"));
            _seen[p] = (p.gridPosition, p.currentDirectionID, shown);
        }
        var view = Engine.ActiveScene.FindObjectOfType<GridGenerator>();
        if (view?.bomb is { } bomb)
            foreach (var o in Engine.ActiveScene.Objects)
                if (o.Name == bomb.Name && !o.IsDestroyed && _blasts.Add(o)) Timeline.Add((now, "blast"));
    }
}
