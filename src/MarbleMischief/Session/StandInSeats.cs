namespace MarbleMischief.Session;

/// <summary>
/// Seats played by a stand-in phone inside the screen, by player id − 1: the screen marks them
/// "bot", so nobody takes them for a person. They belong to the session the stand-ins joined.
/// </summary>
public static class StandInSeats
{
    internal static readonly bool[] seats = new bool[SeatHolders.SeatCount];
}
