namespace MarbleMischief.Session;

/// <summary>The shared screen opened a session. No listener accepts it.</summary>
public sealed class GameSessionMessage(int gameSessionID, int numberOfPlayers)
{
    public int gameSessionID = gameSessionID;
    public int numberOfPlayers = numberOfPlayers;
}
