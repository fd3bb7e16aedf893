namespace MarbleMischief.SessionServer.Protocol;

/// <summary>
/// Whether a client secret carries at least 128 bits as its length implies. The alphabet the
/// secret keeps to sets the bits per character (decimal digits 3.3, hex 4, one case of letters
/// with digits 5.2, base64 6), so a hex secret needs 32 characters where a base64 one needs 22.
/// One character repeated, or a short pattern repeated, is refused whatever its length: such a
/// secret was typed, not drawn.
/// </summary>
public static class SecretStrength
{
    public const int RequiredBits = 128;

    /// <summary>Longest period of a repeated pattern that is refused.</summary>
    public const int MaxPatternPeriod = 8;

    public static bool IsStrong(ReadOnlySpan<char> secret)
    {
        if (secret.Length * BitsPerCharacter(secret) < RequiredBits)
            return false;
        return !IsRepeatedPattern(secret);
    }

    internal static double BitsPerCharacter(ReadOnlySpan<char> secret)
    {
        bool lower = false, upper = false, digits = false, hexLetters = true, other = false;
        foreach (var c in secret)
        {
            if (char.IsAsciiDigit(c))
            {
                digits = true;
            }
            else if (char.IsAsciiLetterLower(c))
            {
                lower = true;
                hexLetters &= c <= 'f';
            }
            else if (char.IsAsciiLetterUpper(c))
            {
                upper = true;
                hexLetters &= c <= 'F';
            }
            else
            {
                other = true;
            }
        }
        if (other || (lower && upper))
            return 6;
        if (!lower && !upper)
            return digits ? Math.Log2(10) : 0;
        return hexLetters ? 4 : Math.Log2(36);
    }

    /// <summary>True when the secret is some pattern of up to <see cref="MaxPatternPeriod"/> characters over and over (a cut-off last copy included).</summary>
    internal static bool IsRepeatedPattern(ReadOnlySpan<char> secret)
    {
        for (var period = 1; period <= MaxPatternPeriod && period * 2 <= secret.Length; period++)
        {
            var repeats = true;
            for (var i = period; i < secret.Length && repeats; i++)
                repeats = secret[i] == secret[i - period];
            if (repeats)
                return true;
        }
        return false;
    }
}
