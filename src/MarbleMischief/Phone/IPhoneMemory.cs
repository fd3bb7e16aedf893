namespace MarbleMischief.Phone;

/// <summary>What the phone remembers between runs: where it last played, and as whom.</summary>
public interface IPhoneMemory
{
    string? LastAddress { get; }

    int? LastCode { get; }

    int? LastSeat { get; }

    void Remember(string address, int code, int seat);
}
