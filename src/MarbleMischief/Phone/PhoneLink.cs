using MarbleMischief.Engine.Store;

namespace MarbleMischief.Phone;

/// <summary>
/// What the phone knows of its screen across its scenes: the address its store is open on,
/// whether <c>GameSession.sessionID</c> holds a code yet, and a line for the next scene to say.
/// </summary>
public static class PhoneLink
{
    /// <summary>The screen's address the phone's store is open on; null before one is chosen.</summary>
    public static string? address;

    /// <summary>True once a code is typed, given or remembered (0 is a code too).</summary>
    public static bool codeKnown;

    /// <summary>One line for the next scene to show, such as why the phone lost its seat.</summary>
    public static string? notice;

    /// <summary>
    /// Seats the store refused this phone as another's, in the match of <c>GameSession.sessionID</c>:
    /// a phone without a seat cannot read the log, so this is what it knows of the seats taken.
    /// </summary>
    public static readonly HashSet<int> seatsTakenFirst = [];

    /// <summary>The code <see cref="seatsTakenFirst"/> belongs to.</summary>
    public static int seatsTakenIn = -1;

    /// <summary>The store the phone opened itself, closed when another replaces it.</summary>
    internal static IRealtimeStore? opened;

    public static void Reset()
    {
        (opened as IDisposable)?.Dispose();
        opened = null;
        address = null;
        codeKnown = false;
        notice = null;
        seatsTakenFirst.Clear();
        seatsTakenIn = -1;
    }

    /// <summary>Whether the store said <paramref name="seat"/> of match <paramref name="code"/> is another phone's.</summary>
    public static bool TakenFirst(int code, int seat) => seatsTakenIn == code && seatsTakenFirst.Contains(seat);
}
