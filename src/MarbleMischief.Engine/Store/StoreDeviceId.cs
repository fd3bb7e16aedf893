using System.Security.Cryptography;
using System.Text;

namespace MarbleMischief.Engine.Store;

/// <summary>The public id that the session server derives from a client secret; receivers see it as <see cref="StoreChild.From"/>.</summary>
public static class StoreDeviceId
{
    public static string FromSecret(string secret)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes("marble-mischief/device/" + secret), hash);
        return Convert.ToHexStringLower(hash[..12]);
    }
}
