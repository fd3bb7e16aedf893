using MarbleMischief.Engine.Store;

namespace MarbleMischief.Phone;

/// <summary>The phone's share of the match state: its seat, and what it knows of its screen across its scenes.</summary>
public static class PhoneState
{
    public static void Reset()
    {
        PlayerID.playerID = 0;
        PhoneLink.Reset();
    }

    /// <summary>The phone's seat, 0 before one is chosen.</summary>
    public static int Seat => PlayerID.playerID;

    /// <summary>The seat this phone plays, 1 to 4, or 0 for none.</summary>
    public static void SetSeat(int seat) => PlayerID.playerID = seat;

    /// <summary>A line for the next scene to show, or null for none.</summary>
    public static void SetNotice(string? notice) => PhoneLink.notice = notice;

    /// <summary>Whether a code is typed, given or remembered.</summary>
    public static void SetCodeKnown(bool known) => PhoneLink.codeKnown = known;

    /// <summary>The phone opened <paramref name="store"/> at <paramref name="address"/>; one it opened before is closed.</summary>
    public static void Opened(string address, IRealtimeStore store)
    {
        if (!ReferenceEquals(PhoneLink.opened, store)) (PhoneLink.opened as IDisposable)?.Dispose();
        PhoneLink.opened = store;
        PhoneLink.address = address;
    }

    /// <summary>The store refused <paramref name="seat"/> of match <paramref name="code"/> as another phone's.</summary>
    public static void NoteTakenFirst(int code, int seat)
    {
        if (PhoneLink.seatsTakenIn != code)
        {
            PhoneLink.seatsTakenFirst.Clear();
            PhoneLink.seatsTakenIn = code;
        }
        PhoneLink.seatsTakenFirst.Add(seat);
    }
}
