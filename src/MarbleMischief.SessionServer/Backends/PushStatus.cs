namespace MarbleMischief.SessionServer.Backends;

public enum PushStatus
{
    Accepted,
    /// <summary>A create found the node in use, or still owned by another device.</summary>
    Taken,
    /// <summary>No session, or none this device may write to: a device that has not joined may push only its join.</summary>
    NotFound,
    /// <summary>The node holds as many children or bytes as it may (for a device other than the owner: as many as leave the owner its room).</summary>
    Full,
    /// <summary>This device holds its whole share of the session.</summary>
    ShareUsed,
    /// <summary>A join past the cap of joined devices, overall or from one address.</summary>
    Crowded,
    /// <summary>A create (or an owner's return to its removed session) past the cap of live sessions.</summary>
    TooManySessions,
    /// <summary>As <see cref="TooManySessions"/>, but only the address's own share is used.</summary>
    TooManySessionsFromAddress,
    /// <summary>A join without a seat 1 to 4.</summary>
    NoSeat,
    /// <summary>A join for a seat another device holds, or by a device that holds another seat.</summary>
    SeatTaken,
    /// <summary>The idempotency key was used before with another body.</summary>
    KeyReused,
    /// <summary>The idempotency key names a child of a node that has been removed since.</summary>
    Removed,
}
