using System.Security.Cryptography;

namespace MarbleMischief.Store.Protocol;

/// <summary>
/// A device's bearer secret. The server takes any secret of at least 128 bits in a base64,
/// base64url or hex alphabet; a client makes its own as 256 random bits in base64url.
/// </summary>
public static class ClientSecret
{
    public const int MinLength = 22;
    public const int MaxLength = 256;

    /// <summary>What the server accepts as a secret.</summary>
    public static bool IsWellFormed(ReadOnlySpan<char> secret)
    {
        if (secret.Length is < MinLength or > MaxLength)
            return false;
        foreach (var c in secret)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '+' or '/' or '=' or '.' or '~'))
                return false;
        }
        return true;
    }

    /// <summary>What a client keeps as its own: long enough, and in the base64url alphabet only.</summary>
    public static bool IsBase64Url(ReadOnlySpan<char> secret)
    {
        if (secret.Length is < MinLength or > MaxLength)
            return false;
        foreach (var c in secret)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                return false;
        }
        return true;
    }

    /// <summary>A fresh secret: 256 random bits in base64url, without padding.</summary>
    public static string New() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
