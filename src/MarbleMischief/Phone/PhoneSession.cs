using MarbleMischief.Art;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Store;
using MarbleMischief.Session;

namespace MarbleMischief.Phone;

/// <summary>
/// The phone's reading of its session's log: the seats (<see cref="SeatLedger"/>), the match
/// news, the screen's heartbeat and the new hands. A subscription first replays the whole log, so
/// what it brings is acted on only once a frame passes with nothing new: of a replay's new hands
/// only the last is dealt, and if this phone's own action already follows it, the hand is dealt
/// locked as sent. On "Mobile Interface" (<see cref="relay"/> set) it deals through the relay,
/// and it leaves for where the player can go on: "Choose Color" when the log says this phone
/// holds no seat, code entry when the match has ended. News for another device is not this
/// phone's; a screen silent for three heartbeats, or a store that has not answered for ten
/// seconds, is a lost screen. Hands, news and freed seats are heard only from the session's
/// owner, the screen: the store names every child's sender, and the owner is the sender of the
/// log's first child. Anyone else's are dropped, with one line per sender.
/// </summary>
public sealed class PhoneSession : Component
{
    public const string ChooseColorScene = "Choose Color";
    public const string MobileMatchmakingScene = "Mobile Matchmaking";

    public const string EndedByHost = "The host ended the match.";
    public const string TooLate = "Too late for this round: your marbles go into the next one.";
    public const string NextMatchWait = "This match has started: you'll be in the next one.";
    public const string RoundOnNow = "Round playing: your next hand comes after it.";

    /// <summary>Seconds without an answer from the store before the screen counts as lost.</summary>
    public const double StoreSilenceSeconds = 10;

    /// <summary>Seconds a "back" note stays.</summary>
    public const double NoteSeconds = 8;

    /// <summary>Set on "Mobile Interface": the relay that deals the hands and, with it, this phone follows its seat.</summary>
    public PhoneRelay? relay;

    /// <summary>The code to read; null reads <c>GameSession.sessionID</c>.</summary>
    public int? code;

    private IDisposable? _subscription;
    private string _me = "";
    private long _lastChildFrame = -1;
    private NewHandMessage? _pendingHand;
    private bool _sentAfterPending;
    private int[]? _lastSent;
    private bool _pendingHandKeepsRow;
    private bool _pendingLate;
    private bool _pendingRoundOn;
    private MatchNewsMessage? _pendingNews;
    private MatchNewsMessage? _pendingBack;
    private SeatEvent _myLastJoin;
    private bool _myFreed;
    private double _lastSign;
    private double? _problemSince;
    private bool _left;
    private readonly HashSet<string> _unheard = new(StringComparer.Ordinal);

    public SeatLedger Ledger { get; } = new();

    /// <summary>This device's id in the store; empty without a store.</summary>
    public string Me => _me;

    /// <summary>True once a join of this device is in the log.</summary>
    public bool JoinSeen { get; private set; }

    /// <summary>The seat the log gives this device, or 0.</summary>
    public int Seat => _me.Length == 0 ? 0 : Ledger.SeatOf(_me);

    /// <summary>New hands dealt since the scene opened (a replay's count as one).</summary>
    public int HandsDealt { get; private set; }

    /// <summary>The latest news, while no hand has come after it.</summary>
    public MatchNewsMessage? News { get; private set; }

    /// <summary>The last news of the match this phone has read, hands or not: what a rejoin checks.</summary>
    public MatchNewsMessage? LastNews { get; private set; }

    /// <summary>Game time at which <see cref="News"/> came.</summary>
    public double NewsTime { get; private set; }

    /// <summary>One line while the log cannot be read; null once it flows again.</summary>
    public string? Problem { get; private set; }

    /// <summary>True once everything delivered so far has been acted on.</summary>
    public bool Settled { get; private set; }

    /// <summary>True while the screen paused the match.</summary>
    public bool Paused { get; private set; }

    /// <summary>True from the news that this phone's marbles came too late until the hand they go into.</summary>
    public bool Late { get; private set; }

    /// <summary>True from the news that a round is playing (this phone came back during it) until the next hand.</summary>
    public bool RoundOn { get; private set; }

    /// <summary>True while this phone waits for the next match: it is seated, but not in the one running.</summary>
    public bool WaitingForNextMatch { get; private set; }

    /// <summary>"A stand-in played round 7 for you.", for a while after the seat is this phone's again.</summary>
    public string? Note { get; private set; }

    /// <summary>Game time of <see cref="Note"/>.</summary>
    public double NoteTime { get; private set; }

    /// <summary>True when the screen has gone quiet: no heartbeat for three beats, or no answer from the store for ten seconds.</summary>
    public bool LostScreen => Settled && _me.Length > 0 && !_left
        && (Clock.Time - _lastSign >= HeartbeatMessage.Seconds * HeartbeatMessage.Missed
            || (_problemSince is { } since && Clock.Time - since >= StoreSilenceSeconds));

    /// <summary>True when the session can be played: read, reachable, and its last news neither ended nor replaced.</summary>
    public bool IsLive => Settled && Problem is null && Ledger.Read > 0 && LastNews is not { EndsMatch: true };

    protected override void Start()
    {
        _lastSign = Clock.Time;
        if (DatabaseAPI.SessionReference(code ?? GameSession.sessionID) is not { } session)
        {
            Problem = "no session store is open";
            return;
        }
        _me = session.Store.DeviceId;
        _subscription = session.OnChildAdded(OnChild);
    }

    protected override void OnDestroy() => _subscription?.Dispose();

    /// <summary>The player waits on for a quiet screen: the count starts again.</summary>
    public void WaitForScreen()
    {
        _lastSign = Clock.Time;
        if (_problemSince is not null) _problemSince = Clock.Time;
    }

    /// <summary>
    /// The player leaves the match: the screen hears it and gives the seat to a stand-in, and the
    /// phone goes back to code entry with the seat's colour still chosen.
    /// </summary>
    public void Leave()
    {
        if (_left) return;
        _left = true;
        var log = Log;
        if (Seat is var seat and >= 1 and <= 4)
            DatabaseAPI.Instance?.PostLeave(new LeaveMessage(seat), static () => { }, error => log.Info(error?.ToString() ?? "cancelled"));
        Log.Info("left the match");
        GoToCodeEntry("You left the match. Type a code to play again.");
    }

    private void OnChild(StoreChild child)
    {
        if (IsDestroyed) return;
        _lastChildFrame = Clock.FrameCount;
        Settled = false;
        if (child.Error is { } error)
        {
            Problem = error.Message;
            _problemSince ??= Clock.Time;
            return;
        }
        Problem = null;
        _problemSince = null;
        var seats = Ledger.Apply(child);
        // Only what the screen writes says it is there: a phone's own sends do not.
        if (child.From == Ledger.Owner) _lastSign = Clock.Time;
        if (seats.Kind == SeatEventKind.FreeIgnored)
        {
            Unheard(child.From, "a freed seat");
            return;
        }
        if (seats.Kind != SeatEventKind.None)
        {
            if (seats.Device != _me) return;
            if (seats.Kind == SeatEventKind.Freed)
            {
                _myFreed = true;
            }
            else
            {
                JoinSeen = true;
                _myLastJoin = seats;
                _myFreed = false;
            }
            return;
        }
        if (child.From == Ledger.Owner && Read(child.RawJson, static () => new GameSessionMessage(0, 0)) is { playerTime: > 0 and <= PhoneSettings.MostPlayerTime } opened)
        {
            // The screen's countdown is the one it waits out: the phone takes it from the next hand on.
            if (relay?.uiManager is UIManager timed && timed.timer is { } countdown && countdown.playerTime != opened.playerTime)
            {
                countdown.playerTime = opened.playerTime;
                Log.Info($"the screen gives {opened.playerTime:0.#} s a hand");
            }
            return;
        }
        var fromScreen = child.From == Ledger.Owner;
        if (Read(child.RawJson, static () => new NewHandMessage(false)) is { drawNewHand: true } hand)
        {
            if (!fromScreen)
            {
                Unheard(child.From, "a new hand");
                return;
            }
            // The hand after "too late" is the round those marbles go into: the row stays as sent.
            _pendingHandKeepsRow = _pendingLate || Late;
            _pendingLate = false;
            _pendingRoundOn = false;
            RoundOn = false;
            _pendingHand = hand;
            _sentAfterPending = false;
            if (_pendingNews is not ({ HoldsMatch: true } or { matchNews: MatchNewsMessage.NextMatch })) _pendingNews = null;
            return;
        }
        if (Read(child.RawJson, static () => new MatchNewsMessage("", 0)) is { matchNews.Length: > 0 } news)
        {
            if (!fromScreen)
            {
                Unheard(child.From, "match news");
                return;
            }
            if (!news.ForEveryone && news.forDevice != _me) return;
            Take(news);
            return;
        }
        if (child.From == _me && _pendingHand is not null
            && Read(child.RawJson, static () => new ActionMessage(0, 0, 0, 0)) is { playerID: not 0 } action && action.playerID == Seat)
        {
            _sentAfterPending = true;
            _lastSent = [action.firstAction, action.secondAction, action.thirdAction];
        }
    }

    private void Take(MatchNewsMessage news)
    {
        switch (news.matchNews)
        {
            case MatchNewsMessage.Late:
                _pendingLate = true;
                return;
            case MatchNewsMessage.RoundPlaying:
                _pendingRoundOn = true;
                return;
            case MatchNewsMessage.Back:
                _pendingBack = news;
                return;
            case MatchNewsMessage.Resumed:
                if (_pendingNews is { HoldsMatch: true }) _pendingNews = null;
                Paused = false;
                return;
            case MatchNewsMessage.NextMatch:
                WaitingForNextMatch = true;
                _pendingNews = news;
                _pendingHand = null;
                return;
            case MatchNewsMessage.Started:
                WaitingForNextMatch = false;
                break;
        }
        Paused = news.HoldsMatch;
        LastNews = news;
        // A won, ended or replaced match voids its last hand; a new match waits for its own first hand.
        _pendingNews = news;
        if (!news.HoldsMatch) _pendingHand = null;
    }

    protected override void Update()
    {
        // Children came this frame: a replay may still be arriving.
        if (Settled || _lastChildFrame == Clock.FrameCount || _me.Length == 0) return;
        Settled = true;
        if (_pendingNews is { } news)
        {
            _pendingNews = null;
            News = news;
            NewsTime = Clock.Time;
            if (relay?.uiManager is UIManager hand && !news.HoldsMatch)
                hand.PlayerCanInteractWithMarbles(false);
        }
        if (!Paused && News is { HoldsMatch: true }) News = null;
        if (relay?.uiManager is UIManager shown && shown.timer is { } timer)
        {
            // The countdown stands while the match is held, and runs on when it is resumed.
            if (Paused || News is not null) timer.timerOn = false;
            else if (!relay.Sent && !shown.HandLocked) timer.timerOn = true;
        }
        if (relay is null || !JoinSeen) return;
        if (News is { matchNews: MatchNewsMessage.Ended })
        {
            GoToCodeEntry(EndedByHost);
            return;
        }
        var seat = Seat;
        if (seat == 0)
        {
            LoseSeat();
            return;
        }
        if (PlayerID.playerID != seat)
        {
            Log.Info($"this phone holds seat {seat} in this match");
            PhoneState.SetSeat(seat);
        }
        if (_pendingLate)
        {
            _pendingLate = false;
            Late = true;
            Log.Info(TooLate);
        }
        if (_pendingBack is { } back)
        {
            _pendingBack = null;
            Note = back.round > 0 ? $"A stand-in played round {back.round} for you." : "Your seat is yours again.";
            NoteTime = Clock.Time;
            Log.Info(Note);
        }
        if (_pendingHand is { } pending && !WaitingForNextMatch)
        {
            _pendingHand = null;
            if (News is not { HoldsMatch: true }) News = null;
            HandsDealt++;
            if (_pendingHandKeepsRow)
            {
                // The marbles sent too late are this round's: the row stays, locked, as sent.
                _pendingHandKeepsRow = false;
                Late = false;
                if (_lastSent is { } kept && relay.uiManager is UIManager shownRow && !shownRow.RowIsFull) shownRow.ShowSentRow(kept);
                relay.LockAsSent();
            }
            else
            {
                relay.InstantiateNewHand(pending);
                // Sent before this scene opened (a restart): the row shows what was sent.
                if (_sentAfterPending && _lastSent is { } row && relay.uiManager is UIManager dealt && !dealt.RowIsFull) dealt.ShowSentRow(row);
                if (_sentAfterPending) relay.LockAsSent();
            }
        }
        if (_pendingRoundOn)
        {
            // The hand in the log is the one being played: nothing to choose until the next.
            _pendingRoundOn = false;
            RoundOn = true;
            if (relay.uiManager is UIManager locked)
            {
                locked.PlayerCanInteractWithMarbles(false);
                if (locked.timer is { } stopped) stopped.timerOn = false;
            }
        }
    }

    private void Unheard(string device, string what)
    {
        if (_unheard.Add(device))
            Log.Info($"ignored {what} from device {device}: only the screen sends those");
    }

    private void GoToCodeEntry(string why)
    {
        PhoneState.SetNotice(why);
        PhoneState.SetCodeKnown(false);
        Log.Info(why);
        Engine.Scenes.LoadScene(MobileMatchmakingScene);
    }

    private void LoseSeat()
    {
        var asked = _myLastJoin.Seat;
        var why = _myFreed
            ? "The screen freed your seat. Pick a seat to play again."
            : asked is >= 1 and <= 4 ? PhoneJoin.SeatTakenFirst(asked) : "Pick a free seat.";
        PhoneState.SetNotice(why);
        Log.Info(why);
        PhoneState.SetSeat(0);
        Engine.Scenes.LoadScene(ChooseColorScene);
    }

    private static T? Read<T>(string json, Func<T> make) where T : class => JsonRecord.Deserialize(json, make).Value;

    /// <summary>The news as the phone says it: "Purple wins!", that a new match begins, the pause.</summary>
    public static string Headline(MatchNewsMessage news) => news.matchNews switch
    {
        MatchNewsMessage.Won when news.winner is >= 1 and <= 4 => Palette.Seat(news.winner).Wins,
        MatchNewsMessage.Paused => "Paused",
        MatchNewsMessage.Replaying => news.round > 0 ? $"Replaying round {news.round}" : "Replaying a round",
        MatchNewsMessage.Ended => "The match has ended",
        MatchNewsMessage.Replaced => "A new match",
        MatchNewsMessage.NextMatch => "Next match",
        _ => "A new match is starting",
    };

    /// <summary>The line under the headline.</summary>
    public static string Subline(MatchNewsMessage news) => news.matchNews switch
    {
        MatchNewsMessage.Paused => "The host paused the match.",
        MatchNewsMessage.Replaying => "Your hand waits until it is over.",
        MatchNewsMessage.Ended => EndedByHost,
        MatchNewsMessage.Replaced => $"The screen opened match {news.newCode}.",
        MatchNewsMessage.NextMatch => NextMatchWait,
        _ => "get ready for the first hand",
    };
}
