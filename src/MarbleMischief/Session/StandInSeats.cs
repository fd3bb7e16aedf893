namespace MarbleMischief.Session;

/// <summary>
/// The devices of the stand-in phones inside the screen, by player id − 1. A seat is a
/// stand-in's while its holder is that seat's stand-in device, so the screen marks it "bot" and
/// never passes a stand-in off as a person; a seat a person's phone took first stays theirs.
/// </summary>
public static class StandInSeats
{
    internal static readonly string?[] devices = new string?[SeatHolders.SeatCount];
}
