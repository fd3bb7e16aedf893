namespace MarbleMischief.Store.Protocol;

/// <summary>
/// A session's code: decimal 0 to the store's largest code, exactly as the game writes it. A
/// store on the local network keeps to six digits (<see cref="Max"/>); a hosted one has nine
/// (<see cref="HostedMax"/>) and says so on /health, and the screen and phones follow it.
/// </summary>
public static class SessionCode
{
    public const int Max = 999_998;

    public const int HostedMax = 999_999_999;

    /// <summary>No sign, padding or leading zeros: one code has one spelling, so one node.</summary>
    public static bool IsValid(string text) => IsValid(text, Max);

    public static bool IsValid(string text, int max)
    {
        if (text.Length is 0 or > 10 || (text.Length > 1 && text[0] == '0'))
            return false;
        long value = 0;
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
                return false;
            value = value * 10 + (c - '0');
        }
        return value <= max;
    }
}
