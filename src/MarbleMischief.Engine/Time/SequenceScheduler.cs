using System.Reflection;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Engine.Time;

/// <summary>
/// Steps the timed sequences of every component. A timed wait resumes in the first later
/// frame whose time has reached its start plus its length; waits that end in the same frame
/// resume in the order they began. Nothing here allocates while sequences only wait.
/// </summary>
public sealed class SequenceScheduler
{
    private struct Entry
    {
        public long Due;
        public long Order;
        public long BeginFrame;
        public Sequence Sequence;
    }

    private readonly GameEngine _engine;
    private Entry[] _heap = new Entry[64];
    private int _count;
    private Entry[] _due = new Entry[64];
    private List<Entry> _endOfFrame = [];
    private List<Entry> _endOfFrameRunning = [];
    private long _nextOrder;

    internal SequenceScheduler(GameEngine engine) => _engine = engine;

    /// <summary>Sequences waiting on time or on the next frame.</summary>
    public int WaitingCount => _count;

    public int EndOfFrameCount => _endOfFrame.Count;

    internal Sequence Start(Component owner, IEnumerator<Wait> routine, bool isDelayedCall = false)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var epoch = isDelayedCall ? owner.InvokeEpoch : owner.SequenceEpoch;
        var sequence = new Sequence(owner, routine, epoch, isDelayedCall);
        if (owner.IsDestroyed)
        {
            sequence.IsDone = true;
            return sequence;
        }
        Step(sequence);
        return sequence;
    }

    // Stopping bumps the owner's epoch: every sequence started under an older one is over.
    internal void StopAll(Component owner) => owner.SequenceEpoch++;

    internal void CancelInvokes(Component owner) => owner.InvokeEpoch++;

    internal void Invoke(Component owner, string methodName, float delaySeconds)
    {
        var method = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null)
        {
            _engine.Log.Error($"{owner.GameObject.Name}: no method {methodName} to call on {owner.GetType().Name}");
            return;
        }
        Start(owner, DelayedCall(owner, method, delaySeconds), isDelayedCall: true);
    }

    private static IEnumerator<Wait> DelayedCall(Component owner, MethodInfo method, float delay)
    {
        yield return Wait.Seconds(delay);
        try
        {
            method.Invoke(owner, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }

    private static bool IsCancelled(Sequence s) =>
        s.Stopped || s.Owner.IsDestroyed || s.Epoch != (s.IsDelayedCall ? s.Owner.InvokeEpoch : s.Owner.SequenceEpoch);

    /// <summary>Runs the sequence up to its next wait and files it under that wait.</summary>
    private void Step(Sequence s)
    {
        if (IsCancelled(s))
        {
            s.IsDone = true;
            return;
        }
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception e)
        {
            s.IsDone = true;
            _engine.ReportFault(s.Owner, "timed sequence", e);
            return;
        }
        // A sequence that stopped its own component's sequences ends here, after its code ran.
        if (!more || IsCancelled(s))
        {
            s.IsDone = true;
            return;
        }
        var wait = s.Routine.Current;
        var clock = _engine.Clock;
        var entry = new Entry { Order = _nextOrder++, BeginFrame = clock.FrameCount, Sequence = s };
        switch (wait.Kind)
        {
            case WaitKind.EndOfFrame:
                _endOfFrame.Add(entry);
                break;
            case WaitKind.NextFrame:
                entry.Due = clock.Ticks;
                Push(entry);
                break;
            default:
                var seconds = float.IsFinite(wait.Duration) && wait.Duration > 0 ? wait.Duration : 0;
                entry.Due = clock.Ticks + FrameClock.ToTicks(seconds);
                Push(entry);
                break;
        }
    }

    /// <summary>Resumes every sequence whose wait is over, in the order the waits began.</summary>
    internal void ResumeDue()
    {
        var now = _engine.Clock.Ticks;
        var frame = _engine.Clock.FrameCount;
        var n = 0;
        // Waits begun in this frame sort after every earlier one with the same due time, so the
        // first such entry on top means nothing else is ready.
        while (_count > 0 && _heap[0].Due <= now && _heap[0].BeginFrame < frame)
        {
            if (n == _due.Length) Array.Resize(ref _due, n * 2);
            _due[n++] = Pop();
        }
        // Popped by due time; resume by begin order (insertion sort: the batch is small and nearly sorted).
        for (var i = 1; i < n; i++)
        {
            var item = _due[i];
            var j = i - 1;
            while (j >= 0 && _due[j].Order > item.Order)
            {
                _due[j + 1] = _due[j];
                j--;
            }
            _due[j + 1] = item;
        }
        for (var i = 0; i < n; i++)
        {
            var s = _due[i].Sequence;
            _due[i].Sequence = null!;
            Step(s);
        }
    }

    /// <summary>Resumes the end-of-frame waits begun before this point of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        (_endOfFrame, _endOfFrameRunning) = (_endOfFrameRunning, _endOfFrame);
        foreach (var entry in _endOfFrameRunning) Step(entry.Sequence);
        _endOfFrameRunning.Clear();
    }

    /// <summary>Drops the entries of sequences whose owners are gone (after a scene unload).</summary>
    internal void Purge()
    {
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            if (IsCancelled(_heap[i].Sequence))
            {
                _heap[i].Sequence.IsDone = true;
                continue;
            }
            _heap[kept++] = _heap[i];
        }
        for (var i = kept; i < _count; i++) _heap[i] = default;
        _count = kept;
        for (var i = _count / 2 - 1; i >= 0; i--) SiftDown(i);
        _endOfFrame.RemoveAll(static e => IsCancelled(e.Sequence));
    }

    private static bool Less(in Entry a, in Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Order < b.Order);

    private void Push(Entry e)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _count * 2);
        var i = _count++;
        _heap[i] = e;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (!Less(_heap[i], _heap[parent])) break;
            (_heap[i], _heap[parent]) = (_heap[parent], _heap[i]);
            i = parent;
        }
    }

    private Entry Pop()
    {
        var top = _heap[0];
        _heap[0] = _heap[--_count];
        _heap[_count] = default;
        SiftDown(0);
        return top;
    }

    private void SiftDown(int i)
    {
        while (true)
        {
            var l = 2 * i + 1;
            var r = l + 1;
            var m = i;
            if (l < _count && Less(_heap[l], _heap[m])) m = l;
            if (r < _count && Less(_heap[r], _heap[m])) m = r;
            if (m == i) return;
            (_heap[i], _heap[m]) = (_heap[m], _heap[i]);
            i = m;
        }
    }
}
