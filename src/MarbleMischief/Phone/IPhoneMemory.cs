namespace MarbleMischief.Phone;

public interface IPhoneMemory
{
    string? LastAddress { get; }

    int? LastCode { get; }

    int? LastSeat { get; }

    void Remember(string address, int code, int seat);
}
