using System.Text.Json;

namespace MarbleMischief.SessionServer.Protocol;

public enum ChildKind
{
    /// <summary>Anything that is neither of the two below: an action, a new hand, match news.</summary>
    Other,
    /// <summary><c>gameIsActive</c> true: a phone joins, for the seat in <c>seat</c> (1 to 4); 0 when <c>seat</c> is missing or no seat.</summary>
    Join,
    /// <summary><c>freeSeat</c> 1 to 4: the owner frees that seat.</summary>
    FreeSeat,
    /// <summary><c>removeDevice</c> a device id: the owner takes the rights of a joined device that holds no seat.</summary>
    RemoveDevice,
}

/// <summary>What a child means to the store's rights: read from its top-level fields, the last of a repeated name winning, as the clients read it.</summary>
public readonly record struct ChildRole(ChildKind Kind, int Seat, string? Device = null)
{
    public static readonly ChildRole Other = new(ChildKind.Other, 0);

    /// <summary>Classifies a JSON object that <see cref="JsonBody"/> has already checked.</summary>
    public static ChildRole Of(ReadOnlySpan<byte> json)
    {
        var active = false;
        int? seat = null, freeSeat = null;
        string? removeDevice = null;
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 32 });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            return Other;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.ValueSpan;
            var isActive = name.SequenceEqual("gameIsActive"u8);
            var isSeat = name.SequenceEqual("seat"u8);
            var isFree = name.SequenceEqual("freeSeat"u8);
            var isRemove = name.SequenceEqual("removeDevice"u8);
            reader.Read();
            if (isActive)
                active = reader.TokenType == JsonTokenType.True;
            else if (isSeat)
                seat = SeatOf(ref reader);
            else if (isFree)
                freeSeat = SeatOf(ref reader);
            else if (isRemove)
                removeDevice = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            reader.Skip();
        }
        if (freeSeat is { } freed)
            return new ChildRole(ChildKind.FreeSeat, freed);
        if (removeDevice is { Length: > 0 } device)
            return new ChildRole(ChildKind.RemoveDevice, 0, device);
        // Any child that says it joins is a join, so one without a seat is refused rather than stored as news.
        return active ? new ChildRole(ChildKind.Join, seat ?? 0) : Other;
    }

    private static int? SeatOf(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value) && value is >= 1 and <= 4 ? value : null;
}
