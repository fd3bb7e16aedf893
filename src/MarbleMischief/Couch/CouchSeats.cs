using System.Globalization;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Store;
using MarbleMischief.Session;

namespace MarbleMischief.Couch;

/// <summary>
/// The seats played from the couch: four game pads and the screen's keyboard. Each seat played
/// so is a device of its own in the session, one per seat for the whole run (so the owner's
/// address never joins more than the owner and four), and it writes what a phone writes: a join
/// record for its seat, a leave when it gives the seat back, and its three marbles each round.
/// The seat ledger, the relay and "Play again" read it as they read a phone.
/// </summary>
public sealed class CouchSeats : IDisposable
{
    /// <summary>Four pads, then the keyboard.</summary>
    public const int Controllers = 5;
    public const int Keyboard = 4;

    private readonly GameEngine _engine;
    private readonly Func<int, IRealtimeStore> _devices;
    private readonly IRealtimeStore?[] _stores = new IRealtimeStore?[SeatLedger.SeatCount];

    // Per controller: the seat it holds or has asked for (0 for none).
    private readonly int[] _seatOf = new int[Controllers];

    // Per controller: whether its join is pushed and not yet read in the ledger.
    private readonly bool[] _pending = new bool[Controllers];

    // Per controller: unplugged while it held a seat of the match being played.
    private readonly bool[] _dropped = new bool[Controllers];

    private int _session = -1;

    /// <param name="devices">The store device of a couch seat (1 to 4); made once per seat, when first needed.</param>
    public CouchSeats(GameEngine engine, Func<int, IRealtimeStore> devices)
    {
        _engine = engine;
        _devices = devices;
        engine.Scenes.SceneLoaded += OpenHands;
    }

    // A level of the match: each seat played from the couch gets its hand beside its HUD card.
    private void OpenHands(Engine.Scenes.Scene scene)
    {
        if (scene.FindObjectOfType<Presentation.UIDesktop>() is not { } display) return;
        var relay = scene.FindObjectOfType<ActionHandler>();
        var opened = false;
        for (var seat = 1; seat <= SeatLedger.SeatCount; seat++)
        {
            var controller = ControllerOf(seat);
            if (controller < 0 || !GameSession.matchSeats.Contains(seat)) continue;
            CouchHandView.Build(scene, display.GameObject, seat, controller, relay);
            opened = true;
        }
        // The level's name as it opens stands clear of the hands, which open at once.
        if (opened) CouchHandView.ClearOfHands(scene);
    }

    /// <summary>The run's couch seats, made on first use on the screen's store when the host gave none.</summary>
    public static CouchSeats For(GameEngine engine) =>
        engine.Services.GetOrAdd(() => new CouchSeats(engine, seat => OnScreenStore(engine, seat)));

    /// <summary>True once the host has let the keyboard play a seat.</summary>
    public bool KeyboardPlays { get; set; }

    /// <summary>What the couch did last, for the matchmaking screen: "Pad 2 took Purple".</summary>
    public string News { get; private set; } = "";

    /// <summary>The controller that plays <paramref name="seat"/> from the couch, or -1 when a phone (or nobody) does.</summary>
    public int ControllerOf(int seat)
    {
        Follow();
        if (!SeatLedger.IsSeat(seat) || _stores[seat - 1] is not { } store || GameSession.seats.HolderOf(seat) != store.DeviceId) return -1;
        return Array.IndexOf(_seatOf, seat);
    }

    /// <summary>The seat a controller plays or has asked for; 0 for none.</summary>
    public int SeatOf(int controller)
    {
        Follow();
        return _seatOf[controller];
    }

    /// <summary>True while a controller's seat is held in the ledger by its couch device.</summary>
    public bool Holds(int controller) => SeatOf(controller) is var seat and > 0 && ControllerOf(seat) == controller;

    /// <summary>True while a controller that plays a seat of the match is unplugged.</summary>
    public bool IsDropped(int controller) => _dropped[controller];

    /// <summary>The device a couch seat writes as.</summary>
    public string DeviceOf(int seat) => Store(seat).DeviceId;

    public static string Name(int controller) =>
        controller == Keyboard ? "The keyboard" : $"Pad {(controller + 1).ToString(CultureInfo.InvariantCulture)}";

    /// <summary>The controller takes the next free seat, counting on from <paramref name="after"/>; false when none is free.</summary>
    public bool Take(int controller, int after = 0)
    {
        Follow();
        if (_seatOf[controller] != 0) return false;
        var seat = NextFree(after, +1);
        if (seat == 0)
        {
            News = $"{Name(controller)}: every seat is taken";
            return false;
        }
        Join(controller, seat);
        News = $"{Name(controller)} took {Art.SeatCaptions.ColourName(seat)}";
        return true;
    }

    /// <summary>Seats a controller holds or has asked for.</summary>
    public int Seated
    {
        get
        {
            Follow();
            return _seatOf.Count(s => s != 0);
        }
    }

    /// <summary>The controller moves to the next free seat one way (+1) or the other (−1).</summary>
    public void Move(int controller, int way)
    {
        Follow();
        var from = _seatOf[controller];
        if (from == 0 || _pending[controller]) return;
        var to = NextFree(from, way);
        if (to == 0 || to == from) return;
        Leave(controller);
        Join(controller, to);
        News = $"{Name(controller)} moved to {Art.SeatCaptions.ColourName(to)}";
    }

    /// <summary>The controller gives its seat back: its device leaves, and the screen frees the seat.</summary>
    public void GiveBack(int controller)
    {
        Follow();
        var seat = _seatOf[controller];
        if (seat == 0) return;
        Leave(controller);
        News = $"{Name(controller)} gave {Art.SeatCaptions.ColourName(seat)} back";
    }

    /// <summary>
    /// A controller's plug, every frame: unplugged while it plays a seat of the match under way,
    /// its seat drops as a silent phone's does; plugged in again, it asks for the seat back, and the
    /// relay gives it back at the next hand.
    /// </summary>
    public void Plugged(int controller, bool connected)
    {
        Follow();
        var seat = _seatOf[controller];
        if (seat == 0) return;
        if (!connected && !_dropped[controller])
        {
            _dropped[controller] = true;
            _engine.Log.Info($"{Name(controller)} is unplugged: seat {seat} is dropped");
            return;
        }
        if (connected && _dropped[controller])
        {
            _dropped[controller] = false;
            _engine.Log.Info($"{Name(controller)} is back: it asks for seat {seat} again");
            Push(seat, new SessionMessage(GameSession.sessionID, true, seat));
        }
    }

    /// <summary>
    /// Seats a controller at once, as if its join had been read: for pictures of a made-up match,
    /// which has no store to write to. A real seat is taken with <see cref="Take"/>.
    /// </summary>
    public void SeatForPicture(int controller, int seat)
    {
        Follow();
        if (!MatchState.TakeSeat(seat, DeviceOf(seat))) return;
        _seatOf[controller] = seat;
        _pending[controller] = false;
    }

    /// <summary>A couch seat sent its three marbles: the seat and the marble ids, for whoever watches the screen.</summary>
    public event Action<int, int[]>? Sent;

    /// <summary>Pushes a seat's three marbles, as its phone would.</summary>
    public void SendAction(int seat, int first, int second, int third)
    {
        Push(seat, new ActionMessage(seat, first, second, third));
        Sent?.Invoke(seat, [first, second, third]);
    }

    /// <summary>The session node of the current code, as a couch seat's device sees it.</summary>
    public StoreReference Session(int seat) =>
        new StoreReference(Store(seat)).Child(DatabaseAPI.SessionsNode).Child(GameSession.sessionID.ToString(CultureInfo.InvariantCulture));

    private void Join(int controller, int seat)
    {
        _seatOf[controller] = seat;
        _pending[controller] = true;
        _dropped[controller] = false;
        Push(seat, new SessionMessage(GameSession.sessionID, true, seat));
    }

    private void Leave(int controller)
    {
        var seat = _seatOf[controller];
        _seatOf[controller] = 0;
        _pending[controller] = false;
        _dropped[controller] = false;
        Push(seat, new LeaveMessage(seat));
    }

    // The next seat after `from` one way round that is free, asked for by no controller and kept
    // for no stand-in of the screen (the stand-ins take theirs, the couch the seats nobody took); 0 for none.
    private int NextFree(int from, int way)
    {
        for (var step = 1; step <= SeatLedger.SeatCount; step++)
        {
            var seat = ((from - 1 + way * step) % SeatLedger.SeatCount + SeatLedger.SeatCount) % SeatLedger.SeatCount + 1;
            if (GameSession.seats.IsFree(seat) && Array.IndexOf(_seatOf, seat) < 0 && !MatchState.HasStandInFor(seat)) return seat;
        }
        return 0;
    }

    // Follows the ledger: a join read gives the seat; a seat freed, or taken by another device
    // first, is the controller's no more; a new session starts with no couch seats.
    private void Follow()
    {
        if (_session != GameSession.sessionID)
        {
            _session = GameSession.sessionID;
            Array.Clear(_seatOf);
            Array.Clear(_pending);
            Array.Clear(_dropped);
        }
        for (var c = 0; c < Controllers; c++)
        {
            var seat = _seatOf[c];
            if (seat == 0) continue;
            var holder = GameSession.seats.HolderOf(seat);
            var mine = _stores[seat - 1]?.DeviceId;
            if (_pending[c])
            {
                if (holder == mine) _pending[c] = false;
                else if (holder is not null)
                {
                    News = $"{Art.SeatCaptions.ColourName(seat)} was taken first: {Name(c)} has no seat";
                    _seatOf[c] = 0;
                    _pending[c] = false;
                }
                continue;
            }
            // Freed by the host (F1 to F4), or by the screen after a leave.
            if (holder != mine)
            {
                _seatOf[c] = 0;
                _dropped[c] = false;
            }
        }
    }

    private IRealtimeStore Store(int seat) => _stores[seat - 1] ??= _devices(seat);

    private void Push(int seat, object record)
    {
        var log = _engine.Log;
        var json = JsonRecord.Serialize(record);
        Session(seat).Push(json, result =>
        {
            if (result.Status != StoreWriteStatus.Accepted) log.Info($"couch seat {seat}: {result.Error?.ToString() ?? "write cancelled"}");
        });
    }

    private static IRealtimeStore OnScreenStore(GameEngine engine, int seat)
    {
        // The store the screen's scenes take, made now if no scene has yet, as they would make it.
        var screen = DatabaseAPI.dbReference?.Store
            ?? engine.Services.GetOrAdd<IRealtimeStore>(() => new InProcessRealtimeStore(new InProcessStoreHub(), engine.Dispatcher, "screen"));
        if (screen is InProcessRealtimeStore local) return local.ForDevice($"couch {seat}");
        throw new InvalidOperationException("couch seats without a session server need the store inside the screen");
    }

    public void Dispose()
    {
        _engine.Scenes.SceneLoaded -= OpenHands;
        foreach (var store in _stores) (store as IDisposable)?.Dispose();
    }
}
