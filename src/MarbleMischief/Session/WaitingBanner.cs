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

    protected override void Update()
    {
        Waiting.Clear();
        var round = Scene.FindObjectOfType<TurnManager>();
        if (round is { RoundIsPlaying: false } && !MatchState.IsPaused)
        {
            foreach (var p in MatchState.Players)
                if (!MatchState.IsQueued(p.playerID) && !MatchState.IsPlayedByBot(p.playerID)) Waiting.Add(p.playerID);
            Waiting.Sort();
            if (Waiting.Count == MatchState.Players.Count) Waiting.Clear();
        }
        if (text is not null) text.Text = Waiting.Count == 0 ? Prompt : Line();
        if (badge is null) return;
        badge.Enabled = Waiting.Count > 0 && Waiting[0] <= badges.Count;
        if (badge.Enabled) badge.Sprite = badges[Waiting[0] - 1];
    }

    private string Line()
    {
        var names = string.Join(" and ", Waiting.Select(s => $"{Palette.Seat(s).Name} ({s.ToString(CultureInfo.InvariantCulture)})"));
        var line = $"Waiting for {names}";
        // Only a match's seats are taken over, and only where the screen has stand-ins to do it.
        if (relay is { Waited: { } waited } && Engine.Services.Get<IAutoPlayer>() is not null && Waiting.TrueForAll(GameSession.matchSeats.Contains))
        {
            var left = Math.Max(0, (int)Math.Ceiling(relay.QuietLimit - waited));
            line += $" · bot in {left.ToString(CultureInfo.InvariantCulture)} s";
        }
        return line;
    }
}
