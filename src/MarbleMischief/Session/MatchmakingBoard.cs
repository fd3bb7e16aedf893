using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Session;

/// <summary>
/// The host's view of a session filling up, on "Desktop Matchmaking": it creates the session, fills
/// in a card as a phone takes its seat, counts the seats taken of the number awaited, lets the host
/// choose that number (2 to 4) and free a seat a phone took by mistake (F1 to F4, or the card's key).
/// A device in the session that holds no seat can only take room: Delete removes the first of them.
/// When the store made no session, no code shows and the line under the cards says why.
/// </summary>
public sealed class MatchmakingBoard : Component
{
    public const string MainMenuScene = "MainMenu";

    /// <summary>The way out when the store made no session.</summary>
    public const string TryAgain = "Esc: back to the menu, then New match to try again";

    public GameSession? gameSession;

    /// <summary>Per seat, by player id − 1: the coloured band, its status line and its free key.</summary>
    public List<Image> seatBands = [];
    public List<Label> seatStatus = [];
    public List<GameObject> freeKeys = [];

    /// <summary>The seat colours the bands take when their seat is held, by player id − 1.</summary>
    public List<Color> seatColors = [];

    /// <summary>Per seat: the number and colour name on its band, with the ink each needs on the band held and free.</summary>
    public List<(Label Number, Label Name, Color Held, Color Free)> seatLetters = [];

    public Label? takenText;
    public Label? playersText;

    private static readonly Key[] FreeKeys = [Key.F1, Key.F2, Key.F3, Key.F4];

    protected override void Start() => gameSession?.CreateSession();

    protected override void Update()
    {
        var input = Engine.Input;
        for (var i = 0; i < FreeKeys.Length; i++)
            if (input.GetKeyDown(FreeKeys[i])) FreeSeat(i + 1);
        // The arrows, or the D-pad of any pad on the couch.
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Down) || input.GetAnyPadDown(PadButton.DPadLeft) || input.GetAnyPadDown(PadButton.DPadDown)) ChangePlayers(-1);
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Up) || input.GetAnyPadDown(PadButton.DPadRight) || input.GetAnyPadDown(PadButton.DPadUp)) ChangePlayers(1);
        if (input.GetKeyDown(Key.Delete)) RemoveSeatless();
        if (input.GetKeyDown(Key.Escape)) Engine.Scenes.LoadScene(MainMenuScene);
        Show();
    }

    public void FreeSeat(int seat) => gameSession?.FreeSeat(seat);

    /// <summary>Takes the rights of the first joined device without a seat.</summary>
    public void RemoveSeatless()
    {
        if (GameSession.seats.Seatless() is [var device, ..]) gameSession?.RemoveDevice(device);
    }

    public void ChangePlayers(int by)
    {
        if (gameSession is { } session) session.SetNumberOfPlayers(session.numberOfPlayers + by);
    }

    private void Show()
    {
        var holders = GameSession.seats;
        for (var i = 0; i < seatBands.Count; i++)
        {
            var held = holders.HolderOf(i + 1) is not null;
            var colour = i < seatColors.Count ? seatColors[i] : Color.White;
            seatBands[i].Color = held ? colour : colour.WithAlpha(0.22f);
            if (i < seatLetters.Count)
            {
                var (number, name, onHeld, onFree) = seatLetters[i];
                number.Color = name.Color = held ? onHeld : onFree;
            }
            if (i < seatStatus.Count) seatStatus[i].Text = !held ? "Free" : MatchState.IsStandIn(i + 1) ? "Taken by a bot" : "Taken";
            if (i < freeKeys.Count && freeKeys[i].ActiveSelf != held) freeKeys[i].SetActive(held);
        }
        var wanted = gameSession?.numberOfPlayers ?? GameSession.MostPlayers;
        var taken = GameSession.activePlayers;
        if (takenText is not null)
        {
            var missing = wanted - taken;
            var seatless = GameSession.seats.Seatless().Count;
            takenText.Text = gameSession?.Problem is not null ? TryAgain
                : $"{taken} of {wanted} seats taken" + (missing > 0 ? $": waiting for {missing} more {(missing == 1 ? "phone" : "phones")}" : "")
                  + (seatless > 0 ? $"    {seatless} without a seat: Delete removes {(seatless == 1 ? "it" : "one")}" : "");
        }
        if (playersText is not null) playersText.Text = $"{wanted} players";
    }
}
