namespace MarbleMischief.Session;

/// <summary>The session's owner frees a seat: its holder holds none from then on and may join again.</summary>
public sealed class SeatFreedMessage(int freeSeat)
{
    public int freeSeat = freeSeat;
}
