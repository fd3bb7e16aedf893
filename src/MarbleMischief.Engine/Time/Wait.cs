namespace MarbleMischief.Engine.Time;

public enum WaitKind : byte
{
    Seconds,
    NextFrame,
    EndOfFrame,
}

/// <summary>
/// What a timed sequence waits for. A struct, so yielding one allocates nothing.
/// </summary>
public readonly record struct Wait(WaitKind Kind, float Duration)
{
    /// <summary>Resumes in the first later frame whose time has reached now + <paramref name="seconds"/>.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    public static Wait NextFrame => new(WaitKind.NextFrame, 0);

    /// <summary>Resumes after this frame has been drawn, before end-of-frame destruction.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0);
}
