using System.Globalization;
using System.Security.Cryptography;

namespace MarbleMischief.Store.Protocol;

/// <summary>
/// Idempotency keys as our clients make them: the Unix milliseconds of the first attempt in hex,
/// a dot, and 128 random bits. The store remembers a bounded number of keys per device; the
/// time lets it tell a late retry of a key it has forgotten (older than every key it still
/// holds for the device) from a new push, so that retry is refused instead of stored again.
/// Keys of any other form are still honoured while they are remembered. The times a process
/// gives its keys rise strictly, a millisecond ahead of the clock when it must, so the time of
/// a forgotten key is older than every later key of the device.
/// </summary>
public static class IdempotencyKey
{
    private static long _last;

    public static string New(DateTimeOffset now)
    {
        var ms = now.ToUnixTimeMilliseconds();
        while (true)
        {
            var last = Interlocked.Read(ref _last);
            var next = Math.Max(ms, last + 1);
            if (Interlocked.CompareExchange(ref _last, next, last) == last)
                return next.ToString("x", CultureInfo.InvariantCulture) + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
    }

    /// <summary>The milliseconds a key of our form carries; null for any other key.</summary>
    public static long? TimeOf(ReadOnlySpan<char> key)
    {
        var dot = key.IndexOf('.');
        if (dot is < 1 or > 12)
            return null;
        return long.TryParse(key[..dot], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var ms) && ms >= 0 ? ms : null;
    }
}
