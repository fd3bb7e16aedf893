using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Engine.Time;

/// <summary>
/// A running timed sequence. One given out as a handle is never reused: it always names the
/// sequence it was given for. Only one started without a handle is used again once it ends.
/// </summary>
public sealed class Sequence
{
    // Routines begun with Wait.For(routine), innermost last; made on the first such wait.
    private List<IEnumerator<Wait>>? _nested;
    private bool _finished;

    internal Sequence(Component owner, IEnumerator<Wait> routine, int epoch, bool isDelayedCall)
    {
        Owner = owner;
        Routine = routine;
        Epoch = epoch;
        IsDelayedCall = isDelayedCall;
    }

    public Component Owner { get; private set; }

    internal IEnumerator<Wait> Routine { get; private set; }

    internal int Epoch { get; private set; }

    /// <summary>Started without a handle: the scheduler takes it back when it ends.</summary>
    internal bool IsSpare { get; private set; }

    /// <summary>A spare sequence, taken back, made ready for its next routine.</summary>
    internal void Reuse(Component owner, IEnumerator<Wait> routine, int epoch)
    {
        Owner = owner;
        Routine = routine;
        Epoch = epoch;
        IsSpare = true;
        _finished = false;
        RanToEnd = false;
        Stopped = false;
        Condition = null;
        Awaiting = null;
        Waiters = null;
        _nested?.Clear();
    }

    internal bool IsDelayedCall { get; }

    internal bool Stopped { get; set; }

    /// <summary>The condition of a <see cref="Wait.Until"/> this sequence is parked on.</summary>
    internal Func<bool>? Condition { get; set; }

    /// <summary>The sequence this one waits for with <see cref="Wait.For(Sequence)"/>.</summary>
    internal Sequence? Awaiting { get; set; }

    /// <summary>Sequences waiting for this one to end, in the order they began to wait.</summary>
    internal List<Sequence>? Waiters { get; set; }

    /// <summary>True once the routine ran to its end, failed, or was stopped (directly, or by the end of what it waits for).</summary>
    public bool IsDone => _finished || IsCancelled;

    internal bool IsFinished => _finished;

    /// <summary>True if the routine ran to its last line; false while it runs and if it was stopped or failed.</summary>
    public bool RanToEnd { get; private set; }

    internal bool IsCancelled =>
        Stopped
        || Owner.IsDestroyed
        || Epoch != (IsDelayedCall ? Owner.InvokeEpoch : Owner.SequenceEpoch)
        || Awaiting is { IsDone: true, RanToEnd: false };

    /// <summary>The routine that runs next: the innermost one begun with <see cref="Wait.For(IEnumerator{Wait})"/>.</summary>
    internal IEnumerator<Wait> Current => _nested is { Count: > 0 } n ? n[^1] : Routine;

    internal void PushNested(IEnumerator<Wait> routine) => (_nested ??= []).Add(routine);

    /// <summary>Drops the innermost nested routine, which has ended; false if the outermost one ended.</summary>
    internal bool PopNested()
    {
        if (_nested is not { Count: > 0 } n) return false;
        n[^1].Dispose();
        n.RemoveAt(n.Count - 1);
        return true;
    }

    internal void Finish(bool ranToEnd)
    {
        _finished = true;
        RanToEnd = ranToEnd;
        Condition = null;
        Awaiting = null;
    }

    public void Stop() => Stopped = true;
}
