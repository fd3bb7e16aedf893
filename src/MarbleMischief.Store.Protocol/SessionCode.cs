namespace MarbleMischief.Store.Protocol;

/// <summary>A session's code: decimal 0 to <see cref="Max"/>, exactly as the game writes it.</summary>
public static class SessionCode
{
    public const int Max = 999_998;

    /// <summary>No sign, padding or leading zeros: one code has one spelling, so one node.</summary>
    public static bool IsValid(string text)
    {
        if (text.Length is 0 or > 6 || (text.Length > 1 && text[0] == '0'))
            return false;
        var value = 0;
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
                return false;
            value = value * 10 + (c - '0');
        }
        return value <= Max;
    }
}
