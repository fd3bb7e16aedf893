using MarbleMischief.Phone;

namespace MarbleMischief.Desktop.Phone;

/// <summary>
/// Temporary: remembers the last match for this run only, until the phone's settings file
/// keeps it between runs. A phone started again rejoins by <c>--store</c>, <c>--code</c> and
/// <c>--seat</c> with the same settings file (the same secret) meanwhile.
/// </summary>
public sealed class TemporaryPhoneMemory : IPhoneMemory
{
    public string? LastAddress { get; private set; }

    public int? LastCode { get; private set; }

    public int? LastSeat { get; private set; }

    public void Remember(string address, int code, int seat)
    {
        LastAddress = address;
        LastCode = code;
        LastSeat = seat;
    }
}
