using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;
using MarbleMischief.Session;

namespace MarbleMischief.Phone;

/// <summary>
/// The line that tells the player where the match stands, and the news card: "Purple wins!",
/// then "waiting for the next match". The countdown shows only while the player chooses.
/// </summary>
public sealed class PhoneStatus : Component
{
    public const string WaitingForNextMatch = "waiting for the next match";
    public const string WaitingForMatch = "Waiting for the match to start";
    public const string TakingSeat = "Taking your seat...";
    public const string YourMove = "Your move: pick three marbles";
    public const string SentWaiting = "Sent! Waiting for the other players";
    public const string LostTouch = "Lost touch with the screen. Trying again...";

    /// <summary>How long the winner's name stands alone before the card says what comes next.</summary>
    public const float HeadlineSeconds = 2.5f;

    public PhoneSession? session;
    public UIManager? hand;
    public ActionHandler? relay;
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

    private int _handsSeen;

    protected override void Update()
    {
        if (session is null) return;
        if (session.HandsDealt != _handsSeen)
        {
            _handsSeen = session.HandsDealt;
            // A hand dealt already sent (a rejoin after sending) is nothing new to play.
            if (relay is not { Sent: true }) newHandFlash?.InsertMessage();
        }
        var news = session.News;
        ShowNews(news);
        var choosing = hand is { HandLocked: false } && news is null;
        if (countdown is not null) countdown.Enabled = choosing;
        if (countdownPanel is not null) countdownPanel.Enabled = choosing;
        if (alertText is not null) alertText.Enabled = choosing;
        if (status is null) return;
        status.Text = session.Problem is not null ? LostTouch
            : !session.JoinSeen ? TakingSeat
            : news is not null ? ""
            : session.HandsDealt == 0 ? WaitingForMatch
            : relay is { Sent: true } ? SentWaiting
            : choosing ? YourMove
            : WaitingForMatch;
    }

    private void ShowNews(MatchNewsMessage? news)
    {
        newsCard?.SetActive(news is not null);
        if (news is null || session is null) return;
        if (headline is not null) headline.Text = PhoneSession.Headline(news);
        var won = news.matchNews == MatchNewsMessage.Won && news.winner is >= 1 and <= 4;
        if (winnerEmblem is not null)
        {
            winnerEmblem.Enabled = won && news.winner <= emblems.Count;
            if (winnerEmblem.Enabled) winnerEmblem.Sprite = emblems[news.winner - 1];
        }
        if (subline is not null)
            subline.Text = !won ? "get ready for the first hand"
                : Clock.Time - session.NewsTime >= HeadlineSeconds ? WaitingForNextMatch : "";
    }
}
