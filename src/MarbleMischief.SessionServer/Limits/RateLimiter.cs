using System.Collections.Concurrent;
using System.Diagnostics;

namespace MarbleMischief.SessionServer.Limits;

/// <summary>One token bucket per name (a device, a node); idle buckets are dropped now and then.</summary>
public sealed class RateLimiter(int perSecond)
{
    private readonly ConcurrentDictionary<string, TokenBucket> _buckets = new(StringComparer.Ordinal);
    private long _nextSweep = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 60;

    public bool TryTake(string name)
    {
        var now = Stopwatch.GetTimestamp();
        if (now > Interlocked.Read(ref _nextSweep))
            Sweep(now);
        return _buckets.GetOrAdd(name, _ => new TokenBucket(perSecond, now)).TryTake(now, Stopwatch.Frequency);
    }

    private void Sweep(long now)
    {
        Interlocked.Exchange(ref _nextSweep, now + Stopwatch.Frequency * 60);
        // A bucket left alone for a few seconds is full again: forgetting it changes nothing.
        foreach (var (name, bucket) in _buckets)
        {
            if (now - bucket.LastUsedTicks > Stopwatch.Frequency * 10)
                _buckets.TryRemove(new KeyValuePair<string, TokenBucket>(name, bucket));
        }
    }
}
