using System.Security.Cryptography;
using System.Text;

namespace MarbleMischief.Store.Protocol;

/// <summary>
/// The public id a secret stands for. Receivers only ever see this hash, so nobody can push in
/// another device's name and no secret leaves the server; a client computes the same value to
/// know itself among the senders.
/// </summary>
public static class DeviceId
{
    public static string FromSecret(string secret)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes("marble-mischief/device/" + secret), hash);
        return Convert.ToHexStringLower(hash[..12]);
    }
}
