namespace MarbleMischief.Session;

/// <summary>
/// The session's owner frees a seat: after it the seat is free and its former holder holds none.
/// Heard only from the owner.
/// </summary>
public sealed class SeatFreedMessage(int freeSeat)
{
    public int freeSeat = freeSeat;
}
