namespace MarbleMischief.Session;

/// <summary>What a child of the session's log did to the seats.</summary>
public enum SeatEventKind
{
    /// <summary>Not a join and not a freed seat: the seats are as they were.</summary>
    None,
    /// <summary>A join that took a free seat for its device.</summary>
    Taken,
    /// <summary>A join for a seat another device holds: it gives nothing.</summary>
    RefusedSeatHeld,
    /// <summary>A join by a device that already holds a seat: it gives nothing.</summary>
    RefusedAlreadySeated,
    /// <summary>The owner freed a seat; <see cref="SeatEvent.Device"/> is its former holder, if it had one.</summary>
    Freed,
    /// <summary>A freed seat from someone other than the owner: ignored.</summary>
    FreeIgnored,
}
