namespace MarbleMischief.SessionServer.Tests.Infrastructure;

/// <summary>A clock the test moves by hand; timers it creates run on real time, which only speeds up sweeps.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private long _offsetTicks;

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));

    public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);
}
