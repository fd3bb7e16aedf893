namespace MarbleMischief.Session;

/// <summary>A phone joined the session; <see cref="gameIsActive"/> is always written true.</summary>
public sealed class SessionMessage(int gameSessionID, bool gameIsActive)
{
    public int gameSessionID = gameSessionID;
    public bool gameIsActive = gameIsActive;
}
