using System.Globalization;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Round;

namespace MarbleMischief.Session;

/// <summary>
/// The action relay. On the shared screen it posts a new-hand request whenever the round asks
/// for one and queues every phone's three marbles into the match lists the round reads. Its
/// subscriptions outlive its scene, so the queueing works through the engine, not the scene.
/// On the phone (its hand set) it sends the player's marbles and deals each new hand.
/// A seat whose phone stays silent long after its new hand is played for ("auto") until its
/// holder sends again.
/// </summary>
public sealed partial class ActionHandler : Component, INewHandRequests
{
    /// <summary>Seats the screen plays for, by player id − 1; they outlive the level.</summary>
    public static bool[] autoSeats = new bool[SeatLedger.SeatCount];

    public DatabaseAPI? database;

    /// <summary>The "auto" mark of each seat's card, by player id − 1; shown while the screen plays for it.</summary>
    public List<GameObject> autoMarks = [];

    /// <summary>The phones' countdown, in seconds.</summary>
    public float playerTime = RelaySettings.DefaultPlayerTime;

    private GameEngine? _engine;

    // The round of this handler's scene, found once rather than searched for every frame.
    private TurnManager? _round;

    // Time waited for this round's actions since the new hand, paused or playing not counted;
    // null before the first new hand of the level.
    private long? _waitedTicks;

    /// <summary>Seconds after a new hand before a silent seat is played for.</summary>
    public double QuietLimit => new RelaySettings(playerTime).QuietLimit;

    protected override void Start()
    {
        _engine = Engine;
        // The phone reads its session through its own reader, which deals only the last of a replay's hands.
        if (uiManager is not null) return;
        database?.ListenForActions(InstantiateAction, LogError);
        database?.ListenForNewHand(InstantiateNewHand, LogError);
    }

    protected override void Update()
    {
        ShowAutoMarks();
        if (_waitedTicks is not { } waited || Engine.Services.Get<IAutoPlayer>() is not { } auto) return;
        if (TurnManager.isPaused || Round() is { RoundIsPlaying: true }) return;
        _waitedTicks = waited += FrameClock.ToTicks(Clock.DeltaTime);
        var overdue = waited >= FrameClock.ToTicks(QuietLimit);
        // A seat already played for waits only for the phones still playing, so a match with a
        // lost phone goes at the pace of the others; a silent seat first waits out the limit.
        var everyOtherIsIn = true;
        foreach (var p in MatchState.Players)
            if (!MatchState.IsQueued(p.playerID) && !IsAuto(p.playerID)) everyOtherIsIn = false;
        foreach (var p in MatchState.Players.ToArray())
        {
            var seat = p.playerID;
            if (MatchState.IsQueued(seat) || GameSession.seats.HolderOf(seat) is null) continue;
            if (IsAuto(seat) ? !(overdue || everyOtherIsIn) : !overdue) continue;
            if (!IsAuto(seat))
            {
                MatchState.SetAuto(seat, true);
                Log.Info($"player {seat} goes auto: no marbles {QuietLimit:0.#} s after the new hand");
            }
            var marbles = auto.ChooseMarbles(seat);
            if (marbles.Count < 3) continue;
            MatchState.QueueAction(seat, marbles[0], marbles[1], marbles[2]);
        }
    }

    /// <summary>Asks every phone to deal a new hand; a silent seat is counted from now.</summary>
    public void DrawNewHand(bool drawNewHand)
    {
        _waitedTicks = 0;
        database?.PostNewHand(new NewHandMessage(drawNewHand), static () => { }, LogError);
    }

    /// <summary>
    /// Queues an arrived action: its player id into <c>ids</c>, its three marble ids into
    /// <c>myActions</c>. <paramref name="from"/> is the device that pushed it: an action for a
    /// held seat counts only from the seat's holder.
    /// </summary>
    public void InstantiateAction(ActionMessage message, string from)
    {
        // Children of the other kinds parse with player id 0, as does a phone without a colour.
        if (message.playerID == 0) return;
        var engine = _engine ?? Engine;
        var log = engine.Log;
        var id = message.playerID.ToString(CultureInfo.InvariantCulture);
        log.Info("Instantiate Action");
        log.Info(id);
        // Queued only what the round can play: one action per player on the board, while the
        // screen waits. A stranger id would leave an entry no character takes, and a repeat or
        // a late action would shift every later player's marbles onto the wrong character. The
        // phone whose action is dropped during a round answers the next new hand.
        var round = engine.Scenes.ActiveScene?.FindObjectOfType<TurnManager>();
        if (!MatchState.Players.Exists(p => p.playerID == message.playerID))
        {
            log.Info($"action of player {id} dropped: no such character on the board");
            return;
        }
        if (GameSession.seats.HolderOf(message.playerID) is { } holder && holder != from)
        {
            log.Info($"action of player {id} dropped: pushed by {from}, not by the seat's holder");
            return;
        }
        if (IsAuto(message.playerID))
        {
            MatchState.SetAuto(message.playerID, false);
            log.Info($"player {id} is back: its phone plays again");
        }
        if (round is { RoundIsPlaying: true })
        {
            log.Info($"action of player {id} dropped: a round is playing");
            return;
        }
        if (MatchState.IsQueued(message.playerID))
        {
            log.Info($"action of player {id} dropped: this round's action is already in");
            return;
        }
        MatchState.QueueAction(message.playerID, message.firstAction, message.secondAction, message.thirdAction);
    }

    private TurnManager? Round()
    {
        if (_round is { IsDestroyed: false } round && round.GameObject.ActiveInHierarchy) return round;
        return _round = Scene.FindObjectOfType<TurnManager>();
    }

    public static bool IsAuto(int seat) => SeatLedger.IsSeat(seat) && autoSeats[seat - 1];

    private void ShowAutoMarks()
    {
        for (var i = 0; i < autoMarks.Count; i++)
            if (autoMarks[i].ActiveSelf != IsAuto(i + 1)) autoMarks[i].SetActive(IsAuto(i + 1));
    }

    private void LogError(StoreAggregateError? error) => (_engine ?? Engine).Log.Info(error?.ToString() ?? "cancelled");
}
