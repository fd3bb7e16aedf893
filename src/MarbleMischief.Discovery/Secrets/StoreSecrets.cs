using System.Security.Cryptography;
using System.Text;

namespace MarbleMischief.Discovery.Secrets;

/// <summary>
/// A phone keeps one master secret and gives each store only a secret derived from it and that
/// store's address, so a rogue screen on the LAN learns the secret for itself and nothing more.
/// </summary>
public static class StoreSecrets
{
    /// <summary>256 random bits in base64url.</summary>
    public static string NewMaster() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>The client secret to send to the store at <paramref name="storeBaseUrl"/>: base64url of HMAC-SHA256(master, normalised URL).</summary>
    public static string ForStore(string masterSecret, Uri storeBaseUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(masterSecret);
        var key = Encoding.UTF8.GetBytes(masterSecret);
        return Base64Url(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(Normalise(storeBaseUrl))));
    }

    public static string ForStore(string masterSecret, string storeBaseUrl) =>
        ForStore(masterSecret, Uri.TryCreate(storeBaseUrl, UriKind.Absolute, out var url)
            ? url
            : throw new ArgumentException($"{storeBaseUrl} is not an absolute URL", nameof(storeBaseUrl)));

    /// <summary>
    /// <c>scheme://host:port</c> in lower case, no path and no trailing slash, so one store is one
    /// secret however its address was typed.
    /// </summary>
    public static string Normalise(Uri storeBaseUrl)
    {
        if (!storeBaseUrl.IsAbsoluteUri) throw new ArgumentException($"{storeBaseUrl} is not an absolute URL", nameof(storeBaseUrl));
        return $"{storeBaseUrl.Scheme}://{storeBaseUrl.Host}:{storeBaseUrl.Port}".ToLowerInvariant();
    }

    internal static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
