using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;
using MarbleMischief.Session;

namespace MarbleMischief.Phone;

/// <summary>
/// The line that tells the player where the match stands, and the cards over the hand: the news
/// ("Purple wins!", then "waiting for the next match"; the pause; a new match offered in one
/// tap), the lost screen with Wait and Leave, and the question before leaving. The countdown
/// shows only while the player chooses, and Go! never shows under a card.
/// </summary>
public sealed class PhoneStatus : Component
{
    public const string WaitingForNextMatch = "waiting for the next match";
    public const string WaitingForMatch = "Waiting for the match to start";
    public const string TakingSeat = "Taking your seat...";
    public const string YourMove = "Your move: pick three marbles";
    public const string SentWaiting = "Sent! Waiting for the other players";
    public const string LostTouch = "Lost touch with the screen. Trying again...";
    public const string LostScreen = "Lost the screen";
    public const string LostScreenWhy = "It has not answered for a while. Wait for it, or leave the match.";
    public const string LeaveQuestion = "Leave the match? A stand-in plays your seat.";

    /// <summary>How long the winner's name stands alone before the card says what comes next.</summary>
    public const float HeadlineSeconds = 2.5f;

    public PhoneSession? session;
    public UIManager? hand;
    public PhoneRelay? relay;
    public Label? status;
    public Label? countdown;

    /// <summary>The countdown's ground, hidden with it.</summary>
    public Image? countdownPanel;

    /// <summary>The alert's text: it asks for marbles only while the player can move them.</summary>
    public Label? alertText;
    public GameObject? newsCard;
    public Label? headline;
    public Label? subline;
    public Image? winnerEmblem;
    public List<Sprite> emblems = [];

    /// <summary>Flashed as each new hand is dealt.</summary>
    public InsertAlert? newHandFlash;

    /// <summary>On the news card: joins the match that replaced this one.</summary>
    public Button? offerKey;

    /// <summary>The card of a lost screen, with its Wait and Leave keys.</summary>
    public GameObject? lostCard;

    /// <summary>The question before leaving, with its Leave and Stay keys.</summary>
    public GameObject? leaveCard;

    /// <summary>The Leave key of the match screen.</summary>
    public Button? leaveKey;

    public IPhoneMemory? memory;

    private int _handsSeen;
    private bool _joining;
    private bool? _goShown;

    /// <summary>True while a card covers the hand.</summary>
    public bool CardShown => newsCard is { ActiveSelf: true } || lostCard is { ActiveSelf: true } || leaveCard is { ActiveSelf: true };

    /// <summary>The Leave key: asks first.</summary>
    public void AskLeave() => leaveCard?.SetActive(true);

    /// <summary>Stays in the match.</summary>
    public void Stay() => leaveCard?.SetActive(false);

    /// <summary>Leaves the match, from the question or from the lost screen.</summary>
    public void Leave()
    {
        leaveCard?.SetActive(false);
        session?.Leave();
    }

    /// <summary>Waits on for a quiet screen.</summary>
    public void WaitForScreen() => session?.WaitForScreen();

    /// <summary>Joins the match that replaced this one, in the same seat, in one tap.</summary>
    public void TakeOffer()
    {
        if (_joining || session?.News is not { matchNews: MatchNewsMessage.Replaced } news || PhoneLink.address is not { } address) return;
        _joining = true;
        var seat = session.Seat is var held and >= 1 and <= 4 ? held : PlayerID.playerID;
        PhoneJoin.JoinAndPlay(Engine, address, news.newCode, seat, memory, problem =>
        {
            _joining = false;
            if (subline is not null) subline.Text = TextWrap.Lines(problem, Scenehandler.WrapWidth);
        });
    }

    protected override void Update()
    {
        if (session is null) return;
        if (session.HandsDealt != _handsSeen)
        {
            _handsSeen = session.HandsDealt;
            // A hand dealt already sent (a rejoin after sending) is nothing new to play.
            if (relay is not { Sent: true }) newHandFlash?.InsertMessage();
        }
        var news = session.News ?? (session.WaitingForNextMatch ? new MatchNewsMessage(MatchNewsMessage.NextMatch, 0) : null);
        ShowNews(news);
        lostCard?.SetActive(session.LostScreen);
        ShowGo();
        var choosing = hand is { HandLocked: false } && news is null && !session.Paused && !CardShown;
        if (countdown is not null) countdown.Enabled = choosing;
        if (countdownPanel is not null) countdownPanel.Enabled = choosing;
        if (alertText is not null) alertText.Enabled = choosing;
        if (status is null) return;
        status.Text = TextWrap.Lines(StatusLine(news, choosing), Scenehandler.WrapWidth);
    }

    private string StatusLine(MatchNewsMessage? news, bool choosing)
    {
        var session = this.session!;
        return session.LostScreen ? LostScreen
            : session.Problem is not null ? LostTouch
            : !session.JoinSeen ? TakingSeat
            : session.Late ? PhoneSession.TooLate
            : session.RoundOn ? PhoneSession.RoundOnNow
            : session.Note is { } note && Clock.Time - session.NoteTime < PhoneSession.NoteSeconds && news is null ? note
            : news is not null ? ""
            : session.HandsDealt == 0 ? WaitingForMatch
            : relay is { Sent: true } ? SentWaiting
            : choosing ? YourMove
            : WaitingForMatch;
    }

    // Go! hides under a card and comes back as it was when the card goes.
    private void ShowGo()
    {
        if (hand?.confirmButton is not { } go) return;
        if (CardShown)
        {
            _goShown ??= go.GameObject.ActiveSelf;
            go.GameObject.SetActive(false);
        }
        else if (_goShown is { } was)
        {
            _goShown = null;
            go.GameObject.SetActive(was && hand.RowIsFull);
        }
    }

    private void ShowNews(MatchNewsMessage? news)
    {
        newsCard?.SetActive(news is not null);
        offerKey?.GameObject.SetActive(news is { matchNews: MatchNewsMessage.Replaced });
        if (news is null || session is null) return;
        if (headline is not null) headline.Text = PhoneSession.Headline(news);
        var won = news.matchNews == MatchNewsMessage.Won && news.winner is >= 1 and <= 4;
        if (winnerEmblem is not null)
        {
            winnerEmblem.Enabled = won && news.winner <= emblems.Count;
            if (winnerEmblem.Enabled) winnerEmblem.Sprite = emblems[news.winner - 1];
        }
        if (subline is not null && !_joining)
            subline.Text = !won ? TextWrap.Lines(PhoneSession.Subline(news), Scenehandler.WrapWidth)
                : Clock.Time - session.NewsTime >= HeadlineSeconds ? WaitingForNextMatch : "";
    }
}
