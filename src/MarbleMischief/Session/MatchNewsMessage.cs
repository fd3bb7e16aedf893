namespace MarbleMischief.Session;

/// <summary>
/// The shared screen tells the phones how the match goes: <see cref="Won"/> with the winner's
/// player id, or <see cref="Started"/> (winner 0) when a new match begins in the same session.
/// Its fields share no name with a join, an action or a new hand, so nothing else takes it for one.
/// </summary>
public sealed class MatchNewsMessage(string matchNews, int winner)
{
    public const string Won = "won";
    public const string Started = "started";

    public string matchNews = matchNews;
    public int winner = winner;
}
