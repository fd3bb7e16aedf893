using System.Reflection;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Engine.Time;

/// <summary>
/// Steps the timed sequences of every component. A timed wait resumes in the first later
/// frame whose time has reached its start plus its length; waits that end in the same frame
/// resume in the order they began. A routine begun with <see cref="Wait.For(IEnumerator{Wait})"/>
/// runs inside the sequence that waits on it, and an unmet <see cref="Wait.Until"/> is asked at
/// the point a next-frame wait would resume, so both keep that time and that order. Nothing here
/// allocates while sequences only wait.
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
            sequence.Finish(ranToEnd: false);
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

    /// <summary>
    /// Runs the sequence up to its next wait that is not over at once, and files it under that
    /// wait. A stop takes effect only where the sequence would suspend, so a nested routine, or a
    /// condition that already holds, runs exactly as the same lines written inline would.
    /// </summary>
    private void Step(Sequence s)
    {
        if (s.IsCancelled)
        {
            End(s, ranToEnd: false);
            return;
        }
        if (s.Condition is { } parked)
        {
            if (!Holds(s, parked, out var holdsNow)) return;
            // Not yet: asked again next frame, behind the waits begun before now, as a fresh next-frame wait would be.
            if (!holdsNow)
            {
                File(s, WaitKind.NextFrame, 0);
                return;
            }
            s.Condition = null;
        }
        while (true)
        {
            var routine = s.Current;
            bool more;
            try
            {
                more = routine.MoveNext();
            }
            catch (Exception e)
            {
                End(s, ranToEnd: false);
                _engine.ReportFault(s.Owner, "timed sequence", e);
                return;
            }
            if (!more)
            {
                // The routine that waited on the nested one goes on in this same step.
                if (s.PopNested()) continue;
                End(s, ranToEnd: true);
                return;
            }
            var wait = routine.Current;
            switch (wait.Kind)
            {
                case WaitKind.For when wait.Target is IEnumerator<Wait> nested:
                    s.PushNested(nested);
                    continue;
                case WaitKind.For when wait.Target is Sequence other:
                    if (other.IsDone)
                    {
                        if (other.RanToEnd) continue;
                        End(s, ranToEnd: false);
                        return;
                    }
                    if (Suspends(s)) Await(s, other);
                    return;
                case WaitKind.Until when wait.Target is Func<bool> condition:
                    if (!Holds(s, condition, out var holds)) return;
                    if (holds) continue;
                    if (!Suspends(s)) return;
                    s.Condition = condition;
                    File(s, WaitKind.NextFrame, 0);
                    return;
                default:
                    // A sequence that stopped its own component's sequences ends here, after its code ran.
                    if (Suspends(s)) File(s, wait.Kind, wait.Duration);
                    return;
            }
        }
    }

    /// <summary>False, having ended it, if the sequence was stopped while it ran.</summary>
    private bool Suspends(Sequence s)
    {
        if (!s.IsCancelled) return true;
        End(s, ranToEnd: false);
        return false;
    }

    /// <summary>Asks a condition; false, having ended the sequence, if asking failed.</summary>
    private bool Holds(Sequence s, Func<bool> condition, out bool holds)
    {
        try
        {
            holds = condition();
            return true;
        }
        catch (Exception e)
        {
            holds = false;
            End(s, ranToEnd: false);
            _engine.ReportFault(s.Owner, "timed sequence condition", e);
            return false;
        }
    }

    private void File(Sequence s, WaitKind kind, float duration)
    {
        var clock = _engine.Clock;
        var entry = new Entry { Order = _nextOrder++, BeginFrame = clock.FrameCount, Sequence = s };
        switch (kind)
        {
            case WaitKind.EndOfFrame:
                _endOfFrame.Add(entry);
                break;
            case WaitKind.NextFrame:
                entry.Due = clock.Ticks;
                Push(entry);
                break;
            default:
                var seconds = float.IsFinite(duration) && duration > 0 ? duration : 0;
                entry.Due = clock.Ticks + FrameClock.ToTicks(seconds);
                Push(entry);
                break;
        }
    }

    private void Await(Sequence s, Sequence other)
    {
        for (var link = other; link is not null; link = link.Awaiting)
        {
            if (link != s) continue;
            End(s, ranToEnd: false);
            _engine.ReportFault(s.Owner, "timed sequence", new InvalidOperationException("a sequence waits for itself"));
            return;
        }
        s.Awaiting = other;
        (other.Waiters ??= []).Add(s);
    }

    /// <summary>Ends a sequence: those waiting for it go on at once if it ran to its end, and end with it if not.</summary>
    private void End(Sequence s, bool ranToEnd)
    {
        s.Finish(ranToEnd);
        if (s.Waiters is not { } waiters) return;
        s.Waiters = null;
        foreach (var waiter in waiters)
        {
            waiter.Awaiting = null;
            if (ranToEnd) Step(waiter);
            else End(waiter, ranToEnd: false);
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
            if (_heap[i].Sequence.IsCancelled)
            {
                End(_heap[i].Sequence, ranToEnd: false);
                continue;
            }
            _heap[kept++] = _heap[i];
        }
        for (var i = kept; i < _count; i++) _heap[i] = default;
        _count = kept;
        for (var i = _count / 2 - 1; i >= 0; i--) SiftDown(i);
        for (var i = _endOfFrame.Count - 1; i >= 0; i--)
        {
            if (!_endOfFrame[i].Sequence.IsCancelled) continue;
            End(_endOfFrame[i].Sequence, ranToEnd: false);
            _endOfFrame.RemoveAt(i);
        }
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
