using System.Diagnostics;

namespace MarbleMischief.Engine.Time;

/// <summary>
/// The frame clock. Time is kept in whole ticks (6,000,000 a second, so every common frame
/// step and every authored wait is a whole number of them): a 0.5 s beat stays exact however
/// many frames it spans.
/// </summary>
public abstract class FrameClock
{
    public const long TicksPerSecond = 6_000_000;

    /// <summary>Ticks at the start of the current frame.</summary>
    public long Ticks { get; private set; }

    /// <summary>Seconds since the clock started, at the start of the current frame.</summary>
    public double Time => Ticks / (double)TicksPerSecond;

    /// <summary>Duration of the last frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    public int TargetFrameRate { get; set; } = 60;

    public static long ToTicks(double seconds) => (long)Math.Round(seconds * TicksPerSecond);

    /// <summary>Moves to the next frame.</summary>
    internal void Advance()
    {
        var step = NextStepTicks();
        if (step < 0) step = 0;
        Ticks += step;
        DeltaTime = (float)(step / (double)TicksPerSecond);
        FrameCount++;
    }

    protected abstract long NextStepTicks();

    /// <summary>The time that passes from now to the next frame is not counted: the clock stands still meanwhile.</summary>
    public virtual void Stand() { }
}

/// <summary>A fixed step per frame, for headless runs and tests.</summary>
public sealed class SimulatedClock : FrameClock
{
    public SimulatedClock(double stepSeconds = 1.0 / 60)
    {
        if (stepSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(stepSeconds));
        StepTicks = ToTicks(stepSeconds);
        TargetFrameRate = (int)Math.Round(1 / stepSeconds);
    }

    public long StepTicks { get; }

    protected override long NextStepTicks() => StepTicks;
}

/// <summary>
/// The wall clock, for the window, running <see cref="Scale"/> times as fast (1 for play, more
/// for end-to-end runs). A long stall counts as at most a quarter second of the wall.
/// </summary>
public sealed class RealClock : FrameClock
{
    private long _last = Stopwatch.GetTimestamp();
    private readonly long _maxStep;

    public RealClock(double scale = 1)
    {
        if (!(scale > 0) || double.IsInfinity(scale)) throw new ArgumentOutOfRangeException(nameof(scale));
        Scale = scale;
        _maxStep = (long)(TicksPerSecond / 4 * scale);
    }

    public double Scale { get; }

    public override void Stand() => _last = Stopwatch.GetTimestamp();

    protected override long NextStepTicks()
    {
        var now = Stopwatch.GetTimestamp();
        var elapsed = now - _last;
        _last = now;
        var ticks = (long)(elapsed * (TicksPerSecond / (double)Stopwatch.Frequency) * Scale);
        return Math.Min(ticks, _maxStep);
    }
}
