namespace MarbleMischief.SessionServer.Limits;

/// <summary>A rate of so many per second with a burst of the same size. Thread-safe.</summary>
internal sealed class TokenBucket(int perSecond, long nowTicks)
{
    private readonly Lock _lock = new();
    private double _tokens = perSecond;
    private long _lastTicks = nowTicks;

    public long LastUsedTicks => Volatile.Read(ref _lastTicks);

    public bool TryTake(long nowTicks, long ticksPerSecond)
    {
        lock (_lock)
        {
            var elapsed = Math.Max(0, nowTicks - _lastTicks);
            _tokens = Math.Min(perSecond, _tokens + elapsed * (double)perSecond / ticksPerSecond);
            _lastTicks = nowTicks;
            if (_tokens < 1)
                return false;
            _tokens -= 1;
            return true;
        }
    }
}
