namespace MarbleMischief.Engine.Time;

public enum WaitKind : byte
{
    Seconds,
    NextFrame,
    EndOfFrame,
    For,
    Until,
}

/// <summary>
/// What a timed sequence waits for. A struct, so yielding one allocates nothing; only
/// <see cref="For(IEnumerator{Wait})"/>, <see cref="For(Sequence)"/> and <see cref="Until"/>
/// carry a reference, to what they wait on.
/// </summary>
public readonly record struct Wait
{
    private Wait(WaitKind kind, float duration, object? target = null)
    {
        Kind = kind;
        Duration = duration;
        Target = target;
    }

    public WaitKind Kind { get; }

    public float Duration { get; }

    /// <summary>The routine, sequence or condition a <see cref="WaitKind.For"/> or <see cref="WaitKind.Until"/> waits on.</summary>
    internal object? Target { get; }

    /// <summary>Resumes in the first later frame whose time has reached now + <paramref name="seconds"/>.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    public static Wait NextFrame => new(WaitKind.NextFrame, 0);

    /// <summary>Resumes after this frame has been drawn, before end-of-frame destruction.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0);

    /// <summary>
    /// Runs <paramref name="routine"/> as part of this sequence, started at once, and goes on
    /// straight after its last line: in time and order it is the same as writing its waits in
    /// place. Stopping the sequence, or the end of its owner, ends the routine with it; a fault
    /// in the routine ends the whole sequence.
    /// </summary>
    public static Wait For(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return new(WaitKind.For, 0, routine);
    }

    /// <summary>
    /// Waits for another running sequence (of any component) and goes on in the same step as its
    /// last line, or at once if it already ran to its end. If that sequence is stopped, fails or
    /// loses its owner, this one ends too.
    /// </summary>
    public static Wait For(Sequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        return new(WaitKind.For, 0, sequence);
    }

    /// <summary>
    /// Goes on at once if <paramref name="condition"/> holds; otherwise asks it again in each later
    /// frame, at the point a next-frame wait would resume, and resumes in the first frame it holds.
    /// </summary>
    public static Wait Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new(WaitKind.Until, 0, condition);
    }
}
