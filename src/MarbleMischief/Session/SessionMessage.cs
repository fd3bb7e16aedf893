namespace MarbleMischief.Session;

/// <summary>
/// A phone joined the session, asking for <see cref="seat"/> (player id 1 to 4);
/// <see cref="gameIsActive"/> is always written true. Whether the seat is given is read from
/// the session's log (<see cref="SeatLedger"/>).
/// </summary>
public sealed class SessionMessage(int gameSessionID, bool gameIsActive, int seat = 0)
{
    public int gameSessionID = gameSessionID;
    public bool gameIsActive = gameIsActive;
    public int seat = seat;
}
