namespace MarbleMischief.SessionServer.Limits;

/// <summary>A rate per second with a burst. Thread-safe.</summary>
internal sealed class TokenBucket(double perSecond, int burst, long nowTicks)
{
    private readonly Lock _lock = new();
    private double _tokens = burst;
    private long _lastTicks = nowTicks;

    public long LastUsedTicks => Volatile.Read(ref _lastTicks);

    public bool TryTake(long nowTicks, long ticksPerSecond)
    {
        lock (_lock)
        {
            Refill(nowTicks, ticksPerSecond);
            if (_tokens < 1)
                return false;
            _tokens -= 1;
            return true;
        }
    }

    /// <summary>Takes a token after the fact, into debt if need be: the debt is paid back before the next take.</summary>
    public void Spend(long nowTicks, long ticksPerSecond)
    {
        lock (_lock)
        {
            Refill(nowTicks, ticksPerSecond);
            _tokens = Math.Max(_tokens - 1, -burst);
        }
    }

    public double Peek(long nowTicks, long ticksPerSecond)
    {
        lock (_lock)
        {
            Refill(nowTicks, ticksPerSecond);
            return _tokens;
        }
    }

    private void Refill(long nowTicks, long ticksPerSecond)
    {
        var elapsed = Math.Max(0, nowTicks - _lastTicks);
        _tokens = Math.Min(burst, _tokens + elapsed * perSecond / ticksPerSecond);
        _lastTicks = nowTicks;
    }
}
