using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Presentation;

/// <summary>
/// The round display's seat cards show only the seats in the match, closed up from the top in
/// seat order, so a card never stands for a player who is not there.
/// </summary>
public sealed class SeatCards : Component
{
    /// <summary>The cards, by player id − 1.</summary>
    public List<GameObject> cards = [];

    /// <summary>The top of the first card and the distance from one card to the next.</summary>
    public float top;
    public float pitch;

    /// <summary>The match, whose players have seats.</summary>
    public IMatchView? match;

    protected override void Start()
    {
        var shown = 0;
        for (var i = 0; i < cards.Count; i++)
        {
            var inMatch = match?.Players.Any(p => p.PlayerNumber == i + 1) == true;
            cards[i].SetActive(inMatch);
            if (!inMatch || cards[i].GetComponent<WidgetRect>() is not { } rect) continue;
            rect.Position = new Vector2(rect.Position.X, top + shown * pitch);
            shown++;
        }
    }
}
