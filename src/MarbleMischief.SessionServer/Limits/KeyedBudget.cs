using System.Threading.RateLimiting;

namespace MarbleMischief.SessionServer.Limits;

/// <summary>
/// A token bucket per name (a device, an address, a node), for the budgets a handler spends
/// in the middle of a request rather than at its door: sessions created, misses, a session's pushes.
/// </summary>
public sealed class KeyedBudget : IDisposable
{
    private readonly PartitionedRateLimiter<string> _buckets;

    private KeyedBudget(TokenBucketRateLimiterOptions bucket) =>
        _buckets = PartitionedRateLimiter.Create<string, string>(name => RateLimitPartition.GetTokenBucketLimiter(name, _ => bucket), StringComparer.Ordinal);

    /// <summary>So many per second, with a burst of the same number.</summary>
    public static KeyedBudget PerSecond(int perSecond) => new(Bucket(perSecond, perSecond, TimeSpan.FromSeconds(1)));

    public static KeyedBudget PerMinute(int perMinute, int burst) => new(Bucket(perMinute, burst, TimeSpan.FromMinutes(1)));

    /// <summary>
    /// Tokens come back a little at a time, not all at the end of the period: the partitioned
    /// limiter tops every bucket up by the time gone since the last top-up.
    /// </summary>
    internal static TokenBucketRateLimiterOptions Bucket(int perPeriod, int burst, TimeSpan period) => new()
    {
        TokenLimit = Math.Max(1, burst),
        TokensPerPeriod = Math.Max(1, perPeriod),
        ReplenishmentPeriod = period,
        QueueLimit = 0,
        AutoReplenishment = false,
    };

    public bool TryTake(string name)
    {
        using var lease = _buckets.AttemptAcquire(name);
        return lease.IsAcquired;
    }

    /// <summary>True when a take would fail now, without taking.</summary>
    public bool IsEmpty(string name) => _buckets.GetStatistics(name) is { CurrentAvailablePermits: < 1 };

    /// <summary>
    /// Charges what was already done; with <see cref="IsEmpty"/> before it, only what was accepted
    /// spends the budget. Requests that looked at once and were all accepted may take the last token
    /// between them: a bucket stops at empty, so the few over it cost nothing more.
    /// </summary>
    public void Spend(string name) => TryTake(name);

    public void Dispose() => _buckets.Dispose();
}
