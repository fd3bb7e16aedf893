using MarbleMischief.Characters;
using System.Globalization;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Round;

namespace MarbleMischief.Session;

/// <summary>
/// The action relay. On the shared screen it posts a new-hand request whenever the round asks
/// for one and puts every phone's three marbles into its queue of arrived actions, which the
/// round takes from at its own pace into the match lists. Its subscriptions outlive its scene,
/// so the queue does too: it belongs to the relay, not to one level.
/// A seat whose phone stays silent <c>playerTime</c> + 5 s after a new hand, or whose phone has
/// left, is played by a stand-in ("bot") until the next new hand after its phone is back. An
/// action that cannot go into the round under way is kept for the next one, and its phone is told.
/// </summary>
public sealed class ActionHandler : Component, IActionRelay
{
    /// <summary>Seats a stand-in of the screen plays, by player id − 1; they outlive the level.</summary>
    public static bool[] botSeats = new bool[SeatLedger.SeatCount];

    /// <summary>Bot seats whose phone has been heard again: handed back at the next new hand.</summary>
    public static bool[] returnedSeats = new bool[SeatLedger.SeatCount];

    /// <summary>The last round a stand-in played for each seat, by player id − 1: the phone is told it when it is back.</summary>
    public static int[] botRounds = new int[SeatLedger.SeatCount];

    /// <summary>Actions that came while a round played, by player id − 1: queued with the next new hand.</summary>
    public static ActionMessage?[] keptActions = new ActionMessage?[SeatLedger.SeatCount];

    /// <summary>Actions in, in arrival order, that the round has not taken yet; it outlives the level.</summary>
    internal static List<ArrivedAction> arrived = [];

    public DatabaseAPI? database;

    /// <summary>The phones' countdown, in seconds.</summary>
    public float playerTime = RelaySettings.DefaultPlayerTime;

    private GameEngine? _engine;

    // The round of this handler's scene, found once rather than searched for every frame.
    private TurnManager? _round;

    // Time waited for this round's actions since the new hand, paused or playing not counted;
    // null before the first new hand of the level.
    private long? _waitedTicks;

    /// <summary>New hands asked for in this level: a hand on the screen itself deals at each.</summary>
    public int HandsDrawn { get; private set; }

    /// <summary>Seconds after a new hand before a silent seat is played by a stand-in.</summary>
    public double QuietLimit => new RelaySettings(playerTime).QuietLimit;

    /// <summary>Seconds waited for this round's actions; null before the level's first new hand.</summary>
    public double? Waited => _waitedTicks is { } t ? t / (double)FrameClock.TicksPerSecond : null;

    protected override void Start()
    {
        _engine = Engine;
        database?.ListenForActions(InstantiateAction, LogError);
        database?.ListenForNewHand(InstantiateNewHand, LogError);
    }

    protected override void Update()
    {
        if (_waitedTicks is not { } waited) return;
        if (TurnManager.isPaused || Scene.FindObjectOfType(ref _round) is not { RoundIsPlaying: false } round) return;
        _waitedTicks = waited += FrameClock.ToTicks(Clock.DeltaTime);
        var overdue = waited >= FrameClock.ToTicks(QuietLimit);
        var auto = Engine.Services.Get<IAutoPlayer>();
        // By index: this runs every frame while the screen waits, and queueing never adds a player.
        for (var i = 0; i < CharacterState.Players.Count; i++)
        {
            var seat = CharacterState.Players[i].playerID;
            // Only a match's seats have phones to stand in for: a level tried alone has none.
            if (IsIn(seat) || SessionState.IsStandIn(seat) || auto is null || !GameSession.matchSeats.Contains(seat)) continue;
            if (!IsBot(seat))
            {
                // A seat nobody holds (its phone left) has a stand-in from its new hand on.
                if (!overdue && GameSession.seats.HolderOf(seat) is not null) continue;
                SessionState.SetBot(seat, true);
                Log.Info($"player {seat} is played by a stand-in: no marbles {QuietLimit:0.#} s after the new hand");
            }
            var marbles = auto.ChooseMarbles(seat);
            if (marbles.Count < 3) continue;
            botRounds[seat - 1] = round.amountOfRounds + 1;
            arrived.Add(new ArrivedAction(seat, marbles[0], marbles[1], marbles[2]));
        }
    }

    /// <summary>
    /// Asks every phone to deal a new hand; a silent seat is counted from now. A seat whose phone
    /// is back is its phone's again, a seat whose phone left goes to a stand-in, and the actions
    /// kept from the round before go in first.
    /// </summary>
    public void DrawNewHand(bool drawNewHand)
    {
        _waitedTicks = 0;
        HandsDrawn++;
        var engine = _engine ?? Engine;
        for (var seat = 1; seat <= SeatLedger.SeatCount; seat++)
        {
            var holder = GameSession.seats.HolderOf(seat);
            if (IsBot(seat) && returnedSeats[seat - 1] && holder is not null)
            {
                SessionState.SetBot(seat, false);
                engine.Log.Info($"player {seat} is back: its phone plays again");
                database?.TellMatchNews(new MatchNewsMessage(MatchNewsMessage.Back, 0, forDevice: holder, round: botRounds[seat - 1]));
            }
            returnedSeats[seat - 1] = false;
            if (keptActions[seat - 1] is { } kept && CharacterState.Players.Exists(p => p.playerID == seat) && !IsIn(seat))
                arrived.Add(new ArrivedAction(seat, kept.firstAction, kept.secondAction, kept.thirdAction));
            keptActions[seat - 1] = null;
        }
        database?.PostNewHand(new NewHandMessage(drawNewHand), static () => { }, LogError);
    }

    /// <summary>
    /// Queues an arrived action for the round, which files its player id into <c>ids</c> and its
    /// three marble ids into <c>myActions</c>. <paramref name="from"/> is the device that pushed it: an action for a
    /// held seat counts only from the seat's holder. One that cannot go into this round (a round
    /// is playing, or a stand-in plays the seat) is kept for the next, and its phone is told.
    /// </summary>
    public void InstantiateAction(ActionMessage message, string from)
    {
        // Children of the other kinds parse with player id 0, as does a phone without a colour.
        if (message.playerID == 0) return;
        var engine = _engine ?? Engine;
        var log = engine.Log;
        var id = message.playerID.ToString(CultureInfo.InvariantCulture);
        log.Debug("Instantiate Action");
        log.Debug(id);
        // Queued only what the round can play: one action per player on the board, while the
        // screen waits. A stranger id would leave an entry no character takes, and a repeat
        // would shift every later player's marbles onto the wrong character.
        var round = engine.Scenes.ActiveScene?.FindObjectOfType<TurnManager>();
        if (!CharacterState.Players.Exists(p => p.playerID == message.playerID))
        {
            log.Info($"action of player {id} dropped: no such character on the board");
            return;
        }
        if (GameSession.seats.HolderOf(message.playerID) is { } holder && holder != from)
        {
            log.Info($"action of player {id} dropped: pushed by {from}, not by the seat's holder");
            return;
        }
        if (IsBot(message.playerID)) returnedSeats[message.playerID - 1] = true;
        if (round is { RoundIsPlaying: true } || IsBot(message.playerID))
        {
            log.Info($"action of player {id} kept for the next round");
            keptActions[message.playerID - 1] = message;
            database?.TellMatchNews(new MatchNewsMessage(MatchNewsMessage.Late, 0, forDevice: from));
            return;
        }
        if (IsIn(message.playerID))
        {
            log.Info($"action of player {id} dropped: this round's action is already in");
            return;
        }
        arrived.Add(new ArrivedAction(message.playerID, message.firstAction, message.secondAction, message.thirdAction));
    }

    /// <summary>An action made on the screen itself (the debug keys' hands) joins the queue as a phone's would.</summary>
    public static void Arrive(ArrivedAction action) => arrived.Add(action);

    public bool TryTakeAction(out ArrivedAction action)
    {
        if (arrived.Count == 0)
        {
            action = default;
            return false;
        }
        action = arrived[0];
        arrived.RemoveAt(0);
        return true;
    }

    /// <summary>True when this round's action of <paramref name="seat"/> is in: taken by the round, or waiting in the queue.</summary>
    public static bool IsIn(int seat)
    {
        if (CharacterState.IsQueued(seat)) return true;
        foreach (var a in arrived)
            if (a.PlayerID == seat) return true;
        return false;
    }

    /// <summary>A new hand is for the phones: the screen has no hand to deal.</summary>
    public static void InstantiateNewHand(NewHandMessage message)
    {
    }

    /// <summary>The seat's phone has been heard again (a join from its holder): a stand-in gives the seat back at the next new hand.</summary>
    public static void PhoneReturned(int seat)
    {
        if (IsBot(seat)) returnedSeats[seat - 1] = true;
    }

    public static bool IsBot(int seat) => SeatLedger.IsSeat(seat) && botSeats[seat - 1];

    private void LogError(StoreAggregateError? error) => (_engine ?? Engine).Log.Info(error?.ToString() ?? "cancelled");
}
