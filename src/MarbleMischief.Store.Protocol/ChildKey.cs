using System.Globalization;

namespace MarbleMischief.Store.Protocol;

/// <summary>
/// A child's key: milliseconds and a sequence within the millisecond, both as fixed-width
/// lower-case hex, so keys sort as strings in the order they were made: a client resuming a
/// stream compares them as text.
/// </summary>
public readonly record struct ChildKey(ulong Milliseconds, ulong Sequence) : IComparable<ChildKey>
{
    private const int MsDigits = 12;
    private const int SeqDigits = 8;
    public const int Length = MsDigits + SeqDigits;
    public const ulong MaxSequence = 0xFFFF_FFFF;
    public const ulong MaxMilliseconds = 0xFFFF_FFFF_FFFF;

    /// <summary>The next key after <paramref name="last"/> at time <paramref name="nowMs"/>: never smaller, even if the clock goes back.</summary>
    public static ChildKey Next(ChildKey? last, ulong nowMs)
    {
        if (last is not { } l || nowMs > l.Milliseconds)
            return new ChildKey(nowMs, 0);
        return l.Sequence < MaxSequence ? new ChildKey(l.Milliseconds, l.Sequence + 1) : new ChildKey(l.Milliseconds + 1, 0);
    }

    public override string ToString() =>
        Milliseconds.ToString("x12", CultureInfo.InvariantCulture) + Sequence.ToString("x8", CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out ChildKey key)
    {
        key = default;
        if (text is null || text.Length != Length)
            return false;
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
                return false;
        }
        key = new ChildKey(
            ulong.Parse(text.AsSpan(0, MsDigits), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture),
            ulong.Parse(text.AsSpan(MsDigits), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
        return true;
    }

    public int CompareTo(ChildKey other)
    {
        var byMs = Milliseconds.CompareTo(other.Milliseconds);
        return byMs != 0 ? byMs : Sequence.CompareTo(other.Sequence);
    }

    public static bool operator <(ChildKey a, ChildKey b) => a.CompareTo(b) < 0;
    public static bool operator >(ChildKey a, ChildKey b) => a.CompareTo(b) > 0;
    public static bool operator <=(ChildKey a, ChildKey b) => a.CompareTo(b) <= 0;
    public static bool operator >=(ChildKey a, ChildKey b) => a.CompareTo(b) >= 0;
}
