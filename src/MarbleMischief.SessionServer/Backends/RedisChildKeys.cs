/*
 * Turns a child key into the text of a Redis stream id and back, so that range reads can start at
 * a key and returned entries can be named by one.
 */
using System.Globalization;

namespace MarbleMischief.SessionServer.Backends;

/// <summary>Redis stream ids map onto child keys one to one: "milliseconds-sequence" in decimal.</summary>
public static class RedisChildKeys
{
    extension(ChildKey key)
    {
        public string ToRedisId() => $"{key.Milliseconds}-{key.Sequence}";
    }

    extension(ChildKey)
    {
        public static bool TryParseRedisId(string? id, out ChildKey key)
        {
            key = default;
            var dash = id?.IndexOf('-') ?? -1;
            // Digits alone pass: null, "5", "-5", "5-" and "+5-1" give false and leave the default
            // key, while "1700-3" gives 1700 and 3.
            if (dash <= 0
                || !ulong.TryParse(id.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var ms)
                || !ulong.TryParse(id.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var seq)
                || ms > ChildKey.MaxMilliseconds || seq > ChildKey.MaxSequence)
                return false;
            key = new ChildKey(ms, seq);
            return true;
        }
    }
}
