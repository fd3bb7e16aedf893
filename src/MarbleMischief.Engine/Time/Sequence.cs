using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Engine.Time;

/// <summary>A running timed sequence. Never reused: a handle always names the sequence it was given for.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> routine, int epoch, bool isDelayedCall)
    {
        Owner = owner;
        Routine = routine;
        Epoch = epoch;
        IsDelayedCall = isDelayedCall;
    }

    public Component Owner { get; }

    internal IEnumerator<Wait> Routine { get; }

    internal int Epoch { get; }

    internal bool IsDelayedCall { get; }

    internal bool Stopped { get; set; }

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public void Stop() => Stopped = true;
}
