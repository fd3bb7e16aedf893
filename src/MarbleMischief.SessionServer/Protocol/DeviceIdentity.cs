using System.Security.Cryptography;
using System.Text;

namespace MarbleMischief.SessionServer.Protocol;

/// <summary>
/// Devices prove who they are with a bearer secret; receivers only ever see a hash of it,
/// so nobody can push in another device's name and no secret leaves the server.
/// </summary>
public static class DeviceIdentity
{
    public const int MinSecretLength = 22;
    public const int MaxSecretLength = 256;

    /// <summary>A secret of at least 128 bits written in a base64, base64url or hex alphabet.</summary>
    public static bool IsWellFormedSecret(ReadOnlySpan<char> secret)
    {
        if (secret.Length is < MinSecretLength or > MaxSecretLength)
            return false;
        foreach (var c in secret)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '+' or '/' or '=' or '.' or '~'))
                return false;
        }
        return true;
    }

    /// <summary>The public id a secret stands for; the client computes the same value.</summary>
    public static string PublicId(string secret)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes("marble-mischief/device/" + secret), hash);
        return Convert.ToHexStringLower(hash[..12]);
    }
}
