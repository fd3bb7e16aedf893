namespace MarbleMischief.Session;

/// <summary>
/// The shared screen opened a session, with the seconds its phones have for each hand
/// (<see cref="playerTime"/>, 0 where no screen said), which a joining phone adopts. No listener
/// accepts it.
/// </summary>
public sealed class GameSessionMessage(int gameSessionID, int numberOfPlayers, float playerTime = 0)
{
    public int gameSessionID = gameSessionID;
    public int numberOfPlayers = numberOfPlayers;
    public float playerTime = playerTime;
}
