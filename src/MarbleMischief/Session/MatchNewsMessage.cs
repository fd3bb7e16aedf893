namespace MarbleMischief.Session;

/// <summary>
/// What the shared screen tells the phones between matches: "won" with the winner's player id,
/// "started" (winner 0) when a new match starts in the same session. None of its fields is one
/// that a join, an action or a new hand is told apart by.
/// </summary>
public sealed class MatchNewsMessage(string matchNews, int winner)
{
    public const string Won = "won";
    public const string Started = "started";

    public string matchNews = matchNews;
    public int winner = winner;
}
