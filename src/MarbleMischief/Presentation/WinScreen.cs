using MarbleMischief.Art;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Presentation;

/// <summary>
/// Dresses the winner's picture when a win shows it: while the game is held, the window dims
/// under a card naming the winner by number and colour, with everyone's final marbles and
/// the ways on; once play goes on, only the picture stays, small, in a corner.
/// </summary>
public sealed class WinScreen : Component
{
    /// <summary>The winner's picture (the image a win switches on).</summary>
    public GameObject? Picture { get; set; }

    public Label? Winner { get; set; }

    public Label? WinnerColour { get; set; }

    /// <summary>The winner's number, over the picture.</summary>
    public Label? WinnerNumber { get; set; }

    /// <summary>One row per player id: child "Name", then sockets each holding a marble.</summary>
    public List<GameObject> Rows { get; } = [];

    /// <summary>The middle of the card's left column, the winner's and everyone's marbles, from the canvas's middle.</summary>
    public const float ColumnX = -630;

    /// <summary>Where the story of the match goes: the chart of the marbles held and the highlights.</summary>
    public GameObject? StoryRoot { get; set; }

    /// <summary>True once the story of this win is on the card (or there is none to tell).</summary>
    public bool StoryTold { get; private set; }

    /// <summary>0 hidden, 1 the whole card, 2 the picture alone in a corner.</summary>
    public int Showing { get; private set; }

    // After the round and the level flow have had their say this frame.
    public override int UpdateOrder => 900;

    protected override void Update()
    {
        var image = Picture?.GetComponent<Image>();
        var won = image is { Enabled: true };
        var showing = !won ? 0 : MatchState.IsPaused ? 1 : 2;
        // The record's last lines are written as the winning frame ends: the story waits for them.
        if (showing == 1 && !StoryTold && StoryRoot is not null)
            StoryTold = Engine.Services.Get<IWinStory>() is not { } story || story.Tell(StoryRoot);
        if (showing == Showing) return;
        Showing = showing;
        if (GameObject.GetComponent<Image>() is { } dim) dim.Enabled = showing == 1;
        foreach (var child in GameObject.Children) child.SetActive(showing == 1);
        if (showing == 1) Fill(WinnerOf(image!));
        Place(showing);
    }

    // The picture says who won: its place among the winner pictures is the winner's id − 1.
    private static int WinnerOf(Image image) => image.Sprite is { } sprite ? MatchState.WinScreenOf(sprite) + 1 : 0;

    private void Fill(int winner)
    {
        // The winner by name, as the phones say it; the number goes under it and over the badge.
        if (Winner is not null) Winner.Text = winner >= 1 && winner <= Palette.Seats.Length ? Palette.Seat(winner).Wins : "We have a winner!";
        if (WinnerColour is not null)
        {
            WinnerColour.Text = winner > 0 ? $"Player {winner}" : "";
            if (winner >= 1 && winner <= Palette.Players.Length)
                WinnerColour.Color = Color.Lerp(Palette.Players[winner - 1], Color.White, 0.6f);
        }
        if (WinnerNumber is not null)
        {
            WinnerNumber.Text = winner > 0 ? winner.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            // Written in the badge's own ink: dark on the light seats, cream on the dark ones.
            WinnerNumber.Color = winner >= 1 && winner <= Palette.Seats.Length ? Palette.Seat(winner).Ink : Palette.Ink;
        }
        for (var id = 1; id <= Rows.Count; id++)
        {
            var player = MatchState.ShownPlayers.FirstOrDefault(p => p.PlayerNumber == id);
            var row = Rows[id - 1];
            row.SetActive(player is not null);
            if (player is null) continue;
            var k = 0;
            foreach (var child in row.Children)
            {
                if (!child.Name.StartsWith("Socket", StringComparison.Ordinal)) continue;
                foreach (var marble in child.Children) marble.SetActive(k < player.MarbleCount);
                k++;
            }
        }
    }

    private void Place(int showing)
    {
        if (Picture?.GetComponent<WidgetRect>() is not { } rect) return;
        if (showing == 2) rect.Pin(0, 1, 120, -150, 170, 170);
        else rect.Pin(0.5f, 0.5f, ColumnX, -250, 260, 260);
        if (WinnerNumber is not null) WinnerNumber.FontSize = showing == 2 ? 64 : 120;
        if (WinnerNumber?.GameObject.GetComponent<WidgetRect>() is { } number)
            number.Pin(0.5f, 0.5f, 0, rect.Size.Y * RoundArt.WinnerNumberDrop / 256, rect.Size.X * 0.6f, rect.Size.Y * 0.5f);
    }
}
