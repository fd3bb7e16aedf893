using System.Text.Json;

namespace MarbleMischief.SessionServer.Protocol;

public enum ChildKind
{
    /// <summary>Anything that is neither of the two below: an action, a new hand, match news.</summary>
    Other,
    /// <summary><c>gameIsActive</c> true: a phone joins, for the seat in <c>seat</c> (1 to 4), or for none when <c>seat</c> is missing.</summary>
    Join,
    /// <summary><c>freeSeat</c> 1 to 4: the owner frees that seat.</summary>
    FreeSeat,
}

/// <summary>What a child means to the store's rights: read from its top-level fields, the last of a repeated name winning, as the clients read it.</summary>
public readonly record struct ChildRole(ChildKind Kind, int Seat)
{
    public static readonly ChildRole Other = new(ChildKind.Other, 0);

    /// <summary>Classifies a JSON object that <see cref="JsonBody"/> has already checked.</summary>
    public static ChildRole Of(ReadOnlySpan<byte> json)
    {
        bool active = false, hasSeat = false;
        int? seat = null, freeSeat = null;
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 32 });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            return Other;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.ValueSpan;
            var isActive = name.SequenceEqual("gameIsActive"u8);
            var isSeat = name.SequenceEqual("seat"u8);
            var isFree = name.SequenceEqual("freeSeat"u8);
            reader.Read();
            if (isActive)
                active = reader.TokenType == JsonTokenType.True;
            else if (isSeat)
            {
                hasSeat = true;
                seat = SeatOf(ref reader);
            }
            else if (isFree)
                freeSeat = SeatOf(ref reader);
            reader.Skip();
        }
        if (freeSeat is { } freed)
            return new ChildRole(ChildKind.FreeSeat, freed);
        if (!active)
            return Other;
        if (!hasSeat)
            return new ChildRole(ChildKind.Join, 0);
        return seat is { } s ? new ChildRole(ChildKind.Join, s) : Other;
    }

    private static int? SeatOf(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value) && value is >= 1 and <= 4 ? value : null;
}
