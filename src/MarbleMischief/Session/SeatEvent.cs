namespace MarbleMischief.Session;

/// <summary>One child's effect on the seats: its kind, the seat, and the device it concerns.</summary>
public readonly record struct SeatEvent(SeatEventKind Kind, int Seat = 0, string? Device = null);
