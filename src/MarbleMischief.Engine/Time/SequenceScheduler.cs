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
/// <remarks>
/// Waits are filed on a wheel of time slots, each a list in the order its waits began, so a
/// frame looks only at the slots it has passed: its cost is the waits that are over, and a wait
/// that is not yet due costs nothing. The slots of one frame are merged by the order their waits
/// began. Waits longer than the wheel wait in a heap by due time and step onto the wheel as it
/// comes round to them.
/// </remarks>
public sealed class SequenceScheduler
{
    // 2^16 ticks (about 11 ms) a slot, 256 slots: the wheel reaches about 2.8 s ahead, past
    // every beat and effect of the game; longer waits start in the heap.
    private const int SlotShift = 16;
    private const int SlotCount = 256;
    private const int SlotMask = SlotCount - 1;
    private const int None = -1;

    private struct Entry
    {
        public long Due;
        public long Order;
        public long BeginFrame;
        public Sequence Sequence;
        public int Next;
    }

    private struct Ready
    {
        public long Order;
        public Sequence Sequence;
    }

    private readonly GameEngine _engine;
    // Wheel entries live in one pool, linked into their slot's list; freed cells are reused.
    private Entry[] _pool = new Entry[64];
    private int _poolUsed;
    private int _free = None;
    private readonly int[] _head = new int[SlotCount];
    private readonly int[] _tail = new int[SlotCount];
    // The lowest slot that may hold a wait; the wheel covers this slot and the next SlotCount − 1.
    private long _cursor;
    private Entry[] _far = new Entry[16];
    private int _farCount;
    private int _count;
    private Ready[] _due = new Ready[64];
    private Ready[] _merge = new Ready[64];
    private int[] _runs = new int[SlotCount + 2];
    private List<Entry> _endOfFrame = [];
    private List<Entry> _endOfFrameRunning = [];
    private long _nextOrder;
    private readonly Stack<Sequence> _spare = new();
    private const int GatherFrom = 64;
    private int _gathered;

    internal SequenceScheduler(GameEngine engine)
    {
        _engine = engine;
        Array.Fill(_head, None);
        Array.Fill(_tail, None);
    }

    /// <summary>Sequences waiting on time or on the next frame.</summary>
    public int WaitingCount => _count;

    public int EndOfFrameCount => _endOfFrame.Count;

    /// <summary>
    /// Starts a sequence whose handle nobody keeps: its sequence object is one that ended before,
    /// so starting it makes nothing new once as many have run at once before.
    /// </summary>
    internal void Launch(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var sequence = _spare.TryPop(out var spare) ? spare : new Sequence(owner, routine, owner.SequenceEpoch, isDelayedCall: false);
        sequence.Reuse(owner, routine, owner.SequenceEpoch);
        Run(sequence);
    }

    internal Sequence Start(Component owner, IEnumerator<Wait> routine, bool isDelayedCall = false)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var epoch = isDelayedCall ? owner.InvokeEpoch : owner.SequenceEpoch;
        var sequence = new Sequence(owner, routine, epoch, isDelayedCall);
        Run(sequence);
        return sequence;
    }

    private void Run(Sequence sequence)
    {
        if (sequence.Owner.IsDestroyed)
        {
            End(sequence, ranToEnd: false);
            return;
        }
        Step(sequence);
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
        var entry = new Entry { Order = _nextOrder++, BeginFrame = clock.FrameCount, Sequence = s, Next = None };
        switch (kind)
        {
            case WaitKind.EndOfFrame:
                _endOfFrame.Add(entry);
                return;
            case WaitKind.NextFrame:
                entry.Due = clock.Ticks;
                break;
            default:
                var seconds = float.IsFinite(duration) && duration > 0 ? duration : 0;
                var length = FrameClock.ToTicks(seconds);
                // A wait too long to count in ticks never ends, rather than wrapping round to now.
                entry.Due = length > long.MaxValue - clock.Ticks ? long.MaxValue : clock.Ticks + length;
                break;
        }
        _count++;
        if ((entry.Due >> SlotShift) - _cursor >= SlotCount) PushFar(entry);
        else Append(entry);
    }

    // Filed in the order they begin, so each slot's list stays in that order.
    private void Append(in Entry entry)
    {
        var cell = Allocate();
        _pool[cell] = entry;
        var slot = (int)(entry.Due >> SlotShift) & SlotMask;
        if (_tail[slot] == None) _head[slot] = cell;
        else _pool[_tail[slot]].Next = cell;
        _tail[slot] = cell;
    }

    // A wait from the heap begun before the newest of its slot: put in its place by order.
    private void Insert(in Entry entry)
    {
        var slot = (int)(entry.Due >> SlotShift) & SlotMask;
        var cell = Allocate();
        _pool[cell] = entry;
        var previous = None;
        var at = _head[slot];
        while (at != None && _pool[at].Order < entry.Order)
        {
            previous = at;
            at = _pool[at].Next;
        }
        _pool[cell].Next = at;
        if (previous == None) _head[slot] = cell;
        else _pool[previous].Next = cell;
        if (at == None) _tail[slot] = cell;
    }

    private int Allocate()
    {
        if (_free != None)
        {
            var cell = _free;
            _free = _pool[cell].Next;
            return cell;
        }
        if (_poolUsed == _pool.Length) Array.Resize(ref _pool, _pool.Length * 2);
        return _poolUsed++;
    }

    private void Release(int cell)
    {
        _pool[cell].Sequence = null!;
        _pool[cell].Next = _free;
        _free = cell;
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
        var wasDone = s.IsFinished;
        s.Finish(ranToEnd);
        if (s.Waiters is { } waiters)
        {
            s.Waiters = null;
            foreach (var waiter in waiters)
            {
                waiter.Awaiting = null;
                if (ranToEnd) Step(waiter);
                else End(waiter, ranToEnd: false);
            }
        }
        // Nothing holds a spare one once it has ended: it is ready for the next launch.
        if (s.IsSpare && !wasDone) _spare.Push(s);
    }

    /// <summary>Resumes every sequence whose wait is over, in the order the waits began.</summary>
    internal void ResumeDue()
    {
        var now = _engine.Clock.Ticks;
        var frame = _engine.Clock.FrameCount;
        var nowSlot = now >> SlotShift;
        // Long waits the wheel now reaches step onto it first, in their place by order.
        while (_farCount > 0 && (_far[0].Due >> SlotShift) - nowSlot < SlotCount) Insert(PopFar());
        var n = 0;
        var runs = 0;
        // Every slot from the cursor to now, each once even after a step longer than the wheel.
        var last = Math.Min(nowSlot, _cursor + SlotCount - 1);
        for (var slotNumber = _cursor; slotNumber <= last; slotNumber++)
        {
            var slot = (int)slotNumber & SlotMask;
            var before = n;
            var previous = None;
            var at = _head[slot];
            while (at != None)
            {
                ref var e = ref _pool[at];
                var next = e.Next;
                // A wait begun in this frame resumes in a later one, even when it is already over.
                if (e.Due <= now && e.BeginFrame < frame)
                {
                    if (n == _due.Length) Grow(_count);
                    _due[n++] = new Ready { Order = e.Order, Sequence = e.Sequence };
                    if (previous == None) _head[slot] = next;
                    else _pool[previous].Next = next;
                    if (next == None) _tail[slot] = previous;
                    Release(at);
                }
                else previous = at;
                at = next;
            }
            if (n > before) _runs[runs++] = before;
        }
        _cursor = Math.Max(_cursor, nowSlot);
        _count -= n;
        _runs[runs] = n;
        var ready = MergeRuns(n, runs);
        Gather(ready, n);
        for (var i = 0; i < n; i++)
        {
            var s = ready[i].Sequence;
            ready[i].Sequence = null!;
            Step(s);
        }
    }

    // A large batch's sequences, owners and routines lie all over the heap. Loads that do not
    // wait on each other fetch them side by side, where stepping them one by one would wait for
    // each in turn.
    private void Gather(Ready[] ready, int n)
    {
        if (n < GatherFrom) return;
        var sum = 0;
        for (var i = 0; i < n; i++) sum += ready[i].Sequence.Epoch;
        for (var i = 0; i < n; i++)
        {
            var s = ready[i].Sequence;
            sum += s.Owner.SequenceEpoch + (int)s.Current.Current.Kind;
        }
        _gathered = sum;
    }

    // To hold every wait there is: a batch never holds more, so a steady number of waits never grows it again.
    private void Grow(int waiting)
    {
        var size = Math.Max(_due.Length * 2, waiting);
        Array.Resize(ref _due, size);
        Array.Resize(ref _merge, size);
    }

    /// <summary>
    /// Merges the runs of <c>_due</c> (each in the order its waits began, run k starting at
    /// <c>_runs[k]</c>) pairwise into one run in that order; the array that holds it.
    /// </summary>
    private Ready[] MergeRuns(int n, int runs)
    {
        var from = _due;
        var to = _merge;
        while (runs > 1)
        {
            var merged = 0;
            for (var k = 0; k < runs; k += 2)
            {
                var lo = _runs[k];
                var mid = _runs[Math.Min(k + 1, runs)];
                var hi = _runs[Math.Min(k + 2, runs)];
                var i = lo;
                var j = mid;
                var o = lo;
                while (i < mid && j < hi) to[o++] = from[i].Order <= from[j].Order ? from[i++] : from[j++];
                while (i < mid) to[o++] = from[i++];
                while (j < hi) to[o++] = from[j++];
                _runs[merged++] = lo;
            }
            _runs[merged] = n;
            runs = merged;
            (from, to) = (to, from);
        }
        if (!ReferenceEquals(from, _due)) Array.Clear(_due, 0, n);
        else Array.Clear(_merge, 0, n);
        return from;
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
        for (var slot = 0; slot < SlotCount; slot++)
        {
            var previous = None;
            var at = _head[slot];
            while (at != None)
            {
                var next = _pool[at].Next;
                var s = _pool[at].Sequence;
                if (s.IsCancelled)
                {
                    if (previous == None) _head[slot] = next;
                    else _pool[previous].Next = next;
                    if (next == None) _tail[slot] = previous;
                    Release(at);
                    _count--;
                    End(s, ranToEnd: false);
                }
                else previous = at;
                at = next;
            }
        }
        var kept = 0;
        for (var i = 0; i < _farCount; i++)
        {
            if (_far[i].Sequence.IsCancelled)
            {
                _count--;
                End(_far[i].Sequence, ranToEnd: false);
                continue;
            }
            _far[kept++] = _far[i];
        }
        for (var i = kept; i < _farCount; i++) _far[i] = default;
        _farCount = kept;
        for (var i = _farCount / 2 - 1; i >= 0; i--) SiftDown(i);
        for (var i = _endOfFrame.Count - 1; i >= 0; i--)
        {
            if (!_endOfFrame[i].Sequence.IsCancelled) continue;
            End(_endOfFrame[i].Sequence, ranToEnd: false);
            _endOfFrame.RemoveAt(i);
        }
    }

    private static bool Less(in Entry a, in Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Order < b.Order);

    private void PushFar(Entry e)
    {
        if (_farCount == _far.Length) Array.Resize(ref _far, _farCount * 2);
        var i = _farCount++;
        _far[i] = e;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (!Less(_far[i], _far[parent])) break;
            (_far[i], _far[parent]) = (_far[parent], _far[i]);
            i = parent;
        }
    }

    private Entry PopFar()
    {
        var top = _far[0];
        _far[0] = _far[--_farCount];
        _far[_farCount] = default;
        SiftDown(0);
        top.Next = None;
        return top;
    }

    private void SiftDown(int i)
    {
        while (true)
        {
            var l = 2 * i + 1;
            var r = l + 1;
            var m = i;
            if (l < _farCount && Less(_far[l], _far[m])) m = l;
            if (r < _farCount && Less(_far[r], _far[m])) m = r;
            if (m == i) return;
            (_far[i], _far[m]) = (_far[m], _far[i]);
            i = m;
        }
    }
}
