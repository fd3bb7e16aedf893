using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Store;

namespace MarbleMischief.Session;

/// <summary>
/// Who holds which seat, read from a session's log in key order. The first join for a seat
/// holds it for the device that pushed it; a device holds at most one seat; a join for a held
/// seat, or by a device that holds one already, gives nothing. The session's owner (the device
/// of the log's first child, the screen that made it) may free a seat; then the seat is free
/// and its former holder may join again. Screen and phones read the same log this way, so
/// they agree on the seats without asking each other.
/// </summary>
public sealed class SeatLedger
{
    public const int SeatCount = 4;

    private readonly string?[] _holders = new string?[SeatCount];

    /// <summary>The device that made the session; null until the first child is read.</summary>
    public string? Owner { get; private set; }

    /// <summary>Children read so far.</summary>
    public int Read { get; private set; }

    /// <summary>The device holding a seat (1 to 4), or null while it is free.</summary>
    public string? HolderOf(int seat) => seat is >= 1 and <= SeatCount ? _holders[seat - 1] : null;

    /// <summary>The seat a device holds, or 0.</summary>
    public int SeatOf(string device)
    {
        for (var i = 0; i < SeatCount; i++)
            if (_holders[i] == device) return i + 1;
        return 0;
    }

    public bool IsFree(int seat) => seat is >= 1 and <= SeatCount && _holders[seat - 1] is null;

    /// <summary>The free seats in order.</summary>
    public IReadOnlyList<int> FreeSeats()
    {
        var free = new List<int>(SeatCount);
        for (var seat = 1; seat <= SeatCount; seat++)
            if (IsFree(seat)) free.Add(seat);
        return free;
    }

    /// <summary>Reads the next child of the log; errors and children that are not records change nothing.</summary>
    public SeatEvent Apply(StoreChild child)
    {
        if (child.Error is not null) return default;
        Read++;
        Owner ??= child.From;
        if (AsJoin(child.RawJson) is { } seat) return Join(seat, child.From);
        if (AsFreedSeat(child.RawJson) is { } freed)
        {
            if (child.From != Owner) return new SeatEvent(SeatEventKind.FreeIgnored, freed, child.From);
            var former = _holders[freed - 1];
            _holders[freed - 1] = null;
            return new SeatEvent(SeatEventKind.Freed, freed, former);
        }
        return default;
    }

    private SeatEvent Join(int seat, string device)
    {
        if (SeatOf(device) != 0) return new SeatEvent(SeatEventKind.RefusedAlreadySeated, seat, device);
        if (_holders[seat - 1] is not null) return new SeatEvent(SeatEventKind.RefusedSeatHeld, seat, device);
        _holders[seat - 1] = device;
        return new SeatEvent(SeatEventKind.Taken, seat, device);
    }

    /// <summary>The seat a child asks for when it is a join: a JSON object whose <c>seat</c> is 1 to 4 and whose <c>gameIsActive</c> is true.</summary>
    public static int? AsJoin(string json)
    {
        var join = JsonRecord.Deserialize(json, static () => new SessionMessage(0, false)).Value;
        return join is { gameIsActive: true, seat: >= 1 and <= SeatCount } ? join.seat : null;
    }

    /// <summary>The seat a child frees when it carries <c>freeSeat</c> 1 to 4.</summary>
    public static int? AsFreedSeat(string json)
    {
        var freed = JsonRecord.Deserialize(json, static () => new SeatFreedMessage(0)).Value;
        return freed is { freeSeat: >= 1 and <= SeatCount } ? freed.freeSeat : null;
    }
}
