using MarbleMischief.Characters;
using System.Globalization;
using MarbleMischief.Art;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;
using MarbleMischief.Round;

namespace MarbleMischief.Session;

/// <summary>
/// The prompt under the board names whom the screen waits for once the others are in: "Waiting
/// for Teal (3)", with that seat's badge and, where a stand-in will take the seat over, the
/// seconds until it does. Before anyone has sent, it asks everyone for their marbles.
/// </summary>
public sealed class WaitingBanner : Component
{
    public const string Prompt = "Send your marbles from your phone";

    public Label? text;
    public Image? badge;
    public List<Sprite> badges = [];
    public ActionHandler? relay;

    /// <summary>The seats waited for while others are in, in seat order; empty otherwise.</summary>
    public List<int> Waiting { get; } = [];

    // The line is made again only when whom it names or its seconds change, not every frame.
    private int _shownSeats = -1;
    private int _shownSeconds = -1;
    private float _fontSize;
    private TurnManager? _round;

    // Past this many characters the line goes on two lines at a smaller size, so a long list
    // stays inside its strip and still reads from the sofa (a thirtieth of the screen's height).
    private const int LongestAtFullSize = 40;
    private const float TwoLineSize = 36;

    protected override void Update()
    {
        Waiting.Clear();
        var round = Scene.FindObjectOfType(ref _round);
        if (round is { RoundIsPlaying: false } && !RoundState.IsPaused)
        {
            foreach (var p in CharacterState.Players)
                if (!ActionHandler.IsIn(p.playerID) && !SessionState.IsPlayedByBot(p.playerID)) Waiting.Add(p.playerID);
            Waiting.Sort();
            if (Waiting.Count == CharacterState.Players.Count) Waiting.Clear();
        }
        var seatMask = 0;
        foreach (var seat in Waiting) seatMask |= 1 << seat;
        var seconds = SecondsLeft();
        if (seatMask != _shownSeats || seconds != _shownSeconds)
        {
            _shownSeats = seatMask;
            _shownSeconds = seconds;
            Show(Waiting.Count == 0 ? Prompt : Line(seconds));
        }
        if (badge is null) return;
        // One badge names one seat; with several waited for, the names say it alone.
        badge.Enabled = Waiting.Count == 1 && Waiting[0] <= badges.Count;
        if (badge.Enabled) badge.Sprite = badges[Waiting[0] - 1];
    }

    private void Show(string line)
    {
        if (text is null) return;
        if (_fontSize == 0) _fontSize = text.FontSize;
        var fits = line.Length <= LongestAtFullSize;
        text.Text = fits ? line : line.Replace(" · ", "\n", StringComparison.Ordinal);
        text.FontSize = fits ? _fontSize : MathF.Min(_fontSize, TwoLineSize);
    }

    // Only a match's seats are taken over, and only where the screen has stand-ins to do it; -1 otherwise.
    private int SecondsLeft()
    {
        if (Waiting.Count == 0 || relay is not { Waited: { } waited } || Engine.Services.Get<IAutoPlayer>() is null || !Waiting.TrueForAll(GameSession.matchSeats.Contains))
            return -1;
        return Math.Max(0, (int)Math.Ceiling(relay.QuietLimit - waited));
    }

    private string Line(int seconds)
    {
        var names = Waiting.Select(s => $"{Palette.Seat(s).Name} ({s.ToString(CultureInfo.InvariantCulture)})").ToList();
        var list = names.Count == 1 ? names[0] : string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1];
        var line = $"Waiting for {list}";
        if (seconds >= 0) line += $" · bot in {seconds.ToString(CultureInfo.InvariantCulture)} s";
        return line;
    }
}
