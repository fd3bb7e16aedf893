namespace MarbleMischief.Session;

/// <summary>
/// A phone joined the session and asks for a seat (player id 1 to 4); <see cref="gameIsActive"/>
/// is always written true. The first join for a seat in the session's log holds it for the device
/// that pushed it.
/// </summary>
public sealed class SessionMessage(int gameSessionID, bool gameIsActive, int seat)
{
    public int gameSessionID = gameSessionID;
    public bool gameIsActive = gameIsActive;
    public int seat = seat;
}
