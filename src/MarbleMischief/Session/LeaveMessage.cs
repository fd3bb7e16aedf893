namespace MarbleMischief.Session;

/// <summary>
/// A phone leaves the match from its seat: the screen, which hears it from the seat's holder,
/// frees the seat, and a stand-in plays it from the next new hand.
/// </summary>
public sealed class LeaveMessage(int leaveSeat)
{
    public int leaveSeat = leaveSeat;
}
