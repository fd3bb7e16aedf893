namespace MarbleMischief.Session;

/// <summary>
/// Who holds each seat of a session, read from its log in key order: the first join for a seat
/// holds it for the device that pushed it, a device holds at most one seat, and only the owner
/// frees a seat. A join for a held seat, or by a device that holds one already, gives nothing:
/// two phones never play one character, and a phone that joins twice is counted once.
/// </summary>
public sealed class SeatHolders
{
    public const int SeatCount = 4;

    private readonly string?[] _holders = new string?[SeatCount];

    /// <summary>Seats held, 0 to 4.</summary>
    public int Count { get; private set; }

    public static bool IsSeat(int seat) => seat is >= 1 and <= SeatCount;

    /// <summary>The device holding <paramref name="seat"/>, or null when it is free (or no seat).</summary>
    public string? HolderOf(int seat) => IsSeat(seat) ? _holders[seat - 1] : null;

    /// <summary>The seat <paramref name="device"/> holds, or 0.</summary>
    public int SeatOf(string device)
    {
        for (var i = 0; i < SeatCount; i++)
            if (_holders[i] == device) return i + 1;
        return 0;
    }

    /// <summary>The held seats in seat order.</summary>
    public List<int> Held()
    {
        var held = new List<int>(SeatCount);
        for (var i = 0; i < SeatCount; i++)
            if (_holders[i] is not null) held.Add(i + 1);
        return held;
    }

    /// <summary>Applies a join; true when it took the seat.</summary>
    public bool Join(int seat, string device)
    {
        if (!IsSeat(seat) || string.IsNullOrEmpty(device) || _holders[seat - 1] is not null || SeatOf(device) != 0) return false;
        _holders[seat - 1] = device;
        Count++;
        return true;
    }

    /// <summary>Frees a seat; true when it was held.</summary>
    public bool Free(int seat)
    {
        if (!IsSeat(seat) || _holders[seat - 1] is null) return false;
        _holders[seat - 1] = null;
        Count--;
        return true;
    }

    public void Clear()
    {
        Array.Clear(_holders);
        Count = 0;
    }
}
