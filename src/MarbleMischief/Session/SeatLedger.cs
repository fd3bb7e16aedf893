using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Store;

namespace MarbleMischief.Session;

/// <summary>
/// Who holds which seat, read from a session's log in key order. The first join for a seat
/// holds it for the device that pushed it; a device holds at most one seat; a join for a held
/// seat, or by a device that holds one already, gives nothing: two phones never play one
/// character, and a phone that joins twice is counted once. The session's owner (the screen
/// that made it; for a reader that does not know it, the device of the log's first child) may
/// free a seat; then the seat is free and its former holder may join again. Screen and phones
/// read the same log this way, so they agree on the seats without asking each other. A device
/// other than the owner that pushed into the log is a member until its seat is freed or the owner
/// removes it; a member holding no seat can only be removed.
/// </summary>
public sealed class SeatLedger(string? owner = null)
{
    public const int SeatCount = 4;

    private readonly string?[] _holders = new string?[SeatCount];
    private readonly List<string> _members = [];

    /// <summary>The device that made the session; null until it is known or the first child is read.</summary>
    public string? Owner { get; private set; } = owner;

    /// <summary>Children read so far.</summary>
    public int Read { get; private set; }

    /// <summary>Seats held, 0 to 4.</summary>
    public int Count { get; private set; }

    public static bool IsSeat(int seat) => seat is >= 1 and <= SeatCount;

    /// <summary>The device holding a seat (1 to 4), or null while it is free (or for no seat).</summary>
    public string? HolderOf(int seat) => IsSeat(seat) ? _holders[seat - 1] : null;

    /// <summary>The seat a device holds, or 0.</summary>
    public int SeatOf(string device)
    {
        for (var i = 0; i < SeatCount; i++)
            if (_holders[i] == device) return i + 1;
        return 0;
    }

    public bool IsFree(int seat) => IsSeat(seat) && _holders[seat - 1] is null;

    /// <summary>The free seats in order.</summary>
    public IReadOnlyList<int> FreeSeats() => Seats(held: false);

    /// <summary>The held seats in order.</summary>
    public IReadOnlyList<int> Held() => Seats(held: true);

    /// <summary>The owner, when the reader learns it before the log's first child: the screen that made the session.</summary>
    public void KnowOwner(string device) => Owner ??= device;

    /// <summary>Reads the next child of the log; errors and children that are not records change nothing.</summary>
    public SeatEvent Apply(StoreChild child)
    {
        if (child.Error is not null) return default;
        Read++;
        Owner ??= child.From;
        if (child.From != Owner && child.From.Length > 0 && !_members.Contains(child.From)) _members.Add(child.From);
        if (child.From == Owner && AsRemovedDevice(child.RawJson) is { } removed)
        {
            if (SeatOf(removed) == 0) _members.Remove(removed);
            return default;
        }
        if (AsJoin(child.RawJson) is { } seat) return Join(seat, child.From);
        if (AsFreedSeat(child.RawJson) is { } freed)
            return child.From == Owner ? Free(freed) : new SeatEvent(SeatEventKind.FreeIgnored, freed, child.From);
        return default;
    }

    /// <summary>A join of <paramref name="device"/> for <paramref name="seat"/>, as if read from the log.</summary>
    public SeatEvent Join(int seat, string device)
    {
        if (!IsSeat(seat) || string.IsNullOrEmpty(device)) return default;
        if (SeatOf(device) != 0) return new SeatEvent(SeatEventKind.RefusedAlreadySeated, seat, device);
        if (_holders[seat - 1] is not null) return new SeatEvent(SeatEventKind.RefusedSeatHeld, seat, device);
        _holders[seat - 1] = device;
        Count++;
        return new SeatEvent(SeatEventKind.Taken, seat, device);
    }

    /// <summary>The owner's freeing of a seat; <see cref="SeatEvent.Device"/> is its former holder, or null when it was free.</summary>
    public SeatEvent Free(int seat)
    {
        if (!IsSeat(seat)) return default;
        var former = _holders[seat - 1];
        if (former is not null) Count--;
        if (former is not null) _members.Remove(former);
        _holders[seat - 1] = null;
        return new SeatEvent(SeatEventKind.Freed, seat, former);
    }

    /// <summary>The seat a child asks for when it is a join: a JSON object whose <c>seat</c> is 1 to 4 and whose <c>gameIsActive</c> is true.</summary>
    public static int? AsJoin(string json)
    {
        var join = JsonRecord.Deserialize(json, static () => new SessionMessage(0, false)).Value;
        return join is { gameIsActive: true, seat: >= 1 and <= SeatCount } ? join.seat : null;
    }

    /// <summary>Devices other than the owner that pushed into the log, hold no seat, and were not removed, in order of their first push.</summary>
    public IReadOnlyList<string> Seatless() => [.. _members.Where(device => SeatOf(device) == 0)];

    /// <summary>The device a child removes when it carries <c>removeDevice</c>.</summary>
    public static string? AsRemovedDevice(string json)
    {
        var removed = JsonRecord.Deserialize(json, static () => new DeviceRemovedMessage("")).Value;
        return removed is { removeDevice.Length: > 0 } ? removed.removeDevice : null;
    }

    /// <summary>The seat a child frees when it carries <c>freeSeat</c> 1 to 4.</summary>
    public static int? AsFreedSeat(string json)
    {
        var freed = JsonRecord.Deserialize(json, static () => new SeatFreedMessage(0)).Value;
        return freed is { freeSeat: >= 1 and <= SeatCount } ? freed.freeSeat : null;
    }

    private List<int> Seats(bool held)
    {
        var seats = new List<int>(SeatCount);
        for (var seat = 1; seat <= SeatCount; seat++)
            if ((_holders[seat - 1] is not null) == held) seats.Add(seat);
        return seats;
    }
}
