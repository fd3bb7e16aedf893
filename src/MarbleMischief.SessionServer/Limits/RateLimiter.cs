using System.Collections.Concurrent;
using System.Diagnostics;

namespace MarbleMischief.SessionServer.Limits;

/// <summary>One token bucket per name (a device, an address, a node); full buckets are dropped now and then.</summary>
public sealed class RateLimiter
{
    private readonly ConcurrentDictionary<string, TokenBucket> _buckets = new(StringComparer.Ordinal);
    private readonly double _perSecond;
    private readonly int _burst;
    private readonly long _refillTicks;
    private long _nextSweep = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 60;

    /// <summary>So many per second, with a burst of the same number.</summary>
    public RateLimiter(int perSecond)
        : this(perSecond, perSecond)
    {
    }

    public RateLimiter(double perSecond, int burst)
    {
        _perSecond = perSecond;
        _burst = Math.Max(1, burst);
        // A bucket left alone this long is full again: forgetting it changes nothing.
        _refillTicks = (long)Math.Ceiling(Stopwatch.Frequency * (_burst / Math.Max(perSecond, 1e-9) + 1));
    }

    public static RateLimiter PerMinute(int perMinute, int burst) => new(perMinute / 60.0, burst);

    public bool TryTake(string name)
    {
        var now = Stopwatch.GetTimestamp();
        if (now > Interlocked.Read(ref _nextSweep))
            Sweep(now);
        return _buckets.GetOrAdd(name, static (_, s) => new TokenBucket(s._perSecond, s._burst, s.Now()), this).TryTake(now, Stopwatch.Frequency);
    }

    /// <summary>Charges a request already done; with <see cref="IsEmpty"/> before it, only what was accepted spends the budget.</summary>
    public void Spend(string name)
    {
        var now = Stopwatch.GetTimestamp();
        if (now > Interlocked.Read(ref _nextSweep))
            Sweep(now);
        _buckets.GetOrAdd(name, static (_, s) => new TokenBucket(s._perSecond, s._burst, s.Now()), this).Spend(now, Stopwatch.Frequency);
    }

    /// <summary>True when a take would fail now, without taking.</summary>
    public bool IsEmpty(string name) =>
        _buckets.TryGetValue(name, out var bucket) && bucket.Peek(Stopwatch.GetTimestamp(), Stopwatch.Frequency) < 1;

    private long Now() => Stopwatch.GetTimestamp();

    private void Sweep(long now)
    {
        Interlocked.Exchange(ref _nextSweep, now + Stopwatch.Frequency * 60);
        foreach (var (name, bucket) in _buckets)
        {
            if (now - bucket.LastUsedTicks > _refillTicks)
                _buckets.TryRemove(new KeyValuePair<string, TokenBucket>(name, bucket));
        }
    }
}
