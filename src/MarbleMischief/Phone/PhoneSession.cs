using MarbleMischief.Art;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Store;
using MarbleMischief.Session;

namespace MarbleMischief.Phone;

/// <summary>
/// The phone's reading of its session's log: the seats (<see cref="SeatLedger"/>), the match
/// news, and the new hands. A subscription first replays the whole log, so what it brings is
/// acted on only once a frame passes with nothing new: of a replay's new hands only the last is
/// dealt, and if this phone's own action already follows it, the hand is dealt locked as sent.
/// On "Mobile Interface" (<see cref="relay"/> set) it deals through the relay, and when the log
/// says this phone holds no seat (another took it first, or the screen freed it) it goes back to
/// "Choose Color" with a line saying why. Hands, news and freed seats are heard only from the
/// session's owner, the screen: the store names every child's sender, and the owner is the
/// sender of the log's first child. Anyone else's are dropped, with one line per sender.
/// </summary>
public sealed class PhoneSession : Component
{
    public const string ChooseColorScene = "Choose Color";

    /// <summary>Set on "Mobile Interface": the relay that deals the hands and, with it, this phone follows its seat.</summary>
    public ActionHandler? relay;

    private IDisposable? _subscription;
    private string _me = "";
    private long _lastChildFrame = -1;
    private NewHandMessage? _pendingHand;
    private bool _sentAfterPending;
    private MatchNewsMessage? _pendingNews;
    private SeatEvent _myLastJoin;
    private bool _myFreed;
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

    /// <summary>Game time at which <see cref="News"/> came.</summary>
    public double NewsTime { get; private set; }

    /// <summary>One line while the log cannot be read; null once it flows again.</summary>
    public string? Problem { get; private set; }

    /// <summary>True once everything delivered so far has been acted on.</summary>
    public bool Settled { get; private set; }

    protected override void Start()
    {
        if (DatabaseAPI.SessionReference(GameSession.sessionID) is not { } session)
        {
            Problem = "no session store is open";
            return;
        }
        _me = session.Store.DeviceId;
        _subscription = session.OnChildAdded(OnChild);
    }

    protected override void OnDestroy() => _subscription?.Dispose();

    private void OnChild(StoreChild child)
    {
        if (IsDestroyed) return;
        _lastChildFrame = Clock.FrameCount;
        Settled = false;
        if (child.Error is { } error)
        {
            Problem = error.Message;
            return;
        }
        Problem = null;
        var seats = Ledger.Apply(child);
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
        var fromScreen = child.From == Ledger.Owner;
        if (Read(child.RawJson, static () => new NewHandMessage(false)) is { drawNewHand: true } hand)
        {
            if (!fromScreen)
            {
                Unheard(child.From, "a new hand");
                return;
            }
            _pendingHand = hand;
            _sentAfterPending = false;
            _pendingNews = null;
            return;
        }
        if (Read(child.RawJson, static () => new MatchNewsMessage("", 0)) is { matchNews: MatchNewsMessage.Won or MatchNewsMessage.Started } news)
        {
            if (!fromScreen)
            {
                Unheard(child.From, "match news");
                return;
            }
            // A won match voids its last hand; a new match waits for its own first hand.
            _pendingNews = news;
            _pendingHand = null;
            return;
        }
        if (child.From == _me && _pendingHand is not null
            && Read(child.RawJson, static () => new ActionMessage(0, 0, 0, 0)) is { playerID: not 0 } action && action.playerID == Seat)
            _sentAfterPending = true;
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
            if (relay?.uiManager is UIManager hand)
            {
                hand.PlayerCanInteractWithMarbles(false);
                if (hand.timer is { } timer) timer.timerOn = false;
            }
        }
        if (relay is null || !JoinSeen) return;
        var seat = Seat;
        if (seat == 0)
        {
            LoseSeat();
            return;
        }
        if (PlayerID.playerID != seat)
        {
            Log.Info($"this phone holds seat {seat} in this match");
            PlayerID.playerID = seat;
        }
        if (_pendingHand is { } pending)
        {
            _pendingHand = null;
            News = null;
            HandsDealt++;
            relay.InstantiateNewHand(pending);
            if (_sentAfterPending) relay.LockAsSent();
        }
    }

    private void Unheard(string device, string what)
    {
        if (_unheard.Add(device))
            Log.Info($"ignored {what} from device {device}: only the screen sends those");
    }

    private void LoseSeat()
    {
        var asked = _myLastJoin.Seat;
        PhoneLink.notice = _myFreed
            ? "The screen freed your seat. Pick a seat to play again."
            : asked is >= 1 and <= 4 ? PhoneJoin.SeatTakenFirst(asked) : "Pick a free seat.";
        Log.Info(PhoneLink.notice);
        PlayerID.playerID = 0;
        Engine.Scenes.LoadScene(ChooseColorScene);
    }

    private static T? Read<T>(string json, Func<T> make) where T : class => JsonRecord.Deserialize(json, make).Value;

    /// <summary>The news as the phone says it: "Purple wins!", or that a new match begins.</summary>
    public static string Headline(MatchNewsMessage news) =>
        news.matchNews == MatchNewsMessage.Won && news.winner is >= 1 and <= 4 ? Palette.Seat(news.winner).Wins : "A new match is starting";
}
